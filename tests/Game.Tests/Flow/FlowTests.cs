/*
 * Drives the main scene from the start screen through a run to the end screen and back, by
 * clicking controls, calling the game manager and stepping a manual clock. xUnit creates the class
 * anew for each test, so each gets its own harness, whose constructor clears the remote config
 * before Launch fills it. Launch then builds the scene and Tap starts the run. LevelPassed ends
 * the run and begins timed waits, which the tests check by stopping just before and just after
 * each expected moment.
 */
using Engine.UI;
using LevelEditor;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

public sealed class FlowTests : IDisposable
{
    private readonly FlowHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// The smallest course these tests need: a single end platform, since the runs are ended by
    /// calling LevelPassed rather than by reaching a finish.
    /// </summary>
    private static Level MakeLevel(int id, LevelHardness hardness) => new()
    {
        LevelID = id,
        LevelHardness = hardness,
        platformDatas = { new Level.LevelCreatorPlatformData { platformType = PlatformType.END_PLATFORM, groundCount = 4 } },
    };

    /// <summary>The main scene on the first two levels of the default play order (46 hard, 20 medium).</summary>
    private MainScene Launch(int rawLevel = 0, params (string Key, string Value)[] remote)
    {
        // The saved level and the remote values must be in place before Build, because the scene
        // takes its level and speed from them while starting up. Set later, they would miss the
        // two frames run here.
        LevelHooks.Reset();
        LevelHooks.SetInt(LevelManager.LEVEL_PREFS, rawLevel);
        // With no pairs given, the config stays empty as the harness left it, so the scene runs on
        // its defaults.
        if (remote.Length > 0) RemoteConfig.GetInstance().Replace(remote.ToDictionary(r => r.Key, r => (string?)r.Value));
        var scene = MainScene.Build([MakeLevel(46, LevelHardness.Hard), MakeLevel(20, LevelHardness.Medium)]);
        h.Frames(2);
        return scene;
    }

    private void Tap(MainScene s)
    {
        // Asserting the click catches a button that is hidden or refuses input, which would
        // otherwise show up later as a run that never began.
        Assert.True(EventSystem.Click(s.TapToStartButton));
        h.Frames(1);
    }

    [Fact]
    public void TheGameOpensOnTheStartScreenWithTheLevelNumberAndAStillClock()
    {
        var s = Launch(rawLevel: 1);
        Assert.Same(s.MenuStateMachine, s.MainStateMachine.CurrentState);
        Assert.Same(s.StartUI, s.MenuStateMachine.CurrentState);
        Assert.True(s.TapToStartButton.gameObject.activeInHierarchy);
        // The saved level counts from zero: 1 is shown as 2 and picks the second level in the play
        // order, ID 20.
        Assert.Equal("2", s.LevelLabel.text);
        Assert.Same(s.GameManager, GameManager.Instance);
        Assert.Same(s.StartUI, StartUI.Instance);
        // The speed used when no character_speed is configured; the next launch with 2.5
        // configured replaces it.
        Assert.Equal(1.4f, s.GameManager.PlayerSpeedMultiplier);
        Assert.Equal(8, s.GameManager.playerStateTexts.Length);
        // A full second passes without a tap, so a level clock that ran on the start screen would
        // read about 1 here.
        h.Seconds(1);
        Assert.Equal(0f, GameManager.LevelTime);
        Assert.False(s.GameManager.IsGameRunning);
    }

    [Fact]
    public void TheMainCameraRendersADepthTextureFromTheFirstFrame()
    {
        var s = Launch();
        var depth = s.Race.Depth;
        Assert.Same(s.MainCamera, depth.cam);
        Assert.Same(s.MainCamera, Camera.main);
        Assert.Equal(DepthTextureMode.Depth, s.MainCamera.depthTextureMode);
        var tex = s.MainCamera.depthTexture!;
        // The texture has to match the camera's pixel size exactly, so a change of either one
        // alone fails here.
        Assert.Equal((s.MainCamera.pixelWidth, s.MainCamera.pixelHeight), (tex.width, tex.height));
    }

