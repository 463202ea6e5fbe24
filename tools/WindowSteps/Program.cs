using System.Text.Json;
using Engine.Raylib;
using Headless;

// Checks that the simulator's dump-ui rectangles are where the real window draws the controls: for a portrait and a
// wide window it lays the start screen out headless at that size, draws it in a window of the same size, and looks
// at the pixels inside and just outside the TAP TO START button's dumped rectangle.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/WindowSteps -- [output folder]
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("out", "window-steps"));
if (!ToolStart.Ready("window steps", outDir)) return 2;

int failures = 0;
foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
{
    string data = Path.Combine(Path.GetTempPath(), "balloon-relay-window-steps-" + Guid.NewGuid().ToString("N"));
    using var window = new GameWindow(new WindowOptions { Width = w, Height = h, Resizable = false, Msaa = false, VSync = false, TargetFps = 0, Audio = false });
    using var game = new HeadlessGame(data, size: (w, h));
    for (int i = 0; i < 30; i++)
    {
        game.Frame();
        window.Draw(game.Scene);
    }
    var dump = JsonSerializer.SerializeToElement(StepScript.DumpUiLine(game));
    var button = dump.GetProperty("controls").EnumerateArray().First(c => c.GetProperty("name").GetString() == "TapToStartButton");
    var r = button.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
    CapturedFrame? shot = null;
    window.CaptureNextFrame(Path.Combine(outDir, $"start-{w}x{h}.png"), f => shot = f);
    window.Draw(game.Scene);
    if (shot is null || shot.Width != w || shot.Height != h)
    {
        Console.WriteLine($"FAIL {w}x{h}: the window drew {shot?.Width}x{shot?.Height}");
        failures++;
        continue;
    }
    // The button is orange with white lettering; around it lie the sky and the course.
    bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 110 and < 200 && p.B < 110;
    int y = (int)(r[1] + r[3] / 2);
    int inside = 0, samples = 0;
    for (double x = r[0] + r[2] * 0.06; x < r[0] + r[2] * 0.94; x += r[2] / 40, samples++)
        if (Orange(shot[(int)x, y])) inside++;
    int above = 0, aboveSamples = 0;
    for (double x = r[0] + r[2] * 0.06; x < r[0] + r[2] * 0.94; x += r[2] / 40, aboveSamples++)
        if (Orange(shot[(int)x, (int)(r[1] - 12)])) above++;
    bool ok = inside >= samples * 0.6 && above <= aboveSamples * 0.1;
    Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {w}x{h}: TapToStartButton at [{string.Join(", ", r)}]: {inside}/{samples} orange across its middle, {above}/{aboveSamples} just above it");
    if (!ok) failures++;
}
return failures == 0 ? 0 : 1;
