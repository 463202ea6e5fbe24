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

    /// <summary>
    /// The largest and the smallest shipped level, by ground tiles plus placed objects, each shown with its id and
    /// what it is; levels of the same size are named with it (the first of them is the one built).
    /// </summary>
    public static IEnumerable<ShippedLevel> Sizes()
    {
        Log.SetSinks();
        var all = LevelLibrary.Load();
        yield return Pick(all, largest: true);
        yield return Pick(all, largest: false);
    }

    internal static int Size(Level l) => l.platformDatas.Sum(p => p.groundCount) + l.objectDatas.Count;

    internal static ShippedLevel Pick(IReadOnlyList<Level> all, bool largest)
    {
        int size = largest ? all.Max(Size) : all.Min(Size);
        var ids = all.Where(l => Size(l) == size).Select(l => l.LevelID).ToList();
        string which = (largest ? "largest" : "smallest") + (ids.Count > 1 ? ", =" + string.Join(",", ids.Skip(1)) : "");
        return new ShippedLevel(ids[0], $"{ids[0]} ({which})");
    }

    [ParamsSource(nameof(Sizes))]
    public ShippedLevel Level = null!;

    private int LevelId => Level.Id;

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

/// <summary>A level the bench builds: its id, and a name that says which it is ("28 (largest)").</summary>
public sealed record ShippedLevel(int Id, string Name)
{
    public override string ToString() => Name;
}
