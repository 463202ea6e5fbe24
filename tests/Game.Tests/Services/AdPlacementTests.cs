/*
 * Runs the real main scene without a window and checks when advertisements come, what they pay and
 * what they report. AdPlacementTests writes remote values and shortened ad timings into the test
 * folder, starts the game, then asks the ad manager for ads and plays the viewer's part by closing
 * or clicking them on the simulated network. Results are read from the network's state, the grant
 * callbacks and an in-memory analytics client. Start has to come before Ads or Network is used,
 * because both reach through the game it creates. AdRunTests instead lets RaceRun play whole
 * levels with a chosen AdViewer and reads its JSON lines and the analytics log.
 */
using Headless;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>
/// The ad placement over the simulated network in the real main scene, headless: interstitial pacing, what each
/// rewarded video grants, the banner's wanted state and the faults mended on the way.
/// </summary>
public sealed class AdPlacementTests : GameDataTest
{
    /// <summary>
    /// Stays null until Start runs. The placement and banner height tests never start a game, which
    /// is why Dispose uses the null-conditional call.
    /// </summary>
    private HeadlessGame game = null!;
    private readonly MemoryAnalytics analytics = new();
    private AdManager Ads => game.Main.Ads.Ads;
    private VGAdvertisementManager Network => game.Main.Ads.Network;

    /// <summary>The game at raw level <paramref name="raw"/> with advertising on, quick loads, and the network started.</summary>
    private void Start(int raw = 0, bool adsOn = true, params (string Key, string Value)[] remote)
    {
        // Keys and values go into the JSON as they are, without escaping, so a test must not pass
        // quotes or backslashes.
        var values = new List<(string, string)> { ("show_ads", adsOn ? "true" : "false") };
        values.AddRange(remote);
        WriteRemote("{" + string.Join(",", values.Select(r => $"\"{r.Item1}\":\"{r.Item2}\"")) + "}");
        // The waits in the helpers are measured against these times: 0.4 seconds outlast the 0.3
        // before an interstitial can be closed, and 0.3 seconds outlast the 0.2 of a load. Raising
        // a value here means raising those waits too.
        File.WriteAllText(Path.Combine(folder, ServiceSettings.FileName),
            """{ "ad_start_seconds": 0.1, "ad_load_seconds": 0.2, "rewarded_seconds": 0.5, "interstitial_close_seconds": 0.3 }""");
        // A new store for each start keeps levels and coins of earlier tests out. It has to be in
        // place before the level is written and before the game is built. The launch tutorial is
        // marked as seen, so its hand does not stop a race.
        Preferences.Store = new MemoryPreferenceStore();
        SetRaw(raw);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        game = new HeadlessGame(folder);
        // The game sets its own client while it is being built, so the test's one is joined to it
        // afterwards. Events sent during construction are therefore not in analytics.
        Pangolin.Client = new AnalyticsFanOut(Pangolin.Client!, analytics);
        // With advertising on, 0.5 seconds cover the start (0.1) and the first load (0.2), so a
        // test can ask for an interstitial as soon as Start returns.
        game.RunSeconds(adsOn ? 0.5 : 0.2);
    }

    /// <summary>
    /// The stored level counts from zero while analytics counts from one: raw 1 is reported as
    /// level 2, or as level 1 when the request asks for the lowered level.
    /// </summary>
    private static void SetRaw(int raw) => Preferences.SetInt(LevelManager.LEVEL_PREFS, raw);

    public override void Dispose()
    {
        game?.Dispose();
        base.Dispose();
    }

    /// <summary>Asks for an interstitial; true when one came up (it is closed again once it can be).</summary>
    private bool Interstitial(bool decreaseLevel = false)
    {
        // The request gives no answer of its own; whether it was let through shows only in what
        // the network has on screen. A refused request returns at once without moving time on, so
        // the pacing tests can count their seconds exactly.
        Ads.ShowInterstitial(decreaseLevel);
        if (Network.Showing != VGAdvertisementManager.FullScreen.Interstitial) return false;
        game.RunSeconds(0.4);
        Network.CloseInterstitial();
        // the next one loads
        game.RunSeconds(0.3);
        return true;
    }

