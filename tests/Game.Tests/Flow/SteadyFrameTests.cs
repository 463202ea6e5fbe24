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

        // Frames where something happens for the first time in the game (the first landing word, the launch hand)
        // may still allocate; a frame where the runners only run must not, or every frame of every race feeds the
        // collector. Body size changes, pick-ups and their trails, runners launched and switched on, opponents'
        // lane changes, camera swings, floating words, bounce analytics, particle bursts and the physics meeting
        // new scenery reuse what they had and count as plain frames.
        var first = Race(game, pilot, 400);
        Assert.Equal(400, first.Frames);
        Assert.True(first.Clean >= first.Frames * 98 / 100, $"{first.Clean} of {first.Frames} race frames allocated nothing ({first.Bytes} bytes in all, frames {first.Dirty})");
        Assert.True(first.Bytes < 6144, $"{first.Frames} race frames allocated {first.Bytes} bytes in all ({first.Clean} allocated nothing, frames {first.Dirty})");

        // The level again, from the start screen: everything has happened once, so no frame of it may allocate.
        main.LevelManager.mGameIsRestartable = true;
        main.LevelManager.Restart();
        game.Input.SetPointer(game.Input.Position, false);
        game.RunSeconds(0.5);
        var again = Race(game, pilot, 600);
        Assert.True(again.Frames >= 400, $"the second run lasted {again.Frames} frames");
        Assert.True(again.Bytes == 0, $"{again.Frames} frames of a race run again allocated {again.Bytes} bytes (frames {again.Dirty})");
    }

    private sealed record Run(int Frames, int Clean, long Bytes, string Dirty);

    // Taps start, drives through the race's first second, then counts what each frame allocates.
    private static Run Race(HeadlessGame game, Autopilot pilot, int most)
    {
        var main = game.Main;
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        pilot.NewLevel();
        double start = game.Elapsed;
        while (game.Elapsed - start < 1.0) { pilot.Drive(); game.Frame(); }
        int frames = 0, clean = 0;
        long bytes = 0;
        var dirty = new System.Text.StringBuilder();
        while (main.GameManager.IsGameRunning && frames < most)
        {
            pilot.Drive();
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += spent;
            frames++;
            if (spent == 0) clean++;
            else dirty.Append($" {frames}: {spent} B;");
        }
        return new Run(frames, clean, bytes, dirty.ToString());
    }
}
