/*
 * Checks the smaller services around the race: picture quality, screenshots, attribution, service
 * settings, the shining button, rating, tutorial hands and the shake switch. SmallServicesTests
 * tries its services one by one, mostly inside a FlowHarness, with fixed devices, a frozen clock
 * and recording clients in place of the real ones. RatingAndTutorialTests needs the whole main
 * scene, so its Start writes remote values and preferences, builds the game and lets it settle
 * before the tests tap and press keys. Much of what is replaced is static and shared between
 * tests, so Dispose has to put it back.
 */
using Engine.UI;
using Headless;
using PangolinSDK;
using StudioVantor;
using VantorGames;

namespace Game.Tests;

/// <summary>The quality choice, the screenshot key, the attribution milestones and the shining button.</summary>
public sealed class SmallServicesTests : GameDataTest
{
    public override void Dispose()
    {
        // These are statics that outlive the test. A fixed device, a recording client or changed
        // settings left here would decide the result of a later test.
        QualitySetter.Device = null!;
        QualitySettings.SetQualityLevel(2);
        AttributionEvents.Client = null;
        ServiceSettings.Current = new ServiceSettings();
        base.Dispose();
    }

    /// <summary>
    /// Memory at or below the limit gives low, whatever the speed: 2048 with 3000 MHz is low.
    /// Otherwise a speed above 2200 gives high, so 2201 does and 2200 does not. The case between
    /// also sets level 0 but sends no event. Memory that cannot be read does not count as low.
    /// </summary>
    [Theory]
    [InlineData(2048, 3000, 0, "quality_setting_low")]
    [InlineData(1024, null, 0, "quality_setting_low")]
    [InlineData(4096, 2200, 0, null)]
    [InlineData(4096, 2201, 2, "quality_setting_high")]
    [InlineData(4096, null, 2, "quality_setting_high")] // a speed that cannot be read leaves the choice to memory
    [InlineData(null, 1800, 0, null)]
    [InlineData(null, null, 2, "quality_setting_high")]
    public void Quality_follows_memory_and_processor_speed_against_the_thresholds(int? memory, int? mhz, int level, string? evt)
    {
        using var h = new FlowHarness();
        QualitySetter.Device = new FixedDevice(memory, mhz);
        Assert.Equal(level, QualitySetter.SetQuality());
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        var events = h.Analytics.Records.Where(r => r.Call == "Event").ToList();
        // The event's level field carries the memory in megabytes, not a game level, and unknown
        // memory is sent as 0.
        if (evt is null) Assert.Empty(events);
        else Assert.Equal((evt, memory ?? 0), (Assert.Single(events).Name, Assert.Single(events).Level));
    }

