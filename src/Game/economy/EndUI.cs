using System.Collections;
using System.Globalization;
using Engine.UI;
using PangolinSDK;

namespace VantorGames;

/// <summary>What the end screen shows once it opens: the result and the 0-based index of the level just won (0 on a loss).</summary>
public readonly record struct EndScreenResult(bool Win, int Place, int CompletedLevelIndex);

/// <summary>The way back from the end screen, as its listeners see it: they may ask it to wait (a coin fly).</summary>
public sealed class EndScreenLeaving(bool isCollect, bool isRewarded)
{
    /// <summary>The player takes the reward (Continue, or the multiplied offer), rather than retrying.</summary>
    public bool IsCollect { get; } = isCollect;
    /// <summary>The reward was multiplied by a watched video.</summary>
    public bool IsRewarded { get; } = isRewarded;
    /// <summary>Game seconds to wait before the start screen comes back.</summary>
    public float Wait { get; private set; }

    public void WaitAtLeast(float seconds) => Wait = Math.Max(Wait, seconds);
}

/// <summary>
/// The screen after every level. A win shows the place, pays the coins for the level and place, offers to triple
/// them for a rewarded video and fills the gift bar; a loss slows the game, turns the countdown ring and offers a
/// second chance for a video or a retry. It ends back on the start screen, or in the race after a second chance.
/// </summary>
public partial class EndUI : State
{
    public Button? Getx3Button;
    /// <summary>The tripled amount.</summary>
    public Text? GetxRewarCoinText;
    /// <summary>The plain amount.</summary>
    public Text? ContinueCoinText;
    public Button? ContinueButton;
    [NonSerialized] public bool IsWin;
    /// <summary>Finishing place, 1 to 4 (a loss counts as 1).</summary>
    [NonSerialized] public int MyPlace = 1;
    public Button? ContinueRewardedButton;
    public Button? RetryButton;
    public GameObject? WinContent;
    public GameObject? FailContent;
    /// <summary>The reward table and coin-fly; its object (with the coin counter) shows on the start and end screens.</summary>
    public RemotedCurrencyRewardManager? StarCurrencyReward;
    /// <summary>The multiplier of the tripled offer.</summary>
    public Text? XRewardText;
    /// <summary>The place banners, index = place − 1.</summary>
    public GameObject?[] PlaceContents = Array.Empty<GameObject?>();
    /// <summary>The plain reward of the current level end.</summary>
    [NonSerialized] public int mCoinAmount;
    /// <summary>The gift progress group.</summary>
    public GameObject? progressContent;
    /// <summary>The reward group, shown once the gift progress has run.</summary>
    public GameObject? rewardContent;
    public Image? progressFillImage;
    public Text? progressText;
    /// <summary>The gift progress shown last; taken from the stored progress the first time it is needed.</summary>
    [NonSerialized] public float oldExp;
    public Image? circleImage;
    public GameObject? circleRectangle;
    /// <summary>The second-chance offer with its countdown ring, shown while a video can be watched.</summary>
    public GameObject? SecondChanceContent;
    /// <summary>"No video available", shown for a moment when a video offer could not be played.</summary>
    public GameObject? NoVideoNote;

    /// <summary>The game runs this slowly while the loss panel is shown.</summary>
    public const float LossTimeScale = 0.2f;
    public const float CountdownSeconds = 5f;
    public const float GiftFillSeconds = GiftProgress.FillSeconds;
    public const float LeaveSeconds = 1f;
    public const float SecondChanceStep = 0.1f;
    /// <summary>Real seconds the "No video available" note stays before the buttons can be pressed again.</summary>
    public const float NoVideoSeconds = 1.5f;
    public const string NoVideoText = "No video available";

    /// <summary>The screen opened, the level end was reported and the reward is set.</summary>
    [field: NonSerialized] public event Action<EndScreenResult>? ResultShown;
    /// <summary>The leaving routine started; a listener may make it wait (the coin-fly does).</summary>
    [field: NonSerialized] public event Action<EndScreenLeaving>? Leaving;
    /// <summary>The screen closed (after a way back, a second chance or a restart).</summary>
    [field: NonSerialized] public event Action? Closed;

