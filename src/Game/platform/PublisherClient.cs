using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The publisher services client on this machine: tuning values from <c>remote-config.json</c> and analytics
/// to <c>analytics.jsonl</c>, both in the data folder. Start it before the scene is built; dispose it on exit.
/// </summary>
public sealed class PublisherClient : IDisposable
{
    public string Folder { get; }
    public AnalyticsLog Analytics { get; }
    public int RemoteValueCount { get; }
    private readonly IAnalyticsClient installed;

    private PublisherClient(string folder, IAnalyticsClient? alsoTo)
    {
        Folder = folder;
        RemoteValueCount = RemoteConfigFile.Load(Path.Combine(folder, RemoteConfigFile.FileName));
        Analytics = new AnalyticsLog(Path.Combine(folder, AnalyticsLog.FileName));
        installed = alsoTo is null ? Analytics : new AnalyticsFanOut(Analytics, alsoTo);
        Pangolin.Client = installed;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    /// <summary>Loads remote values and opens the analytics log in <paramref name="folder"/> (default: the data folder).</summary>
    public static PublisherClient Start(string? folder = null, IAnalyticsClient? alsoTo = null) =>
        new(folder ?? DataFolder.Path, alsoTo);

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        if (ReferenceEquals(Pangolin.Client, installed)) Pangolin.Client = null;
        Analytics.Dispose();
    }
}
