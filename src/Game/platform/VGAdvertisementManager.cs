using Engine.UI;

namespace VantorGames;

/// <summary>How a rewarded video ended.</summary>
public enum VGRewardedAdResult
{
    /// <summary>It could not be played.</summary>
    Failed = 0,
    /// <summary>It was closed before the reward was earned.</summary>
    Skipped = 1,
    /// <summary>It was closed after the reward was earned.</summary>
    Finished = 2,
}

/// <summary>
/// The ad network on this machine: a simulation of the mediation wrapper and the network underneath it, drawn by the
/// game and marked as simulated on every picture. It offers the wrapper's operations (set-up, availability, showing a
/// rewarded video, an interstitial and the banner) and the network's events (started, shown, clicked). Advertisements
/// become available a moment after set-up and again a moment after each one shown; a rewarded video counts down
/// in real time and can be skipped; an interstitial can be closed after a few seconds. Nothing leaves the machine.
/// </summary>
public class VGAdvertisementManager : MonoBehaviour
{
    /// <summary>The active scene's network, or null.</summary>
    public static VGAdvertisementManager? Instance { get => SceneInstance<VGAdvertisementManager>.Get(); set => SceneInstance<VGAdvertisementManager>.Set(value); }

    public const string SkipCaption = "SKIP", CloseCaption = "CLOSE";
    public const string ClickedNote = "A simulated ad: there is nothing to open";

    // The pictures, laid out in the scene.
    public GameObject? BannerView;
    public Button? BannerBody;
    public GameObject? InterstitialView;
    public Button? InterstitialBody;
    public Button? InterstitialCloseButton;
    public Text? InterstitialCountdown;
    public GameObject? RewardedView;
    public Button? RewardedBody;
    public Button? RewardedCloseButton;
    public Text? RewardedCloseLabel;
    public Text? RewardedCountdown;
    public Image? RewardedProgress;
    /// <summary>Shown for a moment when an advertisement is clicked.</summary>
    public Text? ClickNote;

    /// <summary>Called once for every rewarded video that was shown (or failed to be).</summary>
    [NonSerialized] public Action<VGRewardedAdResult>? rewardedAdResultCallback;

    /// <summary>Simulated: every rewarded video fails to play.</summary>
    [NonSerialized] public bool FailVideos;

    // The network's events.
    [field: NonSerialized] public event Action? SdkInitialized;
    [field: NonSerialized] public event Action? InterstitialShown;
    /// <summary>An interstitial was closed and the game is in view again.</summary>
    [field: NonSerialized] public event Action? InterstitialClosed;
    [field: NonSerialized] public event Action? RewardedShown;
    [field: NonSerialized] public event Action? RewardedClicked;
    [field: NonSerialized] public event Action? InterstitialClicked;
    [field: NonSerialized] public event Action? BannerClicked;

    public enum FullScreen { None, Interstitial, Rewarded }

    [NonSerialized] private string[] rewardedUnits = Array.Empty<string>(), bannerUnits = Array.Empty<string>(), interstitialUnits = Array.Empty<string>();
    [NonSerialized] private bool setUp;
    [NonSerialized] private float startIn = -1f, rewardedLoadIn = -1f, interstitialLoadIn = -1f, clickNoteFor;
    [NonSerialized] private bool rewardedLoaded, interstitialLoaded, bannerLoaded, bannerShown;
    [NonSerialized] private float videoLeft, closeIn;
    [NonSerialized] private bool earned;
    [NonSerialized] private bool failPending;

    /// <summary>The network has started (after <see cref="init"/>).</summary>
    public bool IsInitialized { get; private set; }
    /// <summary>The full-screen advertisement on screen now.</summary>
    public FullScreen Showing { get; private set; }
    public bool IsShowingFullScreen => Showing != FullScreen.None;
    /// <summary>The banner is on screen.</summary>
    public bool IsBannerShown => bannerShown && bannerLoaded;
    /// <summary>The ad units the network was set up with (rewarded, banner, interstitial).</summary>
    public (string[] Rewarded, string[] Banner, string[] Interstitial) Units => (rewardedUnits, bannerUnits, interstitialUnits);
    /// <summary>Whether the rewarded video on screen has earned its reward.</summary>
    public bool RewardEarned => Showing == FullScreen.Rewarded && earned;

