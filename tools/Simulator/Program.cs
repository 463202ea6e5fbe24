using System.Globalization;
using Headless;
using VantorGames;

// Runs the main scene headless with scripted input and prints one JSON line per screen change.
//   dotnet run -c Release --project tools/Simulator -- [options]
//     --data DIR        data folder (default: a fresh scratch folder, so the player's own files are untouched)
//     --tap-after S     seconds on the start screen before tapping "tap to start" (default 1)
//     --end win|fail    end the level after --end-after seconds of play (default: no end)
//     --place N         finishing place for --end win (default 1)
//     --end-after S     seconds of play before the level end (default 3)
//     --seconds S       total seconds to simulate (default 10)
//   With --levels N it plays levels with the autopilot instead (see RaceRun):
//     --levels N  --data-dir DIR  --seed N  --remote KEY=VALUE (repeatable)  --fail-rate P  --tap-offset S  --no-tap
//     --second-chance  --ads watch|skip|fail (how rewarded videos go when "show_ads" is on)
//   With --windows [--data-dir DIR] it measures the drop windows of each balloon variant (see DropWindows).
//   With --bot-lane the demonstration bot runs one lane of a level instead (see BotLaneRun):
//     --bot-lane  --level ID  --lane N  --skill S  --data-dir DIR
//   Steps, after start-up (and after the levels when --levels is given), in order:
//     --do "STEP" (repeatable)  --script FILE (one step a line)  --size WxH (virtual window, default 540x960)
//     steps: wait S, tap NAME, key KEY, dump-ui, state, expect PATH=VALUE (see StepScript); with them the
//     --levels options apply (--data-dir or --data, --seed, --remote, ...), and --levels defaults to none.
// Standard output carries the JSON lines; the game's own log goes to standard error.
Engine.Log.SetSinks(new Engine.ConsoleLogSink(allToError: true));
var stepArgs = StepOptions.Extract(args, Console.Error);
if (stepArgs is null) return 2;
args = stepArgs.Rest;
if (args.Contains("--windows"))
{
    if (stepArgs.Steps is not null) return StepOptions.Refuse("--windows runs on its own, without steps");
    string dir = args.SkipWhile(a => a != "--data-dir").Skip(1).FirstOrDefault()
        ?? Path.Combine(Path.GetTempPath(), "balloon-relay-windows-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    return DropWindows.Run(dir, Console.Out);
}
if (args.Contains("--bot-lane"))
{
    if (stepArgs.Steps is not null) return StepOptions.Refuse("--bot-lane runs on its own, without steps");
    var bot = BotLaneRun.Parse(args, Console.Error);
    return bot is null ? 2 : BotLaneRun.Run(bot, Console.Out, Console.Error);
}
if (args.Contains("--levels") || stepArgs.Steps is not null)
{
    var race = RaceRun.Parse(args, Console.Error, defaultLevels: stepArgs.Steps is null ? 33 : 0);
    if (race is null) return 2;
    race = race with { Size = stepArgs.Size };
    var steps = stepArgs.Steps;
    return RaceRun.Run(race, Console.Out, steps is null ? null : game => steps.Run(game, Console.Out));
}
if (stepArgs.Size is not null) return StepOptions.Refuse("--size needs steps (--do or --script) or --levels");

var opts = Options.Parse(args);
if (opts is null) return 2;

string data = opts.Data ?? Path.Combine(Path.GetTempPath(), "balloon-relay-sim-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
using var game = new HeadlessGame(data);
var main = game.Main;

void Print(string what, object? detail = null)
{
    var line = new Dictionary<string, object?>
    {
        ["time"] = Math.Round(game.Elapsed, 3),
        ["event"] = what,
        ["main"] = main.MainStateMachine.CurrentState?.name,
        ["menu"] = main.MenuStateMachine.CurrentState?.name,
        ["levelTime"] = Math.Round(GameManager.LevelTime, 3),
    };
    if (detail is not null) line["detail"] = detail;
    Console.WriteLine(OutputJson.Line(line));
}

main.MainStateMachine.StateChanged += (_, _) => Print("state");
main.MenuStateMachine.StateChanged += (_, _) => Print("state");
Print("start", new Dictionary<string, object> { ["levels"] = game.Session.Levels.Count, ["data"] = data });

game.RunSeconds(opts.TapAfter);
game.TapOn(main.TapToStartButton);
Print("tapped");
double tapTime = game.Elapsed;

if (opts.End is { } end)
{
    game.RunSeconds(opts.EndAfter);
    bool win = end == "win";
    main.GameManager.LevelPassed(1f, win, win ? opts.Place : -1);
    Print("level_end", new Dictionary<string, object> { ["win"] = win, ["place"] = win ? opts.Place : -1 });
}
game.RunSeconds(Math.Max(0, opts.Seconds - game.Elapsed));
game.Session.Publisher.Analytics.Flush();
Print("done", new Dictionary<string, object?> { ["analytics"] = game.Session.Publisher.Analytics.Path });
return 0;

internal sealed record Options(string? Data, double TapAfter, string? End, int Place, double EndAfter, double Seconds)
{
    public static Options? Parse(string[] args)
    {
        var o = new Options(null, 1, null, 1, 3, 10);
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            double Number() => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0
                ? v : throw new ArgumentException($"{args[i - 1]} needs a non-negative number, not \"{args[i]}\"");
            try
            {
                switch (args[i])
                {
                    case "--data": o = o with { Data = Next() }; break;
                    case "--tap-after": o = o with { TapAfter = Number() }; break;
                    case "--end":
                        var e = Next();
                        if (e is not ("win" or "fail")) throw new ArgumentException($"--end takes win or fail, not \"{e}\"");
                        o = o with { End = e };
                        break;
                    case "--place": o = o with { Place = (int)Number() }; break;
                    case "--end-after": o = o with { EndAfter = Number() }; break;
                    case "--seconds": o = o with { Seconds = Number() }; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException ex)
            {
                Console.Error.WriteLine($"simulator: {ex.Message}");
                return null;
            }
        }
        return o;
    }
}

/// <summary>The step options, taken out of the command line before the other options are read.</summary>
internal sealed record StepOptions(StepScript? Steps, (int Width, int Height)? Size, string[] Rest)
{
    public static StepOptions? Extract(string[] args, TextWriter error)
    {
        var lines = new List<string>();
        bool any = false;
        (int, int)? size = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--do":
                    if (Value() is not { } step) return Bad(error, "--do needs a step, e.g. --do \"tap TapToStartButton\"");
                    lines.Add(step);
                    any = true;
                    break;
                case "--script":
                    if (Value() is not { } file) return Bad(error, "--script needs a file");
                    try { lines.AddRange(File.ReadAllLines(file)); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                    {
                        return Bad(error, $"--script {file}: {e.Message}");
                    }
                    any = true;
                    break;
                case "--size":
                    var text = Value() ?? "";
                    var parts = text.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                        return Bad(error, $"--size needs WIDTHxHEIGHT in pixels (64 to 8192), e.g. 540x960, not \"{text}\"");
                    size = (w, h);
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        StepScript? steps = null;
        if (any)
        {
            steps = StepScript.Parse(lines, out var why);
            if (steps is null) return Bad(error, why!);
        }
        return new StepOptions(steps, size, rest.ToArray());
    }

    public static int Refuse(string why)
    {
        Console.Error.WriteLine($"simulator: {why}");
        return 2;
    }

    private static StepOptions? Bad(TextWriter error, string why)
    {
        error.WriteLine($"simulator: {why}");
        return null;
    }
}
