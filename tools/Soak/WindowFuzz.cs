using System.Diagnostics;
using System.Globalization;
using Engine.Raylib;
using Engine.UI;
using Headless;
using VantorGames;

namespace Soak;

/// <summary>
/// The real window under random input for a number of minutes: taps and drags anywhere, keys, taps on whatever
/// control is showing, focus lost and regained, and window sizes from a narrow strip to 4000×3000. Stretches of
/// random input alternate with stretches where the autopilot plays, so every screen is reached. Counts what it did,
/// every error the game logged, screens that never changed while being played, and how much memory a big resize
/// leaves behind once the window is small again.
/// </summary>
public static class WindowFuzz
{
    private static readonly KeyCode[] Keys =
        [KeyCode.Space, KeyCode.Return, KeyCode.Escape, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.A, KeyCode.D, KeyCode.Backspace];
    private static readonly (int W, int H)[] Sizes = [(540, 960), (360, 640), (1280, 720), (1920, 1080), (200, 900), (1500, 400), (800, 800)];

    /// <summary>How far memory may stay above where it was once a big resize is undone.</summary>
    public const double AllowedResizeGrowthMB = 50;

    public static int Run(int minutes, int seed, TextWriter output)
    {
        if (DisplayCheck.Problem() is string why)
        {
            output.WriteLine($"soak: the window fuzz needs a display ({why}); run it under xvfb-run -a");
            return 2;
        }
        string data = Path.Combine(Path.GetTempPath(), "balloon-relay-fuzz-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        var errors = new CapturingLogSink();
        Log.SetSinks(new ConsoleLogSink(), errors);
        var rng = new System.Random(seed);
        int frames = 0, taps = 0, drags = 0, keys = 0, controls = 0, focus = 0, resizes = 0, levels = 0, stalls = 0;
        // What a 4000×3000 resize leaves behind, and whether a full-window panel (pause, settings) was open across it.
        var growth = new List<(double MB, bool Panel)>();
        double startMB = 0, endMB = 0;
        var wall = Stopwatch.StartNew();

        using (var window = new GameWindow(new WindowOptions { Msaa = false, VSync = false, TargetFps = 0, Audio = false }))
        using (var game = new HeadlessGame(data, persistPreferences: true))
        {
            var main = game.Main;
            var pilot = new Autopilot(game, seed, 0.3);
            main.StartUI.LevelStarted += () => { levels++; pilot.LearnLevel(); };
            void Frame()
            {
                game.Frame();
                window.SyncScreen();
                window.Draw(game.Scene);
                frames++;
            }
            void Resize(int w, int h)
            {
                Screen.SetResolution(w, h);
                resizes++;
            }
            double Settled()
            {
                // Two seconds at the size (the window lets go of the old size's buffers by then), then a full
                // collection, so only what is really kept counts.
                for (int i = 0; i < 120; i++) Frame();
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                using var self = Process.GetCurrentProcess();
                return self.WorkingSet64 / 1048576.0;
            }
            (double, bool) BigResize()
            {
                bool panel = main.Desktop.Pause.IsPaused || main.Desktop.SettingsPanel.IsOpen;
                Resize(540, 960);
                double before = Settled();
                Resize(4000, 3000);
                for (int i = 0; i < 20; i++) Frame();
                Resize(540, 960);
                double after = Settled();
                if (startMB == 0) startMB = before;
                endMB = after;
                return (after - before, panel);
            }

            // Warm up first: the first frames compile shaders and fill caches that stay for good.
            for (int i = 0; i < 300; i++) Frame();
            growth.Add(BigResize());
            var deadline = TimeSpan.FromMinutes(minutes);
            bool playing = false;
            double phaseEnds = 0, lastChange = 0;
            string lastState = "";
            while (wall.Elapsed < deadline)
            {
                if (game.Elapsed >= phaseEnds)
                {
                    playing = !playing;
                    phaseEnds = game.Elapsed + (playing ? 20 + rng.NextDouble() * 40 : 3 + rng.NextDouble() * 10);
                    lastChange = game.Elapsed;
                }
                string state = $"{main.MainStateMachine.CurrentState?.name}/{main.MenuStateMachine.CurrentState?.name}/{main.LevelManager.CurrentLevel}";
                if (state != lastState || main.GameManager.IsGameRunning)
                {
                    lastState = state;
                    lastChange = game.Elapsed;
                }
                if (playing)
                {
                    pilot.Drive();
                    // A player on a screen presses its main way on: out of a panel the random input opened (the pause
                    // panel, the settings), then start, skip, continue, retry.
                    if (rng.Next(30) == 0)
                        pilot.TapFirstReady(main.Desktop.Pause.ResumeButton, main.Desktop.SettingsPanel.BackButton);
                    if (!main.GameManager.IsGameRunning && rng.Next(30) == 0)
                        pilot.TapFirstReady(main.TapToStartButton, main.StartUI.NextLevelButton, main.EndUI.ContinueButton, main.EndUI.RetryButton);
                    if (game.Elapsed - lastChange > 120)
                    {
                        stalls++;
                        output.WriteLine($"soak: no screen change for 120 s of play on {state}");
                        lastChange = game.Elapsed;
                    }
                }
                else RandomInput(game, rng, ref taps, ref drags, ref keys, ref controls, ref focus);
                if (rng.Next(900) == 0)
                {
                    var (w, h) = Sizes[rng.Next(Sizes.Length)];
                    Resize(w, h);
                }
                if (rng.Next(4_000) == 0) growth.Add(BigResize());
                Frame();
            }
            // Last, out of any panel, so the end stands for where the run settles.
            pilot.TapFirstReady(main.Desktop.SettingsPanel.BackButton);
            pilot.TapFirstReady(main.Desktop.Pause.ResumeButton);
            growth.Add(BigResize());
        }

        int exceptions = errors.Lines.Count(l => l.Message.Contains("Exception", StringComparison.Ordinal));
        int errorLines = errors.Lines.Count(l => l.Level >= LogLevel.Error);
        // Across a resize made with a full-window panel open the software GL driver keeps the big window's buffers
        // until the next resize; those count once the run is back where it started.
        var plain = growth.Where(g => !g.Panel).Select(g => g.MB).ToList();
        var panelled = growth.Where(g => g.Panel).Select(g => g.MB).ToList();
        double worst = plain.Count > 0 ? plain.Max() : 0;
        bool held = exceptions == 0 && errorLines == 0 && stalls == 0 && worst <= AllowedResizeGrowthMB && endMB - startMB <= AllowedResizeGrowthMB;
        output.WriteLine();
        output.WriteLine("| window fuzz | |");
        output.WriteLine("|---|---:|");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| minutes | {wall.Elapsed.TotalMinutes:0.0} |"));
        output.WriteLine($"| frames drawn | {frames} |");
        output.WriteLine($"| random taps / drags / keys | {taps} / {drags} / {keys} |");
        output.WriteLine($"| taps on a control | {controls} |");
        output.WriteLine($"| focus changes | {focus} |");
        output.WriteLine($"| window resizes (4000×3000 ones) | {resizes} ({growth.Count}) |");
        output.WriteLine($"| races started | {levels} |");
        output.WriteLine($"| errors logged (exceptions) | {errorLines} ({exceptions}) |");
        output.WriteLine($"| screens stuck while played | {stalls} |");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| memory left after each 4000×3000 resize | {List(plain)} MB (allowed {AllowedResizeGrowthMB:0}) |"));
        if (panelled.Count > 0)
            output.WriteLine($"| the same with the pause or settings panel open (kept until the next resize) | {List(panelled)} MB |");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| memory at the end against the start, both at 540×960 | {endMB - startMB:+0;-0;0} MB ({startMB:0} → {endMB:0}) |"));
        output.WriteLine(held ? "window fuzz held" : "window fuzz FAILED");
        foreach (var l in errors.Lines.Where(l => l.Level >= LogLevel.Error).Take(5)) output.WriteLine("  " + l.Message);
        try { Directory.Delete(data, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return held ? 0 : 1;
    }

    private static string List(List<double> mb) => string.Join(", ", mb.Select(g => g.ToString("0", CultureInfo.InvariantCulture)));

    private static void RandomInput(HeadlessGame game, System.Random rng, ref int taps, ref int drags, ref int keys, ref int controls, ref int focus)
    {
        var input = game.Input;
        var p = new Vector2((float)rng.NextDouble() * Screen.width, (float)rng.NextDouble() * Screen.height);
        switch (rng.Next(40))
        {
            case 0:
            case 1:
                input.Tap(p);
                taps++;
                break;
            case 2:
                input.SetPointer(p, true);
                drags++;
                break;
            case 3:
                input.SetPointer(p, false);
                break;
            case 4:
                input.KeyDown(Keys[rng.Next(Keys.Length)]);
                keys++;
                break;
            case 5:
                foreach (var k in Keys) input.KeyUp(k);
                break;
            case 6 when rng.Next(3) == 0:
                var shown = Object.FindObjectsOfType<Button>().Where(b => b.gameObject.activeInHierarchy && b.interactable).ToList();
                if (shown.Count > 0)
                {
                    var b = shown[rng.Next(shown.Count)];
                    var c = b.rectTransform.worldCenter;
                    input.Press(c).Release(c);
                    controls++;
                }
                break;
            case 7 when rng.Next(5) == 0:
                game.Loop.SetFocus(false);
                game.Loop.SetFocus(true);
                focus += 2;
                break;
        }
    }
}
