using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Headless;

/// <summary>
/// The JSON of the simulator's output lines. The kinds of value a line holds are described at compile time, so the
/// simulator compiled ahead of time (which cannot make reflection's serializers for numbers and arrays of them)
/// writes the same lines; anything else falls back to reflection.
/// </summary>
public static class OutputJson
{
    private static readonly IJsonTypeInfoResolver Resolver = JsonTypeInfoResolver.Combine(LineTypes.Default, new DefaultJsonTypeInfoResolver());

    private static readonly JsonSerializerOptions Plain = new() { TypeInfoResolver = Resolver };

    // For lines a person reads: no escaping of quotes and non-ASCII letters.
    private static readonly JsonSerializerOptions Readable = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = Resolver,
    };

    /// <summary>One line of JSON for <paramref name="value"/>, as <c>JsonSerializer.Serialize</c> writes it.</summary>
    public static string Line<T>(T value) => JsonSerializer.Serialize(value, typeof(T), Plain);

    /// <summary>The same, with quotes and letters left as they are (paths and messages stay readable).</summary>
    public static string ReadableLine<T>(T value) => JsonSerializer.Serialize(value, typeof(T), Readable);
}

[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(Dictionary<string, object>[]))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(long[]))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(double[]))]
[JsonSerializable(typeof(bool[]))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
internal sealed partial class LineTypes : JsonSerializerContext;
