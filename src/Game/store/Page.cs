using System.Collections;
using System.Globalization;
using Engine.UI;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// One store page: a grid of item views built once from the page list, the equipped item selected, and on the
/// pages that sell, OPEN NOW: a random item the player does not own yet for a fixed price, with a flicker over the
/// candidates before the won item is equipped.
/// </summary>
public class Page : MonoBehaviour
{
    public Text? mPageNameText;
    public GameObject? mItemTemplate;
    public GameObject? mGrid;
    public Text? OpenNowText;
    public Button? OpenNowButton;

    /// <summary>Seconds each flicker highlight (and the won item's) is shown.</summary>
    public const float FlickerSeconds = 0.5f;
    public const int FlickerPasses = 8;

    [NonSerialized] public PageName PageType;
    [NonSerialized] public int OpenCoinValue;
    /// <summary>The stored equipped ID while it is looked up, then the position of the selected item view.</summary>
    [NonSerialized] public int SelectedID;
    [NonSerialized] public InventoryItemList? mPageItems;
    [NonSerialized] public List<Item> mItems = new();
    [NonSerialized] public List<int> myItems = new();
    /// <summary>The store this page belongs to (told when an item is equipped).</summary>
    [NonSerialized] public Store? Owner;

    // The unlock under way: the won item's position and its routine.
    [NonSerialized] private int unlocking = -1;
    [NonSerialized] private Coroutine? unlockRoutine;
    [NonSerialized] private bool bound;

    private static PlayerPreferences? Prefs => PlayerPreferences.instance;
    private static int CurrentLevel => LevelManager.Instance ? LevelManager.Instance!.CurrentLevel : 1;

    /// <summary>The items of this page the player does not own yet.</summary>
    public List<AvailableItem> AvailableItems =>
        Prefs && mPageItems is not null ? Prefs!.GetAvailableItems(mPageItems) : new List<AvailableItem>();

    /// <summary>Whether an unlock's flicker is under way.</summary>
    public bool IsUnlocking => unlocking >= 0;

    /// <summary>Whether this page sells its items (it has an OPEN NOW button shown).</summary>
    public bool Sells => OpenNowButton.IsLive() && OpenNowButton.gameObject.activeSelf;

    public void SetData(InventoryItemList pageItems)
    {
        mPageItems = pageItems;
        PageType = pageItems.Name;
        SetAvailableItems(pageItems);
        if (mPageNameText.IsLive()) mPageNameText.text = PageType.ToString();
        bool randomOff = PageType == PageName.character && !CharacterChanger.IsRandomCharacterAB;
        foreach (var entry in pageItems.itemList)
        {
            if (entry is null || (randomOff && entry.ItemID == -1) || !mItemTemplate || !mGrid) continue;
            var view = Object.Instantiate(mItemTemplate!, mGrid!.transform);
            view.name = "Item" + entry.ItemID.ToString(CultureInfo.InvariantCulture);
            view.SetActive(true);
            var item = view.GetComponent<Item>()!;
            item.SetData(this, entry, PageType, pageItems.PageEvent);
            item.SetActive(myItems);
            mItems.Add(item);
        }
        SelectedID = Prefs ? Prefs!.GetCurrentByType(PageType) : 0;
        var chosen = EquippableView(SelectedID);
        if (chosen) SelectItem(chosen!);
        OpenCoinValue = RemoteKeys.OpenNow.Value(PageType.ToString());
        if (OpenNowText.IsLive()) OpenNowText.text = OpenCoinValue.ToString(CultureInfo.InvariantCulture);
        if (OpenNowButton && !bound)
        {
            bound = true;
            OpenNowButton!.onClick.AddListener(OpenNow);
        }
    }

    /// <summary>Reads the page's owned IDs (none for a page this game does not know).</summary>
    public void SetAvailableItems(InventoryItemList pageItems)
    {
        var prefs = Prefs;
        myItems = !prefs ? new List<int>() : pageItems.Name switch
        {
            PageName.dance => prefs!.GetMyDanceList().itemList,
            PageName.color => prefs!.GetMyColorList().itemList,
            PageName.character => prefs!.GetMyCharacterList().itemList,
            PageName.accessories => prefs!.GetMyAccessoriesList().itemList,
            _ => new List<int>(),
        };
    }

    /// <summary>
    /// The view to equip for a stored ID: its own when it is on the page and owned, otherwise the page's default
    /// (which every player owns), otherwise the first owned item. A stored ID that left the catalogue (or was never
    /// bought) must not hand the player an item for free.
    /// </summary>
    private Item? EquippableView(int storedId)
    {
        Item? Owned(int id) => mItems.Find(i => i.ID == id && myItems.Contains(id));
        return Owned(storedId) ?? Owned(DefaultId(PageType)) ?? mItems.Find(i => myItems.Contains(i.ID));
    }

    /// <summary>The item every player owns on a page.</summary>
    public static int DefaultId(PageName page) => DefaultIdFor(page, CharacterChanger.IsRandomCharacterAB);

