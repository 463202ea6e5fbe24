using System.Globalization;
using Engine.Raylib;
using Headless;

// Shows the demonstration bot running one lane of a level in the real window, in real time, and closes a few
// seconds after it has finished (or fallen). With --shots DIR it runs as fast as it can and saves pictures instead:
// on the start line, in the air after its first jump, running on, and dancing at the finish.
// Run it under xvfb-run on a machine without a display:
//   dotnet run -c Release --project tools/BotDemo -- [--level ID] [--lane N] [--skill S] [--size WxH] [--shots DIR]
string? shots = null;
int width = 540, height = 960;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--shots" && i + 1 < args.Length) shots = Path.GetFullPath(args[++i]);
    else if (args[i] == "--size" && i + 1 < args.Length)
    {
        var parts = args[++i].Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) || width < 100 || height < 100)
        {
            Console.Error.WriteLine($"bot demo: --size needs WIDTHxHEIGHT of at least 100x100, not \"{args[i]}\"");
            return 2;
        }
    }
    else rest.Add(args[i]);
}
var options = BotLaneRun.Parse(rest, Console.Error);
if (options is null) return 2;
if (DisplayCheck.Problem() is string why)
{
    Console.Error.WriteLine($"bot demo cannot start: {why}");
    return 2;
}

string data = options.DataDir ?? Path.Combine(Path.GetTempPath(), "balloon-relay-bot-demo-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
bool fast = shots is not null;
GameWindow window;
try
{
    window = new GameWindow(new WindowOptions
    {
        Width = width,
        Height = height,
        Title = "Balloon Relay: bot demo",
        Audio = false,
        Msaa = fast ? false : null,
        VSync = !fast,
        TargetFps = fast ? 0 : 60,
    });
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"bot demo cannot start: {e.Message}");
    return 2;
}
using var _ = window;
int code;
using (var game = new HeadlessGame(data))
{
    // The host sizes its virtual screen as a phone's; the camera draws to the window as it is.
    Engine.UI.UIScreen.SetSize(width, height);
    void Frame()
    {
        game.Frame();
        window.Draw(game.Scene);
    }
    for (int i = 0; i < 30; i++) Frame();
    BotLaneRun run;
    try { run = BotLaneRun.Start(game, options); }
    catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
    {
        Console.Error.WriteLine($"bot demo: {ex.Message}");
        return 2;
    }
    run.FollowWithCamera(game);
    if (shots is not null) Directory.CreateDirectory(shots);
    int taken = 0;
    void Shot(string name)
    {
        if (shots is null) return;
        window.CaptureNextFrame(Path.Combine(shots, name + ".png"));
        window.Draw(game.Scene);
        taken++;
        Console.WriteLine($"shot {name} at {run.Seconds:F1} s, z {run.Bot.transform.position.z:F1}");
    }
    bool Until(Func<bool> condition, double seconds)
    {
        double end = game.Elapsed + seconds;
        while (!condition())
        {
            if (game.Elapsed > end || window.ShouldClose) return false;
            Frame();
        }
        return true;
    }
    // Runs on for a while; false when the window was closed meanwhile.
    bool For(double seconds)
    {
        Until(() => false, seconds);
        return !window.ShouldClose;
    }

    // Clear of the start gate, with the first stretch of the lane ahead.
    For(1.5);
    Shot("bot-start");
    if (Until(() => run.Bot.jumps > 0 || run.Done, run.TimeLimit) && For(0.45)) Shot("bot-jump");
    if (Until(() => !run.Bot.airborne || run.Done, 10) && For(2.0)) Shot("bot-running");
    Until(() => run.Done, run.TimeLimit);
    if (run.Finished && For(1.2)) Shot("bot-finish");
    Console.WriteLine(run.Summary());
    if (!fast) For(3.0);
    code = run.Finished && (shots is null || taken == 4) ? 0 : 1;
}
if (options.DataDir is null) Directory.Delete(data, true);
return code;
