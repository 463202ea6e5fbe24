namespace Engine;

/// <summary>
/// The key-value preference store of ints, floats and strings that lasts between sessions.
/// Reads go straight to the store; a changed store is saved at the end of the frame, when the window
/// loses focus and when the scene shuts down (see <see cref="PreferenceSaver"/>).
/// A key holds one kind of value: reading it as another kind gives the default.
/// </summary>
public static class Preferences
{
    // One store per thread: the game's own thread installs the file store; parallel tests each keep theirs.
    [ThreadStatic] private static IPreferenceStore? current;
    private static IPreferenceStore store { get => current ??= new MemoryPreferenceStore(); set => current = value; }

    /// <summary>
    /// The store behind the facade (in memory until the host installs a file store). Replacing it saves
    /// any unsaved changes of the old one first.
    /// </summary>
    public static IPreferenceStore Store
    {
        get => store;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(store, value)) return;
            if (store.HasUnsavedChanges) store.Save();
            store = value;
            Scene.Active?.GetSystem<PreferenceSaver>();
        }
    }

    public static void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public static void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    /// <summary>Stores a string; null is stored as the empty string.</summary>
    public static void SetString(string key, string? value) => Set(key, PreferenceValue.Of(value));

    public static int GetInt(string key, int defaultValue = 0) =>
        store.TryGet(Checked(key), out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        store.TryGet(Checked(key), out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        store.TryGet(Checked(key), out var v) && v.Kind == PreferenceKind.String ? v.String : defaultValue;

    public static bool HasKey(string key) => store.TryGet(Checked(key), out _);

    public static void DeleteKey(string key)
    {
        if (store.Delete(Checked(key))) WatchForSave();
    }

    public static void DeleteAll()
    {
        store.DeleteAll();
        WatchForSave();
    }

    /// <summary>Saves now if anything changed.</summary>
    public static void Save()
    {
        if (store.HasUnsavedChanges) store.Save();
    }

    /// <summary>Saves now if anything changed, trying again even after a save that failed (focus loss, exit).</summary>
    public static void Flush() => store.Save();

    private static void Set(string key, PreferenceValue value)
    {
        store.Set(Checked(key), value);
        WatchForSave();
    }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // The saver joins the active scene when a store is installed or on the first change, so no host has to
    // remember to add it. Changes made while no scene exists are saved by the next save of any kind.
    private static void WatchForSave()
    {
        if (store.HasUnsavedChanges) Scene.Active?.GetSystem<PreferenceSaver>();
    }
}

/// <summary>Saves <see cref="Preferences.Store"/> at the end of a frame in which it changed, on focus loss and on shutdown.</summary>
public sealed class PreferenceSaver : ISceneSystem
{
    // After every other system, so changes made anywhere in the frame go out in one write.
    public int Order => 10_000;

    public void EndOfFrame() => Preferences.Save();

    public void FocusChanged(bool focused)
    {
        if (!focused) Preferences.Flush();
    }

    public void Shutdown() => Preferences.Flush();
}
