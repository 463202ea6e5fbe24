using PangolinSDK;

namespace VantorGames;

/// <summary>
/// Decides when advertisements are shown and what a watched rewarded video grants: the banner, interstitials
/// between levels (paced by real time and by levels played) and the rewarded videos the player asks for. It drives
/// the ad network (<see cref="VGAdvertisementManager"/>) and listens to its events; the screens see it as their
/// <see cref="IAdPlacement"/>. Whether advertising runs at all ("show_ads") is decided once, when it is created:
/// the network is set up only then, so a later change cannot reach a network that was never started.
/// </summary>
public class AdManager : MonoBehaviour, IAdPlacement
{
    /// <summary>The active scene's ad placement, or null.</summary>
    public static AdManager? Instance { get => SceneInstance<AdManager>.Get(); set => SceneInstance<AdManager>.Set(value); }

    [NonSerialized] private string[] _bannerAdUnits = Array.Empty<string>();
    [NonSerialized] private string[] _interstitialAdUnits = Array.Empty<string>();
    [NonSerialized] private string[] _rewardedVideoAdUnits = Array.Empty<string>();
    [NonSerialized] private readonly string[] _rewardedRichMediaAdUnits = Array.Empty<string>();

    /// <summary>The screen area kept for the banner.</summary>
    public GameObject? BannerArea;
    /// <summary>The network the placement drives; found in the scene when left empty.</summary>
    public VGAdvertisementManager? Network;

    /// <summary>The type of the last rewarded request.</summary>
    [NonSerialized] public RewardedAdsType rewardedAdsType;
    [NonSerialized] private bool mDecreaseRewardedEventLevel;
    /// <summary>Real seconds since start-up when the last interstitial showed or the last rewarded video finished.</summary>
    [NonSerialized] public float mLastAdShowedTime;
    /// <summary>The raw level index at which the last interstitial showed.</summary>
    [NonSerialized] public int mLastInterstitialShowLevel;
    [NonSerialized] public bool mBannerInitialized;
    [NonSerialized] public bool mBannerLoaded;
    [NonSerialized] public bool mIsBannerVisible;

    /// <summary>The banner is wanted by the screen on show now (class-wide, per scene).</summary>
    public static bool mIsBannerNeedsToOpen { get => SceneState<BannerWish>.Current.Open; set => SceneState<BannerWish>.Current.Open = value; }

    /// <summary>Advertising runs in this session ("show_ads" as it stood at creation).</summary>
    [NonSerialized] private bool adsOn;
    [NonSerialized] private bool rewardedOpen;
    [NonSerialized] private bool interstitialUp;
    /// <summary>The race is being played: the banner stays off the game.</summary>
    [NonSerialized] private bool racing;
    [NonSerialized] private GameLoop? loop;

    private readonly record struct Grant(Action Granted, Action? NotGranted);
    [NonSerialized] private readonly Dictionary<RewardedAdsType, Grant> grants = new();

    /// <summary>A rewarded video ended (after its grant or failure action ran).</summary>
    [field: NonSerialized] public event Action<RewardedOutcome>? RewardedEnded;
    /// <summary>An interstitial was handed to the network to show.</summary>
    [field: NonSerialized] public event Action? InterstitialRequested;

    public bool AdsOn => adsOn;
    public string[] BannerAdUnits => _bannerAdUnits;
    public string[] InterstitialAdUnits => _interstitialAdUnits;
    public string[] RewardedVideoAdUnits => _rewardedVideoAdUnits;
    public string[] RewardedRichMediaAdUnits => _rewardedRichMediaAdUnits;

    protected override void Awake()
    {
        Instance = this;
        var settings = ServiceSettings.Current;
        _bannerAdUnits = [settings.BannerAdUnit];
        _interstitialAdUnits = [settings.InterstitialAdUnit];
        _rewardedVideoAdUnits = [settings.RewardedAdUnit];
        adsOn = RemoteKeys.ShowAds.Value;
        if (!adsOn) return;
        if (!Network.IsLive()) Network = VGAdvertisementManager.Instance;
        if (!Network)
        {
            Log.Error("Ads: \"show_ads\" is on but the scene has no ad network; no advertisement will be shown");
            adsOn = false;
            return;
        }
        var n = Network!;
        n.init(_rewardedVideoAdUnits, _bannerAdUnits, _interstitialAdUnits);
        n.rewardedAdResultCallback = RewardedAdResultCallback;
        n.SdkInitialized += LoadBanner;
        n.InterstitialShown += OnInterstitialShownEvent;
        n.InterstitialClosed += OnInterstitialClosedEvent;
        n.RewardedShown += RewardedShown;
        n.RewardedClicked += RewardedClicked;
        n.InterstitialClicked += InterstitialClicked;
        n.BannerClicked += BannerClicked;
        mIsBannerNeedsToOpen = true;
    }

