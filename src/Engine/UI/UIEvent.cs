namespace Engine.UI;

/// <summary>
/// A list of listeners run in the order they were added. Listeners are runtime wiring: a clone of a template gets
/// none (bind them after cloning). A failing listener is logged and the rest still run.
/// </summary>
[Serializable]
public sealed class UIEvent
{
    [NonSerialized] private List<Action>? listeners;

    public int listenerCount => listeners?.Count ?? 0;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (listeners ??= new()).Add(listener);
    }

    public void RemoveListener(Action listener) => listeners?.Remove(listener);
    public void RemoveAllListeners() => listeners?.Clear();

    public void Invoke()
    {
        if (listeners is null || listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners taking one argument (a new value). See <see cref="UIEvent"/>.</summary>
[Serializable]
public sealed class UIEvent<T>
{
    [NonSerialized] private List<Action<T>>? listeners;

    public int listenerCount => listeners?.Count ?? 0;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (listeners ??= new()).Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners?.Remove(listener);
    public void RemoveAllListeners() => listeners?.Clear();

    public void Invoke(T value)
    {
        if (listeners is null || listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>What a control learns about a pointer event. Positions are screen pixels, bottom-left origin.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    /// <summary>The control the press went to, if any.</summary>
    public Selectable? pointerPress;
}
