using System.Diagnostics;

namespace VantorGames;

/// <summary>Opens a web page outside the game.</summary>
public interface IWebPageOpener
{
    /// <summary>Opens <paramref name="url"/> (an http or https address); false when it could not.</summary>
    bool Open(string url);
}

/// <summary>
/// The system's web browser. The address goes to the opener as one argument, never through a shell, and only an
/// http or https address is handed on, so a link from a settings file can open a page and nothing else.
/// </summary>
public sealed class SystemBrowser : IWebPageOpener
{
    public bool Open(string url)
    {
        if (!ServiceSettings.IsWebLink(url)) return false;
        try
        {
            ProcessStartInfo start;
            if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"The browser could not be opened for {url} ({e.Message})");
            return false;
        }
    }
}

/// <summary>Remembers the pages it was asked to open and opens none (tests, the simulator, CI).</summary>
public sealed class RecordingPageOpener : IWebPageOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>The game's page in the store: the link is a setting, and the opener is the host's (the browser in the game).</summary>
public static class StorePage
{
    [ThreadStatic] private static IWebPageOpener? opener;

    /// <summary>How this thread opens pages; without one the page is only named in the log.</summary>
    public static IWebPageOpener? Opener { get => opener; set => opener = value; }

    public static bool Open()
    {
        string url = ServiceSettings.Current.StorePageUrl;
        if (opener is null)
        {
            Log.Info($"Store page: {url} (nothing opens pages here)");
            return false;
        }
        return opener.Open(url);
    }
}
