using System.Collections;
using System.Globalization;
using Engine.UI;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The store: a full-screen panel opened from the start screen with one page per page list under a row of tabs,
/// a preview character on a stage of its own (the game's camera and light are off meanwhile), the skin colours,
/// coins for a rewarded video, and the notice on the pages that only the gift box and the chest room fill. Every
/// open and close goes through the game manager's toggle, so the start screen gets its controls back.
/// </summary>
public class Store : MonoBehaviour
{
    /// <summary>The page lists: position 0 the gift-box page, 3 the chest-room page.</summary>
    public InventoryItemList[] Pages = Array.Empty<InventoryItemList>();
    public GameObject? mPageTemplate;
    public Image?[] Tabs = Array.Empty<Image?>();
    /// <summary>Each tab's button (same index); a tap opens its page and reports it.</summary>
    public Button?[] TabButtons = Array.Empty<Button?>();
    public Sprite? TabSelected, TabNormal;
    public Color TabSelectedColor = Color.white, TabNormalColor = Color.white;
    /// <summary>The tab captions (same index), coloured with the tab.</summary>
    public Text?[] TabLabels = Array.Empty<Text?>();
    public Color TabSelectedText = Color.white, TabNormalText = Color.white;
    [NonSerialized] public Page[] mPages = Array.Empty<Page>();
    public GameObject?[] TabExclamations = Array.Empty<GameObject?>();
    public GameObject? CloseButton;
    public GameObject? VideoRewardedButtonCountdown;
    public Button? VideoRewardedButton;
    public Text? VideoRewardedeText;
    [NonSerialized] public int CurrentPageIndex;
    [NonSerialized] public int RewardedCointValue;
    public PlayerController? StoreCharacter;
    /// <summary>The preview character's stage: camera, light and floor, shown while the store is.</summary>
    public GameObject? Stage;
    public Camera? MainCamera;
    public Light? MainLight;
    public GameObject? AvailableContent;
    public Text? AvailableInfo;
    /// <summary>The skin colour buttons, one per skin, and the ring marking the chosen one (same index).</summary>
    public Button?[] SkinButtons = Array.Empty<Button?>();
    public GameObject?[] SkinMarks = Array.Empty<GameObject?>();
    /// <summary>Under the preview: the name of the open page's equipped item.</summary>
    public Text? PreviewCaption;
    /// <summary>Says for a moment that no video could be played.</summary>
    public GameObject? NoVideoNote;

    public const string CharacterSkinKey = "character_skin";
    public const int DefaultSkinColor = 1;
    public const string GiftBoxNotice = "ONLY AVAILABLE IN GIFTBOX";
    public const string ChestRoomNotice = "ONLY AVAILABLE IN CHEST ROOM";
    public const int GiftBoxPage = 0, ChestRoomPage = 3;

    /// <summary>The player's skin colour (an index into the skins).</summary>
    [NonSerialized] public int mLastSettedCharacterColor = DefaultSkinColor;
    [NonSerialized] private bool initialized;
    [NonSerialized] private Coroutine? waitForVideo;
    [NonSerialized] private Coroutine? noVideoRoutine;

    /// <summary>An item was equipped on a page (by the player, an unlock, the gift box or the chest room).</summary>
    [field: NonSerialized] public event Action<Item>? Equipped;

    private static PlayerPreferences? Prefs => PlayerPreferences.instance;
    private static IAdPlacement? Ads => GameManager.Instance ? GameManager.Instance!.AdManager : null;
    private static int CurrentLevel => LevelManager.Instance ? LevelManager.Instance!.CurrentLevel : 1;

    public bool IsOpen => gameObject.activeInHierarchy;

    /// <summary>The open page, or null before the store is built.</summary>
    public Page? CurrentPage => CurrentPageIndex >= 0 && CurrentPageIndex < mPages.Length ? mPages[CurrentPageIndex] : null;

