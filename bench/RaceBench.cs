using BenchmarkDotNet.Attributes;
using LevelEditor;
using VantorGames;

/// <summary>
/// A steady race frame of the main scene: the runner on a long straight platform with nothing on it, steered by
/// a held, moving pointer, the camera following. No spawns, so the frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RaceBench
{
    private GameLoop loop = null!;
    private ScriptedInput input = null!;
    private MainScene main = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        Preferences.Store = new MemoryPreferenceStore();
        var scene = new Scene();
        input = new ScriptedInput();
        loop = new GameLoop(scene, new ManualClock(), input);
        var level = new Level { LevelID = 46, platformDatas = { new Level.LevelCreatorPlatformData { platformType = PlatformType.END_PLATFORM, groundCount = 60 } } };
        main = MainScene.Build([level]);
        loop.RunFrames(10);
        main.StartUI.TapToStart_OnClick();
        input.SetPointer(new Vector2(270f, 300f), true);
        loop.RunFrames(60);
    }

    [Benchmark]
    public void RaceFrame()
    {
        // Small drags to and fro, and back to the start of the strip before its end.
        input.SetPointer(new Vector2(260f + (frame++ % 20), 300f), true);
        var runner = main.Race.MainPlayer.transform;
        if (runner.position.z > 200f) runner.position = new Vector3(0f, runner.position.y, 5f);
        loop.Frame(1.0 / 60.0);
    }
}
