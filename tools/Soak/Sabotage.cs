/*
 * Holds the kinds of file damage a soak trial can do before the game runs, each a named entry with
 * a function that does it. Apply changes the folders given in a Place and may return an action
 * that must run once the trial is over, because later trials use the same folders. Damage to the
 * save, the remote configuration or the log stays in place and returns null. The level entries
 * share EditLevel, which keeps the old text for the undo, and some of them change a single number
 * through SetNumber.
 */
using System.Text;
using System.Text.Json.Nodes;
using LevelEditor;
using VantorGames;

namespace Soak;

/// <summary>
/// One bad file a trial puts in the game's way: where it goes, and how to take it away again afterwards. Each kind
/// breaks something a player's machine could really break (a cut-off save, a folder where a file goes, a level
/// file edited by hand) and the game must start, say so and lose nothing it could still read.
/// </summary>
public sealed class Sabotage(string name, Func<Sabotage.Place, System.Random, Action?> apply, string? expectedError = null)
{
    /// <summary>The folders of a trial: the player's data folder and the level files the game reads.</summary>
    public sealed record Place(string Data, string Levels)
    {
        public string Preferences => Path.Combine(Data, FilePreferenceStore.DefaultFileName);
        public string Backup => Preferences + ".bak";
        public string Remote => Path.Combine(Data, RemoteConfigFile.FileName);
        public string Analytics => Path.Combine(Data, AnalyticsLog.FileName);
    }

    public string Name { get; } = name;
    /// <summary>When set, the run is expected to stop at once with an error line holding this text (not a fault).</summary>
    public string? ExpectedError { get; } = expectedError;

    /// <summary>Puts the bad file in place; returns what undoes it after the trial (null: nothing to undo).</summary>
    public Action? Apply(Place place, System.Random rng) => apply(place, rng);

    /// <summary>
    /// Kept out of All, so a pick from that list always names some kind of damage.
    /// </summary>
    public static readonly Sabotage None = new("no bad file", (_, _) => null);

