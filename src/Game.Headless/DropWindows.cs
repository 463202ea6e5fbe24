using LevelEditor;
using VantorGames;

namespace Headless;

/// <summary>
/// Measures how long a drop tap may come early or late and still land, for each balloon variant: a short course with
/// one balloon of that variant is raced again and again, the drop tap coming at offsets around its ideal moment (the
/// runner over the balloon's middle), and the landing of each is noted. Prints one JSON line per variant with the
/// centre window and the rim bands before and after it, in real seconds.
/// </summary>
public static class DropWindows
{
    /// <summary>Offsets tried, in real seconds around the ideal moment.</summary>
    public const double From = -0.6, To = 0.6, Step = 0.01;

    public sealed record Window(BaloonHardness Balloon, double GreenFrom, double GreenTo, double RimBefore, double RimAfter)
    {
        public double Green => Math.Round(GreenTo - GreenFrom, 2);
    }

    public static int Run(string dataDir, TextWriter output)
    {
        Directory.CreateDirectory(dataDir);
        Engine.Random.InitState(1);
        using var game = new HeadlessGame(dataDir, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        foreach (var variant in new[] { BaloonHardness.Easy, BaloonHardness.Medium, BaloonHardness.Hard })
        {
            var w = Measure(game, variant);
            output.WriteLine(OutputJson.Line(new Dictionary<string, object>
            {
                ["balloon"] = variant.ToString(),
                ["green"] = w.Green,
                ["greenFrom"] = w.GreenFrom,
                ["greenTo"] = w.GreenTo,
                ["rimBefore"] = w.RimBefore,
                ["rimAfter"] = w.RimAfter,
            }));
        }
        return 0;
    }

    /// <summary>The windows of one variant: the offsets that land in the centre, and the rim bands either side of them.</summary>
    public static Window Measure(HeadlessGame game, BaloonHardness variant)
    {
        var results = new List<(double offset, string landing)>();
        int steps = (int)Math.Round((To - From) / Step);
        for (int i = 0; i <= steps; i++)
        {
            double offset = Math.Round(From + i * Step, 3);
            results.Add((offset, Drop(game, variant, offset)));
        }
        // Each offset tried stands for one step of time.
        double Span(string what, Func<double, bool> where) => results.Count(r => r.landing == what && where(r.offset)) * Step;
        var greens = results.Where(r => r.landing == "Green").Select(r => r.offset).ToList();
        if (greens.Count == 0) return new Window(variant, 0, 0, Math.Round(Span("Red", _ => true), 2), 0);
        double g0 = greens.Min(), g1 = greens.Max() + Step;
        return new Window(variant, Math.Round(g0, 2), Math.Round(g1, 2),
            Math.Round(Span("Red", o => o < g0), 2), Math.Round(Span("Red", o => o >= g1), 2));
    }

    /// <summary>Races the one-balloon course once with the drop tap <paramref name="offset"/> real seconds off; "Green", "Red" or "miss".</summary>
    public static string Drop(HeadlessGame game, BaloonHardness variant, double offset)
    {
        var main = game.Main;
        var lm = main.LevelManager;
        var gm = main.GameManager;
        if (!game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI && main.MainStateMachine.CurrentState == main.MenuStateMachine, 20))
            throw new InvalidOperationException("the start screen never came");
        lm.CreateLevel(Course(variant));
        game.Frame();
        game.TapOn(main.TapToStartButton);
        string? landing = null;
        void Landed(BaloonArea a) => landing ??= a.ToString();
        void Missed() => landing ??= "miss";
        lm.BalloonLanded += Landed;
        lm.BalloonMissed += Missed;
        var pilot = new Autopilot(game, 1, 0) { TapOffset = offset };
        try
        {
            game.RunUntil(() =>
            {
                pilot.Drive();
                return landing is not null || !gm.IsGameRunning;
            }, 30);
        }
        finally
        {
            lm.BalloonLanded -= Landed;
            lm.BalloonMissed -= Missed;
        }
        // Back to the start screen for the next drop.
        game.Input.SetPointer(game.Input.Position, false);
        lm.mGameIsRestartable = true;
        if (gm.IsGameRunning) lm.Restart();
        else
        {
            // A miss: the end screen, left as a player would.
            game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI, 20);
            pilot.NewEndScreen();
            game.RunUntil(() => pilot.DriveEndScreen(main.EndUI) is not null, 30);
        }
        return landing ?? "none";
    }

    /// <summary>A start platform ending in a balloon of <paramref name="variant"/>, and a finish.</summary>
    public static Level Course(BaloonHardness variant) => new()
    {
        LevelID = 9000 + (int)variant,
        platformDatas =
        {
            new() { platformType = PlatformType.START_PLATFORM, groundCount = 3, baloonHardness = variant },
            new() { platformType = PlatformType.END_PLATFORM, groundCount = 6 },
        },
    };
}
