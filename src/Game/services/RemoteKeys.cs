using System.Globalization;
using PangolinSDK;

namespace VantorGames;

/// <summary>A remote tuning key with its built-in default. <c>Value</c> reads the store at every use.</summary>
public abstract class RemoteKey(string name)
{
    public string Name { get; } = name;
    /// <summary>The default as the store would hold it (for docs and checks).</summary>
    public abstract string DefaultText { get; }
    protected static RemoteConfig Store => RemoteConfig.GetInstance();
    /// <summary>What the key accepts, for the refusal line; empty for free text.</summary>
    public virtual string RangeText => "";
    /// <summary>Whether a stored text is a value the game would use (and not fall back to the default).</summary>
    public virtual bool Accepts(string text) => true;
}

public sealed class RemoteString(string name, string def) : RemoteKey(name)
{
    public string Default { get; } = def;
    public string Value => Store.Get(Name, Default);
    public override string DefaultText => Default;
}

/// <summary>
/// A whole-number key with the range the game can play with: a value outside [Min, Max] counts as one that does
/// not parse, so the default is used.
/// </summary>
public sealed class RemoteInt(string name, int def, int min, int max) : RemoteKey(name)
{
    public int Default { get; } = def;
    public int Min { get; } = min;
    public int Max { get; } = max;
    public int Value => Get(Default);
    /// <summary>For keys whose default is configured in the scene.</summary>
    public int Get(int def) => Store.GetInt(Name, def) is var v && v >= Min && v <= Max ? v : def;
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);
    public override string RangeText => $"{Min.ToString(CultureInfo.InvariantCulture)} to {Max.ToString(CultureInfo.InvariantCulture)}";
    public override bool Accepts(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= Min && v <= Max;
}

/// <summary>A number key with its playable range; NaN, infinities and values outside [Min, Max] mean the default.</summary>
public sealed class RemoteFloat(string name, float def, float min, float max) : RemoteKey(name)
{
    public float Default { get; } = def;
    public float Min { get; } = min;
    public float Max { get; } = max;
    public float Value => Get(Default);
    /// <summary>For keys read with a different default by different readers.</summary>
    public float Get(float def) => Store.GetFloat(Name, def) is var v && v >= Min && v <= Max ? v : def;
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);
    public override string RangeText => $"{Min.ToString(CultureInfo.InvariantCulture)} to {Max.ToString(CultureInfo.InvariantCulture)}";
    public override bool Accepts(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= Min && v <= Max;
}

public sealed class RemoteBool(string name, bool def) : RemoteKey(name)
{
    public bool Default { get; } = def;
    public bool Value => Store.GetBool(Name, Default);
    public override string DefaultText => Default ? "true" : "false";
    public override string RangeText => "true or false";
    public override bool Accepts(string text) => bool.TryParse(text, out _);
}

/// <summary>A family of integer keys named by a prefix and a suffix (a store page name).</summary>
public sealed class RemoteIntFamily(string prefix, int def, int min, int max) : RemoteKey(prefix + "*")
{
    public string Prefix { get; } = prefix;
    public int Default { get; } = def;
    public RemoteInt For(string suffix) => new(Prefix + suffix, Default, min, max);
    public int Value(string suffix) => For(suffix).Value;
    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);
    public override string RangeText => For("").RangeText;
    public override bool Accepts(string text) => For("").Accepts(text);
}

/// <summary>
/// Every remote tuning value the game reads, with its default and, for numbers, the range the game can play with
/// (the last two arguments): the one table. A number outside its range counts as one that does not parse, so the
/// default is used (a speed of 0 or NaN would leave a race that never ends). Reading code goes through these
/// entries, never through a key string of its own. Comma lists are read as text; the reader splits them.
/// </summary>
public static class RemoteKeys
{
    // Levels
    public static readonly RemoteString LevelIDs = new("level_IDs",
        "46,20,37,3,38,7,15,50,6,48,1,5,2,40,35,36,17,31,16,9,26,39,10,49,21,41,47,28,25,44,45,34,14");
    public static readonly RemoteString LevelHardness = new("level_hardness", string.Join(",", Enumerable.Repeat("H", 31)));
    /// <summary>Default is the level manager's configured value: read with <c>Get(configured)</c>; 10 otherwise.</summary>
    public static readonly RemoteInt RepeatLastLevel = new("repeat_last_level", 10, 1, 1000);

