using System.Text.Json;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// Reads remote tuning values from a local JSON object (key → string). A missing file means every default;
/// a file that does not parse means every default and one log line saying so.
/// </summary>
public static class RemoteConfigFile
{
    public const string FileName = "remote-config.json";

    /// <summary>The largest file read: a few dozen keys take a few kilobytes, so anything this big is not a configuration.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Loads the file into the remote store (replacing what it held). Returns how many values it took.</summary>
    public static int Load(string path)
    {
        var values = Read(path, out string? problem);
        if (problem is not null) Log.Warning(problem);
        RemoteConfig.GetInstance().Replace(values);
        return values.Count;
    }

    /// <summary>
    /// Parses the file. Strings are taken as they are; numbers and true/false as their JSON text (a hand-written
    /// file often has them bare); null counts as absent. A nested array or object has no string form, so that one
    /// key is skipped and named in <paramref name="problem"/>.
    /// </summary>
    public static Dictionary<string, string?> Read(string path, out string? problem)
    {
        problem = null;
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (!System.IO.File.Exists(path)) return values;
        string text;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxBytes)
            {
                problem = $"{path} is {size:N0} bytes, more than the {MaxBytes:N0} a remote configuration may have; every tuning value uses its default";
                return values;
            }
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path} could not be read ({e.Message}); every tuning value uses its default";
            return values;
        }
        return Parse(text, path, out problem);
    }

    public static Dictionary<string, string?> Parse(string text, string source, out string? problem)
    {
        problem = null;
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problem = $"{source} is not valid JSON (line {e.LineNumber + 1}: {FirstSentence(e.Message)}); every tuning value uses its default";
            return values;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"{source} must hold one JSON object of key/value pairs, not {doc.RootElement.ValueKind}; every tuning value uses its default";
                return values;
            }
            var skipped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString(); break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False: values[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.Null: values.Remove(p.Name); break;
                    default: skipped.Add(p.Name); break;
                }
            }
            if (skipped.Count > 0)
                problem = $"{source}: {string.Join(", ", skipped.Select(s => $"\"{s}\""))} ignored (a value must be text, a number or true/false); those keys use their defaults";
        }
        return values;
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message.TrimEnd('.');
    }
}
