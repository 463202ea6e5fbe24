/*
 * Converts levels to and from JSON text and refuses a level that breaks the limits or has an
 * unreachable finish line. Loading runs from `LoadFolder` through `TryLoadFile` and `TryRead` to
 * `ReadLevel`, which reads the platforms and objects and then makes the checks that need the whole
 * level. The reading helpers report a fault by throwing a private exception, which `TryRead` turns
 * into a false result and a message. `Write` goes the other way and checks only that floats are
 * finite, so text it produces can still be refused on reading. The class keeps no state between
 * calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LevelEditor;

/// <summary>
/// The level file format: one JSON object per level with the fields of <see cref="Level"/>, one platform or
/// object per line so a diff reads like the course. Enumerations are written as their numbers.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// The folder search, the file name check and `FileNameOf` all build on this prefix and the
    /// extension below, so changing either one makes existing level files go unfound.
    /// </summary>
    public const string FilePrefix = "level_";
    public const string FileExtension = ".json";

    // What a level file may ask for: a course the builder makes in a blink and the pools can fill, and positions
    // on the course. Beyond these a damaged or hand-edited file would hang the build or scatter objects off it.
    public const int MaxPlatforms = 32;
    public const int MaxGroundPerPlatform = 200;
    /// <summary>
    /// Caps the sum over the track, which the per-platform limit alone would not: 32 platforms of
    /// 200 pieces would be 6400.
    /// </summary>
    public const int MaxGroundPieces = 400;
    public const int MaxObjects = 300;
    /// <summary>Objects sit within half a lane spacing of their lane's centre (statues stand half-way between lanes).</summary>
    public const float MaxSideOffset = 5f;
    /// <summary>
    /// Applies in both directions: a time offset may run from -600 to 600.
    /// </summary>
    public const float MaxTimeOffset = 600f;
    /// <summary>The editor's saved platform position is not used by the build; it only has to be a sane number.</summary>
    public const float MaxEditorZ = 10_000f;

    // The level data asset's lengths, for the course length the object positions are checked against.
    private const float GroundPiece = 5f, RampAndSpace = 25f, PlatformSpace = 5f, FinishLineOffset = 5f;

    /// <summary>Where the ground of the last platform ends: the far end of the course.</summary>
    public static float CourseLength(Level level)
    {
        float z = 0f;
        var ps = level.platformDatas;
        for (int i = 0; i < ps.Count; i++)
        {
            // The last platform adds only its ground, with no ramp or gap behind it. Three
            // platforms of 10 pieces give 80 + 80 + 50 = 210.
            if (i == ps.Count - 1) return z + ps[i].groundCount * GroundPiece;
            z += ps[i].groundCount * GroundPiece + RampAndSpace + PlatformSpace;
        }
        // Reached only when there are no platforms, so the length is then 0.
        return z;
    }

    /// <summary>
    /// Why no racer could finish this track, or null: the finish line stands <see cref="FinishLineOffset"/> before
    /// the end of the last platform's ground, so that ground must reach past it.
    /// </summary>
    public static string? FinishFault(Level level)
    {
        // The empty list is tested first because `TrueForAll` is also true for it, and because
        // `[^1]` below needs at least one entry. A null entry does not count as groundless, so it
        // never causes this message.
        if (level.platformDatas.Count == 0 || level.platformDatas.TrueForAll(p => p is not null && p.groundCount == 0))
            return "the track has no ground to run on";
        var end = level.platformDatas[^1];
        // With both lengths at 5 this is 1 + 1 = 2. One piece would put the finish line at the
        // very start of the platform; the added one makes the ground reach past it.
        int needed = (int)(FinishLineOffset / GroundPiece) + 1;
        return end is not null && end.groundCount < needed
            ? $"the end platform (platformDatas[{level.platformDatas.Count - 1}]) has {end.groundCount} ground pieces; no racer can reach its finish line with fewer than {needed}"
            : null;
    }

    /// <summary>
    /// Level 12 gives `level_12.json`, the form `TryLoadFile` takes apart again to compare with the
    /// stored id.
    /// </summary>
    public static string FileNameOf(int levelId) => FilePrefix + levelId.ToString(CultureInfo.InvariantCulture) + FileExtension;

    /// <summary>The text of a level file.</summary>
    public static string Write(Level level)
    {
        // Only a starting capacity, about 80 characters per platform or object line; the builder
        // grows if the text is longer.
        var sb = new StringBuilder(256 + 80 * (level.platformDatas.Count + level.objectDatas.Count));
        sb.Append("{\n");
        sb.Append("  \"LevelID\": ").Append(level.LevelID.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"LevelHardness\": ").Append(((int)level.LevelHardness).ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"platformDatas\": [");
        for (int i = 0; i < level.platformDatas.Count; i++)
        {
            var p = level.platformDatas[i];
            // The separator goes before each entry, so no comma follows the last one; `TryRead`
            // refuses trailing commas.
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    {\"platformType\": ").Append((int)p.platformType)
              .Append(", \"zPosition\": ").Append(Num(p.zPosition))
              .Append(", \"groundCount\": ").Append(p.groundCount.ToString(CultureInfo.InvariantCulture))
              .Append(", \"baloonHardness\": ").Append((int)p.baloonHardness).Append('}');
        }
        // An empty list closes on the same line as `[]`; otherwise the bracket gets its own line
        // after the last entry.
        sb.Append(level.platformDatas.Count > 0 ? "\n  ],\n" : "],\n");
        sb.Append("  \"objectDatas\": [");
        for (int i = 0; i < level.objectDatas.Count; i++)
        {
            var o = level.objectDatas[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    {\"templateId\": ").Append(o.templateId.ToString(CultureInfo.InvariantCulture))
              .Append(", \"xPosition\": ").Append(Num(o.xPosition))
              .Append(", \"zPosition\": ").Append(Num(o.zPosition))
              .Append(", \"timeOffset\": ").Append(Num(o.timeOffset)).Append('}');
        }
        sb.Append(level.objectDatas.Count > 0 ? "\n  ]\n" : "]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string Num(float f)
    {
        // JSON has no way to write NaN or infinity, so such a value stops the write here instead
        // of producing a file that cannot be parsed.
        if (!float.IsFinite(f)) throw new ArgumentException($"a level value must be a finite number, not {f}");
        // "R" gives text that reads back as the same float, and the invariant culture keeps the
        // decimal point a dot on every machine.
        return f.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads a level file's text. On failure returns false with <paramref name="fault"/> saying what is wrong
    /// (and where). Template ids are checked against <paramref name="registrySize"/> when it is not negative.
    /// </summary>
    public static bool TryRead(string json, int registrySize, out Level? level, out string fault)
    {
        level = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            fault = "not valid JSON: " + e.Message;
            return false;
        }
        // The elements read below belong to this document and are unusable once it is disposed, so
        // the whole level is built inside the block. The level itself holds only plain values
        // taken from it.
        using (doc)
        {
            try
            {
                // Assigned only when `ReadLevel` returns, so after a fault `level` is still null
                // and no half-read level gets out.
                level = ReadLevel(doc.RootElement, registrySize);
                fault = "";
                return true;
            }
            catch (LevelFormatException e)
            {
                fault = e.Message;
                return false;
            }
        }
    }

    /// <summary>
    /// Loads every <c>level_*.json</c> in <paramref name="folder"/>, ordered by level id. A file that cannot be used
    /// is refused with one log line naming the file and the fault; the others still load.
    /// </summary>
    public static List<Level> LoadFolder(string folder, int registrySize, List<string>? refusals = null)
    {
        var levels = new List<Level>();
        if (!Directory.Exists(folder))
        {
            Refuse(refusals, $"Level folder {folder} not found; no levels loaded");
            return levels;
        }
        var files = Directory.GetFiles(folder, FilePrefix + "*" + FileExtension);
        // Fixes which file wins when two carry the same id. `level_01.json` and `level_1.json`
        // both pass the name check for id 1; the first sorts earlier and loads, the second is
        // refused.
        Array.Sort(files, StringComparer.Ordinal);
        var byId = new Dictionary<int, string>();
        foreach (var path in files)
        {
            string file = Path.GetFileName(path);
            if (!TryLoadFile(path, registrySize, out var level, out var fault))
            {
                Refuse(refusals, $"Level file {file} refused: {fault}");
                continue;
            }
            // `level` is not null here, since `TryLoadFile` returned true.
            if (byId.TryGetValue(level!.LevelID, out var first))
            {
                Refuse(refusals, $"Level file {file} refused: LevelID {level.LevelID} is already used by {first}");
                continue;
            }
            byId.Add(level.LevelID, file);
            level.name = "Level " + level.LevelID.ToString(CultureInfo.InvariantCulture);
            levels.Add(level);
        }
        // The files came in text order, where `level_10.json` precedes `level_2.json`; this puts
        // them in number order. Ids are unique by now, so there are no ties.
        levels.Sort((a, b) => a.LevelID.CompareTo(b.LevelID));
        return levels;
    }

    /// <summary>
    /// Reads one level file: its text must be a valid level whose <c>LevelID</c> matches the file's name. On failure
    /// returns false with <paramref name="fault"/> saying why.
    /// </summary>
    public static bool TryLoadFile(string path, int registrySize, out Level? level, out string fault)
    {
        level = null;
        string text;
        // Only I/O and access errors become a refusal; other exceptions pass on to the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = $"cannot be read ({e.Message})";
            return false;
        }
        if (!TryRead(text, registrySize, out level, out fault)) return false;
        string file = Path.GetFileName(path);
        // The length test keeps the slice from running backwards when prefix and extension would
        // overlap. `level_7.json` leaves "7"; a name of another shape leaves nothing that parses
        // as a number.
        string stem = file.Length > FilePrefix.Length + FileExtension.Length && file.StartsWith(FilePrefix, StringComparison.Ordinal)
            && file.EndsWith(FileExtension, StringComparison.Ordinal) ? file[FilePrefix.Length..^FileExtension.Length] : "";
        // `NumberStyles.None` takes digits only, without sign or spaces, so a level with a
        // negative id cannot be loaded from a file. Leading zeros are accepted.
        if (!int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int nameId) || nameId != level!.LevelID)
        {
            fault = $"its LevelID is {level!.LevelID}, the file name should be {FileNameOf(level.LevelID)}";
            // `TryRead` has already filled the level, so it is cleared to keep false paired with
            // null.
            level = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The log line is written whether or not the caller passed a list to collect refusals.
    /// </summary>
    private static void Refuse(List<string>? refusals, string line)
    {
        refusals?.Add(line);
        Debug.LogError(line);
    }

    /// <summary>
    /// Carries a fault from any depth of the reading helpers up to `TryRead`, the one place that
    /// catches it. A helper that throws another type would break through to the caller.
    /// </summary>
    private sealed class LevelFormatException(string message) : Exception(message);

    /// <summary>
    /// Fields may come in any order, so the loop only reads them, and checks that compare one with
    /// another wait until it ends. A missing `LevelHardness` or `objectDatas` leaves what a new
    /// `Level` starts with.
    /// </summary>
    private static Level ReadLevel(JsonElement root, int registrySize)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new LevelFormatException("the file must hold one JSON object");
        var level = new Level();
        bool haveId = false, havePlatforms = false;
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "LevelID":
                    level.LevelID = Int(prop.Value, "LevelID");
                    haveId = true;
                    break;
                case "LevelHardness":
                    // The last argument is the highest number accepted, so a new enumeration value
                    // above 2 is refused until it is raised.
                    level.LevelHardness = (LevelHardness)Enum(prop.Value, "LevelHardness", 2);
                    break;
                case "platformDatas":
                    havePlatforms = true;
                    // Counts entries only to name the faulty one in messages, such as
                    // `platformDatas[3]`.
                    int i = 0;
                    foreach (var e in Items(prop.Value, "platformDatas"))
                        level.platformDatas.Add(ReadPlatform(e, $"platformDatas[{i++}]"));
                    break;
                case "objectDatas":
                    int j = 0;
                    foreach (var e in Items(prop.Value, "objectDatas"))
                        level.objectDatas.Add(ReadObject(e, $"objectDatas[{j++}]", registrySize));
                    break;
                default:
                    throw new LevelFormatException($"unknown field \"{prop.Name}\"");
            }
        }
        if (!haveId) throw new LevelFormatException("the field \"LevelID\" is missing");
        // Must come before the checks below, which index the last platform.
        if (!havePlatforms || level.platformDatas.Count == 0) throw new LevelFormatException("the track has no platforms");
        if (level.platformDatas.Count > MaxPlatforms)
            throw new LevelFormatException($"platformDatas has {level.platformDatas.Count} platforms; a track has 1 to {MaxPlatforms}");
        // Each count is at most 200 and there are at most 32 platforms by now, so the sum cannot
        // overflow.
        int ground = level.platformDatas.Sum(p => p.groundCount);
        if (ground > MaxGroundPieces)
            throw new LevelFormatException($"the track has {ground} ground pieces in all; it may have 0 to {MaxGroundPieces}");
        if (level.objectDatas.Count > MaxObjects)
            throw new LevelFormatException($"objectDatas has {level.objectDatas.Count} objects; a level may have 0 to {MaxObjects}");
        // Without a finish line at the end nobody could ever finish the race.
        if (level.platformDatas[^1].platformType != PlatformType.END_PLATFORM)
            throw new LevelFormatException($"the last platform (platformDatas[{level.platformDatas.Count - 1}]) must be an end platform (platformType 2)");
        if (FinishFault(level) is { } fault) throw new LevelFormatException(fault);
        // Object positions can be checked only now, as the course length depends on all platforms.
        // Both ends are allowed: on a 210 long course, 0 and 210 pass and 210.5 is refused.
        float length = CourseLength(level);
        for (int j = 0; j < level.objectDatas.Count; j++)
        {
            float z = level.objectDatas[j].zPosition;
            if (z < 0f || z > length)
                throw new LevelFormatException($"objectDatas[{j}].zPosition is {Num(z)}; on this course it must be 0 to {Num(length)}");
        }
        return level;
    }

    /// <summary>
    /// Only the type and the ground count are required; the other fields keep the values of a new
    /// platform when absent. Unknown names are refused, so a misspelt field is reported instead of
    /// ignored.
    /// </summary>
    private static Level.LevelCreatorPlatformData ReadPlatform(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelFormatException($"{where} must be an object");
        var p = new Level.LevelCreatorPlatformData();
        bool haveType = false, haveCount = false;
        foreach (var prop in e.EnumerateObject())
        {
            string at = where + "." + prop.Name;
            switch (prop.Name)
            {
                case "platformType": p.platformType = (PlatformType)Enum(prop.Value, at, 2); haveType = true; break;
                case "zPosition": p.zPosition = Float(prop.Value, at, 0f, MaxEditorZ); break;
                case "groundCount":
                    // Zero is allowed for a platform before the last; `FinishFault` later demands
                    // two pieces of the end platform.
                    p.groundCount = Int(prop.Value, at, 0, MaxGroundPerPlatform);
                    haveCount = true;
                    break;
                case "baloonHardness": p.baloonHardness = (BaloonHardness)Enum(prop.Value, at, 2); break;
                default: throw new LevelFormatException($"unknown field \"{prop.Name}\" in {where}");
            }
        }
        if (!haveType) throw new LevelFormatException($"{where}.platformType is missing");
        if (!haveCount) throw new LevelFormatException($"{where}.groundCount is missing");
        return p;
    }

    private static Level.LevelCreatorObjectData ReadObject(JsonElement e, string where, int registrySize)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LevelFormatException($"{where} must be an object");
        var o = new Level.LevelCreatorObjectData();
        bool haveTemplate = false, haveZ = false;
        foreach (var prop in e.EnumerateObject())
        {
            string at = where + "." + prop.Name;
            switch (prop.Name)
            {
                case "templateId":
                    o.templateId = Int(prop.Value, at);
                    // With a registry of 12 entries, ids 0 to 11 pass. A negative size drops the
                    // upper bound, but a negative id is still refused.
                    if (o.templateId < 0 || (registrySize >= 0 && o.templateId >= registrySize))
                        throw new LevelFormatException($"{at} is {o.templateId}, outside the object registry (ids 0 to {registrySize - 1})");
                    haveTemplate = true;
                    break;
                case "xPosition": o.xPosition = Float(prop.Value, at, -MaxSideOffset, MaxSideOffset); break;
                // Checked only for being a finite number here; `ReadLevel` compares it with the
                // course length afterwards.
                case "zPosition": o.zPosition = Float(prop.Value, at); haveZ = true; break;
                case "timeOffset": o.timeOffset = Float(prop.Value, at, -MaxTimeOffset, MaxTimeOffset); break;
                default: throw new LevelFormatException($"unknown field \"{prop.Name}\" in {where}");
            }
        }
        if (!haveTemplate) throw new LevelFormatException($"{where}.templateId is missing");
        if (!haveZ) throw new LevelFormatException($"{where}.zPosition is missing");
        return o;
    }

    private static JsonElement.ArrayEnumerator Items(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new LevelFormatException($"{where} must be an array");

    /// <summary>
    /// The kind is tested first because `TryGetInt32` throws on anything but a number, and
    /// `TryRead` would not catch that exception.
    /// </summary>
    private static int Int(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v
            : throw new LevelFormatException($"{where} must be a whole number, not {Show(e)}");

    private static int Enum(JsonElement e, string where, int max) => Int(e, where, 0, max);

    private static int Int(JsonElement e, string where, int min, int max)
    {
        // Gives whole numbers too large for an int the range message: 3000000000 as a ground count
        // "must be 0 to 200". A value like 2.5 falls through to the whole-number message below.
        if (e.ValueKind == JsonValueKind.Number && !e.TryGetInt32(out _) && e.TryGetDouble(out double big) && Math.Floor(big) == big)
            throw new LevelFormatException($"{where} is {Show(e)}; it must be {min} to {max}");
        int v = Int(e, where);
        return v >= min && v <= max ? v : throw new LevelFormatException($"{where} is {v}; it must be {min} to {max}");
    }

    /// <summary>
    /// The finite test refuses numbers such as 1e39 that are valid JSON but too large for a float.
    /// </summary>
    private static float Float(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v) ? v
            : throw new LevelFormatException($"{where} must be a number, not {Show(e)}");

    private static float Float(JsonElement e, string where, float min, float max)
    {
        float v = Float(e, where);
        return v >= min && v <= max ? v : throw new LevelFormatException($"{where} is {Num(v)}; it must be {Num(min)} to {Num(max)}");
    }

    /// <summary>
    /// Quotes the value as it stands in the file, cut after 40 characters because it may be a whole
    /// array or object and a refusal should stay one short line.
    /// </summary>
    private static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