    // Racers
    public static readonly RemoteFloat CharacterSpeed = new("character_speed", 1.4f, 0.25f, 4f);
    public static readonly RemoteFloat LeftRightSpeed = new("left_right_speed", 12f, 1f, 60f);
    public static readonly RemoteFloat RotationSpeed = new("rotation_speed", 0.3f, 0f, 1f);
    public static readonly RemoteBool HittingObstacleFail = new("hitting_obstacle_fail", true);
    public static readonly RemoteFloat PaceOnThickState = new("pace_on_thick_state", 5f, 0f, 60f);
    public static readonly RemoteFloat ThickStateItemDuration = new("thick_state_item_duration", 0f, 0f, 10f);
    public static readonly RemoteString ThickStateTexts = new("thick_state_texts", "HOT DAMN,SAUCY,OMG,DELISH,SHAKEY,QUEEN,HOT BUNS,ON FIRE");

    // Opponents
    public static readonly RemoteInt AiEasySkill = new("ai_easy_skill", 30, 0, 100);
    public static readonly RemoteInt AiMediumSkill = new("ai_medium_skill", 60, 0, 100);
    public static readonly RemoteInt AiHardSkill = new("ai_hard_skill", 75, 0, 100);
    /// <summary>1 in the opponent controller; the bot kit reads it with <c>Get(0f)</c>.</summary>
    public static readonly RemoteFloat AiSpeedDecreaseTime = new("ai_speed_decrease_time", 1f, 0f, 10f);
    public const float AiSpeedDecreaseTimeBotDefault = 0f;
    /// <summary>Seconds an opponent over its balloon takes to come down onto it (0: it falls freely from its jump).</summary>
    public static readonly RemoteFloat AiDropTime = new("ai_drop_time", 0.4f, 0f, 5f);
    public static readonly RemoteString OpponentIndicator = new("opponent_indicator", "top");

    // Appearance and economy
    public static readonly RemoteBool RandomCharacters = new("random_characters", false);
    public static readonly RemoteInt GiftExperience = new("gift_experience", 10, 0, 1000);
    public static readonly RemoteInt EndgameCoinAmount = new("endgame_coin_amount", 5, 0, 100_000);
    public static readonly RemoteInt Claimx3SkiptextInterval = new("claimx3_skiptext_interval", 2, 0, 10);
    public static readonly RemoteInt EndgameCoinMultiplier = new("endgame_coin_multiplier", 3, 1, 100);
    public static readonly RemoteFloat SecondPlaceRewardMultiplier = new("second_place_reward_multiplier", 0.6f, 0f, 10f);
    public static readonly RemoteFloat ThirdPlaceRewardMultiplier = new("third_place_reward_multiplier", 0.3f, 0f, 10f);
    // Waits before a way out of the end screen shows; a loss plays at a fifth of the speed, so 5 there is 25 s.
    public static readonly RemoteFloat Claimx3SkipInterval = new("claimx3_skip_interval", 0f, 0f, 10f);
    public static readonly RemoteFloat FailedRetryInterval = new("failed_retry_interval", 0f, 0f, 5f);
    public static readonly RemoteInt RewardedCoin = new("rewarded_coin", 600, 0, 1_000_000);
    /// <summary>"opennow_" + page name (dance, color, character, accessories).</summary>
    public static readonly RemoteIntFamily OpenNow = new("opennow_", 2000, 0, 10_000_000);

