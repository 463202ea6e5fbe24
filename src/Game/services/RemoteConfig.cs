using System.Globalization;

namespace PangolinSDK;

/// <summary>
/// The remote tuning store: a map from key to string value, filled by the publisher client at start-up.
/// The game only reads it; every read names its own default, used for a missing key, a null value or a
/// value that does not parse.
/// </summary>
public sealed class RemoteConfig
{
    // One store per game thread: the game reads it on its own thread, and parallel tests each fill their own.
    [ThreadStatic] private static RemoteConfig? instance;

    private IReadOnlyDictionary<string, string?> values = new Dictionary<string, string?>(StringComparer.Ordinal);

    private RemoteConfig() { }

    public static RemoteConfig GetInstance() => instance ??= new RemoteConfig();

    /// <summary>How many keys the store holds.</summary>
    public int Count => values.Count;

    /// <summary>The keys the store holds.</summary>
    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Whether the store holds a non-null value for the key.</summary>
    public bool Has(string key) => Raw(key) is not null;

    public string Get(string key, string def) => Raw(key) ?? def;

    public int GetInt(string key, int def) =>
        Raw(key) is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : def;

    /// <summary>A point is the decimal separator; a comma never is (and is not read as a thousands separator either).</summary>
    public float GetFloat(string key, float def) =>
        Raw(key) is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : def;

    /// <summary>"true" or "false" in any letter case.</summary>
    public bool GetBool(string key, bool def) =>
        Raw(key) is { } s && bool.TryParse(s, out bool v) ? v : def;

    private string? Raw(string key) =>
        key is not null && values.TryGetValue(key, out var s) ? s : null;

    /// <summary>Swaps in a whole new set of values (the publisher client does this when it has fetched them).</summary>
    internal void Replace(IReadOnlyDictionary<string, string?> newValues) =>
        values = new Dictionary<string, string?>(newValues, StringComparer.Ordinal);

    /// <summary>Back to an empty store: every read returns its default.</summary>
    internal void Clear() => values = new Dictionary<string, string?>(StringComparer.Ordinal);
}
