using System.Globalization;

namespace VantorGames;

/// <summary>
/// The few outside values the level code reads: remote tuning values, the stored level index and the level
/// clock. Kept in one place so each points at its owner in one line.
/// </summary>
internal static class LevelHooks
{
    // Remote values are held here until the game's remote-config client is part of the build; tests write them directly.
    internal static readonly Dictionary<string, string> Remote = new();

    internal static string RemoteString(string key, string fallback) => Remote.TryGetValue(key, out var v) ? v : fallback;

    internal static int RemoteInt(string key, int fallback) =>
        Remote.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : fallback;

    internal static int GetInt(string key, int fallback) => Preferences.GetInt(key, fallback);
    internal static void SetInt(string key, int value) => Preferences.SetInt(key, value);

    /// <summary>The level clock: 0 from a level build until the tap, then game seconds of the run.</summary>
    internal static float LevelTime { get; set; }

    internal static void Reset()
    {
        Remote.Clear();
        Preferences.Store = new MemoryPreferenceStore();
        LevelTime = 0f;
    }
}