    /// <summary>Plays a rewarded video of <paramref name="type"/> through to its result.</summary>
    private void Video(RewardedAdsType type, VGRewardedAdResult how, bool decrease = false)
    {
        // Asking without a loaded video would hand back at once and test nothing, so a ready one
        // is required first.
        Assert.True(game.RunUntil(() => Ads.IsRewardedReady, 2));
        // The flag is set before the request and cleared only after the closing run, so the
        // failure covers this video and not the next one.
        Network.FailVideos = how == VGRewardedAdResult.Failed;
        Ads.ShowRewarded(type, decrease);
        // Finished waits until the reward is earned before closing. Skipped closes straight away,
        // ahead of the 0.5 seconds a video takes. A failed video never opens, so there is nothing
        // to close.
        if (how == VGRewardedAdResult.Finished) Assert.True(game.RunUntil(() => Network.RewardEarned, 2));
        if (how != VGRewardedAdResult.Failed) Network.CloseRewarded();
        game.RunSeconds(0.1);
        Network.FailVideos = false;
    }

    /// <summary>
    /// Keeps the order of sending, so comparing with a list checks the number of events and their
    /// sequence as well as the levels.
    /// </summary>
    private List<int> Levels(string evt) => analytics.Events(evt).Select(e => e.Level).ToList();

    [Fact]
    public void With_the_defaults_the_first_interstitial_waits_for_30_seconds_and_a_level_and_a_watched_video_restarts_the_wait()
    {
        // No remote pacing values are given, so the built-in 30 seconds and one level apply.
        Start();
        Ads.SetGrant(RewardedAdsType.STORE_COIN, () => { }, null);
        SetRaw(1);
        Assert.False(Interstitial()); // a level played, but not 30 seconds
        game.RunSeconds(30);
        // Back to the raw level of the start: the time rule is now met and the level rule is not,
        // so the refusal can only come from the level.
        SetRaw(0);
        Assert.False(Interstitial()); // 30 seconds, but no level since the start
        SetRaw(1);
        Assert.True(Interstitial());
        Assert.Equal([2], Levels("int_ad_impression"));
        SetRaw(2);
        Assert.False(Interstitial()); // the 30 seconds start again
        // Time and level would both allow an interstitial here (31 seconds, raw 2 after the one at
        // raw 1). Only the restart by the watched video explains the refusal that follows.
        game.RunSeconds(31);
        Video(RewardedAdsType.STORE_COIN, VGRewardedAdResult.Finished);
        Assert.False(Interstitial()); // the watched video started them again
        game.RunSeconds(31);
        Assert.True(Interstitial(decreaseLevel: true));
        Assert.Equal([2, 2], Levels("int_ad_impression")); // the second asked for the lowered level: raw 2
    }

