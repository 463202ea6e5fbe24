/*
 * Covers the two ends of the publisher client: remote values coming in and analytics going out.
 * Remote values are stored as text, either directly through Store or from a JSON file through
 * RemoteConfigFile.Load, and are parsed by the typed entries of RemoteKeys, which give their
 * default when the text is absent or unusable. Analytics calls go through the static Pangolin
 * class to the client made by PublisherClient.Start, which writes JSON lines to a file in the
 * folder. That file is read after the client is flushed or disposed.
 */
using System.Text.Json;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

public sealed class PublisherClientTests : GameDataTest
{
    /// <summary>
    /// Hands the store a dictionary with a single entry. The value may be null, which is a
    /// different case from a key that was never stored.
    /// </summary>
    private static void Store(string key, string? value) =>
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { [key] = value });

    [Theory]
    [InlineData(null, 30)]          // absent
    [InlineData("abc", 30)]         // not a number
    [InlineData("45", 45)]
    [InlineData(" 45 ", 45)]
    [InlineData("-7", 30)]          // outside the key's range
    [InlineData("86400", 86400)]
    [InlineData("4.5", 30)]         // not an integer
    [InlineData("99999999999", 30)] // past 32 bits
    [InlineData("", 30)]
    public void IntegersFallBackToTheirDefault(string? stored, int expected)
    {
        // For null nothing is stored at all, so this row tests a missing key; a key stored with a
        // null value is tested separately.
        if (stored is not null) Store("ad_interval", stored);
        Assert.Equal(expected, RemoteKeys.AdInterval.Value);
    }

    /// <summary>
    /// The rows expecting 0.3 are the ones that fall back to the default. Parsing does not depend
    /// on the machine's culture, so a comma is refused in either role.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("0,5", 0.3f)]   // a decimal comma is not the invariant separator
    [InlineData("1,000", 0.3f)] // nor a thousands separator
    [InlineData("1", 1f)]
    [InlineData("2", 0.3f)]     // past the key's range
    [InlineData("1e-1", 0.1f)]
    [InlineData("fast", 0.3f)]
    public void FloatsUseTheInvariantCulture(string stored, float expected)
    {
        Store("rotation_speed", stored);
        Assert.Equal(expected, RemoteKeys.RotationSpeed.Value, 6);
    }

    /// <summary>
    /// Only the word true, in any letter case, turns the value on in these rows; "yes" and "1" do
    /// not count as true.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    public void BooleansIgnoreLetterCase(string stored, bool expected)
    {
        Store("chest_mode", stored);
        Assert.Equal(expected, RemoteKeys.ChestMode.Value);
    }

    [Fact]
    public void ANullValueCountsAsAbsentAndTextIsTakenAsItIs()
    {
        Store("opponent_indicator", null);
        Assert.Equal("top", RemoteKeys.OpponentIndicator.Value);
        Store("level_IDs", "1,x,3"); // a malformed entry is the reader's business, not the store's
        Assert.Equal("1,x,3", RemoteKeys.LevelIDs.Value);
        Store("opennow_dance", "150");
        // A family builds its key from a prefix and the given suffix: "dance" finds the stored
        // opennow_dance, while "color" has no entry and gives the default of 2000.
        Assert.Equal(150, RemoteKeys.OpenNow.Value("dance"));
        Assert.Equal(2000, RemoteKeys.OpenNow.Value("color"));
    }

    [Fact]
    public void TheTableHasUniqueKeysAndDefaultsThatReadBackAsThemselves()
    {
        var names = RemoteKeys.All.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // The count is fixed on purpose of the check, so adding or removing a remote key means
        // changing this number too.
        Assert.Equal(45, names.Count);
        foreach (var key in RemoteKeys.All)
        {
            // A family has no single value to read back, since its Value needs a suffix.
            if (key is RemoteIntFamily) continue;
            // Each default is stored in its text form and read through the normal parsing path,
            // then compared with the typed default.
            RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { [key.Name] = key.DefaultText });
            object stored = key switch
            {
                RemoteString s => s.Value,
                RemoteInt i => i.Value,
                RemoteFloat f => f.Value,
                RemoteBool b => b.Value,
                _ => "",
            };
            // Both switches box their result, so the comparison covers the type as well as the
            // value.
            object def = key switch
            {
                RemoteString s => s.Default,
                RemoteInt i => i.Default,
                RemoteFloat f => f.Default,
                RemoteBool b => b.Default,
                _ => "",
            };
            Assert.Equal(def, stored);
        }
        Assert.Equal(31, RemoteKeys.LevelHardness.Default.Split(',').Length);
    }

    [Fact]
    public void AMissingFileMeansEveryDefaultWithoutALogLine()
    {
        // A value other than the default is stored first; reading 30 afterwards shows that loading
        // a missing file also clears what was there.
        Store("ad_interval", "5");
        Assert.Equal(0, RemoteConfigFile.Load(Path.Combine(folder, "remote-config.json")));
        Assert.Equal(30, RemoteKeys.AdInterval.Value);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("{ \"ad_interval\": \"12\"")]   // cut short
    [InlineData("[\"ad_interval\", \"12\"]")]   // not an object
    [InlineData("ad_interval=12")]
    public void AFileThatDoesNotParseMeansEveryDefaultAndOneLogLine(string text)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(path, text);
        // Load returns the number of values accepted. Text that cannot be used gives 0 even when a
        // readable pair comes before the break, as in the row that is cut short.
        Assert.Equal(0, RemoteConfigFile.Load(path));
        Assert.Equal(30, RemoteKeys.AdInterval.Value);
        var line = Assert.Single(log.Lines);
        Assert.Contains("remote-config.json", line.Message);
        Assert.Contains("default", line.Message);
    }

    [Fact]
    public void AFileOfValuesIsReadIntoTheStore()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "remote-config.json");
        File.WriteAllText(path, """
            {
              "ad_interval": "12",
              "character_speed": 2.5,
              "chest_mode": true,
              "show_ads": null,
              "bar_size": [1, 2]
            }
            """);
        // The string, the number and the boolean are counted. The null is passed over silently and
        // leaves its default, while the array is refused with the only log line and bar_size keeps
        // "3,3,3".
        Assert.Equal(3, RemoteConfigFile.Load(path));
        Assert.Equal(12, RemoteKeys.AdInterval.Value);
        Assert.Equal(2.5f, RemoteKeys.CharacterSpeed.Value);
        Assert.True(RemoteKeys.ChestMode.Value);
        Assert.False(RemoteKeys.ShowAds.Value);
        Assert.Equal("3,3,3", RemoteKeys.BarSize.Value);
        Assert.Contains("\"bar_size\"", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void AnalyticsCallsBecomeJsonLinesWithEveryParameter()
    {
        // Disposing the client at the end of the block finishes the file before it is read, and
        // also clears Pangolin.Client, as checked at the end.
        using (var client = PublisherClient.Start(folder))
        {
            Pangolin.LevelStarted(3, Params.New().Set("LevelID", 37).Set("Level_Hardness", "Hard"));
            Pangolin.Event("store_tapped", 3);
            Pangolin.Transaction("star", 2, 40, 140, "level_completed");
            var reused = Params.New().Set("position", "left");
            Pangolin.Event("bounced_from_bubble", 3, reused);
            reused.Set("position", "right"); // later changes do not rewrite what was sent
            // A change goes out with the next call; the same values sent again make nothing new for the call.
            Pangolin.Event("bounced_from_bubble", 3, reused);
            // Makes the same call as the measured one below, so that any first-time allocation for
            // these values has already happened.
            Pangolin.Event("bounced_from_bubble", 4, reused.Set("position", "right"));
            // The counter covers the current thread only, so the zero applies to the caller's side
            // of an event; work done on another thread is not included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Pangolin.Event("bounced_from_bubble", 4, reused.Set("position", "right"));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Adding a key to parameters that were already sent must show up in this line alone,
            // which is why the two lines before it are expected without speed.
            Pangolin.Event("bounced_from_bubble", 4, reused.Set("speed", 2));
        }
        var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(8, lines.Count);
        string Sent(int i) => $"{lines[i].GetProperty("level").GetInt32()} {lines[i].GetProperty("params")}";
        Assert.Equal(["3 {\"position\":\"right\"}", "4 {\"position\":\"right\"}", "4 {\"position\":\"right\"}",
            "4 {\"position\":\"right\",\"speed\":2}"], Enumerable.Range(4, 4).Select(Sent));
        Assert.Equal("LevelStarted", lines[0].GetProperty("call").GetString());
        Assert.Equal(3, lines[0].GetProperty("level").GetInt32());
        Assert.Equal(37, lines[0].GetProperty("params").GetProperty("LevelID").GetInt32());
        Assert.Equal("Hard", lines[0].GetProperty("params").GetProperty("Level_Hardness").GetString());
        Assert.True(DateTime.TryParse(lines[0].GetProperty("time").GetString(), out _));
        Assert.Equal("store_tapped", lines[1].GetProperty("name").GetString());
        // An event sent without parameters leaves the property out instead of writing an empty
        // object.
        Assert.False(lines[1].TryGetProperty("params", out _));
        Assert.Equal("star", lines[2].GetProperty("type").GetString());
        Assert.Equal(40, lines[2].GetProperty("amount").GetInt64());
        Assert.Equal(140, lines[2].GetProperty("finalAmount").GetInt64());
        Assert.Equal("level_completed", lines[2].GetProperty("source").GetString());
        Assert.Equal("left", lines[3].GetProperty("params").GetProperty("position").GetString());
        Assert.Null(Pangolin.Client);
    }

    [Fact]
    public void AnalyticsAppendAcrossRunsAndFlushWaitsForTheDisk()
    {
        // The second run opens the file left by the first, so the count has to go from 50 to 100;
        // starting the file afresh would give 50 again.
        for (int run = 0; run < 2; run++)
        {
            using var client = PublisherClient.Start(folder);
            for (int i = 0; i < 50; i++) Pangolin.Event("e", i);
            // The file is read while the client is still open, so the count can be right only if
            // Flush returned after the lines had reached the file.
            Assert.True(client.Analytics.Flush());
            Assert.Equal(50 * (run + 1), File.ReadAllLines(Path.Combine(folder, "analytics.jsonl")).Length);
        }
    }
}