    public int EndGameCoinMultiplier => RemoteKeys.EndgameCoinMultiplier.Value;
    public float claimx3_skip_interval => RemoteKeys.Claimx3SkipInterval.Value;
    public float retryDelay => RemoteKeys.FailedRetryInterval.Value;

    // One level end, from SetContent to leaving.
    [NonSerialized] private bool choiceMade;
    [NonSerialized] private bool rewardPaid;
    [NonSerialized] private bool secondChanceTaken;
    [NonSerialized] private bool oldExpKnown;
    [NonSerialized] private readonly List<Coroutine> laterShows = new();
    [NonSerialized] private Coroutine? noVideoRoutine;
    [NonSerialized] private CoinActivator? x3Activator;

    private static GameManager? Game => GameManager.Instance;
    private static LevelManager? Levels => LevelManager.Instance;
    private static PlayerPreferences? Prefs => PlayerPreferences.instance;
    private static IAdPlacement? Ads => GameManager.Instance ? GameManager.Instance!.AdManager : null;

    /// <summary>A rewarded video could be shown now.</summary>
    public static bool VideoReady => Ads is { IsRewardedReady: true };

    protected override void Awake()
    {
        base.Awake();
        if (ContinueButton.IsLive()) ContinueButton.onClick.AddListener(Continue_OnClick);
        if (RetryButton.IsLive()) RetryButton.onClick.AddListener(Retry_OnClick);
        if (Getx3Button.IsLive()) Getx3Button.onClick.AddListener(Getx3_OnClick);
        if (ContinueRewardedButton.IsLive()) ContinueRewardedButton.onClick.AddListener(ContinueRewarded_OnClick);
        x3Activator = Getx3Button ? Getx3Button!.GetComponent<CoinActivator>() : null;
        if (XRewardText.IsLive()) XRewardText.text = EndGameCoinMultiplier.ToString(CultureInfo.InvariantCulture);
        var keeper = Scene.Active?.GetSystem<ProgressKeeper>();
        if (keeper is not null) keeper.Closing += PayBeforeClosing;
    }

    /// <summary>Prepares the screen for a level end: the finishing place on a win, -1 on a loss.</summary>
    public void SetContent(int place, bool isWin)
    {
        CancelLaterShows();
        StopNoVideoNote();
        choiceMade = rewardPaid = secondChanceTaken = false;
        SetButtonsInteractable(true);
        IsWin = isWin;
        MyPlace = Math.Clamp(place, 1, 4);
        if (isWin)
        {
            for (int i = 0; i < PlaceContents.Length; i++)
                if (PlaceContents[i]) PlaceContents[i]!.SetActive(i == MyPlace - 1);
            ShowLater(ContinueButton, claimx3_skip_interval);
        }
        else
        {
            StartCountdownRing();
            ShowLater(RetryButton, retryDelay);
        }
        UpdateVideoOffers();
    }

    /// <summary>
    /// Hides a button and shows it again after some game seconds. The wait runs on the game manager, and the next
    /// level end or leaving the screen cancels it, so it never shows a button on a later screen.
    /// </summary>
    private void ShowLater(Button? button, float seconds)
    {
        if (!button) return;
        button!.gameObject.SetActive(false);
        var holder = Game;
        var routine = holder ? RoutineHelper.DelayedAction(holder!, () => { if (button) button.gameObject.SetActive(true); }, seconds, false) : null;
        if (routine is null) button.gameObject.SetActive(true);
        else laterShows.Add(routine);
    }

    private void CancelLaterShows()
    {
        var holder = Game;
        foreach (var r in laterShows)
            if (holder.IsLive()) holder.StopCoroutine(r);
        laterShows.Clear();
    }

    public void SetButtonsInteractable(bool interactable)
    {
        foreach (var b in new[] { Getx3Button, ContinueButton, ContinueRewardedButton, RetryButton })
            if (b.IsLive()) b.interactable = interactable;
        // A video that was skipped or failed hands the choice back to the player.
        if (interactable) choiceMade = false;
    }