    /// <summary>
    /// Row one: raw 0, 1 and 2 lie below start level 3, and raw 3 reaches it. Row two starts at raw
    /// 3 with an interval of 2: 5 is shown (5 - 3 = 2), 6 is not (6 - 5 = 1), 7 is, and so on, so
    /// the distance counts from the last one shown. Row three: with interval 0 the same level shows
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0, new[] { 0, 1, 2, 3 }, new[] { false, false, false, true })]
    [InlineData(0, 2, 3, new[] { 5, 6, 7, 8, 9 }, new[] { true, false, true, false, true })]
    [InlineData(0, 0, 0, new[] { 0, 0 }, new[] { true, true })]
    public void Interstitials_keep_to_the_start_level_and_the_level_interval(int startLevel, int levelInterval, int startRaw, int[] raws, bool[] shown)
    {
        // An ad_interval of 0 takes the time rule out, leaving the level rules alone to decide.
        Start(startRaw, remote: [("ad_interval", "0"), ("interstitial_start_level", $"{startLevel}"), ("ad_level_interval", $"{levelInterval}")]);
        var got = new List<bool>();
        foreach (int raw in raws)
        {
            SetRaw(raw);
            got.Add(Interstitial());
        }
        Assert.Equal(shown, got);
    }

    /// <summary>
    /// The flag is passed on as the request's decrease argument. At raw 4 a type with true is
    /// reported as level 4 and one with false as level 5.
    /// </summary>
    public static TheoryData<RewardedAdsType, bool> Types => new()
    {
        { RewardedAdsType.GET_3X_COIN, true },
        { RewardedAdsType.SECOND_CHANCE, false },
        { RewardedAdsType.STORE_COIN, false },
        { RewardedAdsType.OPEN_GIFT, true },
        { RewardedAdsType.Open_Chest_Index, true },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_rewarded_type_is_granted_only_when_watched_and_handed_back_otherwise(RewardedAdsType type, bool decrease)
    {
        Start(raw: 4);
        var calls = new List<string>();
        // Both callbacks write to one list, so the comparison below also proves that each video
        // gives exactly one answer, in order.
        Ads.SetGrant(type, () => calls.Add("granted"), () => calls.Add("back"));
        Video(type, VGRewardedAdResult.Finished, decrease);
        Video(type, VGRewardedAdResult.Skipped, decrease);
        Video(type, VGRewardedAdResult.Failed, decrease);
        Assert.Equal(["granted", "back", "back"], calls);
        // Raw 4 is level 5 to analytics, and the lowered request takes one off again.
        int level = decrease ? 4 : 5;
        Assert.Equal([level, level], Levels("rw_ad_impression")); // the failed one was never shown
        Assert.Equal([level], Levels("rw_ad_completed"));
        Assert.Equal([level], Levels("rw_ad_skipped"));
    }

    [Fact]
    public void A_request_with_no_video_ready_hands_back_at_once_and_a_second_request_does_not_take_over_the_open_one()
    {
        Start();
        var calls = new List<string>();
        foreach (var t in Enum.GetValues<RewardedAdsType>())
            Ads.SetGrant(t, () => calls.Add($"{t} granted"), () => calls.Add($"{t} back"));
        Assert.True(game.RunUntil(() => Ads.IsRewardedReady, 2));
        // Three requests without a frame between them. The first opens, the second is of another
        // type and is handed back, and the third repeats the open type and gets no answer, since
        // the open video will still give one.
        Ads.ShowRewarded(RewardedAdsType.GET_3X_COIN, true);
        Ads.ShowRewarded(RewardedAdsType.STORE_COIN, false); // while the first is open
        Ads.ShowRewarded(RewardedAdsType.GET_3X_COIN, true);
        Assert.Equal(["STORE_COIN back"], calls);
        // The remembered type decides whose grant is paid at the close. Had the STORE_COIN request
        // overwritten it, the wrong reward would be given.
        Assert.Equal(RewardedAdsType.GET_3X_COIN, Ads.rewardedAdsType);
        Assert.True(game.RunUntil(() => Network.RewardEarned, 2));
        // No time passes between this close and the next request, which is what keeps the
        // following video unloaded.
        Network.CloseRewarded();
        Assert.Equal(["STORE_COIN back", "GET_3X_COIN granted"], calls);
        // the next video is still loading: no answer would come, so the screen gets it now
        Ads.ShowRewarded(RewardedAdsType.OPEN_GIFT, true);
        Assert.Equal(["STORE_COIN back", "GET_3X_COIN granted", "OPEN_GIFT back"], calls);
        Assert.Equal(VGAdvertisementManager.FullScreen.None, Network.Showing);
    }

    [Fact]
    public void With_ads_off_at_start_nothing_reaches_the_network_even_when_switched_on_later()
    {
        Start(adsOn: false);
        var back = new List<RewardedAdsType>();
        foreach (var t in Enum.GetValues<RewardedAdsType>()) Ads.SetGrant(t, () => { }, () => back.Add(t));
        // Turns the switch on and removes the time rule, and the raw level is then moved to 3.
        // That leaves the choice made at the start as the only thing that can hold the ads back.
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["show_ads"] = "true", ["ad_interval"] = "0" });
        game.RunSeconds(1);
        SetRaw(3);
        Ads.ShowInterstitial(false);
        foreach (var t in Enum.GetValues<RewardedAdsType>()) Ads.ShowRewarded(t, false);
        Ads.ShowHideBanner(true, true);
        Assert.False(Network.IsInitialized);
        Assert.Empty(Network.Units.Rewarded);
        Assert.Equal(VGAdvertisementManager.FullScreen.None, Network.Showing);
        Assert.False(Network.IsBannerShown);
        Assert.False(Ads.IsRewardedReady);
        // Each type is handed back once, in the order asked, so no screen is left waiting for a
        // video that cannot come.
        Assert.Equal(Enum.GetValues<RewardedAdsType>(), back);
        // Other events still flow with ads off, so only the two ad prefixes are looked for.
        // Records without a name are passed over.
        Assert.DoesNotContain(analytics.Records, r => r.Name is { } n && (n.StartsWith("rw_ad", StringComparison.Ordinal) || n.StartsWith("int_ad", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_banner_keeps_the_wanted_state_through_videos_and_comes_back_only_after_an_interstitial_closes()
    {
        Start(remote: [("is_banner_active", "true"), ("ad_interval", "0")]);
        Assert.True(Network.IsBannerShown);
        Assert.True(game.Main.Ads.BannerArea.activeSelf);
        Ads.SetGrant(RewardedAdsType.STORE_COIN, () => { }, null);

        // A screen that wants no banner (the store) stays without one after its video.
        Ads.ShowHideBanner(false, true);
        // The end of a video restores the banner to what was last wanted, not to shown. Here that
        // is hidden; after the next call it is shown, also when the video is skipped.
        Video(RewardedAdsType.STORE_COIN, VGRewardedAdResult.Finished);
        Assert.False(Network.IsBannerShown);
        Ads.ShowHideBanner(true, true);
        Assert.True(Network.IsBannerShown);
        Video(RewardedAdsType.STORE_COIN, VGRewardedAdResult.Skipped);
        Assert.True(Network.IsBannerShown);

        // One level past the start, as the default level rule needs; at raw 0 the request would be
        // refused.
        SetRaw(1);
        Ads.ShowInterstitial(false);
        Assert.Equal(VGAdvertisementManager.FullScreen.Interstitial, Network.Showing);
        game.RunSeconds(0.2);
        Assert.False(Network.IsBannerShown); // not while the interstitial is up
        // Asking for the banner while the interstitial is up shows nothing yet. The banner appears
        // at the close, after 0.2 + 0.2 seconds have passed the 0.3 needed to close.
        Ads.ShowHideBanner(true, false);
        Assert.False(Network.IsBannerShown);
        game.RunSeconds(0.2);
        Network.CloseInterstitial();
        Assert.True(Network.IsBannerShown);

        // The store and the chest room want none while they are open.
        Ads.OnStoreToggled(true);
        Assert.False(Network.IsBannerShown);
        Ads.OnStoreToggled(false);
        Assert.True(Network.IsBannerShown);
        // The first argument is the state being left and the second the one entered: entering the
        // chest room hides the banner and leaving it brings the banner back.
        Ads.OnMainStateChanged(game.Main.MenuStateMachine, game.Main.ChestState);
        Assert.False(Network.IsBannerShown);
        Ads.OnMainStateChanged(game.Main.ChestState, game.Main.MenuStateMachine);
        Assert.True(Network.IsBannerShown);

        // The race keeps the whole screen.
        game.TapOn(game.Main.TapToStartButton);
        Assert.False(Network.IsBannerShown);
        // A restart returns from the race to the start screen, where the banner is wanted again.
        game.Main.LevelManager.Restart();
        game.RunSeconds(0.2);
        Assert.True(Network.IsBannerShown);
    }

    [Fact]
    public void The_stores_coin_video_pays_when_watched_and_waits_for_the_next_when_skipped()
    {
        Start(remote: [("is_banner_active", "true")]);
        var store = game.Main.Store.Store;
        var prefs = game.Main.Economy.Preferences;
        game.TapOn(game.Main.Store.StoreButton);
        Assert.True(store.IsOpen);
        Assert.False(Network.IsBannerShown); // none while the store is open
        // The coins page sells for coins and videos.
        game.TapOn(store.TabButtons[1]!);
        // The page has to be open and a video loaded before the button can be pressed, so the test
        // waits for the button instead of a fixed time.
        Assert.True(game.RunUntil(() => Headless.Autopilot.Reachable(store.VideoRewardedButton), 3));
        game.TapOn(store.VideoRewardedButton!);
        Network.CloseRewarded(); // skipped at once
        game.Frame();
        Assert.False(Headless.Autopilot.Reachable(store.VideoRewardedButton)); // waiting for the next video
        // Leaves time for a late payment to arrive, so the zero below really means that a skipped
        // video pays nothing.
        game.RunSeconds(1.2);
        Assert.Equal(0, prefs.GetCoin());
        Assert.True(game.RunUntil(() => Headless.Autopilot.Reachable(store.VideoRewardedButton), 3));
        game.TapOn(store.VideoRewardedButton!);
        Assert.True(game.RunUntil(() => Network.RewardEarned, 2));
        Network.CloseRewarded();
        game.RunSeconds(1.2);
        Assert.Equal(store.RewardedCointValue, prefs.GetCoin());
        // The opening balance is logged as a transaction too and is left out. The one entry
        // remaining shows that the video was paid once.
        Assert.Equal(["store_get300_button"], analytics.Calls("Transaction").Select(t => t.Source).Where(src => src != "initial"));
        Assert.False(Network.IsBannerShown); // the video gave the banner back to what the store wants
        game.TapOn(game.Main.Store.CloseButton);
        Assert.True(Network.IsBannerShown);
    }

    /// <summary>
    /// The match is stricter than Enum.TryParse, which would accept numbers such as "1", comma
    /// lists and surrounding blanks. Those, a different case and an empty text all lead to
    /// level_end and after_retry.
    /// </summary>
    [Theory]
    [InlineData("level_end", "after_retry", Interstitial_Placement.level_end, Interstitial_Fail_Placement.after_retry)]
    [InlineData("claimx3", "asap_fail", Interstitial_Placement.claimx3, Interstitial_Fail_Placement.asap_fail)]
    [InlineData("claimx3", "no_int", Interstitial_Placement.claimx3, Interstitial_Fail_Placement.no_int)]
    [InlineData("Claimx3", "NO_INT", Interstitial_Placement.level_end, Interstitial_Fail_Placement.after_retry)]
    [InlineData("1", "2", Interstitial_Placement.level_end, Interstitial_Fail_Placement.after_retry)]
    [InlineData("level_end,claimx3", " no_int", Interstitial_Placement.level_end, Interstitial_Fail_Placement.after_retry)]
    [InlineData("", "", Interstitial_Placement.level_end, Interstitial_Fail_Placement.after_retry)]
    public void A_placement_is_its_exact_name_and_anything_else_the_default(string won, string failed, Interstitial_Placement p, Interstitial_Fail_Placement f)
    {
        using var h = new FlowHarness();
        var ads = new GameObject("ads").AddComponent<AdManager>();
        // The values arrive after the component has been added, so the manager must not have fixed
        // its placements by then.
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["interstitial_placement"] = won, ["fail_int_placement"] = failed });
        Assert.Equal((p, f), (ads.InterstitialPlacement, ads.fail_int_placement));
    }

    /// <summary>
    /// Pixels are 54 * dpi / 160, rounded to the nearest: 480 gives 162, 420 gives 141.75 and so
    /// 142, and 96 gives 32.4 and so 32.
    /// </summary>
    [Theory]
    [InlineData(480f, 162)]
    [InlineData(420f, 142)]
    [InlineData(160f, 54)]
    [InlineData(96f, 32)]
    public void The_banner_area_is_54_points_high(float dpi, int pixels) => Assert.Equal(pixels, BannerResizer.HeightPixels(dpi));

    [Fact]
    public void Clicks_on_each_advertisement_are_reported_with_their_level()
    {
        Start(raw: 2, remote: [("is_banner_active", "true"), ("ad_interval", "0")]);
        Ads.SetGrant(RewardedAdsType.OPEN_GIFT, () => { }, null);
        Network.BannerBody!.onClick.Invoke();
        // Moves one level on, which the level rule needs before it lets an interstitial through.
        // It also makes the reported levels differ: the banner was clicked at raw 2 (level 3) and
        // the interstitial at raw 3 (level 4).
        SetRaw(3);
        Ads.ShowInterstitial(false);
        Network.InterstitialBody!.onClick.Invoke();
        game.RunSeconds(0.4);
        Network.CloseInterstitial();
        Assert.True(game.RunUntil(() => Ads.IsRewardedReady, 2));
        // Asks for the lowered level, so this click at raw 3 is reported as 3 and not 4.
        Ads.ShowRewarded(RewardedAdsType.OPEN_GIFT, true);
        Network.RewardedBody!.onClick.Invoke();
        Assert.Equal([3], Levels("banner_ad_tapped"));
        Assert.Equal([4], Levels("int_ad_tapped"));
        Assert.Equal([3], Levels("rw_ad_tapped"));
        Assert.Equal(VGAdvertisementManager.ClickedNote, Network.ClickNote!.text);
    }
}

