/*
 * Runs Preferences over file and memory stores to check when values are saved and what happens
 * when the file on disk is damaged or too new. ScratchFolder gives a test its own directory and
 * resets the store and the data folder on disposal. The usual path is to set a store, change
 * values through Preferences, let the Harness run a frame so that the change is saved, and then
 * read the file back through a second store.
 */
namespace Engine.Tests;

/// <summary>A scratch folder for one test; puts an in-memory store back afterwards.</summary>
public sealed class ScratchFolder : IDisposable
{
    /// <summary>
    /// The Guid keeps tests that run in parallel out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
    public ScratchFolder() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Bare file names in sorted order, so comparisons do not depend on how the file system lists
    /// them.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;

    /// <summary>
    /// The store and the data folder are reset before the directory goes, so later code on this
    /// thread does not keep using a deleted path. An IOException while deleting is ignored, because
    /// a leftover temporary folder should not fail a test.
    /// </summary>
    public void Dispose()
    {
        Preferences.Store = new MemoryPreferenceStore();
        DataFolder.Override(null);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

public class PreferencesTests
{
    [Fact]
    public void ValuesSurviveARestartAndThePreviousFileBecomesTheBackup()
    {
        using var dir = new ScratchFolder();
        var h = new Harness();
        string file = dir.File("preferences.json");
        Preferences.Store = new FilePreferenceStore(file);
        // Nothing is on disk yet, so the store has no source to report.
        Assert.Null(((FilePreferenceStore)Preferences.Store).LoadedFrom);
        Preferences.SetInt("Level", 7);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetFloat("odd", float.NegativeInfinity);
        Preferences.SetString("CHARACTER_LIST", "{\"itemList\":[0,3]} ünï");
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        // The end of the frame writes the pending changes, so the file is looked for only after
        // this call.
        h.Frames(1);
        Assert.True(File.Exists(file));
        Assert.Contains("0.1", File.ReadAllText(file));

        Preferences.SetInt("Level", 8);
        h.Frames(1);
        // The second save turns the first file into the backup, which therefore still holds Level
        // 7.
        Assert.Equal(["preferences.json", "preferences.json.bak"], dir.Names());

        // A restart: a new store on the same folder, found through the data folder this time.
        DataFolder.Override(dir.Path);
        Preferences.Store = FilePreferenceStore.OpenDefault();
        Assert.Equal(file, ((FilePreferenceStore)Preferences.Store).FilePath);
        Assert.Equal(8, Preferences.GetInt("Level"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("odd"));
        Assert.Equal("{\"itemList\":[0,3]} ünï", Preferences.GetString("CHARACTER_LIST"));
        Assert.False(Preferences.HasKey("gone"));
        // A key holds one kind; asking for another kind gives the default.
        Assert.Equal(-1, Preferences.GetInt("volume", -1));
        Assert.Equal("none", Preferences.GetString("Level", "none"));
        // Opens the backup as a store of its own; the fallback 0 makes the check fail if the key
        // is missing.
        Assert.Equal(7, new FilePreferenceStore(file + ".bak").TryGet("Level", out var old) ? old.Int : 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATruncatedFileIsMovedAsideAndTheBackupOrDefaultsAreUsed(bool withBackup)
    {
        using var dir = new ScratchFolder();
        var h = new Harness();
        string file = dir.File("preferences.json");
        // The text breaks off before its closing braces. Its Level 4 must not come through: 3
        // comes from the backup, or 0 from the defaults.
        const string broken = "{\"format\":1,\"ints\":{\"Level\":4";
        File.WriteAllText(file, broken);
        if (withBackup) File.WriteAllText(file + ".bak", "{\"format\":1,\"ints\":{\"Level\":3}}");

        var store = new FilePreferenceStore(file);
        Preferences.Store = store;
        Assert.Equal(withBackup ? 3 : 0, Preferences.GetInt("Level"));
        string aside = Assert.Single(dir.Names(), n => n.StartsWith("preferences.json.corrupt-", StringComparison.Ordinal));
        Assert.Matches(@"^preferences\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        var line = Assert.Single(h.LogLines.Lines);
        Assert.Contains("moved aside as '" + aside + "'", line.Message);
        Assert.Contains(withBackup ? "restored from the backup" : "starting from defaults", line.Message);

        // The game carries on saving normally, and the rejected file is never written to.
        Preferences.SetInt("Level", 5);
        h.Frames(1);
        // A second store reads from disk, so the 5 cannot come from the first store's memory.
        Assert.Equal(5, new FilePreferenceStore(file).TryGet("Level", out var v) ? v.Int : 0);
        Assert.Equal(broken, File.ReadAllText(dir.File(aside)));
    }

    [Fact]
    public void AFileFromANewerVersionIsLeftUntouched()
    {
        using var dir = new ScratchFolder();
        var h = new Harness();
        string file = dir.File("preferences.json");
        // Format 2 also holds a section named blobs. Level 40 is not taken over, so the lookup
        // below gives 0.
        const string future = "{\"format\":2,\"ints\":{\"Level\":40},\"blobs\":[1,2]}";
        File.WriteAllText(file, future);

        var store = new FilePreferenceStore(file);
        Preferences.Store = store;
        Assert.True(store.IsReadOnly);
        Assert.Equal(0, Preferences.GetInt("Level"));
        Assert.Contains(h.LogLines.Messages, m => m.Contains("newer version"));

        Preferences.SetInt("Level", 1); // works in memory for the session
        // Frame ends, focus loss and shutdown are the moments that save otherwise; none of them
        // may touch this file.
        h.Frames(2);
        h.Loop.SetFocus(false);
        h.Loop.Shutdown();
        Assert.Equal(1, Preferences.GetInt("Level"));
        Assert.Equal(future, File.ReadAllText(file));
        Assert.Equal(["preferences.json"], dir.Names());
    }

    [Fact]
    public void SavesAtTheEndOfAFrameThatChangedSomethingOnFocusLossAndOnExit()
    {
        var h = new Harness();
        var store = new MemoryPreferenceStore();
        Preferences.Store = store;
        try
        {
            Preferences.SetInt("a", 1);
            Preferences.SetInt("b", 2);
            Assert.Equal(0, store.SaveCount);
            h.Frames(1);
            Assert.Equal(1, store.SaveCount); // one write for the whole frame

            h.Frames(3);
            // Setting an equal value does not mark the store as changed, so the count stays at 1
            // after four more frames.
            Preferences.SetInt("a", 1); // same value: nothing changed
            h.Frames(1);
            Assert.Equal(1, store.SaveCount);

            Preferences.SetString("c", "x");
            // Losing focus saves at once, without waiting for a frame to end.
            h.Loop.SetFocus(false);
            Assert.Equal(2, store.SaveCount);
            h.Loop.SetFocus(true);

            // Deleting a key counts as a change too, so shutdown has something to write and the
            // count reaches 3.
            Preferences.DeleteKey("c");
            h.Loop.Shutdown();
            Assert.Equal(3, store.SaveCount);
        }
        finally { Preferences.Store = new MemoryPreferenceStore(); }
    }
}
