using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Routes raylib's own log into the engine log, and remembers its warnings and errors for render checks.</summary>
public static unsafe class RaylibLog
{
    private static readonly List<string> problems = new();
    private static bool installed;

    /// <summary>raylib's warning and error lines since start-up, for render checks.</summary>
    public static IReadOnlyList<string> Problems { get { lock (problems) return problems.ToArray(); } }

    /// <summary>raylib's error (and fatal) lines only.</summary>
    public static IEnumerable<string> Errors => Problems.Where(p => p.StartsWith("ERROR", StringComparison.Ordinal) || p.StartsWith("FATAL", StringComparison.Ordinal));

    /// <summary>Info lines are passed on only when asked for (they are many at start-up).</summary>
    public static bool Verbose { get; set; }

    public static void Install()
    {
        if (installed) return;
        installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        RL.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var lvl = (TraceLogLevel)level;
        // raylib reports every mesh and texture it loads or frees; formatting lines nobody reads is garbage mid-race
        if (lvl < TraceLogLevel.Warning && !Verbose) return;
        string message;
        try { message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args); }
        catch { message = Marshal.PtrToStringUTF8((IntPtr)text) ?? ""; }
        switch (lvl)
        {
            case TraceLogLevel.Warning:
                lock (problems) problems.Add("WARNING: " + message);
                Log.Warning("raylib: " + message);
                break;
            case TraceLogLevel.Error:
            case TraceLogLevel.Fatal:
                lock (problems) problems.Add((lvl == TraceLogLevel.Fatal ? "FATAL: " : "ERROR: ") + message);
                Log.Error("raylib: " + message);
                break;
            default:
                if (Verbose) Log.Debug("raylib: " + message);
                break;
        }
    }
}
