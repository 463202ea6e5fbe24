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
    /// <summary>The attribution service's log of milestones.</summary>
    public AttributionLog Attribution { get; }
    public MainScene Main { get; }
    public IReadOnlyList<Level> Levels { get; }
    /// <summary>Why progress is not being saved this session (the data folder cannot be used), or null when it is.</summary>
    public string? SaveProblem { get; }

    private GameSession(PublisherClient publisher, AttributionLog attribution, IReadOnlyList<Level> levels, MainScene main, string? saveProblem)
    {
        Publisher = publisher;
        Attribution = attribution;
        Levels = levels;
        Main = main;
        SaveProblem = saveProblem;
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
        string? saveProblem = null;
        if (persistPreferences && DataFolder.CheckWritable() is { } why)
        {
            saveProblem = $"The data folder {DataFolder.Path} cannot be used ({why.TrimEnd('.')})";
            Log.Error($"{saveProblem}; progress is kept in memory this session and will not be saved");
        }
        var publisher = PublisherClient.Start(DataFolder.Path, alsoAnalyticsTo);
        RemoteKeys.ReportUnusable();
        ServiceSettings.Current = ServiceSettings.Load(System.IO.Path.Combine(DataFolder.Path, ServiceSettings.FileName));
        var attribution = new AttributionLog(System.IO.Path.Combine(DataFolder.Path, AttributionLog.FileName));
        AttributionEvents.Client = attribution;
        if (persistPreferences) Preferences.Store = saveProblem is null ? FilePreferenceStore.OpenDefault() : ReadWhatIsThere();
        var loaded = levels ?? GameAssets.LoadLevels();
        var main = MainScene.Build(loaded);
        // Nothing sounds before the first frame, so sounds made on a spare core have the whole build to get ready.
        Content.GameSounds.Install(Audio.Mixer);
        if (saveProblem is not null) main.StartUI.ShowSaveWarning(saveProblem);
        return new GameSession(publisher, attribution, loaded, main, saveProblem);
    }

    // A folder the game cannot write to may still hold a save it can read: play on from it, in memory.
    private static IPreferenceStore ReadWhatIsThere()
    {
        try { return new FilePreferenceStore(System.IO.Path.Combine(DataFolder.Path, FilePreferenceStore.DefaultFileName), readOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new MemoryPreferenceStore();
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(AttributionEvents.Client, Attribution)) AttributionEvents.Client = null;
        Attribution.Dispose();
        Publisher.Dispose();
    }
}
