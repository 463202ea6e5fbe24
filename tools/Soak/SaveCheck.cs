using System.Text.Json;
using VantorGames;

namespace Soak;

/// <summary>Reads a player's data folder the way the game would, without changing anything in it.</summary>
public static class SaveCheck
{
    /// <summary>The raw level index the game would start from with this folder (0 when nothing can be read).</summary>
    public static int Level(string dataFolder)
    {
        var store = Open(dataFolder, out _);
        int stored = store is not null && store.TryGet(LevelManager.LEVEL_PREFS, out var v) && v.Kind == PreferenceKind.Int ? v.Int : 0;
        return Math.Clamp(stored, 0, LevelManager.MaxLevelIndex);
    }

    /// <summary>
    /// What is wrong with the folder after a run, or null: after a clean exit the save file reads without a word
    /// of complaint, and every line of the analytics log is whole JSON (after a kill the last one may be cut off;
    /// the next run cuts it away).
    /// </summary>
    public static string? Problem(string dataFolder, bool cleanExit)
    {
        if (Open(dataFolder, out _) is null) return "the save could not be opened";
        // The file a clean run leaves is whole (its backup may be older, or gone if nothing needed saving).
        string main = Path.Combine(dataFolder, FilePreferenceStore.DefaultFileName);
        if (cleanExit && File.Exists(main))
        {
            string alone = Path.Combine(Path.GetTempPath(), "soak-save-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(alone);
            try
            {
                File.Copy(main, Path.Combine(alone, FilePreferenceStore.DefaultFileName));
                Open(alone, out var complaints);
                if (complaints.Count > 0) return "the save left behind reads with a complaint: " + complaints[0];
            }
            finally { Directory.Delete(alone, true); }
        }
        string log = Path.Combine(dataFolder, AnalyticsLog.FileName);
        if (!File.Exists(log)) return null;
        var lines = File.ReadAllText(log).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            bool last = i == lines.Length - 1;
            if (lines[i].Length == 0 && last) continue;
            if (IsJson(lines[i])) continue;
            if (last && !cleanExit) continue;
            return $"analytics line {i + 1} of {lines.Length} is not whole JSON: {Clip(lines[i])}";
        }
        return null;
    }

    private static FilePreferenceStore? Open(string dataFolder, out List<string> complaints)
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);
        try
        {
            if (!Directory.Exists(dataFolder))
            {
                complaints = new List<string>();
                return null;
            }
            return new FilePreferenceStore(Path.Combine(dataFolder, FilePreferenceStore.DefaultFileName), readOnly: true);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
            complaints = sink.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        }
    }

    private static bool IsJson(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException) { return false; }
    }

    private static string Clip(string s) => s.Length > 80 ? s[..80] + "…" : s;
}
