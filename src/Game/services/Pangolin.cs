namespace PangolinSDK;

/// <summary>
/// Analytics parameters of one call: string, integer and floating-point values by key. A key holds one
/// value; setting it again (with any type) replaces the earlier value.
/// </summary>
public sealed class Params
{
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> doubles = new(StringComparer.Ordinal);
    // Keys in the order they were first set, so a logged event reads the way it was built.
    private readonly List<string> order = new();
    // The last frozen copy and the last record sent with it, kept until a value changes: a ready-made Params sent
    // again and again (a bounce in every race) makes nothing new.
    private KeyValuePair<string, object>[]? snapshot;
    internal AnalyticsRecord? lastRecord;

    private Params() { }

    public static Params New() => new();

    public IReadOnlyDictionary<string, string> Strings => strings;
    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, double> Doubles => doubles;
    public IReadOnlyList<string> Keys => order;

    public Params Set(string key, string value)
    {
        value ??= "";
        if (IsLast(key) && strings.TryGetValue(key, out var was) && was == value) return this;
        Forget(key);
        strings[key] = value;
        return this;
    }

    public Params Set(string key, int value)
    {
        if (IsLast(key) && ints.TryGetValue(key, out var was) && was == value) return this;
        Forget(key);
        ints[key] = value;
        return this;
    }

    public Params Set(string key, double value)
    {
        if (IsLast(key) && doubles.TryGetValue(key, out var was) && was.Equals(value)) return this;
        Forget(key);
        doubles[key] = value;
        return this;
    }

    // Setting the last key to the value it has changes nothing, not even the order.
    private bool IsLast(string key) => order.Count > 0 && order[^1] == key;

    private void Forget(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        snapshot = null;
        lastRecord = null;
        if (strings.Remove(key) | ints.Remove(key) | doubles.Remove(key)) order.Remove(key);
        order.Add(key);
    }

    /// <summary>The value of a key as an object (string, int or double), or null.</summary>
    public object? this[string key] =>
        strings.TryGetValue(key, out var s) ? s
        : ints.TryGetValue(key, out var i) ? i
        : doubles.TryGetValue(key, out var d) ? d
        : null;

    /// <summary>A frozen copy: the game may keep filling its own record after the call.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Snapshot()
    {
        if (snapshot is { } kept) return kept;
        var list = new KeyValuePair<string, object>[order.Count];
        for (int i = 0; i < list.Length; i++) list[i] = new(order[i], this[order[i]]!);
        return snapshot = list;
    }
}

/// <summary>One analytics call as the publisher client receives it.</summary>
public sealed record AnalyticsRecord(
    string Call,
    string? Name,
    int Level,
    IReadOnlyList<KeyValuePair<string, object>> Parameters,
    long? Amount = null,
    long? FinalAmount = null,
    string? Source = null)
{
    public object? Param(string key)
    {
        foreach (var kv in Parameters) if (kv.Key == key) return kv.Value;
        return null;
    }
}

/// <summary>Where analytics calls go: the publisher client, or a recorder in tests.</summary>
public interface IAnalyticsClient
{
    void Record(AnalyticsRecord record);
}

/// <summary>
/// The analytics calls of the game. Every call is fire-and-forget: it returns at once, has no result, and a
/// delivery fault never reaches the game.
/// </summary>
public static class Pangolin
{
    private static readonly IReadOnlyList<KeyValuePair<string, object>> none = Array.Empty<KeyValuePair<string, object>>();

    [ThreadStatic] private static IAnalyticsClient? client;

    /// <summary>The client that receives this thread's calls (the game's own thread); without one they are dropped.</summary>
    public static IAnalyticsClient? Client { get => client; set => client = value; }

    public static void LevelStarted(int level, Params? parameters = null) => Send("LevelStarted", null, level, parameters);
    public static void LevelCompleted(int level, Params? parameters = null) => Send("LevelCompleted", null, level, parameters);
    public static void LevelFailed(int level, Params? parameters = null) => Send("LevelFailed", null, level, parameters);

    /// <summary>A named event with the level number and optional parameters.</summary>
    public static void Event(string type, int level, Params? parameters = null) => Send("Event", type, level, parameters);

    /// <summary>A currency change: <paramref name="amount"/> is the change, <paramref name="finalAmount"/> the balance after it.</summary>
    public static void Transaction(string type, int level, long amount, long finalAmount, string source)
    {
        var client = Client;
        if (client is null) return;
        Deliver(client, new AnalyticsRecord("Transaction", type, level, none, amount, finalAmount, source));
    }

    /// <summary>
    /// Makes the record an event of <paramref name="type"/> in <paramref name="level"/> with <paramref name="parameters"/>
    /// would send, without sending it, so the event sent later (in the middle of a race) reuses it.
    /// </summary>
    public static void Ready(string type, int level, Params parameters) => RecordOf("Event", type, level, parameters);

    private static void Send(string call, string? name, int level, Params? parameters)
    {
        var client = Client;
        if (client is null) return;
        Deliver(client, RecordOf(call, name, level, parameters));
    }

    // A record is a value: the same call with the same values again is the same record, sent again.
    private static AnalyticsRecord RecordOf(string call, string? name, int level, Params? parameters)
    {
        if (parameters is null) return new AnalyticsRecord(call, name, level, none);
        var values = parameters.Snapshot();
        if (parameters.lastRecord is { } last && last.Level == level && last.Call == call && last.Name == name
            && ReferenceEquals(last.Parameters, values))
            return last;
        return parameters.lastRecord = new AnalyticsRecord(call, name, level, values);
    }

    private static void Deliver(IAnalyticsClient client, AnalyticsRecord record)
    {
        try { client.Record(record); }
        catch (Exception e) { Engine.Log.Warning($"analytics: {record.Call} {record.Name} was not delivered: {e.Message}"); }
    }
}
