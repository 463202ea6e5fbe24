/*
 * Drives the end screen of a headless game through wins, losses, video offers, the gift bar and
 * closing the game. A test first calls Start, which writes the stored values and then builds the
 * game on them, and then EndRun, which begins a run and ends it with a chosen result. ScriptedAds
 * records each ad request and can grant or fail a video by calling back into the screen, and
 * MemoryAnalytics records the events, so tests compare what was shown, paid, stored and reported.
 * Closing tests dispose the game themselves and read the save file afterwards.
 */
using Engine.UI;
using Headless;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>An ad placement that does what a test tells it and remembers what it was asked.</summary>
public sealed class ScriptedAds : IAdPlacement
{
    /// <summary>
    /// Can be switched off in the middle of a test, so an offer that was shown with a video ready
    /// finds none when it is pressed.
    /// </summary>
    public bool Ready = true;
    public Interstitial_Placement Placement = Interstitial_Placement.level_end;
    public Interstitial_Fail_Placement FailPlacement = Interstitial_Fail_Placement.after_retry;
    public readonly List<string> Calls = new();
    /// <summary>When set, a requested video ends at once: watched (true) or failed (false), granted as the ad placement would.</summary>
    public bool? Watched;
    /// <summary>
    /// These three are the receivers of a scripted result. They exist only once the game is built,
    /// so a test sets them after Start; while one is null, its reward types are recorded and
    /// nothing more happens.
    /// </summary>
    public EndUI? Screen;
    public ChestState? Room;
    public GiftController? Gift;
    public bool IsRewardedReady => Ready;
    public Interstitial_Placement InterstitialPlacement => Placement;
    public Interstitial_Fail_Placement fail_int_placement => FailPlacement;
    public void ShowRewarded(RewardedAdsType type, bool decreaseEventLevel)
    {
        Calls.Add($"rewarded {type} {decreaseEventLevel}");
        // With Watched unset the request is only written down, and the test plays the ad network's
        // part itself, for example by calling GiveCoinReward when it wants the video to have been
        // watched.
        if (Watched is not { } watched) return;
        switch (type)
        {
            case RewardedAdsType.Open_Chest_Index when Room is not null:
                if (watched) Room.ClaimWantedChest(); else Room.ChestVideoFailed();
                break;
            case RewardedAdsType.OPEN_GIFT when Gift is not null:
                if (watched) Gift.OpenGift(); else Gift.IsRewardedReady();
                break;
            case RewardedAdsType.GET_3X_COIN or RewardedAdsType.SECOND_CHANCE when Screen is not null:
                // A failed video pays nothing and only unlocks the buttons, whichever of the two
                // rewards was asked for; the type matters only once the video was watched.
                if (!watched) Screen.SetButtonsInteractable(true);
                else if (type == RewardedAdsType.GET_3X_COIN) Screen.GiveCoinReward();
                else Screen.GiveSecondChanceReward();
                break;
        }
    }
    public void ShowInterstitial(bool decreaseLevel) => Calls.Add($"interstitial {decreaseLevel}");
}

/// <summary>The end screen in the real main scene, headless: rewards, offers, the gift bar, the ring and leaving.</summary>
public sealed class EndScreenTests : GameDataTest
{
    private HeadlessGame game = null!;
    private readonly MemoryAnalytics analytics = new();
    private MainScene Main => game.Main;
    private EndUI End => game.Main.EndUI;
    private PlayerPreferences Prefs => game.Main.Economy.Preferences;