/// <summary>The autopilot over levels with advertising on: videos watched, skipped or failing, and interstitials.</summary>
public sealed class AdRunTests : GameDataTest
{
    /// <summary>
    /// The run writes one JSON object per line. The documents are left undisposed because their
    /// root elements are read long after this returns.
    /// </summary>
    private static List<System.Text.Json.JsonElement> Lines(StringWriter w) =>
        w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();

    private List<System.Text.Json.JsonElement> Analytics() =>
        File.ReadAllLines(Path.Combine(folder, AnalyticsLog.FileName)).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>
    /// Events carry a name and transactions a source, so one lookup serves both. A line with
    /// neither gives null and matches no filter by name.
    /// </summary>
    private static string? Name(System.Text.Json.JsonElement e) =>
        e.TryGetProperty("name", out var n) ? n.GetString() : e.TryGetProperty("source", out var s) ? s.GetString() : null;

    private (int code, List<System.Text.Json.JsonElement> lines) Run(AdViewer ads, int levels, double failRate = 0, bool secondChance = false, params (string, string)[] remote)
    {
        var values = new Dictionary<string, string> { ["show_ads"] = "true" };
        // Written after the default, so a caller's show_ads would replace the one above.
        foreach (var (k, v) in remote) values[k] = v;
        var output = new StringWriter();
        int code = RaceRun.Run(new RaceRun.Options(levels, folder, 1, failRate, values, SecondChance: secondChance, Ads: ads), output);
        return (code, Lines(output));
    }

