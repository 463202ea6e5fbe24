namespace Engine;

/// <summary>The kind of value a preference holds.</summary>
public enum PreferenceKind { Int = 0, Float = 1, String = 2 }

/// <summary>One stored preference: an int, a float or a string.</summary>
public readonly struct PreferenceValue : IEquatable<PreferenceValue>
{
    public PreferenceKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }

    private PreferenceValue(PreferenceKind kind, int i, float f, string s)
    {
        Kind = kind; Int = i; Float = f; String = s;
    }

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, "");
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, "");
    public static PreferenceValue Of(string? value) => new(PreferenceKind.String, 0, 0f, value ?? "");

    // Floats compare by bits so that storing NaN twice counts as no change.
    public bool Equals(PreferenceValue other) =>
        Kind == other.Kind && Int == other.Int && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(String, other.String, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PreferenceValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String);
    public static bool operator ==(PreferenceValue a, PreferenceValue b) => a.Equals(b);
    public static bool operator !=(PreferenceValue a, PreferenceValue b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        PreferenceKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PreferenceKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String,
    };
}

/// <summary>Where <see cref="Preferences"/> keeps its values. Used on the main thread only.</summary>
public interface IPreferenceStore
{
    bool TryGet(string key, out PreferenceValue value);
    /// <summary>Stores a value, replacing any value of any kind under the key.</summary>
    void Set(string key, PreferenceValue value);
    /// <summary>Removes a key; returns whether it existed.</summary>
    bool Delete(string key);
    void DeleteAll();
    IReadOnlyCollection<string> Keys { get; }
    /// <summary>Something changed since the last save and an end-of-frame save should write it (after a failed save: not until the next change).</summary>
    bool HasUnsavedChanges { get; }
    /// <summary>Makes the values persistent now (a no-op for stores that are not persistent).</summary>
    void Save();
}

/// <summary>Keeps preferences in memory only; for tests and for sessions that must not touch the disk.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>The values by key.</summary>
    protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);
    private bool dirty;

    /// <summary>How many times <see cref="Save"/> was called while there were changes.</summary>
    public int SaveCount { get; private set; }

    public IReadOnlyCollection<string> Keys => Values.Keys;

    public bool TryGet(string key, out PreferenceValue value) => Values.TryGetValue(key, out value);

    public void Set(string key, PreferenceValue value)
    {
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        MarkChanged();
    }

    public bool Delete(string key)
    {
        if (!Values.Remove(key)) return false;
        MarkChanged();
        return true;
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        MarkChanged();
    }

    public virtual bool HasUnsavedChanges => dirty;

    /// <summary>Whether anything changed since the last successful save.</summary>
    protected bool Dirty => dirty;

    public void Save()
    {
        if (!dirty) return;
        if (!Persist()) return;
        dirty = false;
        SaveCount++;
    }

    /// <summary>Writes the values somewhere lasting; returns false when that failed (the changes stay unsaved).</summary>
    protected virtual bool Persist() => true;

    /// <summary>Called after every change.</summary>
    protected virtual void MarkChanged() => dirty = true;
}