    [Fact]
    public void Thresholds_come_from_the_remote_values()
    {
        using var h = new FlowHarness();
        // Both results differ from what the built-in limits would give. 8192 is now low although
        // 3000 MHz is fast, and 8193 with 1001 MHz, each one past its limit, is high.
        RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["quality_settings_ram"] = "8192", ["mhz_performance"] = "1000" });
        QualitySetter.Device = new FixedDevice(8192, 3000);
        Assert.Equal(0, QualitySetter.SetQuality());
        QualitySetter.Device = new FixedDevice(8193, 1001);
        Assert.Equal(2, QualitySetter.SetQuality());
    }

    [Fact]
    public void This_machine_can_be_read()
    {
        var m = MachineInfo.Current;
        Assert.True(m.SystemMemoryMegabytes > 0);
        // The speed may be unreadable and is then not checked. The range catches a wrong unit: 3
        // GHz given as 3 or as 3,000,000 falls outside it.
        if (m.ProcessorFrequencyMegahertz is { } f) Assert.InRange(f, 100, 20_000);
    }

    [Fact]
    public void K_takes_a_screenshot_into_a_folder_it_makes_and_a_second_in_the_same_second_gets_its_own_name()
    {
        using var h = new FlowHarness();
        DataFolder.Override(folder);
        var shots = new GameObject("shots").AddComponent<Screenshot>();
        var asked = new List<string>();
        // Only notes the path and reports success, without writing a file. The second name
        // therefore cannot come from looking at the disk; the component has to remember the names
        // it has given out.
        shots.Capture = p => { asked.Add(p); return true; };
        // A clock that stands still puts both key presses into the same second, which forces the
        // clash of names.
        shots.LocalNow = () => new DateTime(2025, 3, 4, 5, 6, 7);
        string dir = Path.Combine(folder, "Textures", "Screenshots");
        Assert.False(Directory.Exists(dir));
        h.Input.KeyDown(KeyCode.K);
        h.Frames(1);
        // The key is let go and a frame run before the second press, so that it counts as a new
        // press and not as the first one held down.
        h.Input.KeyUp(KeyCode.K);
        h.Frames(1);
        h.Input.KeyDown(KeyCode.K);
        h.Frames(1);
        Assert.True(Directory.Exists(dir));
        Assert.Equal(
        [
            Path.Combine(dir, $"screen_{Screen.width}x{Screen.height}_2025-03-04_05-06-07.png"),
            Path.Combine(dir, $"screen_{Screen.width}x{Screen.height}_2025-03-04_05-06-07_2.png"),
        ], asked);
        Assert.Contains(h.LogLines.Lines, l => l.Message == "Took screenshot to: " + asked[0]);
        // A file already there (from an earlier run) is never replaced either.
        File.WriteAllBytes(Path.Combine(dir, $"screen_{Screen.width}x{Screen.height}_2025-03-04_05-06-07_3.png"), [1]);
        Assert.EndsWith("_4.png", shots.Take());
        // Without a window nothing is drawn, so nothing is taken.
        shots.Capture = p => ScreenCapture.CaptureScreenshot(p);
        Assert.Null(shots.Take());
    }

    private sealed class Milestones : IAttributionClient
    {
        public readonly List<(string Token, int Level)> Sent = new();
        public void TrackEvent(string token, int level) => Sent.Add((token, level));
    }

    [Fact]
    public void Milestone_levels_report_their_own_tokens_and_other_levels_nothing()
    {
        var sent = new Milestones();
        AttributionEvents.Client = sent;
        // 9 and 11 are neighbours of a milestone, and 60 and 100 are tens beyond the last one, so
        // a plain "every tenth level" rule would fail here.
        foreach (int level in new[] { 1, 9, 10, 11, 20, 30, 40, 50, 60, 100 }) AttributionEvents.SendMilestone(level);
        var tokens = ServiceSettings.Current.MilestoneTokens;
        Assert.Equal([10, 20, 30, 40, 50], sent.Sent.Select(s => s.Level));
        // Looks each token up by its level, so a token sent for the wrong milestone is noticed
        // even when the levels are right.
        Assert.Equal(sent.Sent.Select(s => tokens[s.Level]), sent.Sent.Select(s => s.Token));
        Assert.All(tokens.Values, t => Assert.True(ServiceSettings.IsToken(t)));
    }

    [Fact]
    public void Settings_from_the_file_replace_the_built_in_ones_only_where_they_are_sound()
    {
        using var h = new FlowHarness();
        string path = Path.Combine(folder, ServiceSettings.FileName);
        // Good and bad values are mixed in one file to show that each is judged alone: a refused
        // one keeps its built-in value and does not spoil its neighbours.
        File.WriteAllText(path, """
            { "rewarded_ad_unit": "0123456789abcdef0123456789abcdef", "banner_ad_unit": "NOT-HEX",
              "store_page_url": "file:///etc/passwd", "milestone_tokens": { "10": "abc123", "20": "TOOLONG1", "15": "abc123" },
              "rewarded_seconds": 2, "ad_load_seconds": -1, "colour": "red" }
            """);
        var s = ServiceSettings.Load(path);
        var built = new ServiceSettings();
        Assert.Equal("0123456789abcdef0123456789abcdef", s.RewardedAdUnit);
        Assert.Equal(built.BannerAdUnit, s.BannerAdUnit);
        Assert.Equal(built.StorePageUrl, s.StorePageUrl);
        // Level 10 takes the new token and level 20 keeps its own because the new one has the
        // wrong form. Level 15 is not added, though its token is well formed, because it is not a
        // milestone.
        Assert.Equal("abc123", s.MilestoneTokens[10]);
        Assert.Equal(built.MilestoneTokens[20], s.MilestoneTokens[20]);
        Assert.False(s.MilestoneTokens.ContainsKey(15));
        Assert.Equal((2f, built.AdLoadSeconds), (s.RewardedSeconds, s.AdLoadSeconds));
        // All refusals are gathered into a single warning that names each refused or unknown key,
        // so one log line is enough to correct the file.
        var warning = Assert.Single(h.LogLines.Lines, l => l.Level == LogLevel.Warning).Message;
        foreach (var named in new[] { "banner_ad_unit", "store_page_url", "milestone \"20\"", "milestone \"15\"", "ad_load_seconds", "\"colour\"" })
            Assert.Contains(named, warning);
        // The built-in values are the fallback for refused ones, so they have to pass the same
        // checks themselves.
        Assert.True(ServiceSettings.IsAdUnit(built.BannerAdUnit) && ServiceSettings.IsAdUnit(built.InterstitialAdUnit) && ServiceSettings.IsWebLink(built.StorePageUrl));
    }

    [Fact]
    public void A_shining_button_shines_only_while_it_can_be_pressed_also_when_it_starts_switched_off()
    {
        using var h = new FlowHarness();
        var go = new GameObject("shiny");
        // The object is kept inactive while it is put together, so its components first wake with
        // the button already switched off.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        var shine = go.AddComponent<Shine>();
        var button = go.AddComponent<ShineButton>();
        button.interactable = false;
        go.SetActive(true);
        // Checked before any frame has run: the shine must be off from the moment the object
        // wakes, not only after the first update.
        Assert.False(shine.enabled);
        h.Frames(2);
        Assert.False(shine.enabled);
        button.interactable = true;
        h.Frames(1);
        Assert.True(shine.enabled);
        button.interactable = false;
        h.Frames(1);
        Assert.False(shine.enabled);
    }
}

