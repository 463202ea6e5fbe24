namespace VantorGames;

/// <summary>
/// What the running game tells a headless host about itself (the simulator's <c>state</c> step, its
/// <c>expect</c> checks): named values read when asked, in the order they were added. The main scene adds the
/// flow's own; a feature adds its fields where its content is built (the economy its coins).
/// </summary>
public sealed class StateReport
{
    private readonly List<(string Name, Func<object?> Read)> fields = new();

    /// <summary>Adds a field; a name already taken is a wiring mistake.</summary>
    public void Add(string name, Func<object?> read)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(read);
        if (fields.Exists(f => f.Name == name)) throw new InvalidOperationException($"the state already reports \"{name}\"");
        fields.Add((name, read));
    }

    public IEnumerable<string> Names => fields.Select(f => f.Name);

    /// <summary>Every field with its value now.</summary>
    public IEnumerable<KeyValuePair<string, object?>> Read() => fields.Select(f => new KeyValuePair<string, object?>(f.Name, f.Read()));

    public bool TryRead(string name, out object? value)
    {
        foreach (var f in fields)
        {
            if (f.Name != name) continue;
            value = f.Read();
            return true;
        }
        value = null;
        return false;
    }
}
