using System.Diagnostics;
using Engine.Raylib;
using VantorGames;

namespace BalloonRelay;

public static class Program
{
    public static int Main()
    {
        if (DisplayCheck.Problem() is string why)
        {
            Console.Error.WriteLine($"Balloon Relay cannot start: {why}.");
            return 2;
        }
        // The window takes a while to open; spare cores open it, read the level files, make the sounds and the
        // racers' meshes and compile the game's code meanwhile, while this thread builds the first screen.
        // Opened hidden and shown once it sits where the player left it.
        var opening = WindowOpening.Start(new WindowOptions { Hidden = true });
        var levels = Task.Run(() => GameAssets.LoadLevels());
        VantorGames.Content.GameSounds.MakeInBackground();
        new Thread(CharacterModels.MakeMeshes) { IsBackground = true, Name = "model meshes" }.Start();
        Warmup.Start(typeof(Scene).Assembly, typeof(GameSession).Assembly, typeof(GameWindow).Assembly);
        var scene = new Scene();
        var loop = new GameLoop(scene);
        // The machine itself decides the graphics quality, and the store page opens in the player's browser.
        QualitySetter.Device = MachineInfo.Current;
        StorePage.Opener = new SystemBrowser();
        // Remote values, analytics and saves in the data folder; then the main scene on its start screen.
        var session = GameSession.Start(levels: levels.GetAwaiter().GetResult());
        GameWindow window;
        try
        {
            window = opening.Take();
        }
        catch (InvalidOperationException e)
        {
            session.Dispose();
            Console.Error.WriteLine($"Balloon Relay cannot start: {e.Message}.");
            return 2;
        }
        using (window)
        using (session)
        {
            var settings = session.Main.Desktop.Settings;
            if (settings.Window is { } saved) window.ApplyPlacement(saved);
            window.Show();
            var clock = Stopwatch.StartNew();
            bool open = window.Frame(loop);
            Log.Info(FormattableString.Invariant($"First frame drawn {SinceStart().TotalMilliseconds:F0} ms after the program started"));
            while (open)
            {
                settings.RememberWindow(window.Placement, clock.Elapsed.TotalSeconds);
                open = window.Frame(loop);
            }
            // Closing mid-race keeps everything: the window's place, and every preference, saved on the way out.
            settings.RememberWindow(window.Placement, clock.Elapsed.TotalSeconds, settled: true);
            loop.Shutdown();
        }
        return 0;
    }

    // From the moment the system started the process, so the runtime's own start-up counts too.
    private static TimeSpan SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.UtcNow - self.StartTime.ToUniversalTime();
    }
}