/// <summary>The rating panel, the review sheet, the tutorial hands and the shake switch, in the real main scene.</summary>
public sealed class RatingAndTutorialTests : GameDataTest
{
    private HeadlessGame game = null!;
    private readonly MemoryAnalytics analytics = new();
    private MainScene Main => game.Main;

    /// <summary>
    /// Remote values and preferences are written before the game is built, so that it starts with
    /// them; the analytics client joins afterwards, because the game sets its own first. With
    /// launchSeen false the launch hand is still to come.
    /// </summary>
    private void Start(int raw = 0, bool launchSeen = true, string remote = "{}")
    {
        WriteRemote(remote);
        Preferences.Store = new MemoryPreferenceStore();
        Preferences.SetInt(LevelManager.LEVEL_PREFS, raw);
        if (launchSeen) Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        game = new HeadlessGame(folder);
        Pangolin.Client = new AnalyticsFanOut(Pangolin.Client!, analytics);
        game.RunSeconds(0.3);
    }

    public override void Dispose()
    {
        game?.Dispose();
        base.Dispose();
    }

    /// <summary>Wins the level on show, as the finish line would, and waits for the rating panel.</summary>
    private RateUsPanel WinFirstLevel()
    {
        game.TapOn(Main.TapToStartButton);
        game.RunSeconds(0.3);
        var lm = Main.LevelManager;
        // The runner is nowhere near the finish, so it is stopped by hand before the level is
        // declared passed. Otherwise it would race on behind the end screen.
        lm.players[lm.currentPlayer].stopped = true;
        Main.GameManager.LevelPassed(1f, true, 1);
        var panel = Main.Services.Rating;
        // The panel does not open in the same frame as the win. Waiting here also makes each
        // caller check that it comes at all.
        Assert.True(game.RunUntil(() => panel.gameObject.activeInHierarchy, 3));
        return panel;
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(1, false)]
    public void The_rating_panel_opens_the_store_page_only_for_more_than_three_stars(int stars, bool opened)
    {
        Start();
        var panel = WinFirstLevel();
        Assert.False(panel.button!.interactable);
        // The buttons count from zero, so five stars is button 4.
        game.TapOn(panel.buttons[stars - 1]!);
        Assert.Equal(stars, panel.rate);
        Assert.Equal(stars, panel.stars.Count(s => s!.activeSelf));
        // Clears the stars without taking back the choice, then the same star is tapped again so
        // that the intended rating is submitted.
        panel.FillStar(0);
        Assert.True(panel.button.interactable); // a star once chosen leaves SUBMIT pressable
        game.TapOn(panel.buttons[stars - 1]!);
        game.TapOn(panel.button);
        Assert.False(panel.gameObject.activeSelf);
        // The headless game records pages instead of opening a browser. Three stars or fewer must
        // leave the list empty.
        Assert.Equal(opened ? [ServiceSettings.Current.StorePageUrl] : Array.Empty<string>(), game.Pages.Opened);
        // The end screen behind it is there to be used.
        Assert.True(game.RunUntil(() => Autopilot.Reachable(Main.EndUI.ContinueButton), 3));
    }

