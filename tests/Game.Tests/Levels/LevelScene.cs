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

    /// <summary>The real main scene on these levels, two frames in (the start screen has built the level).</summary>
    public MainScene Launch(IEnumerable<Level> levels, int raw = 0)
    {
        LevelHooks.SetInt(LevelManager.LEVEL_PREFS, raw);
        // Levels here are test courses, often with id 1: its first-time swipe hand counts as seen, so TAP TO START shows.
        LevelHooks.SetInt(TutorialManager.TUTORIAL_PREFS + "1", 1);
        var list = levels.ToList();
        // Play these levels in the given order unless a test says otherwise.
        if (!remote.ContainsKey("level_IDs")) SetRemote("level_IDs", string.Join(",", list.Select(l => l.LevelID)));
        var main = MainScene.Build(list);
        Frames(2);
        return main;
    }

    /// <summary>A level of these platforms (start, middles, end) and objects.</summary>
    public static Level Course(int id, int[] grounds, params (int Template, float X, float Z, float Offset)[] objects)
    {
        var level = new Level { LevelID = id };
        for (int i = 0; i < grounds.Length; i++)
            level.platformDatas.Add(new Level.LevelCreatorPlatformData
            {
                platformType = i == 0 ? PlatformType.START_PLATFORM : i == grounds.Length - 1 ? PlatformType.END_PLATFORM : PlatformType.MIDDLE_PLATFORM,
                groundCount = grounds[i],
            });
        foreach (var (t, x, z, o) in objects)
            level.objectDatas.Add(new Level.LevelCreatorObjectData { templateId = t, xPosition = x, zPosition = z, timeOffset = o });
        return level;
    }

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
