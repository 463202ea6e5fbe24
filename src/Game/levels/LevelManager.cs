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
        // Read before the start screen builds the launch level, so that the launch choice follows the same stretch as
        // every later one (a raw index always plays the same level).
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

    /// <summary>
    /// The raw level index: the number of levels won so far. A stored value below 0 or past
    /// <see cref="MaxLevelIndex"/> (a hand-edited or damaged save) reads as the nearest end of that range.
    /// </summary>
    public int CurrentLevelRawIndex
    {
        get
        {
            int stored = LevelHooks.GetInt(LEVEL_PREFS, 0);
            int raw = Math.Clamp(stored, 0, MaxLevelIndex);
            if (raw != stored && stored != reportedStoredLevel)
            {
                reportedStoredLevel = stored;
                Debug.LogWarning($"Level: the stored level index {stored} is outside 0 to {MaxLevelIndex}; playing from index {raw}");
            }
            return raw;
        }
    }

    /// <summary>The highest raw level index played; far more levels than anyone wins, and still a short number to show.</summary>
    public const int MaxLevelIndex = 99_998;

    [NonSerialized] private int reportedStoredLevel;

    /// <summary>The level number shown to the player.</summary>
    public int CurrentLevel => CurrentLevelRawIndex + 1;

    /// <summary>Stores the raw level index.</summary>
    public void SetLevel(int levelIndex) => LevelHooks.SetInt(LEVEL_PREFS, levelIndex);

    public static string GetLevelIDs() => RemoteKeys.LevelIDs.Value;

    public static string GetLevelHardnesses() => RemoteKeys.LevelHardness.Value;

    /// <summary>
    /// Fills <see cref="LevelIDs"/> from a comma list. A list with an entry that is not a whole number is a broken
    /// remote value: the built-in order is played instead. Identifiers without a loaded level leave the order (a
    /// refused level file, a typing slip in the remote list); when none is left the built-in order is played, and
    /// when that has none either, every loaded level in identifier order. Each of these says so in one log line.
    /// </summary>
    public void CreateLevelIDs(string levelIndexes)
    {
        if (!TryParseIds(levelIndexes, out var ids, out var bad))
        {
            Debug.LogWarning($"Level: level_IDs entry \"{bad}\" is not a whole number; playing the built-in level order");
            TryParseIds(RemoteKeys.LevelIDs.Default, out ids, out _);
        }
        configuredOrder = ids;
        if (Levels.Length == 0)
        {
            LevelIDs = Array.Empty<int>();
            Debug.LogError("Level: no level is loaded; there is nothing to play");
            return;
        }
        LevelIDs = Playable(ids, out var missing);
        if (missing.Count > 0)
            Debug.LogWarning($"Level: no level is loaded for {(missing.Count == 1 ? "identifier" : "identifiers")} {string.Join(", ", missing)} " +
                             $"of the play order; {(LevelIDs.Length > 0 ? "left out" : "playing the built-in level order")}");
        if (LevelIDs.Length > 0) return;
        TryParseIds(RemoteKeys.LevelIDs.Default, out configuredOrder, out _);
        LevelIDs = Playable(configuredOrder, out _);
        if (LevelIDs.Length > 0) return;
        configuredOrder = Levels.Where(l => l is not null).Select(l => l.LevelID).Order().ToArray();
        LevelIDs = configuredOrder;
        Debug.LogWarning("Level: the built-in level order names none of the loaded levels; playing every loaded level in identifier order");
    }

    /// <summary>The order as configured, before identifiers without a level left it: the difficulty letters go by its positions.</summary>
    [NonSerialized] private int[] configuredOrder = Array.Empty<int>();

    private int[] Playable(int[] ids, out List<int> missing)
    {
        missing = new List<int>();
        var kept = new List<int>(ids.Length);
        foreach (int id in ids)
        {
            if (GetLevel(id) is not null) kept.Add(id);
            else if (!missing.Contains(id)) missing.Add(id);
        }
        return kept.ToArray();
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

    /// <summary>
    /// Writes the difficulty letters into the level descriptions, position by position of the play order as it
    /// was configured (an identifier that left the order keeps its letter's place).
    /// </summary>
    public void SetLevelHardnesses(string v)
    {
        var order = configuredOrder.Length > 0 ? configuredOrder : LevelIDs;
        var letters = (v ?? "").Split(',');
        for (int i = 0; i < letters.Length && i < order.Length; i++)
        {
            var level = GetLevel(order[i]);
            if (level is null) continue;
            switch (letters[i])
            {
                case Easy: level.LevelHardness = LevelHardness.Easy; break;
                case Medium: level.LevelHardness = LevelHardness.Medium; break;
                case Hard: level.LevelHardness = LevelHardness.Hard; break;
            }
        }
    }

    /// <summary>
    /// The position in the play order for the current raw index; past the end the last stretch repeats. The
    /// stretch is at least one level and at most the whole order, so every raw index has a level to play.
    /// </summary>
    public int GetLevelIndex()
    {
        int raw = CurrentLevelRawIndex;
        int n = Math.Min(Levels.Length, LevelIDs.Length);
        if (raw < n || n == 0) return raw;
        int repeat = RepeatStretch(n);
        // The same as taking the stretch off again and again until the index falls inside the order.
        int first = n - repeat;
        return first + (raw - first) % repeat;
    }

    [NonSerialized] private int reportedRepeat = int.MinValue;

    private int RepeatStretch(int n)
    {
        int repeat = Math.Clamp(RepeatLastLevel, 1, n);
        if (repeat != RepeatLastLevel && reportedRepeat != RepeatLastLevel)
        {
            reportedRepeat = RepeatLastLevel;
            Debug.LogWarning($"Level: the replayed stretch (repeat_last_level) is {RepeatLastLevel} levels but the play order has {n}; its last {repeat} repeat");
        }
        return repeat;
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