    public static readonly IReadOnlyList<Sabotage> All =
    [
        new("save cut short", (p, rng) =>
        {
            // With no save yet there is nothing to cut, and the trial goes on undamaged.
            if (!File.Exists(p.Preferences)) return null;
            var bytes = File.ReadAllBytes(p.Preferences);
            // A save of 10 bytes keeps 0 to 8 of them, so the end is lost. Math.Max keeps the
            // upper bound valid for an empty file.
            File.WriteAllBytes(p.Preferences, bytes[..rng.Next(0, Math.Max(1, bytes.Length - 1))]);
            return null;
        }),
        new("save of random bytes", (p, rng) =>
        {
            var bytes = new byte[rng.Next(1, 400)];
            rng.NextBytes(bytes);
            File.WriteAllBytes(p.Preferences, bytes);
            return null;
        }),
        new("save with a bad \"format\"", (p, rng) =>
        {
            // A missing or unreadable save becomes an empty object, so the file written then holds
            // nothing but the bad "format".
            var json = ReadObject(p.Preferences) ?? new JsonObject();
            // Assigning null keeps the key and writes a JSON null. JsonArray(1) is an array
            // holding the number 1, not one with a capacity of 1.
            json["format"] = rng.Next(6) switch
            {
                0 => JsonValue.Create("1"), 1 => null, 2 => JsonValue.Create(true), 3 => new JsonArray(1), 4 => new JsonObject(), _ => JsonValue.Create(0),
            };
            File.WriteAllText(p.Preferences, json.ToJsonString());
            return null;
        }),
        new("save with a bad field", (p, rng) =>
        {
            var json = ReadObject(p.Preferences);
            // Needs at least one stored whole number to spoil; otherwise the save is left as it
            // was.
            if (json?["ints"] is not JsonObject ints || ints.Count == 0) return null;
            var key = ints.Select(kv => kv.Key).ElementAt(rng.Next(ints.Count));
            ints[key] = rng.Next(3) switch { 0 => JsonValue.Create("seven"), 1 => null, _ => new JsonArray(7) };
            File.WriteAllText(p.Preferences, json.ToJsonString());
            return null;
        }),
        new("backup of garbage", (p, _) =>
        {
            // The text stops inside "ints", so it can't be parsed. The main save is not touched.
            File.WriteAllText(p.Backup, "{\"format\":1,\"ints\":{");
            return null;
        }),
        new("a folder where the backup goes", (p, _) =>
        {
            // A file of that name has to go first, or creating the folder would fail. The inner
            // folder keeps it from being empty, so a plain non-recursive delete can't remove it.
            if (File.Exists(p.Backup)) File.Delete(p.Backup);
            Directory.CreateDirectory(Path.Combine(p.Backup, "inside"));
            // The game may have cleared the folder away itself, hence the check before deleting.
            return () => { if (Directory.Exists(p.Backup)) Directory.Delete(p.Backup, true); };
        }),
        new("remote configuration not JSON", (p, rng) =>
        {
            // The first text lacks its closing brace; the second is valid JSON but an array
            // instead of an object.
            File.WriteAllText(p.Remote, rng.Next(2) == 0 ? "{\"character_speed\": \"2\"" : "[1, 2, 3]");
            return null;
        }),
        new("remote configuration over 1 MB", (p, _) =>
        {
            // The padding alone is 10 characters over the limit, and the JSON is well formed, so
            // size is the only thing wrong with it.
            File.WriteAllText(p.Remote, "{\"pad\": \"" + new string('x', RemoteConfigFile.MaxBytes + 10) + "\"}");
            return null;
        }),
        new("remote values out of range", (p, rng) =>
        {
            string[] bad = ["NaN", "0", "-1", "1e30", "Infinity", "fast", "1,5"];
            // Called once for each key, so one file can mix several kinds of bad value.
            string Pick() => bad[rng.Next(bad.Length)];
            File.WriteAllText(p.Remote, $"{{\"character_speed\": \"{Pick()}\", \"repeat_last_level\": \"{Pick()}\", " +
                                        $"\"left_right_speed\": \"{Pick()}\", \"failed_retry_interval\": \"{Pick()}\", \"level_IDs\": \"0,-5,999\"}}");
            return null;
        }),
        new("analytics log with a torn line", (p, _) =>
        {
            // No newline follows, so a line appended straight after this would run into the torn
            // one and spoil both.
            File.AppendAllText(p.Analytics, "{\"time\":\"2024-01-01T00:00:00.000Z\",\"call\":\"Ev");
            return null;
        }),
        new("level file: two billion ground pieces", (p, rng) => EditLevel(p, rng, l => l.SetNumber("groundCount", "2000000000"))),
        new("level file cut short", (p, rng) => EditLevel(p, rng, l => l[..(l.Length / 2)])),
        new("level file nobody can finish", (p, rng) => EditLevel(p, rng, l =>
        {
            var level = LevelFile.TryRead(l, -1, out var read, out _) ? read! : null;
            // A level that can't be parsed goes back unchanged.
            if (level is null) return l;
            // Only the last platform is shortened. SetNumber would change the first match in the
            // text, so this edit goes through the parsed level.
            level.platformDatas[^1].groundCount = 1;
            return LevelFile.Write(level);
        })),
        new("level file: an object far off the course", (p, rng) => EditLevel(p, rng, l =>
            l.SetNumber("zPosition", "1000000", l.IndexOf("objectDatas", StringComparison.Ordinal)))),
        new("no level files at all", (p, _) =>
        {
            string aside = p.Levels + ".aside";
            // The real folder is moved whole to a sibling name, and an empty one takes its place
            // for the run.
            Directory.Move(p.Levels, aside);
            Directory.CreateDirectory(p.Levels);
            return () =>
            {
                Directory.Delete(p.Levels, true);
                Directory.Move(aside, p.Levels);
            };
        }, expectedError: "NO LEVELS"),
        new("a file where the data folder goes", (p, _) =>
        {
            string aside = p.Data + ".aside";
            // The player's save and log move away with the folder, so they can be read at their
            // usual paths only after the undo.
            Directory.Move(p.Data, aside);
            File.WriteAllText(p.Data, "not a folder");
            return () =>
            {
                File.Delete(p.Data);
                Directory.Move(aside, p.Data);
            };
        }, expectedError: "cannot be used"),
    ];

    private static JsonObject? ReadObject(string path)
    {
        // A missing file, broken JSON and a top level that isn't an object all come back as null,
        // so callers have one case to handle.
        try { return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject : null; }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidOperationException) { return null; }
    }

    // Damages one level file and puts the original back afterwards.
    private static Action? EditLevel(Place p, System.Random rng, Func<string, string> edit)
    {
        var files = Directory.GetFiles(p.Levels, LevelFile.FilePrefix + "*" + LevelFile.FileExtension);
        if (files.Length == 0) return null;
        string file = files[rng.Next(files.Length)];
        string original = File.ReadAllText(file);
        // Written without a byte order mark, both here and in the undo.
        File.WriteAllText(file, edit(original), new UTF8Encoding(false));
        return () => File.WriteAllText(file, original, new UTF8Encoding(false));
    }
}

/// <summary>
/// Edits JSON as plain text, so everything around the changed number stays exactly as it was.
/// </summary>
internal static class StringEdits
{
    /// <summary>The text with the number of the first <c>"field": number</c> at or after <paramref name="from"/> replaced.</summary>
    public static string SetNumber(this string text, string field, string value, int from = 0)
    {
        // Lets a caller pass the result of IndexOf directly: when that text wasn't found, nothing
        // is changed.
        if (from < 0) return text;
        // The match needs exactly one space after the colon; JSON laid out otherwise is returned
        // unchanged.
        string marker = "\"" + field + "\": ";
        int at = text.IndexOf(marker, from, StringComparison.Ordinal);
        if (at < 0) return text;
        int start = at + marker.Length, end = start;
        while (end < text.Length && (char.IsDigit(text[end]) || text[end] is '.' or '-' or 'e' or 'E')) end++;
        // With "groundCount": 12, the scan stops at the comma, so only the 12 is replaced. The new
        // value goes in unchecked.
        return text[..start] + value + text[end..];
    }
}