    /// <summary>Builds the page views once and applies every page's saved item to the player (before the first frame).</summary>
    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        RewardedCointValue = RemoteKeys.RewardedCoin.Value;
        if (VideoRewardedeText.IsLive()) VideoRewardedeText.text = RewardedCointValue.ToString(CultureInfo.InvariantCulture);
        mPages = new Page[Pages.Length];
        for (int i = 0; i < Pages.Length; i++)
        {
            if (!mPageTemplate) break;
            var view = Object.Instantiate(mPageTemplate!, transform);
            view.name = "Page " + Pages[i].Name;
            view.SetActive(false);
            var page = view.GetComponent<Page>()!;
            page.Owner = this;
            page.SetData(Pages[i]);
            mPages[i] = page;
        }
        CurrentPageIndex = 0;
        if (CloseButton.IsLive()) CloseButton.transform.SetAsLastSibling();
        for (int i = 0; i < TabButtons.Length; i++)
        {
            int page = i;
            if (TabButtons[i].IsLive()) TabButtons[i]!.onClick.AddListener(() => { SetPage(page); SetPageEvents(); });
        }
        for (int i = 0; i < SkinButtons.Length; i++)
        {
            int skin = i;
            if (SkinButtons[i].IsLive()) SkinButtons[i]!.onClick.AddListener(() => SetCharacterSkinColor(skin));
        }
        if (VideoRewardedButton.IsLive()) VideoRewardedButton.onClick.AddListener(RewardedVideoButton);
        if (CloseButton.IsLive() && CloseButton.GetComponent<Button>() is { } close) close.onClick.AddListener(OpenCloseStore);
        gameObject.SetActive(false);
        SetCharacterSkinColor(StoredSkinColor());
        foreach (int i in new[] { GiftBoxPage, ChestRoomPage })
            if (i < mPages.Length && mPages[i] && mPages[i].OpenNowButton) mPages[i].OpenNowButton!.gameObject.SetActive(false);
    }

    /// <summary>The stored skin colour; one that names no skin is put back to the default, with a line.</summary>
    private int StoredSkinColor()
    {
        int stored = Preferences.GetInt(CharacterSkinKey, DefaultSkinColor);
        if (SkinButtons.Length == 0 || (stored >= 0 && stored < SkinButtons.Length)) return stored;
        Log.Warning($"Store: \"{CharacterSkinKey}\" holds {stored}, which is no skin colour (0 to {SkinButtons.Length - 1}); using {DefaultSkinColor}");
        return DefaultSkinColor;
    }

    protected override void OnEnable()
    {
        if (MainCamera.IsLive()) MainCamera.enabled = false;
        if (MainLight.IsLive()) MainLight.enabled = false;
        if (Stage.IsLive()) Stage.SetActive(true);
        if (StoreCharacter.IsLive()) StoreCharacter.ChangeCharacter();
        if (VideoRewardedButtonCountdown.IsLive()) VideoRewardedButtonCountdown.SetActive(false);
        if (NoVideoNote.IsLive()) NoVideoNote.SetActive(false);
        SetPage(CurrentPageIndex);
        // A keyboard player starts on the open page's tab.
        var es = EventSystem.current;
        if (es is not null && es.focusVisible && CurrentPageIndex < TabButtons.Length && TabButtons[CurrentPageIndex])
            es.Focus(TabButtons[CurrentPageIndex]!);
    }

    protected override void OnDisable()
    {
        if (MainCamera.IsLive()) MainCamera.enabled = true;
        if (MainLight.IsLive()) MainLight.enabled = true;
        if (Stage.IsLive()) Stage.SetActive(false);
        waitForVideo = null;
        noVideoRoutine = null;
    }

    protected override void Update()
    {
        // Escape backs out of the store, as it backs out of every panel.
        if (Input.GetKeyDown(KeyCode.Escape)) OpenCloseStore();
    }

    public void SetPage(int i)
    {
        if (i < 0 || i >= mPages.Length) return;
        if (CurrentPageIndex >= 0 && CurrentPageIndex < mPages.Length && mPages[CurrentPageIndex])
            mPages[CurrentPageIndex].gameObject.SetActive(false);
        ShowTab(CurrentPageIndex, false);
        CurrentPageIndex = i;
        if (mPages[i]) mPages[i].gameObject.SetActive(true);
        ShowTab(i, true);
        if (i < TabExclamations.Length && TabExclamations[i]) TabExclamations[i]!.SetActive(false);
        bool sells = PageSells(i);
        if (AvailableContent.IsLive()) AvailableContent.SetActive(!sells);
        if (!sells && AvailableInfo) AvailableInfo!.text = i == GiftBoxPage ? GiftBoxNotice : ChestRoomNotice;
        RefreshVideoOffer(false);
        RefreshPreview();
    }

    private void ShowTab(int i, bool selected)
    {
        if (i >= 0 && i < Tabs.Length && Tabs[i])
        {
            var tab = Tabs[i]!;
            var sprite = selected ? TabSelected : TabNormal;
            if (sprite is not null) tab.sprite = sprite;
            tab.color = selected ? TabSelectedColor : TabNormalColor;
        }
        if (i >= 0 && i < TabLabels.Length && TabLabels[i]) TabLabels[i]!.color = selected ? TabSelectedText : TabNormalText;
    }

    /// <summary>Reports the tab the player opened.</summary>
    public void SetPageEvents()
    {
        if (CurrentPage is { } page) Pangolin.Event(page.PageType + "_store_tapped", CurrentLevel);
    }

    // ---- the preview ----

    /// <summary>A page equipped an item: the preview says what the open page wears.</summary>
    public void ItemEquipped(Page page, Item item)
    {
        if (page == CurrentPage) RefreshPreview();
        GameEvents.Raise(Equipped, item, nameof(Equipped));
    }

    private void RefreshPreview()
    {
        var page = CurrentPage;
        if (PreviewCaption.IsLive()) PreviewCaption.text = page?.SelectedItem?.mItem?.itemName ?? "";
        if (!StoreCharacter || !StoreCharacter!.CharacterChanger || !StoreCharacter.isActiveAndEnabled) return;
        // On the dance page the preview dances the chosen dance; elsewhere it stands.
        StoreCharacter.CharacterChanger!.playAnimation(page is { PageType: PageName.dance } ? CharacterChanger.AnimationType.Dance : CharacterChanger.AnimationType.Idle);
        StoreCharacter.SetAnimationBlend();
    }

    // ---- skin colour ----

    public void SetCharacterSkinColor(int i)
    {
        mLastSettedCharacterColor = i;
        Preferences.SetInt(CharacterSkinKey, i);
        var gm = GameManager.Instance;
        var skins = gm.IsLive() && gm.SkinManager ? gm.SkinManager : FindObjectOfType<SkinManager>();
        if (skins.IsLive()) skins.Invoke("SetSkinColorSkinUpdate", i);
        for (int s = 0; s < SkinMarks.Length; s++)
            if (SkinMarks[s].IsLive()) SkinMarks[s]!.SetActive(s == i);
    }

    /// <summary>Re-applies every page's stored item.</summary>
    public void SetSelectedItems()
    {
        foreach (var page in mPages)
            if (page) page.SetSelectedItem();
    }

    // ---- rewarded coins ----

    private bool PageSells(int i) => i >= 0 && i < mPages.Length && i != GiftBoxPage && i != ChestRoomPage;

    /// <summary>
    /// The rewarded-coins button is offered (shown and pressable) exactly while a video is ready; until then it waits
    /// for one. Right after a video (<paramref name="justWatched"/>) it waits for the next.
    /// </summary>
    private void RefreshVideoOffer(bool justWatched)
    {
        if (!VideoRewardedButton) return;
        if (waitForVideo is not null) StopCoroutine(waitForVideo);
        waitForVideo = null;
        bool sells = PageSells(CurrentPageIndex);
        bool ready = !justWatched && Ads is { IsRewardedReady: true };
        ShowVideoOffer(sells, ready);
        if (sells && !ready && isActiveAndEnabled) waitForVideo = StartCoroutine(WaitUntilReady());
    }

    private void ShowVideoOffer(bool sells, bool ready)
    {
        VideoRewardedButton!.interactable = ready;
        VideoRewardedButton.gameObject.SetActive(sells && ready);
        // Only while an ad network could still bring a video: without one nothing is promised.
        if (VideoRewardedButtonCountdown.IsLive()) VideoRewardedButtonCountdown.SetActive(sells && !ready && Ads is not null);
    }

    private IEnumerator WaitUntilReady()
    {
        do yield return null;
        while (Ads is not { IsRewardedReady: true });
        waitForVideo = null;
        ShowVideoOffer(PageSells(CurrentPageIndex), true);
    }

    public void RewardedVideoButton()
    {
        if (CurrentPage is { } page) Pangolin.Event(page.PageType + "ball_rw_pluscoin_tapped", CurrentLevel);
        var ads = Ads;
        if (ads is { IsRewardedReady: true })
        {
            ads.ShowRewarded(RewardedAdsType.STORE_COIN, false);
            return;
        }
        // The video went away between showing the button and the tap.
        ShowNoVideoNote();
        RefreshVideoOffer(false);
    }

    /// <summary>A store video was watched to the end: the coins land a second later, counted up.</summary>
    public void GiveCoinRewarded()
    {
        var prefs = Prefs;
        if (!prefs) return;
        int balance = prefs!.GetCoin();
        prefs.SetCoin(RewardedCointValue, true, 1f);
        var gm = GameManager.Instance;
        if (gm.IsLive() && gm.EndUI && gm.EndUI!.StarCurrencyReward) gm.EndUI.StarCurrencyReward!.CurrencyCollectAnimation(3);
        Pangolin.Transaction("coin", CurrentLevel, RewardedCointValue, (long)balance + RewardedCointValue, "store_get300_button");
        if (!isActiveAndEnabled) return;
        StartCoroutine(AfterCoinsLand());
        RefreshVideoOffer(true);
    }

    /// <summary>A store video was skipped or failed: the button waits for the next video (the ad placement calls this).</summary>
    public void RewardedVideoNotWatched()
    {
        RefreshVideoOffer(true);
    }

    private IEnumerator AfterCoinsLand()
    {
        yield return new WaitForSeconds(1f);
        // the coin change itself runs on the same wait: one frame later it has landed
        yield return null;
        foreach (var page in mPages)
            if (page) page.CheckOpenNowButton();
    }

    private void ShowNoVideoNote()
    {
        if (!NoVideoNote || !isActiveAndEnabled) return;
        if (noVideoRoutine is not null) StopCoroutine(noVideoRoutine);
        noVideoRoutine = StartCoroutine(NoVideo());
    }

    private IEnumerator NoVideo()
    {
        NoVideoNote!.SetActive(true);
        yield return new WaitForSecondsRealtime(EndUI.NoVideoSeconds);
        NoVideoNote.SetActive(false);
        noVideoRoutine = null;
    }

    // ---- exclamation marks ----

    /// <summary>Whether a page sells items, has one left to unlock, and the balance pays for it.</summary>
    public bool CanUnlock(int i)
    {
        if (!PageSells(i) || !mPages[i]) return false;
        var page = mPages[i];
        var prefs = Prefs;
        return page.OpenNowButton && prefs.IsLive() && prefs.GetCoin() >= page.OpenCoinValue && page.AvailableItems.Count > 0;
    }

    /// <summary>Whether any page could unlock an item now (the store button's exclamation mark).</summary>
    public bool CanUnlockAny()
    {
        for (int i = 0; i < mPages.Length; i++)
            if (CanUnlock(i)) return true;
        return false;
    }

    /// <summary>The store button's exclamation was showing: mark the tabs where the player can unlock something now.</summary>
    public void ShowPageExclamations()
    {
        for (int i = 0; i < TabExclamations.Length; i++)
            if (TabExclamations[i] && CanUnlock(i)) TabExclamations[i]!.SetActive(true);
    }

    /// <summary>Hides the mark of every page where nothing can be unlocked any more.</summary>
    public void CheckPagesExclamationMark()
    {
        for (int i = 0; i < TabExclamations.Length; i++)
            if (TabExclamations[i] && !CanUnlock(i)) TabExclamations[i]!.SetActive(false);
    }

    /// <summary>
    /// The store's own toggle (its close button and Escape): through the game manager, which also puts the start
    /// screen's controls back; on its own only when there is none.
    /// </summary>
    public void OpenCloseStore()
    {
        var gm = GameManager.Instance;
        if (gm.IsLive() && gm.StoreScreen == gameObject)
        {
            gm.OpenCloseStore();
            return;
        }
        if (!IsOpen) Pangolin.Event("store_tapped", CurrentLevel);
        gameObject.SetActive(!gameObject.activeSelf);
    }
}
