using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace VantorGames;

/// <summary>
/// The publisher's account configuration and the simulated ad network's timings: the three ad-unit identifiers, the
/// five attribution tokens of the level milestones, the link to the game's store page and how long the simulated
/// network takes. Built-in values, each of which <c>services.json</c> in the data folder may replace; a value there
/// that cannot be one (a unit id that is not 32 lower-case hex digits, a token that is not 6 lower-case letters or
/// digits, a link that is not an http(s) address, a time out of range) keeps the built-in value, with one log line.
/// </summary>
public sealed partial class ServiceSettings
{
    public const string FileName = "services.json";

    public string BannerAdUnit { get; private set; } = "3f9a1c7e52b84d06a1e9c4b7d2f05a83";
    public string InterstitialAdUnit { get; private set; } = "b71e04d9c3a2458f96e0d1a7c5b38e24";
    public string RewardedAdUnit { get; private set; } = "5c2d8e6f0a1b47939d4e7f2a6b0c1d58";

    /// <summary>The attribution event token of each milestone level (the 1-based level number).</summary>
    public IReadOnlyDictionary<int, string> MilestoneTokens => milestoneTokens;
    private readonly Dictionary<int, string> milestoneTokens = new()
    {
        [10] = "k3v9qa",
        [20] = "m7x2pd",
        [30] = "r4t8wn",
        [40] = "h6j1zc",
        [50] = "b9e5ly",
    };

    /// <summary>The game's page in the store, opened by a good rating.</summary>
    public string StorePageUrl { get; private set; } = "https://store.balloon-relay.example/app/balloon-relay";

    /// <summary>Real seconds the simulated network takes to start after it is set up.</summary>
    public float AdStartSeconds { get; private set; } = 0.5f;
    /// <summary>Real seconds an advertisement takes to load (again, after each one shown).</summary>
    public float AdLoadSeconds { get; private set; } = 2f;
    /// <summary>Real seconds a rewarded video runs before its reward is earned.</summary>
    public float RewardedSeconds { get; private set; } = 5f;
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseSeconds { get; private set; } = 3f;

    [ThreadStatic] private static ServiceSettings? current;

    /// <summary>The settings of the game on this thread (the built-in ones until a session loads its file).</summary>
    public static ServiceSettings Current { get => current ??= new ServiceSettings(); set => current = value; }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AdUnitPattern();
    [GeneratedRegex("^[0-9a-z]{6}$")]
    private static partial Regex TokenPattern();

    public static bool IsAdUnit(string s) => AdUnitPattern().IsMatch(s);
    public static bool IsToken(string s) => TokenPattern().IsMatch(s);

    /// <summary>An absolute http or https address: a link that can only ever open a web page.</summary>
    public static bool IsWebLink(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && !string.IsNullOrEmpty(u.Host);

    /// <summary>The built-in settings with whatever <paramref name="path"/> replaces; a missing file means the built-in ones.</summary>
    public static ServiceSettings Load(string path)
    {
        var s = new ServiceSettings();
        if (!File.Exists(path)) return s;
        var problems = new List<string>();
        try
        {
            if (new FileInfo(path).Length > RemoteConfigFile.MaxBytes) problems.Add("the file is too large to be settings");
            else s.Apply(File.ReadAllText(path), problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"it could not be read ({e.Message})");
        }
        if (problems.Count > 0) Log.Warning($"{path}: {string.Join("; ", problems)}; the built-in values are used there");
        return s;
    }

    /// <summary>Takes the values of a settings text, noting what it could not take.</summary>
    public void Apply(string json, List<string> problems)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            problems.Add($"not valid JSON ({e.Message.Split(". ")[0]})");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("it must hold one JSON object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "banner_ad_unit": Text(p, IsAdUnit, v => BannerAdUnit = v, problems); break;
                    case "interstitial_ad_unit": Text(p, IsAdUnit, v => InterstitialAdUnit = v, problems); break;
                    case "rewarded_ad_unit": Text(p, IsAdUnit, v => RewardedAdUnit = v, problems); break;
                    case "store_page_url": Text(p, IsWebLink, v => StorePageUrl = v, problems); break;
                    case "milestone_tokens": Tokens(p, problems); break;
                    case "ad_start_seconds": Seconds(p, v => AdStartSeconds = v, problems); break;
                    case "ad_load_seconds": Seconds(p, v => AdLoadSeconds = v, problems); break;
                    case "rewarded_seconds": Seconds(p, v => RewardedSeconds = v, problems); break;
                    case "interstitial_close_seconds": Seconds(p, v => InterstitialCloseSeconds = v, problems); break;
                    default: problems.Add($"\"{p.Name}\" is not a setting"); break;
                }
            }
        }
    }

    private static void Text(JsonProperty p, Func<string, bool> valid, Action<string> set, List<string> problems)
    {
        if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { } v && valid(v)) set(v);
        else problems.Add($"\"{p.Name}\" cannot be {Shown(p.Value)}");
    }

    private static void Seconds(JsonProperty p, Action<float> set, List<string> problems)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double d) && d is >= 0 and <= 600) set((float)d);
        else problems.Add($"\"{p.Name}\" cannot be {Shown(p.Value)} (seconds from 0 to 600)");
    }

    private void Tokens(JsonProperty p, List<string> problems)
    {
        if (p.Value.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"\"{p.Name}\" must map milestone levels to tokens");
            return;
        }
        foreach (var t in p.Value.EnumerateObject())
        {
            bool known = int.TryParse(t.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && milestoneTokens.ContainsKey(level);
            if (known && t.Value.ValueKind == JsonValueKind.String && t.Value.GetString() is { } v && IsToken(v)) milestoneTokens[level] = v;
            else problems.Add($"milestone \"{t.Name}\" cannot be {Shown(t.Value)}");
        }
    }

    private static string Shown(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
