namespace VantorGames;

/// <summary>The kind of a rewarded-video request and of what a watched video grants.</summary>
public enum RewardedAdsType
{
    GET_3X_COIN = 0,
    SECOND_CHANCE = 1,
    STORE_COIN = 2,
    OPEN_GIFT = 3,
    Open_Chest_Index = 4,
}

/// <summary>Where the interstitial of a won level is shown.</summary>
public enum Interstitial_Placement
{
    level_end = 0,
    claimx3 = 1,
}

/// <summary>Where the interstitial of a failed level is shown.</summary>
public enum Interstitial_Fail_Placement
{
    after_retry = 0,
    asap_fail = 1,
    no_int = 2,
}

/// <summary>
/// What the screens ask of the ad placement: whether a rewarded video can be shown, showing one (its grant or
/// failure comes back later through the requesting screen's own calls), interstitials at their placements and the
/// banner.
/// The game runs without one: then no video is ever available and no interstitial is shown.
/// </summary>
public interface IAdPlacement
{
    /// <summary>A rewarded video is ready to be shown now.</summary>
    bool IsRewardedReady { get; }
    /// <summary>Shows a rewarded video; the grant (or the failure action) of <paramref name="type"/> follows when it ends.</summary>
    void ShowRewarded(RewardedAdsType type, bool decreaseEventLevel);
    /// <summary>Shows an interstitial if the pacing allows.</summary>
    void ShowInterstitial(bool decreaseLevel);
    /// <summary>Where a won level's interstitial goes.</summary>
    Interstitial_Placement InterstitialPlacement { get; }
    /// <summary>Where a failed level's interstitial goes.</summary>
    Interstitial_Fail_Placement fail_int_placement { get; }
    /// <summary>Shows or hides the banner; <paramref name="setShow"/> also makes it what the screen wants.</summary>
    void ShowHideBanner(bool show, bool setShow) { }
}

public partial class GameManager
{
    /// <summary>The ad placement; none until an ad network is set up.</summary>
    [NonSerialized] public IAdPlacement? AdManager;
}
