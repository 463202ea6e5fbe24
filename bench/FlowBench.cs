using BenchmarkDotNet.Attributes;
using LevelEditor;
using PangolinSDK;
using VantorGames;

/// <summary>
/// What the game's flow costs a frame: one analytics call on the main thread (formatting and queueing; the disk
/// write is on the writer thread), and a frame of the main scene resting on the start screen.
/// </summary>
[MemoryDiagnoser]
public class FlowBench
{
    private string folder = "";
    private AnalyticsLog log = null!;
    private GameLoop loop = null!;
    private Params parameters = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        folder = Path.Combine(Path.GetTempPath(), "br-flow-bench-" + Environment.ProcessId);
        log = new AnalyticsLog(Path.Combine(folder, AnalyticsLog.FileName));
        Pangolin.Client = log;
        parameters = Params.New().Set("LevelID", 46).Set("Level_Hardness", "Hard");

        var scene = new Scene();
        loop = new GameLoop(scene, new ManualClock(), new ScriptedInput());
        var level = new Level { LevelID = 46, platformDatas = { new Level.LevelCreatorPlatformData { platformType = PlatformType.END_PLATFORM, groundCount = 4 } } };
        MainScene.Build([level]);
        loop.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Pangolin.Client = null;
        log.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Benchmark]
    public void AnalyticsCall() => Pangolin.LevelStarted(1, parameters);

    [Benchmark]
    public void StartScreenFrame() => loop.Frame(1.0 / 60.0);
}
