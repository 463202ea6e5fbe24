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
        GameWindow window;
        try
        {
            window = new GameWindow();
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
            // Remote values, analytics and saves in the data folder; then the main scene on its start screen.
            using var session = GameSession.Start();
            window.Run(loop);
            loop.Shutdown();
        }
        return 0;
    }
}