    [Fact]
    public void TappingToStartSendsTheLevelStartAndSwitchesToGameplay()
    {
        var s = Launch(rawLevel: 1, ("character_speed", "2.5"), ("level_hardness", "E,M"));
        Assert.Equal(2.5f, s.GameManager.PlayerSpeedMultiplier);
        Tap(s);
        var started = Assert.Single(h.Analytics.Calls("LevelStarted"));
        // Level is the number the player sees, saved level 1 plus one, while the LevelID parameter
        // is the ID in the level data.
        Assert.Equal(2, started.Level);
        Assert.Equal(20, started.Param("LevelID"));
        Assert.Equal("Medium", started.Param("Level_Hardness"));
        Assert.Same(s.Gameplay, s.MainStateMachine.CurrentState);
        Assert.Same(s.Gameplay, GameplayState.Instance);
        Assert.False(s.StartUI.gameObject.activeSelf); // off by itself, not only through its parent
        Assert.True(s.GameManager.IsGameRunning);
        Assert.True(GameManager.IsTappedAndStarted);
        // Tap has already run one frame, so about 31 frames of 1/60 s have passed, near 0.517 s;
        // the range leaves room for a frame or two either way.
        h.Seconds(0.5);
        Assert.InRange(GameManager.LevelTime, 0.45f, 0.55f);
    }

    [Fact]
    public void WinningTheFirstLevelAsksForARatingOnceAndReachesTheEndScreenAfterTheWaits()
    {
        var s = Launch(rawLevel: 0);
        Tap(s);
        // The stops below add up to 0.95, 1.05, 1.9, 2.1, 2.95 and 3.05 s after this call. They
        // bracket confetti at about 1 s, the rating request at about 2 s and the end screen at
        // about 3 s, so changing one wait shifts the checks after it.
        s.GameManager.LevelPassed(1f, true, 1);
        Assert.False(s.GameManager.IsGameRunning);
        h.Seconds(0.95);
        Assert.False(s.Confetti.isPlaying);
        h.Seconds(0.1);
        Assert.True(s.Confetti.isPlaying);
        Assert.All(s.Confetti.GetComponentsInChildren<ParticleSystem>(), c => Assert.True(c.isPlaying));
        h.Seconds(0.85);
        Assert.Equal(0, s.Review.TimesAsked);
        h.Seconds(0.2);
        Assert.Equal(1, s.Review.TimesAsked);
        Assert.Same(s.Gameplay, s.MainStateMachine.CurrentState);
        h.Seconds(0.85);
        Assert.Same(s.Gameplay, s.MainStateMachine.CurrentState);
        h.Seconds(0.1);
        Assert.Same(s.MenuStateMachine, s.MainStateMachine.CurrentState);
        Assert.Same(s.EndUI, s.MenuStateMachine.CurrentState);
        Assert.Equal((1, true), (s.EndUI.MyPlace, s.EndUI.IsWin));
        // Read again after the end screen opens, to show that entering it does not ask a second
        // time.
        Assert.Equal(1, s.Review.TimesAsked);
    }

    [Fact]
    public void WinningALaterLevelInSecondPlaceAddsTheKeyButNoConfettiOrRating()
    {
        // A bar of six: one key does not fill it, so the end screen follows.
        var s = Launch(rawLevel: 1, ("chest_mode", "True"), ("bar_size", "6"));
        Tap(s);
        // The slider lights as soon as the key is picked up, but the key is banked only with the
        // result: the win below adds it, while the same pickup before a loss leaves the total at
        // 0.
        s.GameManager.ChestKeyCollected();
        Assert.True(s.ChestSlider.IsKeyLit);
        s.GameManager.LevelPassed(1f, true, 2);
        h.Seconds(3.1);
        // One key adds 3, half of the configured bar of 6.
        Assert.Equal(3, ChestPreferences.GetChestExp());
        Assert.False(s.Confetti.isPlaying);
        Assert.Equal(0, s.Review.TimesAsked);
        Assert.Same(s.EndUI, s.MenuStateMachine.CurrentState);
        Assert.Equal((2, true), (s.EndUI.MyPlace, s.EndUI.IsWin));
    }

