using BenchmarkDotNet.Attributes;
using LevelEditor;
using VantorGames;
using VantorGames.Content;

/// <summary>
/// Building a level from its description on the main scene: clearing the last one, laying out the platforms and
/// taking placed objects from the pools, colouring. The largest shipped course and the smallest, picked from the
/// level files by their ground tiles and placed objects. Each build is measured with the frame after it (where the
/// old level is destroyed and the new one starts), as a player meets it; a plain frame is the baseline.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelBuildBench
{
    private GameLoop loop = null!;
    private LevelManager levels = null!;

    /// <summary>The largest and the smallest shipped level, by ground tiles plus placed objects.</summary>
    public static IEnumerable<int> Sizes()
    {
        Log.SetSinks();
        var all = LevelLibrary.Load();
        static int Size(Level l) => l.platformDatas.Sum(p => p.groundCount) + l.objectDatas.Count;
        yield return all.MaxBy(Size)!.LevelID;
        yield return all.MinBy(Size)!.LevelID;
    }

    [ParamsSource(nameof(Sizes))]
    public int LevelId;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        var scene = new Scene();
        loop = new GameLoop(scene, new ManualClock(), new ScriptedInput());
        var main = MainScene.Build(LevelLibrary.Load());
        levels = main.LevelManager;
        loop.RunFrames(3);
        // Warm the pools and caches the way a player's first levels would.
        for (int i = 0; i < 3; i++) { levels.CreateLevel(LevelId); loop.Frame(1.0 / 60.0); }
    }

    [Benchmark]
    public void BuildLevelAndItsFrame()
    {
        levels.CreateLevel(LevelId);
        loop.Frame(1.0 / 60.0);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutBuild() => loop.Frame(1.0 / 60.0);
}