    [Fact]
    public void Not_now_or_Escape_leave_the_panel_without_a_rating_and_only_the_first_win_asks()
    {
        Start();
        var panel = WinFirstLevel();
        game.TapOn(panel.NotNowButton!);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Empty(game.Pages.Opened);
        // Shown again by hand to try the keys. This goes around the review service, so TimesAsked
        // stays at 1.
        panel.gameObject.SetActive(true);
        // The 5 key is pressed before Escape to show that leaving the panel opens no page even
        // then.
        game.Input.KeyDown(KeyCode.Alpha5).KeyUp(KeyCode.Alpha5).KeyDown(KeyCode.Escape).KeyUp(KeyCode.Escape);
        game.RunSeconds(0.1);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Empty(game.Pages.Opened);
        Assert.Equal(1, Main.Review.TimesAsked);
    }

    [Fact]
    public void Where_the_store_has_no_review_sheet_the_game_asks_with_its_own_panel()
    {
        Start(remote: """{ "show_native_android_rate_us": "true" }""");
        // The request made at start-up fails, so there is no token when the level is won. That is
        // logged as NoReviewToken, and WinFirstLevel then waits for the game's own panel.
        Assert.Contains(log.Lines, l => l.Message == "InAppReviewTask: ServiceUnavailable");
        WinFirstLevel();
        Assert.Contains(log.Lines, l => l.Message == "InAppReview: NoReviewToken");
    }

    [Fact]
    public void The_swipe_to_run_hand_greets_level_id_1_once_and_its_tap_starts_the_level()
    {
        // Level id 1 is the eleventh of the play order.
        Start(raw: 10);
        var tutorial = Main.Race.Tutorial;
        Assert.Equal(1, Main.LevelManager.GetCurrentLevelID());
        // The hand takes the place of TAP TO START: exactly one of the two is there to start the
        // level.
        Assert.True(tutorial.IsShown(TutorialManager.TutorialAnims.SWIPE_TO_RUN));
        Assert.False(Main.TapToStartButton.gameObject.activeSelf);
        // Stored as soon as the hand is shown. This is what makes the restart below show the
        // button instead of the hand.
        Assert.Equal(1, Preferences.GetInt("tutorial1"));
        // Space presses the hand's tap area like TAP TO START.
        game.Input.KeyDown(KeyCode.Space).KeyUp(KeyCode.Space);
        game.RunSeconds(0.1);
        Assert.True(Main.GameManager.IsGameRunning);
        Assert.False(tutorial.IsAnyHandActive());

        // The same level set up again (a restart): TAP TO START, no hand.
        Main.LevelManager.Restart();
        game.RunSeconds(0.2);
        Assert.False(tutorial.IsShown(TutorialManager.TutorialAnims.SWIPE_TO_RUN));
        Assert.True(Main.TapToStartButton.gameObject.activeSelf);
    }