    /// <summary>The game on raw level <paramref name="raw"/> with <paramref name="coins"/> stored, on its start screen.</summary>
    private void Start(int raw = 0, int coins = 0, IAdPlacement? ads = null, int? giftExp = null, bool persist = false, params (string, string)[] remote)
    {
        // A saved game: the values go into the data folder's file, which the game opens.
        if (persist) Preferences.Store = new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.DefaultFileName));
        // The values must be stored before HeadlessGame is built below, because the game takes its
        // level, coins and gift progress from them. With persist they also have to reach the file
        // through Save, since the game then opens that file.
        Preferences.SetInt(LevelManager.LEVEL_PREFS, raw);
        Preferences.SetInt("COIN", coins);
        if (giftExp is { } g) Preferences.SetInt(PlayerPreferences.giftExpString, g);
        if (persist) Preferences.Save();
        if (remote.Length > 0) WriteRemote("{" + string.Join(",", remote.Select(r => $"\"{r.Item1}\":\"{r.Item2}\"")) + "}");
        game = new HeadlessGame(folder, persistPreferences: persist);
        // The game's own client stays in the fan-out, so its analytics go on working while the
        // test's recorder gets the same calls. It can only be wrapped once the game has been
        // built.
        Pangolin.Client = new AnalyticsFanOut(Pangolin.Client!, analytics);
        Main.GameManager.AdManager = ads;
        game.RunSeconds(0.2);
    }

    /// <summary>Plays to the end screen with this result, as the finish line or an obstacle would end the run.</summary>
    private void EndRun(bool win, int place = 1)
    {
        game.TapOn(Main.TapToStartButton);
        game.RunSeconds(0.5);
        // The runner stands where the run ended, as at the finish or after a fall (it would run on into the next jump).
        var lm = Main.LevelManager;
        lm.players[lm.currentPlayer].stopped = true;
        // A loss has no place, so -1 goes in whatever the place argument says.
        Main.GameManager.LevelPassed(1f, win, win ? place : -1);
        Assert.True(game.RunUntil(() => Main.MenuStateMachine.CurrentState == End && End.isActiveAndEnabled, 5));
        // The first win asks for a rating over the end screen first.
        var rating = Main.Services.Rating;
        // The rating page would otherwise lie over the end screen and take the taps meant for its
        // buttons.
        if (rating.gameObject.activeInHierarchy) game.TapOn(rating.NotNowButton!);
    }

    /// <summary>
    /// The null test covers a button the scene never assigned, and the bare b then asks the
    /// object's own truth value before its gameObject is touched.
    /// </summary>
    private bool Shown(Selectable? b) => b is not null && b && b.gameObject.activeInHierarchy;
    private bool Ready(Selectable? b) => Shown(b) && b!.interactable;

    public override void Dispose()
    {
        // Null when Start never ran or when a test has already closed the game and cleared the
        // field, so the game is not disposed twice.
        game?.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(0, 1, 5, 15)]
    [InlineData(0, 2, 3, 9)]
    [InlineData(0, 3, 2, 6)]   // 1.5 rounds to even 2
    [InlineData(2, 3, 4, 12)]  // 4.5 rounds to even 4 (in single precision; double would make it 5)
    [InlineData(6, 3, 10, 30)]
    [InlineData(19, 1, 100, 300)]
    [InlineData(40, 1, 100, 300)]
    public void TheRewardFollowsTheLevelAndThePlace(int raw, int place, int plain, int tripled)
    {
        // First place earns 5 coins per level up to 100: raw 0 gives 5, raw 2 gives 15, raw 19
        // gives 100 and raw 40 still 100. The tripled figure is taken from the rounded plain one,
        // so third place on raw 0 shows 2 and 6, not three times 1.5.
        Start(raw);
        EndRun(true, place);
        Assert.Equal(plain, End.mCoinAmount);
        Assert.Equal(plain.ToString(), End.ContinueCoinText!.text);
        Assert.Equal(tripled.ToString(), End.GetxRewarCoinText!.text);
        Assert.Equal("3", End.XRewardText!.text);
        Assert.True(Main.EndUI.PlaceContents[place - 1]!.activeSelf);
        Assert.Single(Main.EndUI.PlaceContents, p => p!.activeSelf);
    }

    [Fact]
    public void ContinuePaysOneSecondLaterWithTheCountAndGoesBackToTheStartScreen()
    {
        Start(raw: 1, coins: 40);
        EndRun(true, 1);
        Assert.False(Shown(End.Getx3Button)); // no ad network: no video offer
        Assert.True(game.RunUntil(() => Ready(End.ContinueButton), 2));
        var counter = Main.Economy.Counter;
        Assert.True(counter.isActiveAndEnabled);
        Assert.Equal("40", counter.coinText!.text);
        // Press and release are queued by hand and followed by just two frames, so the checks
        // below see the state right after the click, well before the payout.
        game.Input.Press(game.ScreenPointOf(End.ContinueButton!)).Release(game.ScreenPointOf(End.ContinueButton!));
        game.Frame();
        game.Frame();
        Assert.All(new[] { End.Getx3Button, End.ContinueButton, End.ContinueRewardedButton, End.RetryButton }, b => Assert.False(b!.interactable));
        // The transaction is reported at the click with the balance it will lead to, 40 + 10 = 50,
        // although the stored balance stays at 40 for another second.
        var paid = Assert.Single(analytics.Calls("Transaction"), t => t.Source == "level_completed");
        Assert.Equal((2, 10L, 50L), (paid.Level, paid.Amount!.Value, paid.FinalAmount!.Value));
        var skipped = Assert.Single(analytics.Events("level_completed_claimx3_skipped"));
        // The two reports name different levels: the payment carries the level just played (raw 1
        // is level 2), the skipped offer the one after it, 3, as the win has already moved the
        // stored level on.
        Assert.Equal(3, skipped.Level);
        Assert.True(analytics.Records.ToList().IndexOf(paid) < analytics.Records.ToList().IndexOf(skipped));
        Assert.Equal(40, Prefs.GetCoin());
        // The checks after 0.9 and a further 0.15 seconds close in on the one-second delay from
        // both sides; coins and screen change must both fall between them.
        game.RunSeconds(0.9);
        Assert.Equal(40, Prefs.GetCoin());
        Assert.Same(End, Main.MenuStateMachine.CurrentState);
        game.RunSeconds(0.15);
        Assert.Equal(50, Prefs.GetCoin());
        Assert.Same(Main.StartUI, Main.MenuStateMachine.CurrentState);
        // The counter counts up on the start screen.
        game.RunSeconds(1.1);
        Assert.Equal("50", counter.coinText.text);
        Assert.True(counter.isActiveAndEnabled);
    }

    [Fact]
    public void TheCoinsFlyFromTheRewardButtonToTheCounterIconFromAPoolThatGrows()
    {
        Start();
        EndRun(true, 1);
        Assert.True(game.RunUntil(() => Ready(End.ContinueButton), 2));
        var reward = End.StarCurrencyReward!;
        var pool = reward.CurrenyIconPool!;
        var from = reward.GetCoinReference!.worldCenter;
        var to = reward.Currency!.CurrencyIcon!.rectTransform.worldCenter;
        reward.CurrencyCollectAnimation(1);
        game.Frame();
        // Single also proves that the coins start one after another: a frame after the call
        // exactly one is in the air.
        var first = pool.Objects.Single(o => o.activeSelf).transform.position;
        // By the button, not at a local position copied into another parent.
        Assert.True(Vector2.Distance(new Vector2(first.x, first.y), from) < Vector2.Distance(from, to) * 0.1f);
        // Ten coins about 0.12 s apart (whole frames), each flying one second: the last lands a little after 2 s.
        game.RunSeconds(1.9);
        Assert.Contains(pool.Objects, o => o.activeSelf);
        game.RunSeconds(0.4);
        Assert.All(pool.Objects, o => Assert.False(o.activeSelf));
        var landed = pool.Objects[0].transform.position;
        Assert.True(Vector2.Distance(new Vector2(landed.x, landed.y), to) < 1f);
        // Three flies at once take more coins than the pool was made with.
        for (int i = 0; i < 3; i++) reward.CurrencyCollectAnimation(i % 2);
        game.RunSeconds(1.0);
        // After one second each of the three flies has sent out about nine coins and hardly any
        // has landed to be reused, so some 27 are needed at once, above the 20 asked for here.
        Assert.True(pool.Objects.Count > 2 * reward.CollectAnimationItemCount);
        Assert.True(game.RunUntil(() => pool.Objects.All(o => !o.activeSelf), 3));
        // A place that is not one of the four flies nothing.
        reward.CurrencyCollectAnimation(7);
        game.Frame();
        Assert.All(pool.Objects, o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void TheTripledOfferAsksForAVideoAndPaysThreeTimesWhenItWasWatched()
    {
        var ads = new ScriptedAds();
        Start(raw: 2, coins: 100, ads: ads);
        EndRun(true, 1);
        // Placement is level_end by default, so the interstitial has been requested by the time
        // the end screen is up, and it is the only ad call so far.
        Assert.Equal("interstitial False", Assert.Single(ads.Calls));
        Assert.True(game.RunUntil(() => Ready(End.Getx3Button), 2));
        // The plain reward waits a moment behind the offer.
        Assert.False(Shown(End.ContinueButton));
        game.TapOn(End.Getx3Button!);
        Assert.Equal("rewarded GET_3X_COIN True", ads.Calls[^1]);
        Assert.Equal(3, Assert.Single(analytics.Events("level_completed_claimx3_tapped")).Level);
        Assert.All(new[] { End.Getx3Button, End.ContinueButton }, b => Assert.False(b!.interactable));
        // Watched is unset, so the request above paid nothing; this call is the grant. Raw 2 in
        // first place is worth 15, tripled 45, and 100 + 45 = 145 is the balance reported.
        End.GiveCoinReward();
        var paid = Assert.Single(analytics.Calls("Transaction"), t => t.Source == "level_completed_claimx3");
        Assert.Equal((3, 45L, 145L), (paid.Level, paid.Amount!.Value, paid.FinalAmount!.Value));
        // The limit of 1.2 s leaves a little room above the one-second payout and would catch a
        // tripled reward that took longer than the plain one.
        Assert.True(game.RunUntil(() => Main.MenuStateMachine.CurrentState == Main.StartUI, 1.2));
        Assert.Equal(145, Prefs.GetCoin());
        Assert.Empty(analytics.Events("level_completed_claimx3_skipped"));
    }

    [Fact]
    public void AVideoThatCannotPlaySaysSoAndGivesTheButtonsBackWithoutPaying()
    {
        var ads = new ScriptedAds();
        Start(ads: ads);
        EndRun(true, 1);
        Assert.True(game.RunUntil(() => Ready(End.Getx3Button), 2));
        // The offer is already on screen when the video goes away, which is the only way to reach
        // the note: an offer opened without a ready video is hidden.
        ads.Ready = false;
        End.Getx3_OnClick();
        Assert.True(End.NoVideoNote!.activeInHierarchy);
        Assert.False(End.Getx3Button!.interactable);
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("rewarded"));
        // The buttons stay locked for as long as the note is up, so the wait is NoVideoSeconds
        // plus time for Continue to appear and become usable.
        Assert.True(game.RunUntil(() => Ready(End.ContinueButton), EndUI.NoVideoSeconds + 2.5));
        Assert.False(End.NoVideoNote.activeInHierarchy);
        // With no video ready the offer is not shown at all.
        Assert.False(Shown(End.Getx3Button));
        Assert.Equal(0, Prefs.GetCoin());
        // A transaction with the source "initial" is let through, as it is not a payment from this
        // screen.
        Assert.DoesNotContain(analytics.Calls("Transaction"), t => t.Source != "initial");
    }

    [Fact]
    public void ALossTurnsTheRingAtSlowTimeAndRetryGoesBackWithTheInterstitialAfterwards()
    {
        var ads = new ScriptedAds();
        Start(ads: ads);
        EndRun(false);
        Assert.Equal(EndUI.LossTimeScale, Time.timeScale);
        Assert.True(Shown(End.ContinueRewardedButton));
        Assert.True(End.circleImage!.gameObject.activeInHierarchy);
        Assert.Equal(Image.Type.Filled, End.circleImage.type);
        Assert.NotNull(End.circleImage.sprite); // a ring with a hole, not a pie
        // Half the ring gone and half a turn made after 2.5 s means that the fill and the pointer
        // run together, at about five seconds for the whole circle.
        game.RunSeconds(2.5);
        Assert.InRange(End.circleImage.fillAmount, 0.4f, 0.6f);
        Assert.InRange(End.circleRectangle!.transform.localEulerAngles.z, 170f, 190f);
        game.TapOn(End.RetryButton!);
        Assert.Same(Main.StartUI, Main.MenuStateMachine.CurrentState);
        // Leaving must restore the time scale, or the start screen and the next race would run in
        // slow motion.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("interstitial False", ads.Calls[^1]);
        var retry = Assert.Single(analytics.Events("level_failed_retry_tapped"));
        Assert.Equal((1, 46), (retry.Level, retry.Param("LevelID")));
        Assert.Equal(0, Prefs.GetCoin());
    }

    [Fact]
    public void ASecondChanceGoesBackToTheRaceFollowingTheCurrentRunnersAndRetryWaitsItsOwnDelay()
    {
        var ads = new ScriptedAds { Placement = Interstitial_Placement.claimx3 };
        Start(ads: ads, remote: ("failed_retry_interval", "3"));
        var pilot = new Autopilot(game, 1, 0);
        game.TapOn(Main.TapToStartButton);
        pilot.LearnLevel();
        var lm = Main.LevelManager;
        var indicators = OpponentsIndicatorController.Instance!;
        // Driving on until the runner has changed and the followed opponent is no longer mainAi1
        // makes the later check mean something: indicators set back to the runners of the start
        // would then be noticed.
        Assert.True(game.RunUntil(() => { pilot.Drive(); return lm.currentPlayer >= 1 && indicators._activeAI0 != lm.mainAi1!.transform; }, 60));
        var ai0 = indicators._activeAI0;
        Main.GameManager.LevelPassed(1f, false, -1);
        Assert.True(game.RunUntil(() => End.isActiveAndEnabled, 5));
        Assert.False(Shown(End.RetryButton));
        // The second chance is taken while the first screen's Retry is still waiting for its
        // delay, which leaves a pending reveal that could leak into the next end screen.
        game.RunSeconds(1);
        game.TapOn(End.ContinueRewardedButton!);
        Assert.Equal("rewarded SECOND_CHANCE False", ads.Calls[^1]);
        Assert.Equal(1, Assert.Single(analytics.Events("rw_level_failed_continue_tapped")).Level);
        End.GiveSecondChanceReward();
        Assert.True(game.RunUntil(() => Main.MainStateMachine.CurrentState == Main.Gameplay, 2));
        Assert.True(Main.GameManager.IsGameRunning);
        // The indicators must follow the runner who is current now and keep the opponent they had
        // before the fall.
        Assert.Same(lm.players[lm.currentPlayer], indicators._activePlayer);
        Assert.Same(ai0, indicators._activeAI0);
        Assert.DoesNotContain("interstitial True", ads.Calls);
        // The retry shown later by the first end screen must not appear early on the second one.
        Main.GameManager.LevelPassed(1f, false, -1);
        Assert.True(game.RunUntil(() => End.isActiveAndEnabled, 5));
        game.RunSeconds(4);
        Assert.False(Shown(End.RetryButton));
        Assert.True(game.RunUntil(() => Shown(End.RetryButton), 20));
        game.TapOn(End.RetryButton!);
        Assert.Contains("interstitial True", ads.Calls);
    }

    [Fact]
    public void WithoutAnAdNetworkALossOffersOnlyRetry()
    {
        Start();
        EndRun(false);
        Assert.False(Shown(End.ContinueRewardedButton));
        // With no second chance to offer there is nothing to wait for, so Retry must be usable
        // within a second.
        Assert.True(game.RunUntil(() => Ready(End.RetryButton), 1));
    }

    [Fact]
    public void TheGiftBarFillsFromTheStoredProgressOpensTheGiftAndStartsEmptyNextTime()
    {
        Start(giftExp: 90);
        // A bare object takes the gift screen's place, so its activeSelf alone tells whether the
        // bar opened it. It has no gift logic, which is why the test closes it and resets the
        // experience itself further down.
        var gift = new GameObject("GiftScreen");
        gift.SetActive(false);
        Main.GameManager.giftScreen = gift;
        EndRun(true, 1);
        Assert.True(End.progressContent!.activeInHierarchy);
        Assert.False(End.rewardContent!.activeSelf);
        // The stored 90 is where the bar starts; the win adds enough to fill it, and a second
        // later it must stand at exactly 1.
        Assert.InRange(End.progressFillImage!.fillAmount, 0.89f, 0.95f);
        game.RunSeconds(1.05);
        Assert.Equal(1f, End.progressFillImage.fillAmount);
        Assert.Equal("% 100", End.progressText!.text);
        Assert.True(gift.activeSelf);
        Assert.True(End.rewardContent.activeSelf);
        game.TapOn(End.ContinueButton!);
        Assert.True(game.RunUntil(() => Main.MenuStateMachine.CurrentState == Main.StartUI, 2));
        gift.SetActive(false);
        Prefs.ResetGiftExperience();
        EndRun(true, 1);
        // After the reset the bar must start from 0 again, not from the full bar that the first
        // win left behind.
        Assert.InRange(End.progressFillImage.fillAmount, 0f, 0.05f);
    }

    /// <summary>
    /// The reward card holds what it shows, never an empty band: the gift bar alone while it fills, then the reward
    /// under it, with or without the tripled offer, and the reward alone when the gift page has nothing left.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheRewardCardIsAsTallAsWhatItShows(bool video, bool giftBar)
    {
        // Owning all of 0 to 7 leaves the gift page nothing to give, which is what removes the
        // bar. The list has to be stored before Start, as the game reads it from there.
        if (!giftBar) Preferences.SetString(PlayerPreferences.accessoriesListString, "{\"itemList\":[0,1,2,3,4,5,6,7]}");
        Start(ads: video ? new ScriptedAds() : null);
        EndRun(true, 1);
        var card = End.progressContent!.transform.parent!.GetComponent<RectTransform>()!;
        RectTransform Rect(Component c) => c.GetComponent<RectTransform>()!;
        // How much of the card lies under the lowest thing shown in it (pixels of the 540x960 screen).
        float EmptyBelow(params Component[] shown)
        {
            // One frame lets the card take its new height after something was shown or hidden;
            // measuring at once could read the old layout.
            game.Frame();
            foreach (var c in shown)
            {
                Assert.True(c.gameObject.activeInHierarchy, c.name + " is not shown");
                Assert.True(Rect(c).worldRect.yMin >= card.worldRect.yMin && Rect(c).worldRect.yMax <= card.worldRect.yMax, c.name + " sticks out of the card");
            }
            // World y grows upwards, so the smallest yMin is the lowest edge shown, and its
            // distance to the card's own yMin is the empty band.
            return shown.Min(c => Rect(c).worldRect.yMin) - card.worldRect.yMin;
        }
        if (giftBar)
        {
            Assert.False(End.rewardContent!.activeSelf);
            Assert.InRange(EmptyBelow(End.progressFillImage!), 0f, 30f);
            Assert.True(game.RunUntil(() => End.rewardContent.activeSelf, 2));
        }
        else Assert.True(End.rewardContent!.activeSelf);
        if (video)
        {
            // The card is measured twice with a video: with the tripled offer alone, and again
            // when Continue comes in under it and the card has to grow.
            Assert.InRange(EmptyBelow(End.Getx3Button!), 0f, 30f);
            Assert.True(game.RunUntil(() => Shown(End.ContinueButton), 3));
            Assert.InRange(EmptyBelow(End.Getx3Button!, End.ContinueButton!), 0f, 30f);
        }
        else
        {
            Assert.True(game.RunUntil(() => Shown(End.ContinueButton), 1));
            Assert.InRange(EmptyBelow(End.ContinueButton!), 0f, 30f);
        }
        if (giftBar) Assert.True(End.progressFillImage!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void WhenTheGiftPageHasNothingLeftThereIsNoBarAndNoExperience()
    {
        // Every hat owned; the bare head is everybody's.
        Preferences.SetString(PlayerPreferences.accessoriesListString, "{\"itemList\":[0,1,2,3,4,5,6,7]}");
        Start(giftExp: 30);
        EndRun(true, 1);
        Assert.False(End.progressContent!.activeSelf);
        Assert.True(End.rewardContent!.activeSelf);
        // The win must not add to the stored 30 either, as there is no gift left for it to count
        // towards.
        Assert.Equal(30, Prefs.GetGiftExp());
    }

    [Fact]
    public void ClosingTheGameOnAWonScreenPaysThePlainRewardIntoTheSave()
    {
        Start(raw: 0, coins: 7, persist: true);
        EndRun(true, 1);
        game.RunSeconds(0.5);
        // Continue was never pressed, so it is the closing itself that has to pay the 5 coins: 7 +
        // 5 = 12.
        game.Dispose();
        game = null!;
        // A new store on the same path reads what really reached the disk, not values the closed
        // game still held in memory.
        var saved = new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.DefaultFileName));
        Assert.True(saved.TryGet("COIN", out var coins));
        Assert.Equal(12, coins.Int);
        Assert.True(saved.TryGet(LevelManager.LEVEL_PREFS, out var level));
        Assert.Equal(1, level.Int);
        Assert.Single(analytics.Calls("Transaction"), t => t.Source == "level_completed");
    }

    [Fact]
    public void ClosingTheGameRightAfterContinuePaysTheRewardOnce()
    {
        Start(raw: 0, coins: 7, persist: true);
        EndRun(true, 1);
        Assert.True(game.RunUntil(() => Ready(End.ContinueButton), 2));
        game.TapOn(End.ContinueButton!);
        // The payout is still waiting for its second when the game closes. Closing has to finish
        // it without also paying as for an unanswered screen, which would give 17 instead of 12.
        game.Dispose();
        game = null!;
        var saved = new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.DefaultFileName));
        Assert.True(saved.TryGet("COIN", out var coins));
        Assert.Equal(12, coins.Int);
    }

    [Theory]
    [InlineData(true, "x3", 45)]
    [InlineData(false, "x3,continue", 15)]
    public void TheAutopilotTakesTheTripledOfferWhenAVideoIsReadyAndContinueWhenItFails(bool watched, string taps, int paid)
    {
        var ads = new ScriptedAds { Watched = watched };
        Start(raw: 2, ads: ads);
        ads.Screen = End;
        var pilot = new Autopilot(game, 1, 0);
        EndRun(true, 1);
        // The pilot is told of each new end screen before it is driven, so that what it did on an
        // earlier one does not count here.
        pilot.NewEndScreen();
        var tapped = new List<string>();
        Assert.True(game.RunUntil(() =>
        {
            // DriveEndScreen runs once per check and gives the name of the button it tapped, or
            // null when it tapped none, so the list keeps the order of the taps. A failed video
            // unlocks the buttons again, hence "x3,continue" and the plain 15 instead of 45.
            if (pilot.DriveEndScreen(End) is { } t) tapped.Add(t);
            return Main.MenuStateMachine.CurrentState == Main.StartUI;
        }, 10));
        Assert.Equal(taps, string.Join(",", tapped));
        // The start screen can be reached while the coins are still on their way, so the balance
        // is compared only after no change is pending.
        Assert.True(game.RunUntil(() => Prefs.PendingCoinChanges == 0, 2));
        Assert.Equal(paid, Prefs.GetCoin());
    }

    [Fact]
    public void WithSecondChancesTheAutopilotWatchesOnceAndThenRetries()
    {
        var ads = new ScriptedAds { Watched = true };
        Start(ads: ads);
        ads.Screen = End;
        var pilot = new Autopilot(game, 1, 0) { TakeSecondChance = true };
        pilot.NewLevel();
        EndRun(false);
        pilot.NewEndScreen();
        // The first tap asks for the second chance; as Watched is true, the ad placement grants it
        // within the same call and the race goes on.
        Assert.True(game.RunUntil(() => pilot.DriveEndScreen(End) is not null, 5));
        Assert.True(game.RunUntil(() => Main.GameManager.IsGameRunning, 2));
        Main.GameManager.LevelPassed(1f, false, -1);
        Assert.True(game.RunUntil(() => End.isActiveAndEnabled, 5));
        pilot.NewEndScreen();
        string? tapped = null;
        Assert.True(game.RunUntil(() => (tapped = pilot.DriveEndScreen(End)) is not null, 5));
        // The pilot still has TakeSecondChance set and a video is still ready, so only its memory
        // of having used the chance on this level can lead it to Retry.
        Assert.Equal("retry", tapped);
    }
}
