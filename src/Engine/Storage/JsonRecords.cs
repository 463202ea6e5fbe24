using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON for plain data records: public fields and public settable properties (get-only properties and
/// [NonSerialized] fields are left out), lists, arrays, dictionaries with string keys, nested records;
/// enumerations as their integer values; floats in invariant, round-trippable form. Unknown fields in a
/// document are ignored; missing ones keep the record's initial values.
/// </summary>
public static class JsonRecords
{
    private const int PrettyWidth = 100;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        IgnoreReadOnlyProperties = true,
        IgnoreReadOnlyFields = true,
        // NaN and infinities have no JSON number form; they travel as "NaN", "Infinity", "-Infinity".
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // Hand-edited files (levels) may carry comments and trailing commas.
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(
            new GeneratedRecords(),
            new DefaultJsonTypeInfoResolver { Modifiers = { SkipNonSerialized, DeclarationOrder } }),
    };

    private static IJsonTypeInfoResolver? generated;

    /// <summary>
    /// Metadata made at compile time for the records an assembly reads and writes, asked before reflection. A build
    /// compiled ahead of time has no code for reflection's serializers of value-typed members, so it needs this; it
    /// must be given before the first record is read or written.
    /// </summary>
    public static void UseGenerated(IJsonTypeInfoResolver resolver) =>
        generated = generated is null ? resolver : JsonTypeInfoResolver.Combine(generated, resolver);

    // The generated metadata shaped like reflection's: the same members in the same order.
    private sealed class GeneratedRecords : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            var info = generated?.GetTypeInfo(type, options);
            if (info is null) return null;
            SkipNonSerialized(info);
            DeclarationOrder(info);
            return info;
        }
    }

    /// <summary>
    /// The record as JSON: compact on one line, or with <paramref name="pretty"/> laid out for reading
    /// (short objects and arrays stay on one line, longer ones get a line per member).
    /// </summary>
    public static string ToJson(object? record, bool pretty = false)
    {
        string compact = JsonSerializer.Serialize(record, record?.GetType() ?? typeof(object), Options);
        if (!pretty) return compact;
        using var doc = JsonDocument.Parse(compact);
        var sb = new StringBuilder(compact.Length * 2);
        WritePretty(doc.RootElement, sb, 0, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a record of type T. Throws FormatException saying what is wrong and where.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>Reads a record of <paramref name="type"/>. Throws FormatException saying what is wrong and where.</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException($"Invalid {type.Name} JSON: the document is empty");
        object? result;
        try { result = JsonSerializer.Deserialize(json, type, Options); }
        catch (JsonException e) { throw new FormatException(Describe(e, type), e); }
        return result ?? throw new FormatException($"The document is null where a {type.Name} was expected");
    }

    /// <summary>
    /// Reads a record from a file. Throws FormatException naming the file when its content is not a valid
    /// record, and IOException when it cannot be read.
    /// </summary>
    public static T ReadFile<T>(string path)
    {
        string text = File.ReadAllText(path);
        try { return FromJson<T>(text); }
        catch (FormatException e) { throw new FormatException($"{Path.GetFileName(path)}: {e.Message}", e); }
    }

    /// <summary>Writes a record to a file atomically (see <see cref="AtomicFile"/>).</summary>
    public static void WriteFile(string path, object record, bool pretty = true) =>
        AtomicFile.WriteAllText(path, ToJson(record, pretty));

    // "What" from the serializer's message without its trailer, "where" as line, byte and path.
    private static string Describe(JsonException e, Type type)
    {
        string what = e.Message;
        int cut = what.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = what.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut >= 0) what = what[..cut];
        what = what.TrimEnd('.', ' ');
        string where = e.LineNumber is long line
            ? $"line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}"
            : "unknown position";
        string path = string.IsNullOrEmpty(e.Path) ? "" : $", at {e.Path}";
        return $"Invalid {type.Name} JSON: {what} ({where}{path})";
    }

    private static void SkipNonSerialized(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is FieldInfo f && f.IsDefined(typeof(NonSerializedAttribute), false))
                info.Properties.RemoveAt(i);
        }
    }

    // Fields before properties, base class members first, each in declaration order, so files read like the record.
    private static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var ranked = info.Properties
            .Select((p, i) => (p, member: p.AttributeProvider as MemberInfo, i))
            .OrderBy(x => x.member is FieldInfo ? 0 : 1)
            .ThenBy(x => x.member?.DeclaringType is { } t ? Depth(t) : int.MaxValue)
            .ThenBy(x => x.member is { } m ? Place(m) : int.MaxValue)
            .ThenBy(x => x.i)
            .ToList();
        for (int order = 0; order < ranked.Count; order++) ranked[order].p.Order = order;
    }

    // A member's place in its declaring type: its metadata token, or where compiled ahead of time (no tokens there)
    // its place in the type's own list of fields or properties, which keeps declaration order.
    private static int Place(MemberInfo m)
    {
        if (m.HasMetadataToken()) return m.MetadataToken;
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var t = m.DeclaringType!;
        return m is FieldInfo ? Array.IndexOf(t.GetFields(Own), m) : Array.IndexOf(t.GetProperties(Own), m);
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    // ---- pretty layout ----

    private static void WritePretty(JsonElement e, StringBuilder sb, int indent, int column)
    {
        bool container = e.ValueKind is JsonValueKind.Object or JsonValueKind.Array;
        if (!container)
        {
            sb.Append(e.GetRawText());
            return;
        }
        string inline = Inline(e);
        if (column + inline.Length <= PrettyWidth || IsEmpty(e))
        {
            sb.Append(inline);
            return;
        }
        string pad = new(' ', indent + 2);
        bool first = true;
        if (e.ValueKind == JsonValueKind.Object)
        {
            sb.Append('{');
            foreach (var p in e.EnumerateObject())
            {
                sb.Append(first ? "\n" : ",\n").Append(pad);
                first = false;
                string key = JsonSerializer.Serialize(p.Name, Options) + ": ";
                sb.Append(key);
                WritePretty(p.Value, sb, indent + 2, indent + 2 + key.Length);
            }
            sb.Append('\n').Append(' ', indent).Append('}');
        }
        else
        {
            sb.Append('[');
            foreach (var item in e.EnumerateArray())
            {
                sb.Append(first ? "\n" : ",\n").Append(pad);
                first = false;
                WritePretty(item, sb, indent + 2, indent + 2);
            }
            sb.Append('\n').Append(' ', indent).Append(']');
        }
    }

    private static bool IsEmpty(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? !e.EnumerateObject().Any() : e.GetArrayLength() == 0;

    private static string Inline(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                return "{" + string.Join(", ", e.EnumerateObject().Select(p => JsonSerializer.Serialize(p.Name, Options) + ": " + Inline(p.Value))) + "}";
            case JsonValueKind.Array:
                return "[" + string.Join(", ", e.EnumerateArray().Select(Inline)) + "]";
            default:
                return e.GetRawText();
        }
    }
}
