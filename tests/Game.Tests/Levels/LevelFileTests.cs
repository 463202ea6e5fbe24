/*
 * Covers how level files are written, read and refused. The round-trip test writes a Sample, reads
 * it and writes it again; the fault tests pass JSON text straight to LevelFile.TryRead, which
 * returns false, a null level and a message saying what is wrong. Track, P and O assemble such
 * text from parts, so a row can spoil one value in an otherwise sound track. The last test runs
 * LevelFile.LoadFolder on a temporary folder with good and bad files side by side.
 */
using LevelEditor;

namespace Game.Tests;

public class LevelFileTests
{
    /// <summary>
    /// Makes a new Level on every call, so a test may change its copy. One third has no exact
    /// decimal form and so tests that floats survive the text.
    /// </summary>
    private static Level Sample() => new()
    {
        LevelID = 12,
        LevelHardness = LevelHardness.Hard,
        platformDatas =
        {
            new() { platformType = PlatformType.START_PLATFORM, zPosition = 0, groundCount = 6, baloonHardness = BaloonHardness.Easy },
            new() { platformType = PlatformType.MIDDLE_PLATFORM, zPosition = 60, groundCount = 4, baloonHardness = BaloonHardness.Medium },
            new() { platformType = PlatformType.END_PLATFORM, zPosition = 110, groundCount = 5 },
        },
        objectDatas =
        {
            new() { templateId = 3, xPosition = -2.5f, zPosition = 22.25f, timeOffset = 0.1f },
            new() { templateId = 7, xPosition = 1f / 3f, zPosition = 70, timeOffset = 0 },
        },
    };

