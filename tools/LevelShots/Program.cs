using Engine.Raylib;
using Engine.UI;
using VantorGames;

// Opens the game window (under xvfb-run on a headless machine) and photographs levels on the start screen, each
// in a different palette and environment set, then one during a run with its moving obstacles under way.
//   dotnet run -c Release --project tools/LevelShots -- [output folder, default out/level-shots]
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("out", "level-shots"));
if (!ToolStart.Ready("level shots", outDir)) return 2;

string data = Path.Combine(Path.GetTempPath(), "br-level-shots-" + Environment.ProcessId);
using (var window = new GameWindow(new WindowOptions { VSync = false, TargetFps = 0, Audio = false }))
{
    var loop = new GameLoop(new Scene(), new ManualClock());
    using var session = GameSession.Start(dataFolder: data, persistPreferences: false);
    var main = session.Main;
    var levels = main.LevelManager;

    void Run(int frames)
    {
        for (int i = 0; i < frames; i++) { loop.Frame(1.0 / 60.0); window.Draw(loop.Scene); }
    }

    void Shot(string file)
    {
        window.CaptureNextFrame(Path.Combine(outDir, file));
        loop.Frame(1.0 / 60.0);
        window.Draw(loop.Scene);
        Console.WriteLine($"wrote {Path.Combine(outDir, file)}");
    }

    // Three points of the play order, each shown in its own palette and environment set.
    var picks = new[] { (Raw: 0, Palette: 0, Environment: 0), (Raw: 12, Palette: 2, Environment: 1), (Raw: 30, Palette: 4, Environment: 2) };
    foreach (var (raw, palette, environment) in picks)
    {
        levels.SetLevel(raw);
        var level = levels.GetLevel()!;
        levels.ClearLevel();
        level.ColorPalette = levels.Palettes[palette];
        levels.SetLevel(level, false);
        var sets = main.GameManager.EnvironmentManager!.Environments;
        for (int i = 0; i < sets.Length; i++) sets[i].SetActive(i == environment);
        Run(20);
        Shot($"start-level-{level.LevelID}-{level.ColorPalette!.name}-{sets[environment].name}.png");
    }

    // A moving obstacle of the last level, close up: at rest on the start screen, then under way after the tap.
    var placed = levels.CurrentPoolObjects.First(o => o.GetComponentInChildren<ITimeOffsetable>() is not null
        && Math.Abs(o.transform.position.x) < 3f && !o.name.Contains("Jelly", StringComparison.Ordinal));
    var camera = Camera.main!.transform;
    // Held on the obstacle: the race's follow camera would otherwise move it on.
    if (camera.GetComponent<CameraManager>() is { } follow) follow.enabled = false;
    var target = placed.transform.position;
    void Aim()
    {
        camera.position = target + new Vector3(1.5f, 4.5f, -8f);
        camera.LookAt(target + new Vector3(0f, 0.5f, 0f));
    }
    Aim();
    Run(5);
    Aim();
    Shot($"close-up-{placed.name.Replace("(Clone)", "")}-at-rest.png");
    EventSystem.Click(main.TapToStartButton);
    for (int i = 0; i < 50; i++) { Aim(); Run(1); }
    Aim();
    Shot($"close-up-{placed.name.Replace("(Clone)", "")}-mid-motion.png");
}
if (Directory.Exists(data)) Directory.Delete(data, true);
return 0;