    [Fact]
    public void The_autopilot_starts_level_id_1_through_its_hand_also_after_a_visit_to_the_store()
    {
        // RaceRun builds its own game, so the field stays empty and Dispose has nothing to close
        // for it.
        game = null!;
        var output = new StringWriter();
        // Level id 1 first, with a page cheap enough that the store's mark calls the pilot in before the race.
        int code = RaceRun.Run(new RaceRun.Options(2, folder, 1, 0,
            new Dictionary<string, string> { ["level_IDs"] = "1,46", ["opennow_color"] = "0" }), output);
        Assert.Equal(0, code);
        var first = System.Text.Json.JsonDocument.Parse(output.ToString().Split('\n')[0]).RootElement;
        Assert.Equal(1, first.GetProperty("levelId").GetInt32());
        Assert.Equal("win", first.GetProperty("result").GetString());
        Assert.Equal("SWIPE_TO_RUN", first.GetProperty("hands")[0].GetString());
        // A store entry on the line shows that the visit took place, so the hand was still usable
        // after it.
        Assert.True(first.TryGetProperty("store", out _));
    }

    [Fact]
    public void A_restart_while_the_launch_hand_waits_leaves_the_game_running()
    {
        Start(launchSeen: false);
        var pilot = new Autopilot(game, 1, 0);
        game.TapOn(Main.TapToStartButton);
        // Done once the race has started and before the first Drive, which steers by what was
        // learned.
        pilot.LearnLevel();
        var tutorial = Main.Race.Tutorial;
        // Flown up to the first balloon without a tap: the hand stops the game there.
        Assert.True(game.RunUntil(() =>
        {
            var r = Main.LevelManager.players[Main.LevelManager.currentPlayer];
            // The pilot is held back in slow motion so that it does not tap for the launch.
            // Untapped, the hand brings the time scale to 0, which ends the wait.
            if (!r.isSlowMo) pilot.Drive();
            return Time.timeScale == 0f;
        }, 60));
        Assert.True(tutorial.IsShown(TutorialManager.TutorialAnims.CLICK_TO_LAUNCH));
        // The player pauses there and restarts the level: it starts again at once, and runs.
        game.Input.KeyDown(KeyCode.Escape).KeyUp(KeyCode.Escape);
        game.RunSeconds(0.1);
        game.TapOn(Main.Desktop.Pause.RestartButton!);
        Assert.True(game.RunUntil(() => Main.GameManager.IsGameRunning, 2));
        // The hand had stopped time at 0, so the restart has to set the scale back or the new race
        // would stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(tutorial.IsAnyHandActive());
        double before = GameManager.LevelTime;
        game.RunSeconds(1);
        // One second of running must add nearly a second of level time. The margin of 0.1 allows
        // for whole frames.
        Assert.True(GameManager.LevelTime > before + 0.9);
    }

    [Fact]
    public void The_shake_switch_on_the_start_screen_and_in_the_settings_is_one_switch()
    {
        Start(raw: 2);
        var s = Main.Services;
        var haptics = Main.Race.Vibrations;
        // The two buttons show the state by taking turns: the one for on is visible while
        // vibrations are on, and tapping it turns them off.
        Assert.True(s.HapticsOnButton.gameObject.activeSelf);
        Assert.False(s.HapticsOffButton.gameObject.activeSelf);
        game.TapOn(s.HapticsOnButton);
        Assert.False(haptics.VibrationsOn);
        // The choice is stored at the tap, not when a panel closes.
        Assert.Equal(0, Preferences.GetInt("Vibrations"));
        Assert.True(s.HapticsOffButton.gameObject.activeSelf);
        Assert.Equal([3], analytics.Events("haptick_disabled").Select(e => e.Level));
        game.TapOn(Main.Desktop.SettingsButton);
        // The settings panel has to show the change made on the start screen, and its own toggle
        // must in turn bring back the start screen's button. A copy of the state in either place
        // would fail one of these checks.
        Assert.False(Main.Desktop.SettingsPanel.CameraShakeToggle!.isOn);
        game.TapOn(Main.Desktop.SettingsPanel.CameraShakeToggle);
        Assert.True(haptics.VibrationsOn);
        Main.Desktop.SettingsPanel.Close();
        Assert.True(s.HapticsOnButton.gameObject.activeSelf);
        Assert.Equal([3], analytics.Events("haptick_enabled").Select(e => e.Level));
    }
}
