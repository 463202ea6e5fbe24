using System.Globalization;
using Engine.UI;

namespace VantorGames;

/// <summary>
/// A gift progress panel that fills the bar by itself each time it is shown: it adds the remote gift experience,
/// animates the bar and its "% n" label from the stored value, and opens the gift screen when the bar is full and
/// the gift page still has something to give. (The end screen runs the same bar with its own bookkeeping.)
/// </summary>
public class GiftBoxManager : MonoBehaviour
{
    /// <summary>The active scene's gift progress panel, or null.</summary>
    public static GiftBoxManager? Instance { get => SceneInstance<GiftBoxManager>.Get(); set => SceneInstance<GiftBoxManager>.Set(value); }

    public Image? progressFillImage;
    public Text? progressText;
    /// <summary>Shown when the fill animation ends.</summary>
    public GameObject? rewardContent;
    /// <summary>The bar's container, shown while the bar animates.</summary>
    public GameObject? progressContent;
    /// <summary>The gift screen opened when the bar is full.</summary>
    public GameObject? giftScreen;
    /// <summary>The experience shown; counts up during the animation.</summary>
    [NonSerialized] public float oldExp;
    public int totalGiftExperience = 100;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        if (rewardContent.IsLive()) rewardContent.SetActive(false);
        var prefs = PlayerPreferences.instance;
        // Nothing left to win: no bar to fill, and no gift screen that could only come up empty.
        if (!prefs || !RoomItems.AnyLeft(0))
        {
            if (progressContent.IsLive()) progressContent.SetActive(false);
            if (rewardContent.IsLive()) rewardContent.SetActive(true);
            return;
        }
        int total = Math.Max(1, totalGiftExperience);
        int stored = Math.Clamp(Preferences.GetInt(PlayerPreferences.giftExpString, 0), 0, total);
        oldExp = stored;
        int next = (int)Math.Clamp((long)stored + prefs!.GetGiftExperience(), 0, total);
        Preferences.SetInt(PlayerPreferences.giftExpString, next);
        // A bar left full by the last gift starts empty.
        if (oldExp >= total) oldExp = 0f;
        if (progressContent.IsLive()) progressContent.SetActive(true);
        GiftProgress.Run(this, progressFillImage, progressText, oldExp, next, total, v => oldExp = v, () =>
        {
            if (next >= total && giftScreen && RoomItems.AnyLeft(0)) OpenGiftScreen();
            if (rewardContent.IsLive()) rewardContent.SetActive(true);
        });
    }

    public void OpenGiftScreen()
    {
        if (giftScreen.IsLive()) giftScreen.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The gift bar's animation: the fill over a second of real time, the "% n" label counting up with it.</summary>
public static class GiftProgress
{
    public const float FillSeconds = 1f;

    public static string Label(float exp) => "% " + exp.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Animates the bar from <paramref name="from"/> to <paramref name="to"/> of <paramref name="total"/>;
    /// <paramref name="filled"/> runs when the fill ends (at once without a bar).
    /// </summary>
    public static void Run(MonoBehaviour owner, Image? fill, Text? label, float from, int to, float total, Action<float> shown, Action filled)
    {
        if (fill.IsLive()) fill.fillAmount = from / total;
        if (label.IsLive()) label.text = Label(from);
        if (fill)
        {
            Tweens.Kill(fill!);
            fill!.DOFillAmount(to / total, FillSeconds).SetUpdate(true).SetLink(owner.gameObject).OnComplete(filled);
        }
        else filled();
        Tweens.To(() => from, v =>
            {
                from = v;
                shown(v);
                if (label.IsLive()) label.text = Label(v);
            }, to, FillSeconds)
            .SetLink(owner.gameObject)
            .OnComplete(() =>
            {
                shown(to);
                if (label.IsLive()) label.text = "% " + to.ToString(CultureInfo.InvariantCulture);
            });
    }
}
