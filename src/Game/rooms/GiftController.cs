using System.Collections;
using System.Globalization;
using Engine.UI;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The gift screen: a closed gift box waits; a watched video or the coin price opens it, it reveals an unowned
/// item of the gift page (owned from the moment the reveal starts), and the player wears it and goes on, or walks
/// away from the box. Opening the screen spends the bar whether or not the box is opened.
/// </summary>
public class GiftController : MonoBehaviour
{
    /// <summary>The gift box model: its first child carries the animator with the states "gift" and "OpenGift".</summary>
    public GameObject? giftBox;
    /// <summary>Parent of the spawned gift box and of the reward icon.</summary>
    public Transform? giftParent;
    /// <summary>Shown whenever a gift box is spawned (the picture the box is drawn into).</summary>
    public GameObject? giftBoxRenderer;
    [NonSerialized] public GameObject? giftBoxIns;
    [NonSerialized] public Animator? giftBoxAnimator;
    /// <summary>The reward icon: an object with a sprite renderer.</summary>
    public GameObject? giftSprite;
    /// <summary>The icon turns to face this camera.</summary>
    public Camera? giftCamera;
    /// <summary>Opens the gift for a video; shown only while a video can be watched.</summary>
    public Button? openButton;
    /// <summary>Shown while a video is on its way (an ad placement exists but has none ready yet).</summary>
    public GameObject? OpenButtonCountdown;
    public Button? OpenCoinButton;
    public Text? OpenCoinText;
    [NonSerialized] public int OpenGiftCoinValue;
    /// <summary>Leaves without the gift.</summary>
    public GameObject? closeButton;
    /// <summary>Wears the granted item and leaves.</summary>
    public GameObject? continueButton;
    /// <summary>The light rays behind a revealed item.</summary>
    public GameObject? ray;
    public Text? typeText;
    [NonSerialized] public float gift_skiptext_interval;
    public const string GiftState = "gift";
    public const string mOpenGiftHash = "OpenGift";
    /// <summary>The item granted by the last reveal, and its page.</summary>
    [NonSerialized] public InventoryItem? mLastEarned;
    [NonSerialized] public InventoryItemList? mLastEarnedPage;

    /// <summary>Game seconds between the box opening and the item rising out of it.</summary>
    public const float RevealDelay = 2.2f;
    /// <summary>World size of the reward icon before the reveal scales it.</summary>
    public const float IconWorldSize = 4f;
    public const string NothingLeftText = "EVERYTHING IS UNLOCKED!";

    /// <summary>Where the screen is: waiting for the player, opening (the reveal runs), revealed.</summary>
    public enum Phase { Closed, Waiting, Opening, Revealed }
    [NonSerialized] public Phase phase;
    /// <summary>Coins paid to open this box (given back when there turns out to be nothing to give).</summary>
    [NonSerialized] private int paidCoins;
    [NonSerialized] private Coroutine? closeRoutine, mSkipRoutine, revealRoutine;
    [NonSerialized] private GameObject? icon;

    /// <summary>A reveal ended: what it gave (null when nothing was left), and how the box was opened.</summary>
    [field: NonSerialized] public event Action<GiftOpened>? Opened;

    private static IAdPlacement? Ads => GameManager.Instance.IsLive() ? GameManager.Instance.AdManager : null;
    private static int RawLevel => LevelManager.Instance.IsLive() ? LevelManager.Instance.CurrentLevelRawIndex : 0;

    protected override void Awake()
    {
        gift_skiptext_interval = RemoteKeys.GiftSkiptextInterval.Value;
        OpenGiftCoinValue = RemoteKeys.OpenGiftCoin.Value;
        if (openButton.IsLive()) openButton.onClick.AddListener(ShowRewarded);
        if (OpenCoinButton.IsLive()) OpenCoinButton.onClick.AddListener(OpenGiftCoin);
        if (closeButton.IsLive() && closeButton.GetComponent<Button>() is { } close) close.onClick.AddListener(LoseItOnClick);
        if (continueButton.IsLive() && continueButton.GetComponent<Button>() is { } cont) cont.onClick.AddListener(EquipAndContinue);
    }

    protected override void OnEnable()
    {
        if (typeText.IsLive()) typeText.text = "";
        mLastEarned = null;
        mLastEarnedPage = null;
        paidCoins = 0;
        if (giftBoxIns) Destroy(giftBoxIns!);
        if (ray.IsLive()) ray.SetActive(false);
        // Always a fresh box: the old one is only marked for destruction, so "spawn if gone" would find it still there.
        SpawnGiftBox();
        if (continueButton.IsLive()) continueButton.SetActive(false);
        if (closeButton)
        {
            closeButton!.transform.localScale = Vector3.one;
            closeButton.SetActive(false);
        }
        closeRoutine = StartCoroutine(ShowCloseButton());
        if (giftBoxAnimator.IsLive()) giftBoxAnimator.Play(GiftState);
        phase = Phase.Waiting;
        if (openButton.IsLive()) openButton.interactable = false;
        IsRewardedReady();
        CheckOpenGiftCoinButton();
    }

