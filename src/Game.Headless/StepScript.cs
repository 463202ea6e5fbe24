using System.Globalization;
using Engine.UI;

namespace Headless;

/// <summary>
/// Steps that drive the headless game as a player (or a tester) would and report what it shows:
/// <c>wait S</c>, <c>tap NAME</c>, <c>key KEY</c>, <c>dump-ui</c>, <c>state</c> and <c>expect PATH=VALUE</c>.
/// Steps run in order; <c>dump-ui</c> and <c>state</c> print one JSON line each, and a step that cannot be done
/// prints one JSON line with an <c>error</c> and ends the run with its exit code.
/// </summary>
public sealed class StepScript
{
    /// <summary>A <c>tap</c> found no control it could press.</summary>
    public const int TapFailed = 3;
    /// <summary>An <c>expect</c> did not hold.</summary>
    public const int ExpectFailed = 4;

    /// <summary>Frames of game time a <c>wait</c> gives at most while the game stands still (paused, frozen).</summary>
    private const double StillFrameSeconds = 1.0 / 60.0;

    private readonly List<Step> steps;

    private StepScript(List<Step> steps) => this.steps = steps;

    public int Count => steps.Count;

    private abstract record Step(string Text);
    private sealed record Wait(string Text, double Seconds) : Step(Text);
    private sealed record Tap(string Text, string Target) : Step(Text);
    private sealed record Key(string Text, KeyCode Code) : Step(Text);
    private sealed record DumpUi(string Text) : Step(Text);
    private sealed record State(string Text) : Step(Text);
    private sealed record Expect(string Text, string Path, string Value) : Step(Text);

