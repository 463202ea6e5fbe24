namespace Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>Receives log lines. Sinks are called on the main thread, in the order they were added.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// Writes lines to standard error (warnings and errors) or standard output; with <paramref name="allToError"/>
/// every line goes to standard error (a tool whose standard output is data).
/// </summary>
public sealed class ConsoleLogSink(bool allToError = false) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = allToError || level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}

/// <summary>Keeps every line in memory; tests assert on it.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;
    public IEnumerable<string> Messages => lines.Select(l => l.Message);
    public void Write(LogLevel level, string message) => lines.Add((level, message));
    public void Clear() => lines.Clear();
    public bool Contains(string text) => lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
}

/// <summary>
/// The engine's log. Lines below <see cref="MinimumLevel"/> are dropped. A thread that set its sinks writes to
/// its own (parallel tests each capture their own lines); any other thread (a background writer) writes to the
/// sinks set last.
/// </summary>
public static class Log
{
    private static List<ILogSink> shared = new() { new ConsoleLogSink() };
    [ThreadStatic] private static List<ILogSink>? own;
    private static readonly object gate = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            shared.Add(sink);
            if (own is not null && !ReferenceEquals(own, shared)) own.Add(sink);
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            shared.Remove(sink);
            own?.Remove(sink);
        }
    }

    /// <summary>Replaces every sink (tests install a capturing sink alone).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate)
        {
            own = new List<ILogSink>(newSinks);
            shared = new List<ILogSink>(newSinks);
        }
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (gate)
        {
            foreach (var s in own ?? shared) s.Write(level, message);
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
}

/// <summary>The short names game code uses for log lines.</summary>
public static class Debug
{
    public static void Log(object? message) => Engine.Log.Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Engine.Log.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => Engine.Log.Error(message?.ToString() ?? "Null");
}
