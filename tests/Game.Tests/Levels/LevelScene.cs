using LevelEditor;
using VantorGames;

namespace Game.Tests;

/// <summary>A fresh scene on a manual clock with captured log lines, and helpers to make level data.</summary>
internal sealed class LevelScene
{
    public Scene Scene { get; } = new();
    public ScriptedInput Input { get; } = new();
    public GameLoop Loop { get; }
    public CapturingLogSink Log { get; } = new();

    public LevelScene()
    {
        Loop = new GameLoop(Scene, new ManualClock(), Input);
        Engine.Log.SetSinks(Log);
        Engine.Random.InitState(1);
        LevelHooks.Reset();
        PangolinSDK.RemoteConfig.GetInstance().Clear();
        LevelManager.Instance = null;
    }

    private readonly Dictionary<string, string?> remote = new();

    /// <summary>Sets one remote tuning value (the others set so far stay).</summary>
    public void SetRemote(string key, string value)
    {
        remote[key] = value;
        PangolinSDK.RemoteConfig.GetInstance().Replace(remote);
    }

    public void Frames(int n) => Loop.RunFrames(n, 1.0 / 60.0);

    /// <summary>A level with one end platform, enough for the order logic.</summary>
    public static Level MakeLevel(int id, LevelHardness hardness = LevelHardness.Medium) => new()
    {
        LevelID = id,
        LevelHardness = hardness,
        platformDatas = { new Level.LevelCreatorPlatformData { platformType = PlatformType.END_PLATFORM, groundCount = 4 } },
    };

    /// <summary>Creates the level manager with these descriptions, after the remote values are set.</summary>
    public LevelManager MakeManager(IEnumerable<Level> levels, int raw = 0)
    {
        LevelHooks.SetInt(LevelManager.LEVEL_PREFS, raw);
        var go = new GameObject("LevelManager");
        go.SetActive(false);
        var lm = go.AddComponent<LevelManager>();
        lm.Levels = levels.ToArray();
        go.SetActive(true);
        return lm;
    }

    public static IEnumerable<Level> LevelsWithIds(IEnumerable<int> ids) => ids.Select(i => MakeLevel(i));
}