    /// <summary>
    /// Reads steps, one a line (blank lines and lines starting with # are skipped). Every step is checked before
    /// any runs: null with <paramref name="error"/> set names the first bad one.
    /// </summary>
    public static StepScript? Parse(IEnumerable<string> lines, out string? error)
    {
        var list = new List<Step>();
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            string verb = space < 0 ? line : line[..space];
            string arg = space < 0 ? "" : line[(space + 1)..].Trim();
            Step? step = verb switch
            {
                "wait" when double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s)
                    => new Wait(line, s),
                "tap" when arg.Length > 0 => new Tap(line, arg),
                "key" when Enum.TryParse<KeyCode>(arg, ignoreCase: true, out var k) && k != KeyCode.None && !int.TryParse(arg, out _)
                    => new Key(line, k),
                "dump-ui" when arg.Length == 0 => new DumpUi(line),
                "state" when arg.Length == 0 => new State(line),
                "expect" when arg.IndexOf('=') > 0 => new Expect(line, arg[..arg.IndexOf('=')].Trim(), arg[(arg.IndexOf('=') + 1)..].Trim()),
                _ => null,
            };
            if (step is null)
            {
                error = $"\"{line}\" is not a step; steps are: wait SECONDS, tap NAME, key KEY, dump-ui, state, expect PATH=VALUE";
                return null;
            }
            list.Add(step);
        }
        error = null;
        return new StepScript(list);
    }

    /// <summary>Runs the steps on <paramref name="game"/> after one start-up frame; 0, or the exit code of the step that failed.</summary>
    public int Run(HeadlessGame game, TextWriter output)
    {
        game.Frame();
        foreach (var step in steps)
        {
            int code = step switch
            {
                Wait w => DoWait(game, w.Seconds),
                Tap t => DoTap(game, t, output),
                Key k => DoKey(game, k.Code),
                DumpUi => Print(output, DumpUiLine(game)),
                State => Print(output, StateLine(game)),
                Expect e => DoExpect(game, e, output),
                _ => throw new InvalidOperationException(step.Text),
            };
            if (code != 0) return code;
        }
        return 0;
    }

    // Game seconds; a frame in which game time stands still (paused, or frozen for the launch hand) counts its real
    // time instead, so a wait always ends.
    private static int DoWait(HeadlessGame game, double seconds)
    {
        double waited = 0;
        while (waited < seconds - 1e-9)
        {
            double before = Time.timeAsDouble;
            game.Frame();
            double passed = Time.timeAsDouble - before;
            waited += passed > 0 ? passed : StillFrameSeconds;
        }
        return 0;
    }

    private static int DoKey(HeadlessGame game, KeyCode code)
    {
        // Down in the first frame, held through the second, up in the third.
        game.Input.KeyDown(code).Idle(1).KeyUp(code);
        for (int i = 0; i < 3; i++) game.Frame();
        return 0;
    }

    private static int DoTap(HeadlessGame game, Tap t, TextWriter output)
    {
        var all = Controls();
        var ready = all.Where(c => c.Control.IsInteractable()).ToList();
        var matches = ready.Where(c => Matches(c, t.Target)).ToList();
        string? problem = matches.Count switch
        {
            0 => all.Any(c => Matches(c, t.Target))
                ? $"tap {t.Target}: the control is shown but cannot be pressed now"
                : $"tap {t.Target}: no active control has that name or path",
            > 1 => $"tap {t.Target}: {matches.Count} controls match; name it by its path",
            _ => null,
        };
        if (problem is null)
        {
            var c = matches[0];
            var centre = c.Control.rectTransform.worldCenter;
            var events = EventSystem.current;
            var under = events?.Resolve(centre).control;
            if (!ReferenceEquals(under, c.Control))
                problem = $"tap {t.Target}: its centre is covered by {(under is null ? "a picture or panel" : PathOf(under.transform))}";
            else
            {
                game.TapOn(c.Control);
                return 0;
            }
        }
        return Fail(output, TapFailed, problem!, t.Target, ready.Select(c => c.Path));
    }

    private static bool Matches(Found c, string target) =>
        c.Name == target || c.Path == target || c.Path.EndsWith("/" + target, StringComparison.Ordinal);

    private static int DoExpect(HeadlessGame game, Expect e, TextWriter output)
    {
        string? actual;
        if (game.Main.State.TryRead(e.Path, out var value)) actual = Format(value);
        else if (!TryReadObject(e.Path, out actual))
            return Fail(output, ExpectFailed, $"expect {e.Path}={e.Value}: no state field or object property \"{e.Path}\" " +
                $"(state fields: {string.Join(", ", game.Main.State.Names)}; objects: NAME.text, NAME.active, NAME.interactable)", e.Path, null);
        if (string.Equals(actual, e.Value, StringComparison.Ordinal)) return 0;
        return Fail(output, ExpectFailed, $"expect {e.Path}={e.Value} does not hold: {e.Path} is {actual ?? "null"}", e.Path, null);
    }

    // NAME.text, NAME.active or NAME.interactable of any object (shown or not) with that name or path.
    private static bool TryReadObject(string path, out string? value)
    {
        value = null;
        int dot = path.LastIndexOf('.');
        if (dot <= 0) return false;
        string target = path[..dot], property = path[(dot + 1)..];
        if (property is not ("text" or "active" or "interactable")) return false;
        var go = AllObjects().FirstOrDefault(o => o.name == target || PathOf(o.transform) == target || PathOf(o.transform).EndsWith("/" + target, StringComparison.Ordinal));
        if (go is null) return false;
        value = property switch
        {
            "active" => Format(go.activeInHierarchy),
            "interactable" => Format(go.GetComponent<Selectable>() is { } s && s.IsInteractable()),
            _ => TextOf(go),
        };
        return true;
    }

    private static IEnumerable<GameObject> AllObjects()
    {
        var scene = Scene.Active;
        if (scene is null) yield break;
        var stack = new Stack<Transform>();
        for (int i = scene.RootObjects.Count - 1; i >= 0; i--) stack.Push(scene.RootObjects[i].transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.gameObject;
            for (int i = t.childCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    private sealed record Found(Selectable Control, string Name, string Path);

    /// <summary>Every shown control, in the order of the scene's hierarchy.</summary>
    private static List<Found> Controls()
    {
        var found = new List<Found>();
        foreach (var go in AllObjects())
        {
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.GetComponents<Selectable>())
                if (c.isActiveAndEnabled) found.Add(new Found(c, go.name, PathOf(go.transform)));
        }
        return found;
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.parent) names.Add(p.name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string? TextOf(GameObject go) => go.GetComponent<InputField>() is { } field ? field.text
        : go.GetComponentInChildren<Text>() is { } label ? label.text : null;

    /// <summary>The dump-ui line: every shown control with its rectangle in window pixels from the top left.</summary>
    public static Dictionary<string, object?> DumpUiLine(HeadlessGame game)
    {
        var controls = Controls().Select(c =>
        {
            var r = c.Control.rectTransform.worldRect;
            return new Dictionary<string, object?>
            {
                ["name"] = c.Name,
                ["path"] = c.Path,
                ["text"] = TextOf(c.Control.gameObject),
                ["interactable"] = c.Control.IsInteractable(),
                // The UI measures from the bottom left; a window's pixels count from the top left.
                ["rect"] = new[] { Round(r.x), Round(game.Height - r.y - r.height), Round(r.width), Round(r.height) },
            };
        }).ToList();
        return new Dictionary<string, object?> { ["step"] = "dump-ui", ["size"] = new[] { game.Width, game.Height }, ["controls"] = controls };
    }

    /// <summary>The state line: every field the game reports.</summary>
    public static Dictionary<string, object?> StateLine(HeadlessGame game)
    {
        var line = new Dictionary<string, object?> { ["step"] = "state" };
        foreach (var (name, value) in game.Main.State.Read()) line[name] = value;
        return line;
    }

    private static double Round(float v) => Math.Round(v, 1);

    private static string? Format(object? value) => value switch
    {
        null => null,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    private static int Print(TextWriter output, Dictionary<string, object?> line)
    {
        output.WriteLine(OutputJson.Line(line));
        return 0;
    }

    private static int Fail(TextWriter output, int code, string what, string asked, IEnumerable<string>? controls)
    {
        var line = new Dictionary<string, object?> { ["error"] = what, ["asked"] = asked };
        if (controls is not null) line["controls"] = controls.ToList();
        output.WriteLine(OutputJson.Line(line));
        return code;
    }
}