    [Fact]
    public void Watched_videos_pay_the_tripled_reward_and_interstitials_come_with_their_level_numbers()
    {
        var (code, lines) = Run(AdViewer.Watch, 3, remote: ("ad_interval", "0"));
        Assert.Equal(0, code);
        Assert.All(lines.Take(3), l => Assert.Equal("x3", l.GetProperty("endScreen").GetString()));
        var log = Analytics();
        var paid = log.Where(e => e.GetProperty("call").GetString() == "Transaction" && Name(e) != "initial").ToList();
        Assert.Equal(["level_completed_claimx3", "level_completed_claimx3", "level_completed_claimx3"], paid.Select(Name));
        // The amounts are three times 5, 10 and 15, one payment for each level won.
        Assert.Equal([15, 30, 45], paid.Select(e => e.GetProperty("amount").GetInt32()));
        // The tripled offer's video reports the level just won (the counter has already moved on).
        int[] Levels(string evt) => log.Where(e => Name(e) == evt).Select(e => e.GetProperty("level").GetInt32()).ToArray();
        Assert.Equal([1, 2, 3], Levels("rw_ad_impression"));
        Assert.Equal([1, 2, 3], Levels("rw_ad_completed"));
        // No interstitial before a level has been played since the start; then one as each won level's screen opens.
        Assert.Equal([2, 3], Levels("int_ad_impression"));
        // Lines count from zero: the second level is the first with an interstitial, while the
        // rating panel is turned down after the first.
        Assert.Contains("interstitial closed", lines[1].GetProperty("overlays").EnumerateArray().Select(x => x.GetString()));
        Assert.Contains("rating not now", lines[0].GetProperty("overlays").EnumerateArray().Select(x => x.GetString()));
    }