    [Fact]
    public void FailingWaitsOnlyTheEndDelayAndAddsNoKey()
    {
        var s = Launch(rawLevel: 0, ("chest_mode", "true"));
        Tap(s);
        s.GameManager.ChestKeyCollected();
        s.GameManager.LevelPassed(1f, false, -1);
        // The stops at 1.95 and 2.05 s bracket a wait of about 2 s, one second shorter than after
        // a win.
        h.Seconds(1.95);
        Assert.Same(s.Gameplay, s.MainStateMachine.CurrentState);
        h.Seconds(0.1);
        Assert.Same(s.EndUI, s.MenuStateMachine.CurrentState);
        Assert.Equal((1, false), (s.EndUI.MyPlace, s.EndUI.IsWin)); // a loss's -1 reads as place 1
        Assert.Equal(0, ChestPreferences.GetChestExp());
        Assert.Equal(0, s.Review.TimesAsked);
        Assert.False(s.Confetti.isPlaying);
        Assert.All(s.Confetti.GetComponentsInChildren<ParticleSystem>(), c => Assert.False(c.isPlaying));
    }

    [Theory]
    [InlineData(0, "true", true, false)]  // the very first level never shows it
    [InlineData(1, "true", true, true)]
    [InlineData(1, "false", true, false)] // nor does a game without chest mode
    [InlineData(1, "true", false, false)] // nor chest mode without a room to open
    public void TheChestSliderShowsDuringARunOnlyInChestModeAfterTheFirstLevel(int raw, string chestMode, bool room, bool shown)
    {
        var s = Launch(raw, ("chest_mode", chestMode));
        // Set after the launch and before the tap, so the slider has to decide when the run
        // starts, not when the scene is built.
        s.ChestState.HasRoom = room;
        Assert.False(s.ChestSlider.gameObject.activeSelf);
        Tap(s);
        // Checked in the hierarchy, because the slider is visible only if its parents are on too;
        // the checks before and after the run read its own switch, which must be off by itself.
        Assert.Equal(shown, s.ChestSlider.gameObject.activeInHierarchy);
        s.GameManager.LevelPassed(1f, false, -1);
        h.Seconds(2.1);
        Assert.False(s.ChestSlider.gameObject.activeSelf);
    }

    [Fact]
    public void BackToTheStartScreenAfterTheEndTheClockStopsAndTheNextTapStartsAgain()
    {
        var s = Launch(rawLevel: 0);
        Tap(s);
        s.GameManager.LevelPassed(1f, false, -1);
        h.Seconds(2.1);
        // Kept before the menu changes, since entering the start screen sets the level time back
        // to 0.
        float clock = GameManager.LevelTime;
        Assert.True(clock > 2f); // runs on until the next start screen
        s.MainStateMachine.SetMenuState(MenuStates.StartUI);
        h.Frames(1);
        Assert.Equal(0f, GameManager.LevelTime);
        Assert.True(s.TapToStartButton.gameObject.activeInHierarchy);
        Tap(s);
        // The second tap has to go through the whole start again, analytics included, so two
        // events are expected and not one.
        Assert.Equal(2, h.Analytics.Calls("LevelStarted").Count());
    }

    [Fact]
    public void ARestartDuringTheRunShowsTheStartScreenAgain()
    {
        var s = Launch(rawLevel: 0);
        Tap(s);
        h.Seconds(1);
        // The start screen switched itself off when the menus went away; entering it again must bring it back.
        s.MainStateMachine.SetMenuState(MenuStates.StartUI);
        h.Frames(1);
        Assert.True(s.StartUI.gameObject.activeInHierarchy);
        Assert.True(s.TapToStartButton.gameObject.activeInHierarchy);
        // The started flag has to drop along with the screen change, or the level clock would
        // carry on behind the start screen.
        Assert.False(GameManager.IsTappedAndStarted);
        Assert.Equal(0f, GameManager.LevelTime);
    }