    // Reward rooms
    public static readonly RemoteInt GiftSkiptextInterval = new("gift_skiptext_interval", 2, 0, 10);
    public static readonly RemoteInt OpenGiftCoin = new("open_gift_coin", 1000, 0, 10_000_000);
    public static readonly RemoteBool ChestMode = new("chest_mode", false);
    public static readonly RemoteInt ChestModeLevelInterval = new("chest_mode_level_interval", 3, -1, 1000);
    public static readonly RemoteInt ChestSliderFillAmount = new("chest_slider_fill_amount", 3, 0, 1000);
    public static readonly RemoteString BarSize = new("bar_size", "3,3,3");
    public static readonly RemoteString FirstChestProbability = new("first_chest_probability", "50,75");
    public static readonly RemoteString RestOfChestProbability = new("rest_of_chest_probability", "10,75");

    // Ads
    public static readonly RemoteBool ShowAds = new("show_ads", false);
    public static readonly RemoteInt AdInterval = new("ad_interval", 30, 0, 86_400);
    public static readonly RemoteInt InterstitialStartLevel = new("interstitial_start_level", 0, 0, 1_000_000);
    public static readonly RemoteInt AdLevelInterval = new("ad_level_interval", 1, 0, 1000);
    public static readonly RemoteBool IsBannerActive = new("is_banner_active", false);
    public static readonly RemoteString InterstitialPlacement = new("interstitial_placement", "level_end");
    public static readonly RemoteString FailIntPlacement = new("fail_int_placement", "after_retry");

    // Small services
    public static readonly RemoteBool ShowNativeAndroidRateUs = new("show_native_android_rate_us", false);
    public static readonly RemoteInt QualitySettingsRam = new("quality_settings_ram", 2048, 0, 1_048_576);
    public static readonly RemoteInt MhzPerformance = new("mhz_performance", 2200, 0, 100_000);

    /// <summary>The whole table, in the order above.</summary>
    public static IReadOnlyList<RemoteKey> All { get; } =
    [
        LevelIDs, LevelHardness, RepeatLastLevel,
        CharacterSpeed, LeftRightSpeed, RotationSpeed, HittingObstacleFail, PaceOnThickState, ThickStateItemDuration, ThickStateTexts,
        AiEasySkill, AiMediumSkill, AiHardSkill, AiSpeedDecreaseTime, AiDropTime, OpponentIndicator,
        RandomCharacters, GiftExperience, EndgameCoinAmount, Claimx3SkiptextInterval, EndgameCoinMultiplier,
        SecondPlaceRewardMultiplier, ThirdPlaceRewardMultiplier, Claimx3SkipInterval, FailedRetryInterval, RewardedCoin, OpenNow,
        GiftSkiptextInterval, OpenGiftCoin, ChestMode, ChestModeLevelInterval, ChestSliderFillAmount, BarSize,
        FirstChestProbability, RestOfChestProbability,
        ShowAds, AdInterval, InterstitialStartLevel, AdLevelInterval, IsBannerActive, InterstitialPlacement, FailIntPlacement,
        ShowNativeAndroidRateUs, QualitySettingsRam, MhzPerformance,
    ];

    /// <summary>
    /// The stored values the game will not use (they do not parse, or lie outside their key's range), each as
    /// <c>key "value" (range)</c>: those keys play on their defaults.
    /// </summary>
    public static List<string> Unusable()
    {
        var store = RemoteConfig.GetInstance();
        var found = new List<string>();
        foreach (var key in All)
        {
            if (key is RemoteIntFamily family)
            {
                foreach (var name in store.Keys.Where(k => k.StartsWith(family.Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
                    Check(family, name, store.Get(name, null!), found);
            }
            else Check(key, key.Name, store.Get(key.Name, null!), found);
        }
        return found;
    }

    private static void Check(RemoteKey key, string name, string? text, List<string> found)
    {
        if (text is null || key.Accepts(text)) return;
        string shown = text.Length > 40 ? text[..40] + "…" : text;
        found.Add($"{name} \"{shown}\" ({key.RangeText})");
    }

    /// <summary>Logs, in one line, every stored value that falls back to its default.</summary>
    public static void ReportUnusable()
    {
        var bad = Unusable();
        if (bad.Count > 0) Log.Warning("Remote values not used, their defaults apply: " + string.Join(", ", bad));
    }
}
