/*
 * Round-trips a small object graph through JsonRecords, as text and as a file, and pins down the
 * layout, the tolerance for odd input and the error texts. Piece and Course are the records,
 * Sample fills them with awkward values, and AssertSame compares two courses field by field. The
 * malformed cases expect a FormatException that names the type, the line and the path of the
 * trouble.
 */
namespace Engine.Tests;

public class JsonRecordsTests
{
    public enum Hardness { Easy, Medium, Hard }

    [Serializable]
    public class Piece
    {
        public string name = "";
        public Vector3 position;
        public Hardness hardness;
    }

    [Serializable]
    public class Course
    {
        public int id;
        public float[] speeds = [];
        public List<Piece> pieces = new();
        public Piece? finish;
        public List<int> owned = new();
        public string Title { get; set; } = "untitled";
        public int Count => pieces.Count; // derived: not stored
        /// <summary>
        /// The initializer value 99 is what a freshly read Course shows, because the field is not
        /// stored.
        /// </summary>
        [NonSerialized] public int cache = 99;
    }

    /// <summary>
    /// The speeds cover a value without an exact binary form, a tiny one, the largest float,
    /// negative zero and NaN. The cache is set to 5, unlike its initializer, so that a stored cache
    /// would show up after reading.
    /// </summary>
    private static Course Sample() => new()
    {
        id = 12,
        speeds = [0.1f, 1e-7f, float.MaxValue, -0f, float.NaN],
        pieces =
        [
            new Piece { name = "ramp \"big\" ü", position = new Vector3(1.5f, -2f, 1f / 3f), hardness = Hardness.Hard },
            new Piece { name = "gap", hardness = Hardness.Easy },
        ],
        finish = new Piece { name = "end", position = new Vector3(0, 0, 250.25f), hardness = Hardness.Medium },
        owned = [0, 3, -1],
        Title = "Hills",
        cache = 5,
    };

    private static void AssertSame(Course a, Course b)
    {
        Assert.Equal(a.id, b.id);
        // Comparing bit patterns tells -0 from 0, which float equality does not.
        Assert.Equal(a.speeds.Select(BitConverter.SingleToInt32Bits), b.speeds.Select(BitConverter.SingleToInt32Bits));
        // Piece is a class without its own equality, so its fields are compared as tuples;
        // comparing the pieces themselves would compare references.
        Assert.Equal(a.pieces.Select(p => (p.name, p.position, p.hardness)), b.pieces.Select(p => (p.name, p.position, p.hardness)));
        Assert.Equal((a.finish!.name, a.finish.position, a.finish.hardness), (b.finish!.name, b.finish.position, b.finish.hardness));
        Assert.Equal(a.owned, b.owned);
        Assert.Equal(a.Title, b.Title);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordsRoundTripExactly(bool pretty)
    {
        var course = Sample();
        string json = JsonRecords.ToJson(course, pretty);
        var back = JsonRecords.FromJson<Course>(json);
        AssertSame(course, back);
        // Sample set 5, so 99 shows that the value came from the initializer and not from the
        // text.
        Assert.Equal(99, back.cache);
        Assert.DoesNotContain("cache", json);
        Assert.DoesNotContain("Count", json);
        Assert.DoesNotContain("magnitude", json);
        // Enums are stored as numbers: Hard is the third member, hence 2. Spaces are removed so
        // that one check serves both layouts.
        Assert.Contains("\"hardness\":2", json.Replace(" ", ""));
        Assert.Equal(json.Contains('\n'), pretty);
        Assert.IsType<Course>(JsonRecords.FromJson(json, typeof(Course)));
    }

    [Fact]
    public void PrettyLayoutKeepsShortPartsOnOneLine()
    {
        string json = JsonRecords.ToJson(Sample(), pretty: true);
        Assert.Contains("\"finish\": {\"name\": \"end\", \"position\": {\"x\": 0, \"y\": 0, \"z\": 250.25}, \"hardness\": 1},", json);
        Assert.Contains("\"owned\": [0, 3, -1],", json);
        Assert.StartsWith("{\n  \"id\": 12,\n", json);
        // No line may pass 100 characters; the whole text is given as the failure message.
        Assert.True(json.Split('\n').All(l => l.Length <= 100), json);
    }

    [Fact]
    public void UnknownFieldsAreIgnoredAndMissingOnesKeepTheirDefaults()
    {
        // The text also carries a comment and a trailing comma, and both must be accepted.
        var c = JsonRecords.FromJson<Course>("{\"id\":3, \"future\":{\"a\":[1,2]}, /* note */ \"owned\":[5],}");
        Assert.Equal(3, c.id);
        Assert.Equal([5], c.owned);
        Assert.Equal("untitled", c.Title);
        Assert.Empty(c.pieces);
    }

    /// <summary>
    /// In order: a text cut off inside the first piece, a string where an int belongs, a fraction
    /// for an enum on the third line, an array at the root, and a blank text.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":3,\"pieces\":[{\"name\":\"a\"", "line 1", "$.pieces[0]")]
    [InlineData("{\"id\":\"three\"}", "line 1", "$.id")]
    [InlineData("{\n  \"id\": 1,\n  \"finish\": {\"hardness\": 1.5}\n}", "line 3", "$.finish.hardness")]
    [InlineData("[1,2]", "line 1", "$")]
    [InlineData(" ", "empty", "")]
    public void MalformedDocumentsSayWhatAndWhere(string json, string line, string path)
    {
        var e = Assert.Throws<FormatException>(() => JsonRecords.FromJson<Course>(json));
        Assert.StartsWith("Invalid Course JSON: ", e.Message);
        Assert.Contains(line, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void FilesAreWrittenWholeAndReadErrorsNameTheFile()
    {
        using var dir = new ScratchFolder();
        string file = dir.File("level_3.json");
        JsonRecords.WriteFile(file, Sample());
        AssertSame(Sample(), JsonRecords.ReadFile<Course>(file));
        File.WriteAllText(file, "{\"id\": 3,");
        var e = Assert.Throws<FormatException>(() => JsonRecords.ReadFile<Course>(file));
        Assert.StartsWith("level_3.json: Invalid Course JSON", e.Message);
        // Neither the write nor the failed read leaves another file in the folder.
        Assert.Equal(["level_3.json"], dir.Names());
    }

    [Fact]
    public void ANullDocumentIsRefused()
    {
        var e = Assert.Throws<FormatException>(() => JsonRecords.FromJson<Course>("null"));
        Assert.Contains("null", e.Message);
    }
}