    [Fact]
    public void WrittenFilesReadBackExactly()
    {
        var text = LevelFile.Write(Sample());
        // The 10 is the number of registry entries, so template ids 0 to 9 are accepted; Sample
        // uses 3 and 7.
        Assert.True(LevelFile.TryRead(text, 10, out var level, out var fault), fault);
        // Comparing the two texts covers each written field at once; the value checks below catch
        // one that was already lost in the first write.
        Assert.Equal(text, LevelFile.Write(level!));
        Assert.Equal(1f / 3f, level!.objectDatas[1].xPosition);
        Assert.Equal(BaloonHardness.Medium, level.platformDatas[1].baloonHardness);
        // one platform or object per line
        Assert.Equal(13, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// Each row is JSON text and a part of the expected message. The misspelt platfromDatas is
    /// intended: an unknown field is refused, not ignored. The zPosition in quotes shows that text
    /// is not converted to a number.
    /// </summary>
    [Theory]
    [InlineData("{\"LevelID\": 1, \"platformDatas\": [", "not valid JSON")]
    [InlineData("[]", "one JSON object")]
    [InlineData("{\"platformDatas\": [{\"platformType\": 2, \"groundCount\": 1}]}", "\"LevelID\" is missing")]
    [InlineData("{\"LevelID\": 1.5, \"platformDatas\": []}", "LevelID must be a whole number")]
    [InlineData("{\"LevelID\": 1, \"platformDatas\": []}", "no platforms")]
    [InlineData("{\"LevelID\": 1, \"platformDatas\": [{\"platformType\": 0, \"groundCount\": 1}]}", "must be an end platform")]
    [InlineData("{\"LevelID\": 1, \"platformDatas\": [{\"platformType\": 5, \"groundCount\": 1}]}", "platformDatas[0].platformType is 5")]
    [InlineData("{\"LevelID\": 1, \"platformDatas\": [{\"platformType\": 2, \"groundCount\": -1}]}", "platformDatas[0].groundCount is -1")]
    [InlineData("{\"LevelID\": 1, \"platfromDatas\": []}", "unknown field \"platfromDatas\"")]
    [InlineData("{\"LevelID\": 1, \"platformDatas\": [{\"platformType\": 2, \"groundCount\": 1}], \"objectDatas\": [{\"templateId\": 10, \"zPosition\": 4}]}",
        "objectDatas[0].templateId is 10, outside the object registry (ids 0 to 9)")]
    [InlineData("{\"LevelID\": 1, \"platformDatas\": [{\"platformType\": 2, \"groundCount\": 1}], \"objectDatas\": [{\"templateId\": 1, \"zPosition\": \"4\"}]}",
        "objectDatas[0].zPosition must be a number, not \"4\"")]
    public void FaultsAreNamed(string json, string expected)
    {
        Assert.False(LevelFile.TryRead(json, 10, out var level, out var fault));
        Assert.Null(level);
        Assert.Contains(expected, fault);
    }

    private static string Track(string platforms, string objects = "") =>
        $"{{\"LevelID\": 1, \"platformDatas\": [{platforms}], \"objectDatas\": [{objects}]}}";

    /// <summary>
    /// The ground is an object so that a row can pass text such as 3e9, which goes into the JSON
    /// unquoted as a number. A null z leaves zPosition out altogether.
    /// </summary>
    private static string P(int type, object ground, object? z = null) =>
        $"{{\"platformType\": {type}, \"groundCount\": {ground}{(z is null ? "" : $", \"zPosition\": {z}")}}}";

    private static string O(object x, object z, object offset) =>
        $"{{\"templateId\": 1, \"xPosition\": {x}, \"zPosition\": {z}, \"timeOffset\": {offset}}}";

    /// <summary>
    /// The course is 4 * 5 + 30 + 4 * 5 = 70 long, the upper limit for an object's zPosition in the
    /// rows below.
    /// </summary>
    private static readonly string Short = P(0, 4) + ", " + P(2, 4); // ground from 0 to 20, a ramp and gaps, then ground from 50 to 70

    // Counts, positions and offsets a damaged or hand-edited file may carry, each refused with its field and range.
    public static TheoryData<string, string> OutOfRange => new()
    {
        { Track(P(0, 4) + ", " + P(2, 2000000000)), "platformDatas[1].groundCount is 2000000000; it must be 0 to 200" },
        { Track(P(0, 4) + ", " + P(2, "3e9")), "platformDatas[1].groundCount is 3e9; it must be 0 to 200" },
        { Track(P(0, 200) + ", " + P(1, 200) + ", " + P(2, 6)), "406 ground pieces in all; it may have 0 to 400" },
        { Track(string.Join(", ", Enumerable.Repeat(P(1, 2), 32)) + ", " + P(2, 4)), "33 platforms; a track has 1 to 32" },
        { Track(Short, string.Join(", ", Enumerable.Repeat(O(0, 5, 0), 301))), "301 objects; a level may have 0 to 300" },
        { Track(P(0, 4, -5) + ", " + P(2, 4)), "platformDatas[0].zPosition is -5; it must be 0 to 10000" },
        { Track(P(0, 4) + ", " + P(2, 4, 1e7)), "platformDatas[1].zPosition is 10000000; it must be 0 to 10000" },
        { Track(Short, O(6, 5, 0)), "objectDatas[0].xPosition is 6; it must be -5 to 5" },
        { Track(Short, O(0, -1, 0)), "objectDatas[0].zPosition is -1; on this course it must be 0 to 70" },
        { Track(Short, O(0, 70.5, 0)), "objectDatas[0].zPosition is 70.5; on this course it must be 0 to 70" },
        { Track(Short, O(0, 5, 1e6)), "objectDatas[0].timeOffset is 1000000; it must be -600 to 600" },
        { Track(P(0, 4) + ", " + P(2, 1)), "has 1 ground pieces; no racer can reach its finish line with fewer than 2" },
        { Track(P(0, 0) + ", " + P(2, 0)), "the track has no ground to run on" },
    };

    /// <summary>
    /// Rows for totals keep each single value within its own range: 200 + 200 + 6 is 406 pieces
    /// with no platform above 200, and 32 platforms of 2 pieces plus one of 4 exceed the platform
    /// limit with only 68 pieces.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void ValuesOutOfRangeAreRefusedWithTheFieldAndTheRange(string json, string expected)
    {
        Assert.False(LevelFile.TryRead(json, 10, out var level, out var fault));
        Assert.Null(level);
        Assert.Contains(expected, fault);
    }

    [Fact]
    public void TheLimitsThemselvesAreAccepted()
    {
        // Many limits at once: 200 + 200 = 400 pieces, 150 + 150 = 300 objects, and x, z and
        // timeOffset at both ends of their ranges.
        string edge = Track(P(0, 200, 10000) + ", " + P(2, 200),
            string.Join(", ", Enumerable.Repeat(O(-5, 0, -600), 150).Concat(Enumerable.Repeat(O(5, 2030, 600), 150))));
        Assert.True(LevelFile.TryRead(edge, 10, out var level, out var fault), fault);
        // 200 * 5 + 30 + 200 * 5 = 2030. The length comes from the ground counts; the zPosition of
        // 10000 adds nothing.
        Assert.Equal(2030f, LevelFile.CourseLength(level!));
    }

    [Fact]
    public void AFolderLoadsWhatItCanAndNamesWhatItRefuses()
    {
        var s = new LevelScene();
        var dir = Directory.CreateTempSubdirectory("levels-");
        try
        {
            var good = Sample();
            File.WriteAllText(Path.Combine(dir.FullName, "level_12.json"), LevelFile.Write(good));
            good.LevelID = 3;
            File.WriteAllText(Path.Combine(dir.FullName, "level_3.json"), LevelFile.Write(good));
            File.WriteAllText(Path.Combine(dir.FullName, "level_4.json"), "{ nope");
            good.objectDatas[0].templateId = 42;
            good.LevelID = 5;
            File.WriteAllText(Path.Combine(dir.FullName, "level_5.json"), LevelFile.Write(good));
            good.objectDatas[0].templateId = 1;
            File.WriteAllText(Path.Combine(dir.FullName, "level_6.json"), LevelFile.Write(good)); // says 5 inside
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "not a level");

            var refusals = new List<string>();
            var levels = LevelFile.LoadFolder(dir.FullName, 10, refusals);

            // Sorted by LevelID as a number; by file name, level_12 would come before level_3. The
            // text file notes.txt is passed over without a refusal.
            Assert.Equal(new[] { 3, 12 }, levels.Select(l => l.LevelID));
            Assert.Equal(3, refusals.Count);
            Assert.Contains(refusals, r => r.StartsWith("Level file level_4.json refused: not valid JSON"));
            Assert.Contains(refusals, r => r.StartsWith("Level file level_5.json refused: objectDatas[0].templateId is 42"));
            Assert.Contains(refusals, r => r.StartsWith("Level file level_6.json refused: its LevelID is 5"));
            // Each refusal is also logged as an error, besides going into the list.
            Assert.Equal(3, s.Log.Lines.Count(l => l.Level == LogLevel.Error));
        }
        finally { dir.Delete(true); }
    }
}
