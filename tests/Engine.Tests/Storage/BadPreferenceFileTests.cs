/*
 * Runs FilePreferenceStore against real files in a scratch folder: unreadable JSON, single bad
 * fields, blocked paths and read-only use. Tests put files, or folders in their place, on disk
 * before they construct the store, and the Harness exists by then so that log lines can be
 * checked. Where saving matters, the store is assigned to Preferences.Store, a value is set and a
 * frame is run. A second store on the same path then shows what really reached the disk.
 */
using System.Text;

namespace Engine.Tests;

/// <summary>Preference files as a careful tester would break them, and disks that refuse a write.</summary>
public class BadPreferenceFileTests
{
    /// <summary>
    /// Its Level of 3 differs from the 9 in the broken files, so the value read tells which file it
    /// came from.
    /// </summary>
    private const string GoodBackup = "{\"format\":1,\"ints\":{\"Level\":3}}";

    /// <summary>
    /// The cases are a format that is missing, of the wrong type, fractional or out of range; a
    /// root that is not an object; blank text; a missing or surplus brace; and arrays nested 200
    /// deep. Several are valid JSON with a readable Level, but without a usable format the whole
    /// file is rejected and nothing is salvaged from it.
    /// </summary>
    public static TheoryData<string> UnreadableFiles => new()
    {
        "{\"format\":\"1\",\"ints\":{\"Level\":9}}",
        "{\"format\":null}",
        "{\"format\":true}",
        "{\"format\":[1]}",
        "{\"format\":{\"v\":1}}",
        "{\"format\":1.5}",
        "{\"format\":0}",
        "{\"format\":-3}",
        "{\"format\":1e40}",
        "{\"ints\":{\"Level\":9}}",
        "{}",
        "[]",
        "\"preferences\"",
        "null",
        "",
        "   \n",
        "{\"format\":1,\"ints\":{\"Level\":9",
        "{\"format\":1,\"ints\":{\"Level\":9}}}",
        new string('[', 200) + new string(']', 200),
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void EveryShapeOfBadFileIsMovedAsideAndTheBackupUsed(string text)
    {
        using var dir = new ScratchFolder();
        var h = new Harness();
        string file = dir.File("preferences.json");
        File.WriteAllText(file, text);
        File.WriteAllText(file + ".bak", GoodBackup);

        var store = new FilePreferenceStore(file);
        Assert.True(store.TryGet("Level", out var level));
        Assert.Equal(3, level.Int);
        Assert.False(store.IsReadOnly);
        // The rejected file must survive under a new name with its text unchanged, so that its
        // owner can still recover it. Only the start of the name is checked.
        string aside = Assert.Single(dir.Names(), n => n.StartsWith("preferences.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(dir.File(aside)));
        var line = Assert.Single(h.LogLines.Lines);
        Assert.Contains("restored from the backup", line.Message);
    }

    [Fact]
    public void InvalidUtf8AndAByteOrderMark()
    {
        using var dir = new ScratchFolder();
        var h = new Harness();
        string file = dir.File("preferences.json");
        // A hand editor's byte-order mark is not a fault.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"Level\":8}}")]);
        Assert.Equal(8, new FilePreferenceStore(file).TryGet("Level", out var v) ? v.Int : -1);
        Assert.Empty(h.LogLines.Lines);

        // Bytes that are not UTF-8 in a value or a name are: those fields go, the others stay.
        byte[] bad = [0xC3, 0x28];
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue one, so the pair does not
        // decode. The file is joined from bytes because encoding a string would not produce such a
        // pair.
        File.WriteAllBytes(file, [.. Encoding.UTF8.GetBytes("{\"format\":1,\"strings\":{\"name\":\""), .. bad,
            .. Encoding.UTF8.GetBytes("\"},\"ints\":{\""), .. bad, .. Encoding.UTF8.GetBytes("\":1,\"ok\":2}}")]);
        var store = new FilePreferenceStore(file);
        Assert.False(store.TryGet("name", out _));
        Assert.True(store.TryGet("ok", out var ok) && ok.Int == 2);
        Assert.Contains("not UTF-8", h.LogLines.Lines[^1].Message);
        // One copy in total: the file with the byte-order mark was accepted and left none behind.
        Assert.Single(dir.Names(), n => n.Contains(".corrupt-"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OneBadFieldKeepsEveryOtherFieldAndTheBackupFillsItIn(bool withBackup)
    {
        using var dir = new ScratchFolder();
        var h = new Harness();
        string file = dir.File("preferences.json");
        const string text = "{\"format\":1,\"ints\":{\"Level\":\"seven\",\"COIN\":50,\"big\":1e12},\"floats\":[1],"
                            + "\"strings\":{\"name\":\"Ann\",\"list\":[0,3]}}";
        File.WriteAllText(file, text);
        if (withBackup) File.WriteAllText(file + ".bak", "{\"format\":1,\"ints\":{\"Level\":6,\"COIN\":10}}");

        Preferences.Store = new FilePreferenceStore(file);
        // The main file's 50 wins over the backup's 10; the backup supplies only what the main
        // file lost.
        Assert.Equal(50, Preferences.GetInt("COIN"));
        Assert.Equal("Ann", Preferences.GetString("name"));
        // Level held text where a number belongs. The backup's 6 replaces it, and without a backup
        // the caller's default of -1 comes through.
        Assert.Equal(withBackup ? 6 : -1, Preferences.GetInt("Level", -1));
        // 1e12 is above the int maximum of 2,147,483,647 and the backup has no such key, so the
        // key is absent, not clamped.
        Assert.False(Preferences.HasKey("big"));
        Assert.False(Preferences.HasKey("list"));

        var line = Assert.Single(h.LogLines.Lines).Message;
        foreach (var bad in new[] { "ints.Level \"seven\"", "ints.big 1e12", "\"floats\" is not an object", "strings.list [0,3]" })
            Assert.Contains(bad, line);
        // The two values kept are COIN and name.
        Assert.Contains(withBackup ? "Level taken from the backup" : "kept its other 2 values", line);
        string aside = Assert.Single(dir.Names(), n => n.StartsWith("preferences.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(dir.File(aside)));

        // A clean file with everything that was kept is there at once (a crash before the first save loses
        // nothing), and the older backup stays as it was.
        var reread = new FilePreferenceStore(file);
        Assert.Equal(50, reread.TryGet("COIN", out var coin) ? coin.Int : 0);
        Assert.Equal(withBackup, reread.TryGet("Level", out _));
        Assert.Equal(withBackup, File.Exists(file + ".bak"));
        if (withBackup) Assert.Contains("\"Level\":6", File.ReadAllText(file + ".bak"));
    }

    [Fact]
    public void ABackupThatCannotBeWrittenStillLetsTheFileBeSavedWithOneWarning()
    {
        using var dir = new ScratchFolder();
        var h = new Harness();
        string file = dir.File("preferences.json");
        Directory.CreateDirectory(file + ".bak"); // a folder where the backup goes
        Preferences.Store = new FilePreferenceStore(file);
        for (int level = 1; level <= 3; level++)
        {
            Preferences.SetInt("Level", level);
            h.Frames(1);
            // A fresh store reads from disk, so this proves each round's value was saved even
            // though the previous file could not be kept.
            Assert.Equal(level, new FilePreferenceStore(file).TryGet("Level", out var v) ? v.Int : 0);
        }
        // By the second and third saves there is a previous file to keep, yet the warning is given
        // only once.
        var line = Assert.Single(h.LogLines.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("could not keep the previous file", line.Message);
        Assert.DoesNotContain(dir.Names(), n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingSaveIsLoggedOncePerRunOfFailures()
    {
        using var dir = new ScratchFolder();
        var h = new Harness();
        string file = dir.File("preferences.json");
        Directory.CreateDirectory(file); // nothing can be written where the file goes
        Preferences.Store = new FilePreferenceStore(file);
        // A new value each round keeps a save due, so several attempts fail in a row while only
        // one error is logged.
        for (int i = 0; i < 5; i++)
        {
            Preferences.SetInt("COIN", i);
            h.Frames(1);
        }
        Assert.Single(h.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not save"));

        // Once the way is clear the unsaved value goes out at the next chance, and a later failure is news again.
        Directory.Delete(file);
        // Losing focus is that chance. No value has been set since the loop, so the last one, 4,
        // must have stayed pending through the failures.
        h.Loop.SetFocus(false);
        Assert.Equal(4, new FilePreferenceStore(file).TryGet("COIN", out var coin) ? coin.Int : -1);
        Assert.Contains(h.LogLines.Lines, l => l.Message.Contains("works again"));
        File.Delete(file);
        Directory.CreateDirectory(file);
        // The save that worked ended the first run of failures, so this one logs again and brings
        // the errors to two.
        Preferences.SetInt("COIN", 9);
        h.Frames(1);
        Assert.Equal(2, h.LogLines.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void AReadOnlyStoreReadsWhatIsThereAndTouchesNothing()
    {
        using var dir = new ScratchFolder();
        var h = new Harness();
        string file = dir.File("preferences.json");
        File.WriteAllText(file, "{\"format\":1,\"ints\":{\"Level\":\"x\",\"COIN\":7}}");
        // A writable store would move this file aside because of its bad Level. Opened read-only
        // it still gives the good COIN, but only reports the fault.
        Preferences.Store = new FilePreferenceStore(file, readOnly: true);
        Assert.Equal(7, Preferences.GetInt("COIN"));
        // A changed value, two frames and a shutdown are all occasions to save. The folder must
        // still hold the one file, with COIN at 7.
        Preferences.SetInt("COIN", 8);
        h.Frames(2);
        h.Loop.Shutdown();
        Assert.Equal(["preferences.json"], dir.Names());
        Assert.Contains("\"COIN\":7", File.ReadAllText(file));
        Assert.Contains("left in place", Assert.Single(h.LogLines.Lines).Message);
    }
}
