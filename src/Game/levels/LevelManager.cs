using System.Globalization;
using LevelEditor;

namespace VantorGames;

/// <summary>
/// Owns the level order, the construction of levels and the race bookkeeping. One per scene.
/// This file holds the fields, creation and the play order; LevelManager.Construction.cs builds levels.
/// </summary>
public partial class LevelManager : MonoBehaviour
{
    /// <summary>The active scene's LevelManager, or null.</summary>
    public static LevelManager? Instance { get => SceneInstance<LevelManager>.Get(); set => SceneInstance<LevelManager>.Set(value); }

    /// <summary>Every level description of the game.</summary>
    public Level[] Levels = Array.Empty<Level>();
    /// <summary>Palettes chosen at random per build.</summary>
    public ColorPalette[] Palettes = Array.Empty<ColorPalette>();
    /// <summary>The play order (level identifiers).</summary>
    [NonSerialized] public int[] LevelIDs = Array.Empty<int>();
    public const string LEVEL_PREFS = "Level";
    /// <summary>How many entries at the end of the play order are replayed once the player is past it.</summary>
    public int RepeatLastLevel = 10;
    [NonSerialized] public Level? mLastCreatedLevel;
    [NonSerialized] public bool mGameIsRestartable = true;
    [NonSerialized] public GameObject? lastCreatedLevelTemplate;
    /// <summary>Parent of pooled objects while they rest.</summary>
    public Transform? LevelParent;
    /// <summary>Number of racers that have finished.</summary>
    [NonSerialized] public int placement;
    [NonSerialized] public int currentPlayer;
    /// <summary>Kept for authored scenes; the game never reads them.</summary>
    public Material[] baloonMaterials = Array.Empty<Material>();
    /// <summary>Launch weight collected for the next relay.</summary>
    [NonSerialized] public int Weight;
    /// <summary>The opponents' first runners.</summary>
    public AiController? mainAi1, mainAi2;
    /// <summary>Pooled objects placed in the current level.</summary>
    [NonSerialized] public List<GameObject> CurrentPoolObjects = new();
    /// <summary>Construction constants and the object registry (the same asset as <see cref="LevelDataManager.Instance"/>).</summary>
    public LevelDataManager? levelDataManager;
    public const string Easy = "E";
    public const string Medium = "M";
    public const string Hard = "H";
    /// <summary>Low-quality mode: substitute balloons on the player's lane too.</summary>
    [NonSerialized] public bool isAndroid;
    /// <summary>The chest keys, one per lane.</summary>
    public GameObject[] ChestKeys = Array.Empty<GameObject>();
    /// <summary>Shows the level number on the start screen.</summary>
    public Engine.UI.Text? LevelText;


    protected override void Awake()
    {
        placementPlatforms = new List<GameObject>();
        // A placeholder root so that clearing before the first build has something to remove.
        lastCreatedLevelTemplate = new GameObject("Level");
        lastCreatedLevelTemplate.transform.position = new Vector3(0f, PlatformY, 0f);
        Instance = this;
        CreateLevelIDs(GetLevelIDs());
        SetLevelHardnesses(GetLevelHardnesses());
        Data?.Initialize(LevelParent);
        // The launch build happens when the scene enters the start screen, right after this.
        // The remote stretch length is read after the launch build has chosen its level.
        RepeatLastLevel = RemoteKeys.RepeatLastLevel.Get(RepeatLastLevel);
        players = new List<PlayerController>();
        solvers = new List<SoftBodySolver>();
        placement = 0;
    }

    protected override void Start() => isAndroid = QualitySettings.GetQualityLevel() == 0;

    /// <summary>The level data asset.</summary>
    internal LevelDataManager? Data => levelDataManager ? levelDataManager : LevelDataManager.Instance;

    /// <summary>Height of the level root.</summary>
    internal float PlatformY => Data?.platformY ?? -1f;

    private static bool ChestMode => LevelHooks.ChestMode;
    private static int ChestLevelInterval => LevelHooks.ChestLevelInterval;

    /// <summary>The raw level index: the number of levels won so far.</summary>
    public int CurrentLevelRawIndex => LevelHooks.GetInt(LEVEL_PREFS, 0);

    /// <summary>The level number shown to the player.</summary>
    public int CurrentLevel => CurrentLevelRawIndex + 1;

    /// <summary>Stores the raw level index.</summary>
    public void SetLevel(int levelIndex) => LevelHooks.SetInt(LEVEL_PREFS, levelIndex);

    public static string GetLevelIDs() => RemoteKeys.LevelIDs.Value;

    public static string GetLevelHardnesses() => RemoteKeys.LevelHardness.Value;

    /// <summary>
    /// Fills <see cref="LevelIDs"/> from a comma list. A list with an entry that is not a whole number is a broken
    /// remote value: the built-in order is played instead, with one log line.
    /// </summary>
    public void CreateLevelIDs(string levelIndexes)
    {
        if (TryParseIds(levelIndexes, out var ids, out var bad))
        {
            LevelIDs = ids;
            return;
        }
        Debug.LogWarning($"Level: level_IDs entry \"{bad}\" is not a whole number; playing the built-in level order");
        TryParseIds(RemoteKeys.LevelIDs.Default, out ids, out _);
        LevelIDs = ids;
    }

    private static bool TryParseIds(string? text, out int[] ids, out string bad)
    {
        var parts = (text ?? "").Split(',');
        ids = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out ids[i]))
            {
                bad = parts[i];
                ids = Array.Empty<int>();
                return false;
            }
        }
        bad = "";
        return true;
    }

    /// <summary>Writes the difficulty letters into the level descriptions, position by position of the play order.</summary>
    public void SetLevelHardnesses(string v)
    {
        var letters = (v ?? "").Split(',');
        for (int i = 0; i < letters.Length && i < LevelIDs.Length; i++)
        {
            var level = GetLevel(LevelIDs[i]);
            if (level is null) continue;
            switch (letters[i])
            {
                case Easy: level.LevelHardness = LevelHardness.Easy; break;
                case Medium: level.LevelHardness = LevelHardness.Medium; break;
                case Hard: level.LevelHardness = LevelHardness.Hard; break;
            }
        }
    }

    /// <summary>The position in the play order for the current raw index; past the end the last stretch repeats.</summary>
    public int GetLevelIndex()
    {
        int raw = CurrentLevelRawIndex;
        int n = Math.Min(Levels.Length, LevelIDs.Length);
        if (raw < n) return raw;
        for (int i = 0; i < 10000 && raw >= n; i++) raw -= RepeatLastLevel;
        return raw;
    }

    /// <summary>The identifier of the level to play now, or -1 when the position lies outside the play order.</summary>
    public int GetCurrentLevelID()
    {
        int p = GetLevelIndex();
        if (p >= 0 && p < LevelIDs.Length)
        {
            int id = LevelIDs[p];
            return GetLevel(id) is not null ? id : p;
        }
        Debug.Log("Level: Out Of Index");
        return -1;
    }

    /// <summary>The first description with this identifier, or null.</summary>
    public Level? GetLevel(int levelID)
    {
        foreach (var level in Levels)
            if (level is not null && level.LevelID == levelID) return level;
        return null;
    }

    public Level? GetLevel() => GetLevel(GetCurrentLevelID());
}
