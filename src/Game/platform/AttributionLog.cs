using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The attribution service on this machine: each milestone reported is one JSON line in <c>attribution.jsonl</c> in
/// the data folder (time, the event's token as its name, the level), written the way the analytics log is.
/// </summary>
public sealed class AttributionLog : IAttributionClient, IDisposable
{
    public const string FileName = "attribution.jsonl";
    private readonly AnalyticsLog log;

    public AttributionLog(string path) => log = new AnalyticsLog(path);

    public string Path => log.Path;

    public void TrackEvent(string token, int level) =>
        log.Record(new AnalyticsRecord("Attribution", token, level, Array.Empty<KeyValuePair<string, object>>()));

    public bool Flush() => log.Flush();

    public void Dispose() => log.Dispose();
}