    protected override void OnEnable()
    {
        if (CameraEffectManager.Instance.IsLive()) CameraEffectManager.Instance.StopPartyEffect();
        if (StarCurrencyReward.IsLive()) StarCurrencyReward.gameObject.SetActive(true);
        var ads = Ads;
        if (ads is not null)
        {
            if (IsWin && ads.InterstitialPlacement == Interstitial_Placement.level_end) ads.ShowInterstitial(false);
            else if (!IsWin && ads.fail_int_placement == Interstitial_Fail_Placement.asap_fail) ads.ShowInterstitial(false);
        }
        if (WinContent.IsLive()) WinContent.SetActive(IsWin);
        if (FailContent.IsLive()) FailContent.SetActive(!IsWin);
        int index = Levels ? Levels!.EndGame(IsWin, MyPlace) : 0;
        UpdateVideoOffers();
        if (IsWin) ShowReward(index);
        GameEvents.Raise(ResultShown, new EndScreenResult(IsWin, MyPlace, index), nameof(ResultShown));
    }

    private void ShowReward(int completedLevelIndex)
    {
        RunGiftProgress();
        if (!StarCurrencyReward) return;
        mCoinAmount = PlaceReward(StarCurrencyReward!.GetCurrency(completedLevelIndex), MyPlace);
        if (ContinueCoinText.IsLive()) ContinueCoinText.text = mCoinAmount.ToString(CultureInfo.InvariantCulture);
        if (GetxRewarCoinText.IsLive()) GetxRewarCoinText.text = ((long)mCoinAmount * EndGameCoinMultiplier).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The reward for a place: the whole base for first (and fourth) place, the remote share for second and third,
    /// taken in single precision and rounded half to even (15 × 0.3 is 4.5 and pays 4).
    /// </summary>
    public static int PlaceReward(int baseCoins, int place)
    {
        float share = place switch
        {
            2 => RemoteKeys.SecondPlaceRewardMultiplier.Value,
            3 => RemoteKeys.ThirdPlaceRewardMultiplier.Value,
            _ => 1f,
        };
        if (share == 1f) return baseCoins;
        float product = baseCoins * share;
        if (!float.IsFinite(product)) return 0;
        return (int)Math.Clamp(MathF.Round(product, MidpointRounding.ToEven), 0f, CurrencyInstance.MaxBalance);
    }

    protected override void Update() => UpdateVideoOffers();

    /// <summary>A video offer is on screen only while a video can be played and the player has not chosen yet.</summary>
    private void UpdateVideoOffers()
    {
        if (choiceMade) return;
        bool ready = VideoReady;
        if (Getx3Button)
        {
            bool show = IsWin && ready;
            if (Getx3Button!.gameObject.activeSelf != show) Getx3Button.gameObject.SetActive(show);
            // The plain reward waits behind the offer only while the offer is there.
            if (!show && x3Activator && x3Activator!.target) x3Activator.target!.SetActive(true);
        }
        var secondChance = SecondChanceContent ? SecondChanceContent : ContinueRewardedButton ? ContinueRewardedButton!.gameObject : null;
        if (secondChance)
        {
            bool show = !IsWin && ready;
            if (secondChance!.activeSelf != show) secondChance.SetActive(show);
        }
    }

    // ---- the countdown ring ----

    private void StartCountdownRing()
    {
        Time.timeScale = LossTimeScale;
        if (circleRectangle)
        {
            var holder = circleRectangle!.transform;
            holder.DOKill();
            holder.localRotation = Quaternion.identity;
            holder.DOLocalRotate(new Vector3(0f, 0f, -360f), CountdownSeconds, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetUpdate(true);
        }
        if (circleImage)
        {
            Tweens.Kill(circleImage!);
            circleImage!.fillAmount = 1f;
            circleImage!.DOFillAmount(0f, CountdownSeconds).SetEase(Ease.Linear).SetUpdate(true);
        }
    }

    // ---- the gift progress ----

    private void RunGiftProgress()
    {
        if (rewardContent.IsLive()) rewardContent.SetActive(false);
        var prefs = Prefs;
        if (!prefs || !RoomItems.AnyLeft(0))
        {
            if (progressContent.IsLive()) progressContent.SetActive(false);
            if (rewardContent.IsLive()) rewardContent.SetActive(true);
            return;
        }
        if (!oldExpKnown)
        {
            // The bar starts where the stored progress stands, not at 0 after every restart.
            oldExp = prefs!.GetGiftExp();
            oldExpKnown = true;
        }
        prefs!.AddGiftExp();
        float total = Math.Max(1, prefs.totalGiftExperience);
        // A bar left full by the last gift starts empty.
        if (oldExp >= total) oldExp = 0f;
        int p = prefs.GetGiftExp();
        if (progressContent.IsLive()) progressContent.SetActive(true);
        GiftProgress.Run(this, progressFillImage, progressText, oldExp, p, total, v => oldExp = v, () => GiftFilled(p, total));
    }

    private void GiftFilled(int p, float total)
    {
        if (p >= total && Game) Game!.OpenGiftScreen();
        if (rewardContent.IsLive()) rewardContent.SetActive(true);
    }

    // ---- the player's choices ----

    public void Continue_OnClick()
    {
        if (!IsWin || choiceMade) return;
        SetButtonsInteractable(false);
        choiceMade = true;
        PayReward(mCoinAmount, "level_completed", delay: LeaveSeconds);
        Pangolin.Event("level_completed_claimx3_skipped", RawLevel + 1);
        StartLeaving(true, false);
    }

    public void Getx3_OnClick()
    {
        if (!IsWin || choiceMade) return;
        ChooseVideo();
        Pangolin.Event("level_completed_claimx3_tapped", RawLevel);
        ShowVideo(RewardedAdsType.GET_3X_COIN, true);
    }

    /// <summary>The tripled offer's video was watched to the end.</summary>
    public void GiveCoinReward()
    {
        if (!IsWin || rewardPaid || !isActiveAndEnabled) return;
        SetButtonsInteractable(false);
        choiceMade = true;
        PayReward((int)Math.Min((long)mCoinAmount * EndGameCoinMultiplier, CurrencyInstance.MaxBalance), "level_completed_claimx3", delay: LeaveSeconds);
        StartLeaving(true, true);
    }

    public void Retry_OnClick()
    {
        if (IsWin || choiceMade) return;
        SetButtonsInteractable(false);
        choiceMade = true;
        StartLeaving(false, false);
        var ads = Ads;
        if (ads is not null && ads.fail_int_placement == Interstitial_Fail_Placement.after_retry) ads.ShowInterstitial(false);
        Pangolin.Event("level_failed_retry_tapped", RawLevel + 1, Params.New().Set("LevelID", CurrentLevelId));
    }

    public void ContinueRewarded_OnClick()
    {
        if (IsWin || choiceMade) return;
        ChooseVideo();
        ShowVideo(RewardedAdsType.SECOND_CHANCE, false);
        Pangolin.Event("rw_level_failed_continue_tapped", RawLevel + 1, Params.New().Set("LevelID", CurrentLevelId));
    }

    /// <summary>The second chance's video was watched to the end: back to the race.</summary>
    public void GiveSecondChanceReward()
    {
        if (IsWin || secondChanceTaken || !isActiveAndEnabled) return;
        secondChanceTaken = true;
        choiceMade = true;
        StartCoroutine(SecondChance());
    }

    private void ChooseVideo()
    {
        SetButtonsInteractable(false);
        choiceMade = true;
    }

    private void ShowVideo(RewardedAdsType type, bool decreaseEventLevel)
    {
        var ads = Ads;
        if (ads is { IsRewardedReady: true }) ads.ShowRewarded(type, decreaseEventLevel);
        else ShowNoVideoNote();
    }

    /// <summary>No video could be played: say so for a moment, then give the buttons back. Nothing is paid.</summary>
    private void ShowNoVideoNote()
    {
        StopNoVideoNote();
        if (NoVideoNote.IsLive()) NoVideoNote.SetActive(true);
        if (isActiveAndEnabled) noVideoRoutine = StartCoroutine(NoVideoWait());
        else SetButtonsInteractable(true);
    }

    private IEnumerator NoVideoWait()
    {
        yield return new WaitForSecondsRealtime(NoVideoSeconds);
        noVideoRoutine = null;
        if (NoVideoNote.IsLive()) NoVideoNote.SetActive(false);
        SetButtonsInteractable(true);
        UpdateVideoOffers();
    }

    private void StopNoVideoNote()
    {
        if (noVideoRoutine is not null) StopCoroutine(noVideoRoutine);
        noVideoRoutine = null;
        if (NoVideoNote.IsLive()) NoVideoNote.SetActive(false);
    }

    private IEnumerator SecondChance()
    {
        yield return new WaitForSeconds(SecondChanceStep);
        var lm = Levels;
        if (lm && lm!.currentPlayer >= 0 && lm.currentPlayer < lm.players.Count && lm.players[lm.currentPlayer])
            lm.players[lm.currentPlayer].Revive();
        yield return new WaitForSeconds(SecondChanceStep);
        var gm = Game;
        if (!gm) yield break;
        gm!.IsGameRunning = true;
        if (gm.MainStateMachine.IsLive()) gm.MainStateMachine.SetGameplayState();
        // The indicators keep following the runners now in the race, not the first ones.
        var indicators = OpponentsIndicatorController.Instance;
        if (indicators.IsLive()) indicators.Resume();
        gm.OpenChestSlider();
    }

    /// <summary>
    /// Pays a reward with the counting display after <paramref name="delay"/> seconds, and reports the transaction
    /// now with the balance it will reach.
    /// </summary>
    private void PayReward(int amount, string source, float delay)
    {
        rewardPaid = true;
        var prefs = Prefs;
        if (!prefs) return;
        long final = Math.Min((long)prefs!.GetCoin() + amount, CurrencyInstance.MaxBalance);
        prefs.SetCoin(amount, true, delay);
        Pangolin.Transaction("star", RawLevel, amount, final, source);
    }

    /// <summary>The game closes on a won screen before the reward was taken: the plain reward is paid.</summary>
    private void PayBeforeClosing()
    {
        if (!isActiveAndEnabled || !IsWin || rewardPaid) return;
        var prefs = Prefs;
        if (!prefs) return;
        rewardPaid = true;
        long final = Math.Min((long)prefs!.GetCoin() + mCoinAmount, CurrencyInstance.MaxBalance);
        prefs.SetCoin(mCoinAmount, false, 0f);
        Pangolin.Transaction("star", RawLevel, mCoinAmount, final, "level_completed");
    }

    private static int RawLevel => Levels ? Levels!.CurrentLevelRawIndex : 0;
    private static int CurrentLevelId => Levels ? Levels!.GetLevel()?.LevelID ?? 0 : 0;

    // ---- leaving ----

    private void StartLeaving(bool isCollect, bool isRewarded)
    {
        if (isActiveAndEnabled) StartCoroutine(DelayedStateChange(isCollect, isRewarded));
        else LeaveToStart();
    }

    /// <summary>The way back to the start screen, after whatever wait the listeners asked for (the coin-fly).</summary>
    public IEnumerator DelayedStateChange(bool isCollect, bool isRewarded)
    {
        var leaving = new EndScreenLeaving(isCollect, isRewarded);
        GameEvents.Raise(Leaving, leaving, nameof(Leaving));
        if (leaving.Wait > 0f) yield return new WaitForSeconds(leaving.Wait);
        LeaveToStart();
    }

    private static void LeaveToStart()
    {
        var gm = Game;
        if (gm && gm!.LevelEndConfetti)
        {
            gm.LevelEndConfetti!.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        }
        if (gm && gm!.MainStateMachine) gm.MainStateMachine!.SetMenuState(MenuStates.StartUI);
        if (Levels.IsLive()) Levels.ResetPlayers();
    }

    protected override void OnDisable()
    {
        CancelLaterShows();
        StopNoVideoNote();
        // Closing after a second chance goes back to the race, not between levels.
        var ads = Ads;
        if (!secondChanceTaken && ads is not null && ads.InterstitialPlacement == Interstitial_Placement.claimx3) ads.ShowInterstitial(true);
        if (StarCurrencyReward.IsLive()) StarCurrencyReward.gameObject.SetActive(false);
        GameEvents.Raise(Closed, nameof(Closed));
        Time.timeScale = 1f;
    }
}