    /// <summary>The item every player owns on a page, with random characters on or off.</summary>
    public static int DefaultIdFor(PageName page, bool randomCharacters) => page switch
    {
        PageName.accessories => -1,
        PageName.character => randomCharacters ? -1 : 0,
        _ => 0,
    };

    protected override void OnEnable()
    {
        if (mPageItems is null) return;
        UnSelectAll();
        CheckOpenNowButton();
        SetSelectedItem();
        SetAvailableItems(mPageItems);
        foreach (var item in mItems) item.SetActive(myItems);
    }

    // A page hidden mid-unlock (tab change or the store closed) finishes the unlock at once: the item is paid for.
    protected override void OnDisable()
    {
        if (unlocking < 0) return;
        if (unlockRoutine is not null) StopCoroutine(unlockRoutine);
        FinishUnlock();
    }

    public void UnSelectAll()
    {
        foreach (var item in mItems) item.SetSelect(false);
    }

    /// <summary>Selects and equips the stored item again (or the page's owned default when it cannot be worn).</summary>
    public void SetSelectedItem()
    {
        SetAvailableItems(mPageItems ?? new InventoryItemList { Name = PageType });
        SelectedID = Prefs ? Prefs!.GetCurrentByType(PageType) : 0;
        var chosen = EquippableView(SelectedID);
        if (chosen) SelectItem(chosen!);
    }

    /// <summary>Equips an item view: stored as the page's equipped item and applied to the player's look.</summary>
    public void SelectItem(Item item)
    {
        UnSelectAll();
        SelectedID = mItems.IndexOf(item);
        if (SelectedID < 0) return;
        if (Prefs.IsLive()) Prefs.SetCurrentByType(PageType, item.ID);
        mItems[SelectedID].ActivateAction();
        item.SetSelect(true);
        if (Owner.IsLive()) Owner.ItemEquipped(this, item);
    }

    /// <summary>The equipped item's view, or null.</summary>
    public Item? SelectedItem => SelectedID >= 0 && SelectedID < mItems.Count ? mItems[SelectedID] : null;

    public void CheckOpenNowButton()
    {
        if (!OpenNowButton) return;
        var prefs = Prefs;
        OpenNowButton!.interactable = unlocking < 0 && prefs.IsLive() && prefs.GetCoin() >= OpenCoinValue && AvailableItems.Count > 0;
    }

    /// <summary>Buys a random item the player does not own yet, if the balance allows.</summary>
    public void OpenNow()
    {
        var prefs = Prefs;
        if (!prefs || unlocking >= 0 || prefs!.GetCoin() < OpenCoinValue) return;
        var candidates = AvailableItems;
        if (candidates.Count > 0)
        {
            int r = Random.Range(0, candidates.Count);
            if (candidates.Count == 1 && OpenNowButton) OpenNowButton!.interactable = false;
            int itemIndex = mItems.FindIndex(i => i.ID == candidates[r].id);
            if (itemIndex < 0) return;
            mItems[itemIndex].ItemBuyed(false);
            if (gameObject.activeInHierarchy)
            {
                unlocking = itemIndex;
                unlockRoutine = StartCoroutine(Unlock(itemIndex));
            }
            else mItems[itemIndex].ItemOnClick(true);
            prefs.SetCoin(-OpenCoinValue, false, 0);
            string page = PageType.ToString();
            Pangolin.Event(page + "_open_now_tapped", CurrentLevel);
            Pangolin.Transaction("coin", CurrentLevel, -OpenCoinValue, prefs.GetCoin(), page + "_store_unlock_random");
        }
        if (prefs.GetCoin() < OpenCoinValue && OpenNowButton) OpenNowButton!.interactable = false;
        if (Owner.IsLive()) Owner.CheckPagesExclamationMark();
    }

    /// <summary>The flicker over the items still on offer, then the won item shown and equipped.</summary>
    private IEnumerator Unlock(int itemIndex)
    {
        if (OpenNowButton.IsLive()) OpenNowButton.interactable = false;
        var offered = new List<int>();
        foreach (var a in AvailableItems)
        {
            int at = mItems.FindIndex(i => i.ID == a.id);
            if (at >= 0) offered.Add(at);
        }
        if (offered.Count >= 2)
        {
            int last = -1;
            for (int pass = 0; pass < FlickerPasses; pass++)
            {
                if (last >= 0) mItems[offered[last]].SetSelect(false);
                int k = Random.Range(0, offered.Count);
                // The same draw twice would not flicker: that pass is skipped.
                if (k == last) continue;
                last = k;
                mItems[offered[k]].SetSelect(true);
                yield return new WaitForSeconds(FlickerSeconds);
            }
            if (last >= 0) mItems[offered[last]].SetSelect(false);
        }
        mItems[itemIndex].SetSelect(true);
        yield return new WaitForSeconds(FlickerSeconds);
        unlockRoutine = null;
        FinishUnlock();
    }

    private void FinishUnlock()
    {
        int won = unlocking;
        unlocking = -1;
        unlockRoutine = null;
        if (won < 0 || won >= mItems.Count) return;
        mItems[won].ItemOnClick(true);
        CheckOpenNowButton();
    }
}
