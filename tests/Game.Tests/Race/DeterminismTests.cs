using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>A race is a function of its seed: the same seed twice gives the same race, another seed another.</summary>
public sealed class DeterminismTests : GameDataTest
{
    // Positions, body sizes and places of every racer, the relay's progress and the level clock, bit for bit.
    private static ulong StateHash(MainScene main)
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) { h ^= (uint)v; h *= 1099511628211UL; }
        void Mix3(Vector3 v) { Mix(BitConverter.SingleToInt32Bits(v.x)); Mix(BitConverter.SingleToInt32Bits(v.y)); Mix(BitConverter.SingleToInt32Bits(v.z)); }
        var lm = main.LevelManager;
        foreach (var p in Object.FindObjectsOfType<PlayerController>())
        {
            Mix3(p.transform.position);
            Mix(BitConverter.SingleToInt32Bits(p.Size));
        }
        foreach (var ai in Object.FindObjectsOfType<AiController>())
        {
            Mix3(ai.transform.position);
            Mix(BitConverter.SingleToInt32Bits(ai.Size));
            Mix(ai.place);
        }
        Mix(lm.currentPlayer);
        Mix(lm.placement);
        foreach (var place in lm.aiPlaces) Mix(place);
        Mix(BitConverter.SingleToInt32Bits(GameManager.LevelTime));
        return h;
    }

    private ulong Race(int seed, string name)
    {
        string dir = Path.Combine(folder, name);
        // Each race starts as a fresh install: no progress or tutorial seen carried over from the one before.
        Preferences.Store = new MemoryPreferenceStore();
        Engine.Random.InitState(seed);
        using var game = new HeadlessGame(dir, poses: false);
        var pilot = new Autopilot(game, seed, 0);
        game.RunSeconds(0.3);
        game.TapOn(game.Main.TapToStartButton);
        pilot.LearnLevel();
        for (int i = 0; i < 900; i++)
        {
            pilot.Drive();
            game.Frame();
        }
        Assert.True(game.Main.LevelManager.currentPlayer > 0, "the race never got past its first balloon");
        return StateHash(game.Main);
    }

    [Fact]
    public void TheSameSeedTwiceGivesTheSameRaceAndAnotherSeedAnother()
    {
        ulong first = Race(1, "a"), again = Race(1, "b"), other = Race(2, "c");
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
