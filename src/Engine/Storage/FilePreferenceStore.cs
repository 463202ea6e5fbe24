using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Preferences kept in a JSON file with a format version, written atomically with the previous file
/// kept as <c>.bak</c>.
/// Loading tries the file, then the backup, then starts from defaults. A file that cannot be read as
/// preferences (corrupt, truncated) is moved aside as <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> and never
/// overwritten. A file written by a newer format version is left alone: the session runs in memory and
/// writes nothing.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>The format this build writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>The default file name in the data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    private bool saveFailed;

    public string FilePath { get; }
    public string BackupPath => AtomicFile.BackupPathOf(FilePath);

    /// <summary>Nothing will be written this session (a newer or unreadable file must not be overwritten).</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Which file the values came from: the main file, the backup, or none (defaults).</summary>
    public string? LoadedFrom { get; private set; }

    /// <summary>Opens the store at <paramref name="path"/> and loads it.</summary>
    public FilePreferenceStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    /// <summary>The store in the data folder's <see cref="DefaultFileName"/>.</summary>
    public static FilePreferenceStore OpenDefault() => new(DataFolder.GetFile(DefaultFileName));

    public override bool HasUnsavedChanges => Dirty && !IsReadOnly && !saveFailed;

    protected override void MarkChanged()
    {
        base.MarkChanged();
        saveFailed = false; // a new change earns a new attempt
    }

    protected override bool Persist()
    {
        if (IsReadOnly) return false;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize(), keepBackup: true);
            saveFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes; retried after the next change, on focus loss or on exit.
            if (!saveFailed) Log.Error($"Preferences: could not save '{FilePath}': {e.Message}");
            saveFailed = true;
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            WriteSection(w, "ints", PreferenceKind.Int);
            WriteSection(w, "floats", PreferenceKind.Float);
            WriteSection(w, "strings", PreferenceKind.String);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, PreferenceKind kind)
    {
        w.WriteStartObject(name);
        foreach (var key in Values.Keys.Order(StringComparer.Ordinal))
        {
            var v = Values[key];
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case PreferenceKind.Int: w.WriteNumber(key, v.Int); break;
                // JSON has no NaN or infinities; those go as their invariant names.
                case PreferenceKind.Float when float.IsFinite(v.Float): w.WriteNumber(key, v.Float); break;
                case PreferenceKind.Float: w.WriteString(key, v.Float.ToString(CultureInfo.InvariantCulture)); break;
                default: w.WriteString(key, v.String); break;
            }
        }
        w.WriteEndObject();
    }

    // ---- loading ----

    private enum ReadResult { Loaded, Rejected, Newer }

    private void Load()
    {
        // A rejected file and what the store fell back to are reported together in one line.
        var report = new List<string>();
        try { LoadCandidates(report); }
        finally
        {
            if (report.Count > 0) Log.Warning("Preferences: " + string.Join("; ", report));
        }
    }

    private void LoadCandidates(List<string> report)
    {
        foreach (var candidate in new[] { FilePath, BackupPath })
        {
            if (!File.Exists(candidate)) continue;
            string name = Path.GetFileName(candidate);
            byte[] bytes;
            try { bytes = File.ReadAllBytes(candidate); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable is not corrupt: it may be fine next time, so never write over it.
                report.Add($"cannot read '{candidate}' ({e.Message}); using defaults for this session and saving nothing");
                IsReadOnly = true;
                return;
            }
            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            var result = Parse(bytes, values, out string problem, out int version);
            if (result == ReadResult.Loaded)
            {
                foreach (var (k, v) in values) Values[k] = v;
                LoadedFrom = candidate;
                if (candidate != FilePath) report.Add($"restored from the backup '{name}'");
                return;
            }
            if (result == ReadResult.Newer)
            {
                report.Add($"'{candidate}' was written by a newer version (format {version}, this build reads up to {FormatVersion}); " +
                           "left untouched, running on defaults without saving");
                IsReadOnly = true;
                return;
            }
            if (!MoveAside(candidate, out string aside, out string why))
            {
                report.Add($"'{candidate}' is unreadable ({problem}) and could not be moved aside ({why}); running on defaults without saving");
                IsReadOnly = true;
                return;
            }
            report.Add($"'{name}' is unreadable ({problem}); moved aside as '{Path.GetFileName(aside)}'");
        }
        if (report.Count > 0) report.Add("starting from defaults");
    }

    private static bool MoveAside(string file, out string target, out string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        target = $"{file}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{file}.corrupt-{stamp}-{n}";
        why = "";
        try
        {
            File.Move(file, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    private static ReadResult Parse(byte[] bytes, Dictionary<string, PreferenceValue> into, out string problem, out int version)
    {
        problem = "";
        version = 0;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e)
        {
            problem = bytes.Length == 0 ? "empty file" : $"invalid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            return ReadResult.Rejected;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return ReadResult.Rejected; }
            if (!root.TryGetProperty("format", out var f) || !f.TryGetInt32(out version) || version < 1)
            {
                problem = "no valid \"format\" number";
                return ReadResult.Rejected;
            }
            if (version > FormatVersion) return ReadResult.Newer;
            foreach (var (section, kind) in new[] { ("ints", PreferenceKind.Int), ("floats", PreferenceKind.Float), ("strings", PreferenceKind.String) })
            {
                if (!root.TryGetProperty(section, out var obj)) continue;
                if (obj.ValueKind != JsonValueKind.Object) { problem = $"\"{section}\" is not an object"; return ReadResult.Rejected; }
                foreach (var p in obj.EnumerateObject())
                {
                    if (!TryRead(p.Value, kind, out var value))
                    {
                        problem = $"\"{section}.{p.Name}\" is not a valid {kind.ToString().ToLowerInvariant()}";
                        return ReadResult.Rejected;
                    }
                    into[p.Name] = value;
                }
            }
            return ReadResult.Loaded;
        }
    }

    private static bool TryRead(JsonElement e, PreferenceKind kind, out PreferenceValue value)
    {
        value = default;
        switch (kind)
        {
            case PreferenceKind.Int when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i):
                value = PreferenceValue.Of(i);
                return true;
            case PreferenceKind.Float when e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f):
                value = PreferenceValue.Of(f);
                return true;
            case PreferenceKind.Float when e.ValueKind == JsonValueKind.String
                                          && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g)
                                          && !float.IsFinite(g):
                value = PreferenceValue.Of(g);
                return true;
            case PreferenceKind.String when e.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(e.GetString());
                return true;
            default:
                return false;
        }
    }
}