    protected override void OnEnable()
    {
        loop = Scene.Active?.Loop;
        if (loop is not null) loop.FocusChanged += OnApplicationFocus;
    }

    protected override void OnDisable()
    {
        if (loop is not null) loop.FocusChanged -= OnApplicationFocus;
        loop = null;
    }

    protected override void Start()
    {
        if (adsOn) mLastInterstitialShowLevel = RawLevel;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private static int RawLevel => LevelManager.Instance ? LevelManager.Instance!.CurrentLevelRawIndex : 0;
    private static float Now => Time.realtimeSinceStartup;
    private int RewardedEventLevel => mDecreaseRewardedEventLevel ? RawLevel : RawLevel + 1;

    /// <summary>
    /// What a finished video of <paramref name="type"/> grants, and what a skipped or failed one (or one that
    /// cannot be shown) hands back to the screen that asked. A screen registers its own; a later one replaces it.
    /// </summary>
    public void SetGrant(RewardedAdsType type, Action granted, Action? notGranted)
    {
        ArgumentNullException.ThrowIfNull(granted);
        grants[type] = new Grant(granted, notGranted);
    }

    public bool HasGrant(RewardedAdsType type) => grants.ContainsKey(type);

    // ---- placements ----

    /// <summary>Where a won level's interstitial goes; a value that names no placement means "level_end".</summary>
    public Interstitial_Placement InterstitialPlacement => Placement(RemoteKeys.InterstitialPlacement.Value, Interstitial_Placement.level_end);

    /// <summary>Where a failed level's interstitial goes; a value that names no placement means "after_retry".</summary>
    public Interstitial_Fail_Placement fail_int_placement => Placement(RemoteKeys.FailIntPlacement.Value, Interstitial_Fail_Placement.after_retry);

    /// <summary>The member named exactly (letter case included) by <paramref name="name"/>, else the fallback; never throws.</summary>
    public static T Placement<T>(string? name, T fallback) where T : struct, Enum
    {
        foreach (var member in Enum.GetValues<T>())
            if (string.Equals(member.ToString(), name, StringComparison.Ordinal)) return member;
        return fallback;
    }

    public bool IsRewardedReady => adsOn && Network && Network!.isRewardedVideoAvailable() && !rewardedOpen;

    // ---- banner ----

    /// <summary>The network started: the banner is loaded and shown as wanted.</summary>
    public void LoadBanner()
    {
        if (!adsOn) return;
        mBannerInitialized = true;
        if (!RemoteKeys.IsBannerActive.Value) return;
        Network!.loadBanner();
        mBannerLoaded = true;
        mIsBannerVisible = true;
        ShowHideBanner(mIsBannerNeedsToOpen, true);
    }

    /// <summary>Shows or hides the banner; <paramref name="setShow"/> also makes it the wanted state.</summary>
    public void ShowHideBanner(bool show, bool setShow)
    {
        if (!adsOn) return;
        if (setShow) mIsBannerNeedsToOpen = show;
        if (!mBannerLoaded) return;
        // Over a full-screen advertisement, or during the race, the banner waits: the wish is kept for later.
        if (show && (Network!.IsShowingFullScreen || racing)) show = false;
        mIsBannerVisible = show;
        if (!show)
        {
            if (BannerArea.IsLive()) BannerArea.SetActive(false);
            Network!.hideBanner();
        }
        else if (BannerArea && RemoteKeys.IsBannerActive.Value)
        {
            BannerArea!.SetActive(true);
            Network!.showBanner();
        }
    }

    private void OnApplicationFocus(bool focused)
    {
        if (!adsOn) return;
        if (!focused) ShowHideBanner(false, false);
        else if (mIsBannerNeedsToOpen) ShowHideBanner(true, false);
    }

    /// <summary>
    /// The main screen changed: the race keeps the whole screen while it is played, and the chest room wants no banner
    /// while it is open.
    /// </summary>
    public void OnMainStateChanged(State? previous, State? next)
    {
        if (next is ChestState) ShowHideBanner(false, true);
        else if (previous is ChestState) ShowHideBanner(true, true);
        SetRacing(next is GameplayState);
    }

    /// <summary>The store opened (no banner while it is open) or closed (the banner again).</summary>
    public void OnStoreToggled(bool open) => ShowHideBanner(!open, true);

    /// <summary>The race is (true) or is no longer (false) on screen: the banner leaves the game to the player.</summary>
    public void SetRacing(bool on)
    {
        if (racing == on) return;
        racing = on;
        if (!adsOn) return;
        ShowHideBanner(!on && mIsBannerNeedsToOpen, false);
    }

    // ---- interstitials ----

    /// <summary>Shows an interstitial when the pacing allows: every test must pass, in this order; nothing is queued.</summary>
    public void ShowInterstitial(bool decreaseLevel)
    {
        if (!adsOn) return;
        int raw = RawLevel;
        if (raw < RemoteKeys.InterstitialStartLevel.Value) return;
        if (!(Now - mLastAdShowedTime > RemoteKeys.AdInterval.Value)) return;
        if (!Network!.isInterstitialReady()) return;
        if (raw - mLastInterstitialShowLevel < RemoteKeys.AdLevelInterval.Value) return;
        // never over the race, and never over another advertisement
        if (racing || rewardedOpen || Network.IsShowingFullScreen) return;
        mLastInterstitialShowLevel = raw;
        ShowHideBanner(false, false);
        Network.showInterstitial();
        Pangolin.Event("int_ad_impression", decreaseLevel ? raw : raw + 1);
        GameEvents.Raise(InterstitialRequested, nameof(InterstitialRequested));
    }

    private void OnInterstitialShownEvent()
    {
        interstitialUp = true;
        mLastAdShowedTime = Now;
    }

    // The banner comes back once the interstitial has gone, not while it is still on screen.
    private void OnInterstitialClosedEvent()
    {
        interstitialUp = false;
        ShowHideBanner(mIsBannerNeedsToOpen, false);
    }

    public bool IsInterstitialUp => interstitialUp;

    // ---- rewarded videos ----

    /// <summary>
    /// Shows a rewarded video and later grants its reward. When none can be shown the failure action of
    /// <paramref name="type"/> runs at once, so the screen that asked is never left waiting for an answer.
    /// </summary>
    public void ShowRewarded(RewardedAdsType type, bool decreaseEventLevel)
    {
        if (rewardedOpen)
        {
            // One video at a time: the open one keeps its type; another screen's request is turned down.
            if (type != rewardedAdsType) NotGranted(type);
            return;
        }
        if (!adsOn || racing || !Network!.isRewardedVideoAvailable())
        {
            NotGranted(type);
            return;
        }
        rewardedAdsType = type;
        mDecreaseRewardedEventLevel = decreaseEventLevel;
        rewardedOpen = true;
        ShowHideBanner(false, false);
        Network.showRewardedVideo();
    }

    private void RewardedShown() => Pangolin.Event("rw_ad_impression", RewardedEventLevel);
    private void RewardedClicked() => Pangolin.Event("rw_ad_tapped", RewardedEventLevel);
    private void InterstitialClicked() => Pangolin.Event("int_ad_tapped", RawLevel + 1);
    private void BannerClicked() => Pangolin.Event("banner_ad_tapped", RawLevel + 1);

    /// <summary>The network's answer for the video shown.</summary>
    public void RewardedAdResultCallback(VGRewardedAdResult result)
    {
        if (!rewardedOpen) return;
        rewardedOpen = false;
        var type = rewardedAdsType;
        if (result == VGRewardedAdResult.Skipped) Pangolin.Event("rw_ad_skipped", RewardedEventLevel);
        if (result == VGRewardedAdResult.Finished)
        {
            mLastAdShowedTime = Now;
            Pangolin.Event("rw_ad_completed", RewardedEventLevel);
            Granted(type);
        }
        else NotGranted(type);
        // the banner goes back to what the screen wants, which may be hidden (the store, the chest room)
        ShowHideBanner(mIsBannerNeedsToOpen, false);
        GameEvents.Raise(RewardedEnded, new RewardedOutcome(type, result), nameof(RewardedEnded));
    }

    private void Granted(RewardedAdsType type)
    {
        if (grants.TryGetValue(type, out var g)) Run(g.Granted, type, "grant");
        else Log.Warning($"Ads: a {type} video was watched but nothing grants its reward");
    }

    private void NotGranted(RewardedAdsType type)
    {
        if (grants.TryGetValue(type, out var g) && g.NotGranted is { } back) Run(back, type, "failure action");
    }

    private static void Run(Action action, RewardedAdsType type, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Ads: the {what} of {type} failed: {e}"); }
    }
}

/// <summary>How a rewarded video of a type ended.</summary>
public readonly record struct RewardedOutcome(RewardedAdsType Type, VGRewardedAdResult Result);

/// <summary>Whether the screen on show wants the banner (one per scene).</summary>
internal sealed class BannerWish
{
    public bool Open;
}