    [Fact]
    public void ARestartDuringTheFeverStopsThePartyLightOnTheStartScreen()
    {
        var s = Launch();
        Tap(s);
        h.Seconds(0.5);
        var party = CameraEffectManager.Instance!;
        party.StartPartyEffect();
        // No frame runs after this call, so the return to the start screen and the end of the
        // light must both happen inside it.
        s.LevelManager.Restart();
        Assert.Same(s.StartUI, s.MenuStateMachine.CurrentState);
        Assert.False(party.IsPulsing);
        Assert.False(party.PartyLightsEffect!.gameObject.activeSelf);
    }

    [Fact]
    public void TheStoreToggleSendsItsEventOnlyWhenOpeningAndHidesTheStartControls()
    {
        var s = Launch(rawLevel: 2);
        var store = new GameObject("Store");
        // The store starts closed, so the first toggle opens it, the second closes it and the
        // third opens it again.
        store.SetActive(false);
        var reset = new GameObject("Reset");
        var exclamation = new GameObject("Exclamation");
        s.GameManager.StoreScreen = store;
        s.GameManager.ResetGO = reset;
        s.GameManager.OpenStoreExclamation = exclamation;
        var toggles = new List<bool>();
        int tabsLit = 0;
        s.GameManager.StoreToggled += toggles.Add;
        s.GameManager.StoreExclamationCleared += () => tabsLit++;

        s.GameManager.OpenCloseStore();
        Assert.True(store.activeSelf);
        Assert.False(reset.activeSelf);
        Assert.False(exclamation.activeSelf);
        Assert.False(s.TapToStartButton.gameObject.activeSelf);
        // Saved level 2 is reported as 3, the number shown to the player.
        Assert.Equal(3, Assert.Single(h.Analytics.Events("store_tapped")).Level);

        s.GameManager.OpenCloseStore();
        Assert.False(store.activeSelf);
        Assert.True(reset.activeSelf);
        Assert.True(s.TapToStartButton.gameObject.activeSelf);
        // Still a single event after closing, which shows that the close sent none.
        Assert.Single(h.Analytics.Events("store_tapped"));

        // With a tutorial hand on screen the tap button is left as it is.
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialManager>();
        // One entry in anims is enough to count as a hand on screen. The third toggle opens the
        // store, which without the hand would hide the tap button as the first one did.
        tutorial.anims.Add(new GameObject("hand"));
        s.GameManager.TutorialManager = tutorial;
        s.GameManager.OpenCloseStore();
        Assert.True(s.TapToStartButton.gameObject.activeSelf);
        Assert.Equal([true, false, true], toggles);
        Assert.Equal(1, tabsLit); // only while the exclamation showed
    }

