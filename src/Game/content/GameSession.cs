using LevelEditor;

namespace VantorGames;

/// <summary>
/// One run of the game as a host starts it: the data folder, the publisher client (remote values and analytics),
/// the preference store, the level files and the main scene. Dispose on exit to flush analytics and saves.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string ApplicationName = "BalloonRelay";

    public PublisherClient Publisher { get; }
    public MainScene Main { get; }
    public IReadOnlyList<Level> Levels { get; }

    private GameSession(PublisherClient publisher, IReadOnlyList<Level> levels, MainScene main)
    {
        Publisher = publisher;
        Levels = levels;
        Main = main;
    }

    /// <summary>
    /// Starts everything for the active scene. <paramref name="dataFolder"/> redirects the data folder (the
    /// simulator and tests use a scratch one); <paramref name="persistPreferences"/> false keeps progress in memory.
    /// </summary>
    public static GameSession Start(string? dataFolder = null, bool persistPreferences = true, IReadOnlyList<Level>? levels = null,
        PangolinSDK.IAnalyticsClient? alsoAnalyticsTo = null)
    {
        DataFolder.ApplicationName = ApplicationName;
        if (dataFolder is not null) DataFolder.Override(dataFolder);
        var publisher = PublisherClient.Start(DataFolder.Path, alsoAnalyticsTo);
        RemoteKeys.ReportUnusable();
        if (persistPreferences) Preferences.Store = FilePreferenceStore.OpenDefault();
        var loaded = levels ?? GameAssets.LoadLevels();
        var main = MainScene.Build(loaded);
        return new GameSession(publisher, loaded, main);
    }

    public void Dispose() => Publisher.Dispose();
}
