using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>What the headless game's race frames allocate once a race is under way.</summary>
public sealed class SteadyFrameTests : GameDataTest
{
    [Fact]
    public void APlainRaceFrameAllocatesNothing()
    {
        Engine.Random.InitState(1);
        using var game = new HeadlessGame(folder, poses: false);
        var main = game.Main;
        var pilot = new Autopilot(game, 1, 0);
        game.RunSeconds(0.5);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        pilot.NewLevel();
        double start = game.Elapsed;
        while (game.Elapsed - start < 1.0) { pilot.Drive(); game.Frame(); }

        // Frames where something happens for the first time in the game (a runner's first ramp jump, the first
        // landing, the launch hand) may still allocate, and so may a few steps inside the physics engine; a frame
        // where the runners only run must not, or every frame of every race feeds the collector. Body size changes,
        // pick-ups and their trails, opponents switched on, camera swings, floating words, bounce analytics and
        // particle bursts reuse what they had and count as plain frames.
        int frames = 0, clean = 0;
        long bytes = 0;
        while (main.GameManager.IsGameRunning && frames < 400)
        {
            pilot.Drive();
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += spent;
            frames++;
            if (spent == 0) clean++;
        }
        Assert.Equal(400, frames);
        Assert.True(clean >= frames * 96 / 100, $"{clean} of {frames} race frames allocated nothing ({bytes} bytes in all)");
        Assert.True(bytes < 16384, $"{frames} race frames allocated {bytes} bytes in all ({clean} allocated nothing)");
    }
}
