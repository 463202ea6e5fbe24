using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Preferences kept in a JSON file with a format version, written atomically with the previous file
/// kept as <c>.bak</c>.
/// Loading tries the file, then the backup, then starts from defaults. A file that cannot be read as
/// preferences (corrupt, truncated, no format number) is moved aside as <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c>
/// and never overwritten. A file with only some fields that cannot be read keeps every field that can (the
/// backup fills in the others where it has them), is copied aside the same way and is replaced at once by a clean
/// file of what was kept. A file written by a newer format version is left alone: the session runs in memory and
/// writes nothing.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    /// <summary>The format this build writes and the newest it reads.</summary>
    public const int FormatVersion = 1;

    /// <summary>The default file name in the data folder.</summary>
    public const string DefaultFileName = "preferences.json";

    private bool saveFailed;
    // Failures are reported once per run of them: again only after a save has worked in between.
    private bool saveFailureReported, backupFailureReported;

    public string FilePath { get; }
    public string BackupPath => AtomicFile.BackupPathOf(FilePath);

    /// <summary>Nothing will be written this session (a newer or unreadable file must not be overwritten).</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Which file the values came from: the main file, the backup, or none (defaults).</summary>
    public string? LoadedFrom { get; private set; }

    /// <summary>
    /// Opens the store at <paramref name="path"/> and loads it. <paramref name="readOnly"/> reads what is there
    /// and never writes, moves or renames a file (for a data folder the game cannot write to).
    /// </summary>
    public FilePreferenceStore(string path, bool readOnly = false)
    {
        FilePath = Path.GetFullPath(path);
        IsReadOnly = readOnly;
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
            bool backupKept = AtomicFile.WriteAllBytes(FilePath, Serialize(), keepBackup: true);
            saveFailed = false;
            if (saveFailureReported) Log.Info($"Preferences: saving to '{FilePath}' works again");
            saveFailureReported = false;
            if (!backupKept && !backupFailureReported)
                Log.Warning($"Preferences: saved '{FilePath}' but could not keep the previous file as '{Path.GetFileName(BackupPath)}'");
            backupFailureReported = !backupKept;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes; retried after the next change, on focus loss or on exit.
            if (!saveFailureReported) Log.Error($"Preferences: could not save '{FilePath}': {e.Message}");
            saveFailureReported = true;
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

    // Partial: the file is a preferences file, but some of its fields cannot be read; the others are kept.
    private enum ReadResult { Loaded, Partial, Rejected, Newer }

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
        Dictionary<string, PreferenceValue>? partial = null;
        string? partialFrom = null;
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
            if (result == ReadResult.Loaded && partial is null)
            {
                Take(values, candidate);
                if (candidate != FilePath) report.Add($"restored from the backup '{name}'");
                return;
            }
            if (result is ReadResult.Loaded or ReadResult.Partial && partial is not null)
            {
                // The backup fills in what the main file could not say; the main file's own values win.
                var filled = values.Keys.Where(k => !partial.ContainsKey(k)).Order(StringComparer.Ordinal).ToList();
                foreach (var k in filled) partial[k] = values[k];
                if (filled.Count > 0) report.Add($"{string.Join(", ", filled)} taken from the backup '{name}'");
                break;
            }
            if (result == ReadResult.Newer)
            {
                if (partial is not null) break;
                report.Add($"'{candidate}' was written by a newer version (format {version}, this build reads up to {FormatVersion}); " +
                           "left untouched, running on defaults without saving");
                IsReadOnly = true;
                return;
            }
            if (result == ReadResult.Partial)
            {
                // Every field that reads is kept, a copy of the file as it was goes aside, and a clean one is
                // written over it straight away: a crash before the first save must not find the newer values gone.
                SetAside(candidate, problem, "has fields that cannot be read", report, copy: true);
                report.Add($"kept its other {values.Count} {(values.Count == 1 ? "value" : "values")}");
                partial = values;
                partialFrom = candidate;
                continue;
            }
            if (partial is not null) break;
            SetAside(candidate, problem, "is unreadable", report);
        }
        if (partial is not null)
        {
            Take(partial, partialFrom!);
            if (!IsReadOnly) WriteClean(report);
            return;
        }
        if (report.Count > 0) report.Add("starting from defaults");
    }

    private void Take(Dictionary<string, PreferenceValue> values, string from)
    {
        foreach (var (k, v) in values) Values[k] = v;
        LoadedFrom = from;
    }

    // The kept values replace the partly readable file at once; the older backup stays as it was. If that write
    // fails (a full disk) the values wait for the next save like any change.
    private void WriteClean(List<string> report)
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize(), keepBackup: false);
            report.Add($"rewrote '{Path.GetFileName(FilePath)}' with them");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MarkChanged();
            report.Add($"could not rewrite '{Path.GetFileName(FilePath)}' yet ({e.Message})");
        }
    }

    // A file that cannot be used as it stands is moved (or copied) aside, never written over. When that cannot be
    // done (or the store was opened read-only) it stays where it is and this session saves nothing.
    private void SetAside(string candidate, string problem, string what, List<string> report, bool copy = false)
    {
        string name = Path.GetFileName(candidate);
        if (IsReadOnly)
        {
            report.Add($"'{name}' {what} ({problem}); left in place");
            return;
        }
        if (!MoveAside(candidate, copy, out string aside, out string why))
        {
            IsReadOnly = true;
            report.Add($"'{candidate}' {what} ({problem}) and could not be {(copy ? "copied" : "moved")} aside ({why}); this session saves nothing");
            return;
        }
        report.Add($"'{name}' {what} ({problem}); {(copy ? "copied" : "moved")} aside as '{Path.GetFileName(aside)}'");
    }

    private static bool MoveAside(string file, bool copy, out string target, out string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        target = $"{file}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{file}.corrupt-{stamp}-{n}";
        why = "";
        try
        {
            if (copy) File.Copy(file, target);
            else File.Move(file, target);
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
        // A file saved by a hand editor may start with a byte-order mark; it is not part of the JSON.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e)
        {
            problem = bytes.Length == 0 ? "empty file" : $"invalid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            return ReadResult.Rejected;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return ReadResult.Rejected; }
            // Any shape of "format" but a whole number from 1 up makes the file unreadable as preferences.
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out version) || version < 1)
            {
                problem = "no valid \"format\" number";
                return ReadResult.Rejected;
            }
            if (version > FormatVersion) return ReadResult.Newer;
            var bad = new List<string>();
            foreach (var (section, kind) in Sections)
            {
                if (!root.TryGetProperty(section, out var obj)) continue;
                if (obj.ValueKind != JsonValueKind.Object)
                {
                    bad.Add($"\"{section}\" is not an object");
                    continue;
                }
                foreach (var p in obj.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException)
                    {
                        bad.Add($"a name in \"{section}\" is not UTF-8");
                        continue;
                    }
                    if (TryRead(p.Value, kind, out var value)) into[name] = value;
                    else bad.Add($"{section}.{name} {Shown(p.Value)} is not a valid {kind.ToString().ToLowerInvariant()}");
                }
            }
            if (bad.Count == 0) return ReadResult.Loaded;
            problem = string.Join(", ", bad);
            return ReadResult.Partial;
        }
    }

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private static readonly (string Name, PreferenceKind Kind)[] Sections =
        [("ints", PreferenceKind.Int), ("floats", PreferenceKind.Float), ("strings", PreferenceKind.String)];

    private static string Shown(JsonElement e)
    {
        string raw;
        try { raw = e.GetRawText(); }
        catch (InvalidOperationException) { return "(not UTF-8)"; }
        return raw.Length > 30 ? raw[..30] + "…" : raw;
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
            case PreferenceKind.String when e.ValueKind == JsonValueKind.String && TryGetString(e, out string? text):
                value = PreferenceValue.Of(text);
                return true;
            default:
                return false;
        }
    }

    // Bytes that are not UTF-8 inside a string make that one field unreadable, not the file.
    private static bool TryGetString(JsonElement e, out string? text)
    {
        try
        {
            text = e.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }
}