    [Fact]
    public void TheMainSceneListensToTheFlowEventsItNeeds()
    {
        var s = Launch();
        // The expected list is exact, order included: subscribing, unsubscribing or adding an
        // event on these four objects means updating it. An event without listeners still gets a
        // row, marked (none).
        var listeners = new object[] { s.GameManager, s.LevelManager, s.StartUI, s.EndUI }.SelectMany(GameEvents.Listeners);
        Assert.Equal(
        [
            "GameManager.ChoosingQuality -> QualitySetter.Choose",
            "GameManager.FirstFrame -> Store.Initialize",
            "GameManager.FirstFrame -> StoreIcons.QueueStorePages",
            "GameManager.LevelEnded -> OpponentsIndicatorController.HideIndicator",
            "GameManager.StoreExclamationCleared -> Store.ShowPageExclamations",
            "GameManager.StoreToggled -> StoreButtonBadge.Seen",
            "GameManager.StoreToggled -> AdManager.OnStoreToggled",
            "LevelManager.BalloonLanded -> (none)",
            "LevelManager.BalloonMissed -> (none)",
            "LevelManager.LevelBuilt -> TutorialManager.OnLevelBuilt",
            "LevelManager.Restarted -> OpponentsIndicatorController.HideIndicator",
            "LevelManager.Restarted -> TutorialManager.Unfreeze",
            "LevelManager.RunnerChanged -> OpponentsIndicatorController.SetPlayerTransform",
            "StartUI.LevelStarted -> OpponentsIndicatorController.Initialize",
            "StartUI.LevelStarted -> AttributionEvents.OnLevelStarted",
            "EndUI.Closed -> (none)",
            "EndUI.Leaving -> RemotedCurrencyRewardManager.FlyOnLeaving",
            "EndUI.ResultShown -> (none)",
        ], listeners);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheFlowGoesOn()
    {
        var s = Launch();
        var ended = new List<LevelResult>();
        // The throwing listener is added before the recording one, so a result in the list proves
        // that the remaining listeners are still called after a failure.
        s.GameManager.LevelEnded += _ => throw new InvalidOperationException("broken feature");
        s.GameManager.LevelEnded += ended.Add;
        Tap(s);
        s.GameManager.LevelPassed(1f, false, -1);
        // The event arrives during LevelPassed itself, before any wait, and carries the raw place
        // -1; only the end screen turns that into 1.
        Assert.Equal([new LevelResult(false, -1)], ended);
        Assert.Contains(h.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken feature"));
        h.Seconds(2.1);
        Assert.Same(s.EndUI, s.MenuStateMachine.CurrentState);
    }

    [Fact]
    public void TheEndScreenReportsItsResultAndWaitsAsLongAsALeavingListenerAsks()
    {
        var s = Launch(rawLevel: 3);
        var shown = new List<EndScreenResult>();
        s.EndUI.ResultShown += shown.Add;
        // Only a plain collect asks for the extra second; leaving in another way, or with a
        // rewarded collect, gets no added wait from this listener.
        s.EndUI.Leaving += l => { if (l.IsCollect && !l.IsRewarded) l.WaitAtLeast(1f); };
        Tap(s);
        s.GameManager.LevelPassed(1f, true, 2);
        h.Seconds(3.1);
        Assert.Equal([new EndScreenResult(true, 2, 3)], shown);
        h.Seconds(1.1); // the reward shows once the gift bar has run
        Assert.True(EventSystem.Click(s.EndUI.ContinueButton!));
        // The stops at 0.9 and 1.1 s after the click bracket the one second the listener asked
        // for.
        h.Seconds(0.9);
        Assert.Same(s.EndUI, s.MenuStateMachine.CurrentState);
        h.Seconds(0.2);
        Assert.Same(s.StartUI, s.MenuStateMachine.CurrentState);
    }

    [Fact]
    public void ACountDownCountsRealSecondsWhileTheGameIsFrozen()
    {
        var go = new GameObject("CountDown");
        // Kept inactive while the fields are filled in, because Count and CountText must be set
        // before activation starts the countdown.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var label = new GameObject("Count").AddComponent<Text>();
        var icon = new GameObject("Icon").transform;
        var cd = go.AddComponent<CountDown>();
        cd.Count = 3;
        cd.CountText = label;
        cd.LoadingIcon = icon;
        cd.RotateSpeed = 2f;
        // With the time scale at 0, scaled time stands still, so a countdown based on it would
        // stay at 3. Disposing the harness puts the scale back to 1.
        Time.timeScale = 0f;
        go.SetActive(true);
        var seen = new List<string> { label.text };
        for (int i = 0; i < 4; i++)
        {
            h.Seconds(1.0);
            // Only changes are recorded, so a label that holds its value for a step adds nothing,
            // while a skipped or repeated number breaks the expected sequence.
            if (seen[^1] != label.text) seen.Add(label.text);
        }
        Assert.Equal(["3", "2", "1", "0"], seen);
        // The icon has to turn on unscaled time as well, or its angle would still be 0.
        Assert.True(icon.localEulerAngles.z > 0f);
    }
}
