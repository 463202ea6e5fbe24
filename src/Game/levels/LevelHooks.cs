namespace VantorGames;

/// <summary>
/// The few outside values the level code reads: the stored level index and the level clock. Kept in one place so each points at its owner in one line.
/// </summary>
internal static class LevelHooks
{
    internal static int GetInt(string key, int fallback) => Preferences.GetInt(key, fallback);
    internal static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    /// <summary>The level clock: 0 from a level build until the tap, then game seconds of the run.</summary>
    internal static float LevelTime { get => GameManager.LevelTime; set => GameManager.LevelTime = value; }

    /// <summary>Whether levels carry chest keys, and every how many levels.</summary>
    internal static bool ChestMode => GameManager.Instance?.ChestState?.IsChestMode ?? false;
    internal static int ChestLevelInterval => GameManager.Instance?.ChestState?.LevelInterval ?? 0;

    internal static void Reset()
    {
        Preferences.Store = new MemoryPreferenceStore();
        LevelTime = 0f;
    }
}
