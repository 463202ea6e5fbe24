using System.Reflection;

namespace Engine;

/// <summary>
/// The folder where the program keeps its lasting files (preferences, logs, screenshots): by default
/// <see cref="ApplicationName"/> under the user's local application-data folder, or an override
/// (tests, a command-line data directory).
/// </summary>
public static class DataFolder
{
    [ThreadStatic] private static string? overridePath;

    /// <summary>The folder name under local application data. The host sets it; it defaults to the entry assembly's name.</summary>
    public static string ApplicationName { get; set; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "Engine";

    /// <summary>The folder in use: the override if one is set, otherwise <see cref="DefaultPath"/>. Not created by reading it.</summary>
    public static string Path => overridePath ?? DefaultPath;

    /// <summary>Whether <see cref="Path"/> is an override.</summary>
    public static bool IsOverridden => overridePath is not null;

    /// <summary>The per-user default folder, for example ~/.local/share/Name on Linux or %LOCALAPPDATA%\Name on Windows.</summary>
    public static string DefaultPath
    {
        get
        {
            // DoNotVerify: on a fresh account ~/.local/share may not exist yet; it is created on the first save
            // instead of the data landing in whatever folder the program was started from.
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            // No home folder at all (a bare service account): keep the data beside the working directory.
            if (string.IsNullOrEmpty(root)) root = Environment.CurrentDirectory;
            return System.IO.Path.Combine(root, ApplicationName);
        }
    }

    /// <summary>Uses <paramref name="path"/> instead of the default folder; null goes back to the default.</summary>
    public static void Override(string? path) =>
        overridePath = string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);

    /// <summary>Creates the folder if needed and returns its path.</summary>
    public static string Ensure()
    {
        var p = Path;
        Directory.CreateDirectory(p);
        return p;
    }

    /// <summary>
    /// Creates the folder if needed and checks that a file can be written in it. Returns null when the folder is
    /// usable, otherwise why not (a file in its place, a read-only parent, a path that cannot exist).
    /// </summary>
    public static string? CheckWritable()
    {
        try
        {
            string folder = Ensure();
            string probe = System.IO.Path.Combine(folder, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The full path of a file in the data folder (the folder is created if needed).</summary>
    public static string GetFile(string fileName) => System.IO.Path.Combine(Ensure(), fileName);
}