    private void SpawnGiftBox()
    {
        var prefs = PlayerPreferences.instance;
        if (prefs.IsLive()) prefs.ResetGiftExperience();
        giftBoxAnimator = null;
        if (!giftBox || !giftParent) return;
        giftBoxIns = Instantiate(giftBox!, giftParent!);
        giftBoxIns.SetActive(true);
        giftBoxIns.transform.localPosition = giftBox!.transform.localPosition;
        var t = giftBoxIns.transform;
        giftBoxAnimator = t.childCount > 0 ? t.GetChild(0).GetComponent<Animator>() : null;
        if (giftBoxRenderer.IsLive()) giftBoxRenderer.SetActive(true);
    }

    private IEnumerator ShowCloseButton()
    {
        yield return new WaitForSecondsRealtime(gift_skiptext_interval);
        closeRoutine = null;
        if (!closeButton || phase != Phase.Waiting) yield break;
        var t = closeButton!.transform;
        t.localScale = Vector3.zero;
        closeButton.SetActive(true);
        t.DOScale(1f, 0.4f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    protected override void Update()
    {
        // A coin balance that changes while the box waits (a coin-fly landing) re-arms or greys the coin button.
        if (phase == Phase.Waiting) CheckOpenGiftCoinButton();
        // Escape is the way back: past the box once NO THANKS shows.
        if (Input.GetKeyDown(KeyCode.Escape) && !Time.isPaused && phase == Phase.Waiting && closeButton.IsLive() && closeButton.activeInHierarchy)
            LoseItOnClick();
    }

    /// <summary>(Re)starts the wait for a video: the video button shows, and can be pressed, once one is ready.</summary>
    public void IsRewardedReady()
    {
        if (mSkipRoutine is not null) StopCoroutine(mSkipRoutine);
        mSkipRoutine = isActiveAndEnabled ? StartCoroutine(WaitForVideo()) : null;
    }

    private IEnumerator WaitForVideo()
    {
        bool ready = Ads is { IsRewardedReady: true };
        if (openButton.IsLive()) openButton.gameObject.SetActive(ready && phase == Phase.Waiting);
        if (!ready)
        {
            if (OpenButtonCountdown.IsLive()) OpenButtonCountdown.SetActive(Ads is not null && phase == Phase.Waiting);
            while (Ads is not { IsRewardedReady: true }) yield return null;
        }
        mSkipRoutine = null;
        if (OpenButtonCountdown.IsLive()) OpenButtonCountdown.SetActive(false);
        if (phase != Phase.Waiting) yield break;
        if (openButton)
        {
            openButton!.gameObject.SetActive(true);
            openButton.interactable = true;
        }
    }

    /// <summary>The video button: asks for a video that opens the box when watched.</summary>
    public void ShowRewarded()
    {
        if (phase != Phase.Waiting) return;
        if (openButton.IsLive()) openButton.interactable = false;
        Pangolin.Event("rw_giftbox_tapped", RawLevel);
        var ads = Ads;
        if (ads is { IsRewardedReady: true }) ads.ShowRewarded(RewardedAdsType.OPEN_GIFT, true);
        else IsRewardedReady();
    }

    /// <summary>The coin button: greyed out while the balance is below the price.</summary>
    public void CheckOpenGiftCoinButton()
    {
        if (OpenCoinText.IsLive()) OpenCoinText.text = OpenGiftCoinValue.ToString(CultureInfo.InvariantCulture);
        if (!OpenCoinButton) return;
        var prefs = PlayerPreferences.instance;
        bool affordable = prefs.IsLive() && prefs.GetCoin() >= OpenGiftCoinValue;
        if (OpenCoinButton!.interactable != affordable) OpenCoinButton.interactable = affordable;
    }

    /// <summary>Opens the box for its coin price, when the player has the coins.</summary>
    public void OpenGiftCoin()
    {
        var prefs = PlayerPreferences.instance;
        if (phase != Phase.Waiting || !prefs || prefs!.GetCoin() < OpenGiftCoinValue) return;
        prefs.SetCoin(-OpenGiftCoinValue, false, 0f);
        paidCoins = OpenGiftCoinValue;
        Pangolin.Transaction("coin", RawLevel, -OpenGiftCoinValue, prefs.GetCoin(), "giftbox_open_coin");
        Open(GiftOpenedBy.Coins);
    }

    /// <summary>A watched video opens the box (the ad placement calls this).</summary>
    public void OpenGift() => Open(GiftOpenedBy.Video);

    private GiftOpenedBy openedBy;

    private void Open(GiftOpenedBy how)
    {
        // Only a waiting box opens: a second grant for the same video is ignored.
        if (phase != Phase.Waiting || !isActiveAndEnabled) return;
        phase = Phase.Opening;
        openedBy = how;
        if (closeRoutine is not null) StopCoroutine(closeRoutine);
        closeRoutine = null;
        if (mSkipRoutine is not null) StopCoroutine(mSkipRoutine);
        mSkipRoutine = null;
        if (OpenCoinButton.IsLive()) OpenCoinButton.gameObject.SetActive(false);
        if (openButton.IsLive()) openButton.gameObject.SetActive(false);
        if (OpenButtonCountdown.IsLive()) OpenButtonCountdown.SetActive(false);
        if (closeButton)
        {
            closeButton!.transform.DOKill();
            closeButton.SetActive(false);
        }
        if (giftBoxAnimator.IsLive()) giftBoxAnimator.SetTrigger(mOpenGiftHash);
        revealRoutine = StartCoroutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        var items = RoomItems.Unowned(0);
        var page = RoomItems.Page(0);
        InventoryItem? item = null;
        AvailableItem? entry = null;
        if (items.Count > 0 && page is not null)
        {
            entry = items[Random.Range(0, items.Count)];
            item = RoomItems.Find(0, entry.id);
        }
        if (item is null)
        {
            // Nothing to give after all: the coins go back, and the player can go on.
            yield return new WaitForSeconds(RevealDelay);
            var prefs = PlayerPreferences.instance;
            if (paidCoins > 0 && prefs) prefs!.SetCoin(paidCoins, true, 0f);
            paidCoins = 0;
            if (typeText.IsLive()) typeText.text = NothingLeftText;
            Revealed(null);
            yield break;
        }
        // Owned from here on: leaving mid-reveal keeps the gift.
        RoomItems.Grant(0, page!, item);
        mLastEarned = item;
        mLastEarnedPage = page;
        yield return new WaitForSeconds(RevealDelay);
        SpawnIcon(entry!.sprite);
        if (!icon)
        {
            ShowUnlocked(page!);
            yield break;
        }
        var t = icon!.transform;
        var seq = Tweens.Sequence().SetLink(icon);
        if (giftCamera) seq.Join(t.DOLookAt(giftCamera!.transform.position, 0.7f));
        seq.Join(t.DOScale(0.3f, 0.7f));
        seq.Append(t.DOLocalMove(new Vector3(0f, t.localPosition.y + 2f, -0.5f), 1.5f).SetEase(Ease.OutBack));
        seq.OnComplete(() =>
        {
            if (giftBoxIns) Destroy(giftBoxIns!);
            if (!icon) return;
            icon!.transform.DOLocalMove(new Vector3(0f, 0.5f, 0f), 0.5f).SetLink(icon).OnComplete(() => ShowUnlocked(page!));
        });
    }

    private void SpawnIcon(Sprite? sprite)
    {
        icon = null;
        if (!giftSprite || !giftParent) return;
        icon = Instantiate(giftSprite!, giftParent!);
        icon.SetActive(true);
        if (icon.GetComponentInChildren<SpriteRenderer>() is { } r)
        {
            if (sprite is not null) r.sprite = sprite;
            // Every prize rises at the same size, whatever its picture's resolution.
            if (r.sprite is { } shown) r.pixelsPerUnit = Math.Max(shown.width, shown.height) / IconWorldSize;
        }
        icon.transform.localScale = Vector3.zero;
    }

    private void ShowUnlocked(InventoryItemList page)
    {
        if (typeText.IsLive()) typeText.text = "NEW " + page.Name + " UNLOCKED";
        if (ray.IsLive()) ray.SetActive(true);
        Revealed(mLastEarned);
    }

    private void Revealed(InventoryItem? item)
    {
        revealRoutine = null;
        phase = Phase.Revealed;
        if (continueButton.IsLive()) continueButton.SetActive(true);
        GameEvents.Raise(Opened, new GiftOpened(openedBy, item?.itemName), nameof(Opened));
    }

    /// <summary>The close button: leaves the box unopened.</summary>
    public void LoseItOnClick()
    {
        if (phase != Phase.Waiting) return;
        Pangolin.Event("rw_giftbox_skipped", RawLevel);
        Close();
    }

    /// <summary>The continue button: wears the granted item and leaves.</summary>
    public void EquipAndContinue()
    {
        if (phase != Phase.Revealed) return;
        if (mLastEarned is not null && mLastEarnedPage is not null)
        {
            Pangolin.Event("equip_continue_tapped", RawLevel, Params.New().Set("item", mLastEarned.itemName));
            RoomItems.Equip(0, mLastEarnedPage, mLastEarned);
        }
        Close();
    }

    public void Close()
    {
        if (ray.IsLive()) ray.SetActive(false);
        if (giftParent)
            for (int i = giftParent!.childCount - 1; i >= 0; i--) Destroy(giftParent.GetChild(i).gameObject);
        gameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        closeRoutine = mSkipRoutine = revealRoutine = null;
        if (closeButton.IsLive()) closeButton.transform.DOKill();
        if (giftBoxIns) Destroy(giftBoxIns!);
        giftBoxIns = null;
        giftBoxAnimator = null;
        if (icon) Destroy(icon!);
        icon = null;
        if (giftBoxRenderer.IsLive()) giftBoxRenderer.SetActive(false);
        phase = Phase.Closed;
    }
}

public enum GiftOpenedBy { Video, Coins }

/// <summary>What a gift reveal gave: the item's name, or null when the page had nothing left.</summary>
public readonly record struct GiftOpened(GiftOpenedBy By, string? Item);
