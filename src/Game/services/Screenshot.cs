using System.Globalization;

namespace VantorGames;

/// <summary>
/// A developer's screenshot: K writes the screen as drawn to a PNG in the data folder's Textures/Screenshots
/// (made when missing), named by the screen's size and the local date and time. A second picture in the same
/// second gets a number after the time rather than replacing the first.
/// </summary>
public class Screenshot : MonoBehaviour
{
    public const KeyCode Key = KeyCode.K;
    public const string Folder = "Textures/Screenshots";

    /// <summary>Takes the picture at a path (the window backend writes it after drawing); false when it cannot.</summary>
    [NonSerialized] public Func<string, bool> Capture = path => ScreenCapture.CaptureScreenshot(path);
    /// <summary>The local time the names carry (a clock of the test's choosing in tests).</summary>
    [NonSerialized] public Func<DateTime> LocalNow = () => DateTime.UtcNow.ToLocalTime();

    [NonSerialized] private readonly HashSet<string> taken = new(StringComparer.Ordinal);

    /// <summary>The last picture asked for, or null.</summary>
    public string? LastPath { get; private set; }

    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(Key)) Take();
    }

    /// <summary>Asks for a picture of the screen; returns its file, or null when none could be taken.</summary>
    public string? Take()
    {
        string folder = Path.Combine(DataFolder.Path, Folder);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot not taken: the folder {folder} cannot be made ({e.Message})");
            return null;
        }
        string stamp = LocalNow().ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string name = string.Create(CultureInfo.InvariantCulture, $"screen_{Screen.width}x{Screen.height}_{stamp}");
        string path = Path.Combine(folder, name + ".png");
        for (int n = 2; taken.Contains(path) || File.Exists(path); n++)
            path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{name}_{n}.png"));
        if (!Capture(path)) return null;
        taken.Add(path);
        LastPath = path;
        Log.Info($"Took screenshot to: {path}");
        return path;
    }
}
