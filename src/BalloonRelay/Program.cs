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
        // The window takes a while to open; spare cores make the sounds and the racers' meshes and compile the game's code meanwhile.
        VantorGames.Content.GameSounds.MakeInBackground();
        new Thread(CharacterModels.MakeMeshes) { IsBackground = true, Name = "model meshes" }.Start();
        Warmup.Start(typeof(Scene).Assembly, typeof(GameSession).Assembly, typeof(GameWindow).Assembly);
        GameWindow window;
        try
        {
            // Opened hidden and shown once it sits where the player left it.
            window = new GameWindow(new WindowOptions { Hidden = true });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Balloon Relay cannot start: {e.Message}.");
            return 2;
        }
        using (window)
        {
            var scene = new Scene();
            var loop = new GameLoop(scene);
            // The machine itself decides the graphics quality, and the store page opens in the player's browser.
            QualitySetter.Device = MachineInfo.Current;
            StorePage.Opener = new SystemBrowser();
            // Remote values, analytics and saves in the data folder; then the main scene on its start screen.
            using var session = GameSession.Start();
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