    [Fact]
    public void A_watched_second_chance_puts_the_runner_back_in_the_race_also_after_a_missed_balloon()
    {
        // The mistimed drops of the autopilot miss their balloons; the second chance brings the runner back over it.
        var (code, lines) = Run(AdViewer.Watch, 3, failRate: 0.5, secondChance: true);
        Assert.Equal(0, code);
        var revived = lines.Where(l => l.TryGetProperty("secondChances", out var n) && n.GetInt32() == 1).ToList();
        // Assert.All passes on an empty list, so at least one revived level must exist before the
        // checks below mean anything.
        Assert.NotEmpty(revived);
        Assert.Contains(revived, l => l.GetProperty("landings").EnumerateArray().Any(x => x.GetString() == "miss"));
        Assert.All(revived, l => Assert.Contains("SECOND_CHANCE video finished", l.GetProperty("ads").EnumerateArray().Select(x => x.GetString())));
    }

    /// <summary>
    /// A failed video is never shown, so it has no event to look for and the expected number of
    /// impressions is zero.
    /// </summary>
    [Theory]
    [InlineData(AdViewer.Skip, "rw_ad_skipped")]
    [InlineData(AdViewer.Fail, null)]
    public void Skipped_or_failed_videos_hand_the_end_screen_back_and_pay_nothing_extra(AdViewer ads, string? evt)
    {
        var (code, lines) = Run(ads, 4, failRate: 0.4, secondChance: true);
        Assert.Equal(0, code);
        // Lines without a result are left out, since the counts below compare events with levels.
        var levels = lines.Where(l => l.TryGetProperty("result", out _)).ToList();
        // Without a lost level the second chance would never be offered and half of the next check
        // would go untested.
        Assert.Contains(levels, l => l.GetProperty("result").GetString() == "fail");
        foreach (var l in levels)
        {
            string tapped = l.GetProperty("endScreen").GetString()!;
            // Two taps are expected: first the offer with the video, then the plain button, which
            // has to work again once the video has paid nothing.
            Assert.Equal(l.GetProperty("result").GetString() == "win" ? "x3,continue" : "second_chance,retry", tapped);
            Assert.Equal(0, l.GetProperty("secondChances").GetInt32());
        }
        var log = Analytics();
        Assert.DoesNotContain(log, e => Name(e) is "level_completed_claimx3" or "rw_ad_completed");
        // Each level's end screen offers one video, tripled coins after a win or a second chance
        // after a loss, so skipped videos give as many impressions as there are levels.
        Assert.Equal(evt is null ? 0 : levels.Count, log.Count(e => Name(e) == "rw_ad_impression"));
        if (evt is not null) Assert.Equal(levels.Count, log.Count(e => Name(e) == evt));
    }
}