    private static ServiceSettings Settings => ServiceSettings.Current;

    protected override void Awake()
    {
        Instance = this;
        if (BannerBody.IsLive()) BannerBody.onClick.AddListener(() => Clicked(BannerClicked));
        if (InterstitialBody.IsLive()) InterstitialBody.onClick.AddListener(() => Clicked(InterstitialClicked));
        if (RewardedBody.IsLive()) RewardedBody.onClick.AddListener(() => Clicked(RewardedClicked));
        if (InterstitialCloseButton.IsLive()) InterstitialCloseButton.onClick.AddListener(CloseInterstitial);
        if (RewardedCloseButton.IsLive()) RewardedCloseButton.onClick.AddListener(CloseRewarded);
        Hide(BannerView);
        Hide(InterstitialView);
        Hide(RewardedView);
        Hide(ClickNote ? ClickNote!.gameObject : null);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static void Hide(GameObject? go)
    {
        if (go.IsLive()) go.SetActive(false);
    }

    /// <summary>Sets the network up with the ad units of each kind; it starts a moment later.</summary>
    public void init(string[] rewardedVideoAdUnits, string[] bannerAdUnits, string[] interstitialAdUnits)
    {
        if (setUp) return;
        static string[] Valid(string[] units) => units.Where(ServiceSettings.IsAdUnit).ToArray();
        rewardedUnits = Valid(rewardedVideoAdUnits);
        bannerUnits = Valid(bannerAdUnits);
        interstitialUnits = Valid(interstitialAdUnits);
        if (rewardedUnits.Length + bannerUnits.Length + interstitialUnits.Length == 0)
        {
            Log.Error("Ad network: no usable ad unit; no advertisement will be shown");
            return;
        }
        setUp = true;
        startIn = Settings.AdStartSeconds;
    }

    /// <summary>A rewarded video is loaded (also while an interstitial is on screen, as a network keeps its loads).</summary>
    public bool isRewardedVideoAvailable() => IsInitialized && rewardedUnits.Length > 0 && rewardedLoaded;

    public bool isInterstitialReady() => IsInitialized && interstitialUnits.Length > 0 && interstitialLoaded;

    /// <summary>Shows the loaded rewarded video; its result comes through <see cref="rewardedAdResultCallback"/>.</summary>
    public void showRewardedVideo()
    {
        if (!isRewardedVideoAvailable() || IsShowingFullScreen) return;
        rewardedLoaded = false;
        if (FailVideos)
        {
            // it could not be played: said in the next frame, as a network would, and another one loads
            failPending = true;
            return;
        }
        Showing = FullScreen.Rewarded;
        videoLeft = Settings.RewardedSeconds;
        earned = videoLeft <= 0f;
        if (RewardedView.IsLive()) RewardedView.SetActive(true);
        ShowVideoState();
        Raise(RewardedShown, nameof(RewardedShown));
    }

    /// <summary>Shows the loaded interstitial; it can be closed after a few seconds.</summary>
    public void showInterstitial()
    {
        if (!isInterstitialReady() || IsShowingFullScreen) return;
        interstitialLoaded = false;
        Showing = FullScreen.Interstitial;
        closeIn = Settings.InterstitialCloseSeconds;
        if (InterstitialView.IsLive()) InterstitialView.SetActive(true);
        ShowInterstitialState();
        Raise(InterstitialShown, nameof(InterstitialShown));
    }

    public void loadBanner()
    {
        if (IsInitialized && bannerUnits.Length > 0) bannerLoaded = true;
        ShowBannerState();
    }

    public void showBanner()
    {
        bannerShown = true;
        ShowBannerState();
    }

    public void hideBanner()
    {
        bannerShown = false;
        ShowBannerState();
    }

    private void ShowBannerState()
    {
        if (BannerView.IsLive()) BannerView.SetActive(IsBannerShown);
    }

    /// <summary>Closes the rewarded video: finished once its reward was earned, skipped before.</summary>
    public void CloseRewarded()
    {
        if (Showing != FullScreen.Rewarded) return;
        Showing = FullScreen.None;
        Hide(RewardedView);
        rewardedLoadIn = Settings.AdLoadSeconds;
        Result(earned ? VGRewardedAdResult.Finished : VGRewardedAdResult.Skipped);
    }

    public void CloseInterstitial()
    {
        if (Showing != FullScreen.Interstitial || closeIn > 0f) return;
        Showing = FullScreen.None;
        Hide(InterstitialView);
        interstitialLoadIn = Settings.AdLoadSeconds;
        Raise(InterstitialClosed, nameof(InterstitialClosed));
    }

    private void Result(VGRewardedAdResult result)
    {
        var callback = rewardedAdResultCallback;
        if (callback is null) return;
        try { callback(result); }
        catch (Exception e) { Log.Error($"Ad network: the rewarded result handler failed: {e}"); }
    }

    private void Clicked(Action? handler)
    {
        if (ClickNote)
        {
            ClickNote!.text = ClickedNote;
            ClickNote.gameObject.SetActive(true);
            clickNoteFor = 2f;
        }
        Raise(handler, "clicked");
    }

    private static void Raise(Action? handler, string name)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Error($"Ad network: a listener of {name} failed: {e}"); }
        }
    }

    // The network keeps real time: a video runs as long in slow motion or with the game paused.
    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (startIn >= 0f && (startIn -= dt) < 0f)
        {
            IsInitialized = true;
            rewardedLoadIn = interstitialLoadIn = Settings.AdLoadSeconds;
            Raise(SdkInitialized, nameof(SdkInitialized));
        }
        if (rewardedLoadIn >= 0f && (rewardedLoadIn -= dt) < 0f) rewardedLoaded = true;
        if (interstitialLoadIn >= 0f && (interstitialLoadIn -= dt) < 0f) interstitialLoaded = true;
        if (failPending)
        {
            failPending = false;
            rewardedLoadIn = Settings.AdLoadSeconds;
            Result(VGRewardedAdResult.Failed);
        }
        if (Showing == FullScreen.Rewarded && !earned)
        {
            videoLeft -= dt;
            if (videoLeft <= 0f) earned = true;
            ShowVideoState();
        }
        else if (Showing == FullScreen.Interstitial && closeIn > 0f)
        {
            closeIn -= dt;
            ShowInterstitialState();
        }
        if (clickNoteFor > 0f && (clickNoteFor -= dt) <= 0f && ClickNote) ClickNote!.gameObject.SetActive(false);
    }

    private void ShowVideoState()
    {
        float total = Settings.RewardedSeconds;
        if (RewardedCountdown)
            RewardedCountdown!.text = earned ? "REWARD EARNED" : $"REWARD IN {Math.Max(1, (int)MathF.Ceiling(videoLeft))}";
        if (RewardedProgress.IsLive()) RewardedProgress.fillAmount = total <= 0f ? 1f : Math.Clamp(1f - videoLeft / total, 0f, 1f);
        if (RewardedCloseLabel.IsLive()) RewardedCloseLabel.text = earned ? CloseCaption : SkipCaption;
    }

    private void ShowInterstitialState()
    {
        bool closable = closeIn <= 0f;
        if (InterstitialCloseButton.IsLive()) InterstitialCloseButton.gameObject.SetActive(closable);
        if (InterstitialCountdown)
        {
            InterstitialCountdown!.gameObject.SetActive(!closable);
            InterstitialCountdown.text = $"CLOSE IN {Math.Max(1, (int)MathF.Ceiling(closeIn))}";
        }
    }
}
