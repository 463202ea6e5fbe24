using Engine.UI;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// One item view of a store page: its icon while owned, a question mark while not, tinted when selected. Tapping
/// an owned item equips it. The gift box and the chest room grant with <see cref="ItemBuyed"/> and equip with
/// <see cref="ItemOnClick"/>(false), which sends no store event.
/// </summary>
public class Item : MonoBehaviour
{
    /// <summary>The background, tinted to show the selection.</summary>
    public Image? mImage;
    public Image? mIcon;
    /// <summary>The card behind the icon, shown with it (the pictures' backgrounds are see-through).</summary>
    public Image? mIconFrame;
    public Button? mButton;
    public Color SelectedColor = Color.white;
    public Color NormalColor = Color.white;
    /// <summary>Shown while the item is not owned.</summary>
    public GameObject? QuestionMark;

    /// <summary>The icon size on the pages whose icons are figures (dances and characters).</summary>
    public static readonly Vector2 FigureIconSize = new(168f, 186f);

    [NonSerialized] public Page? mPage;
    [NonSerialized] public PageEvent? mEvent;
    [NonSerialized] public InventoryItem? mItem;
    [NonSerialized] public int ID;
    [NonSerialized] public bool IsOpened;
    [NonSerialized] public PageName itemType;
    [NonSerialized] private bool bound;

    private static PlayerPreferences? Prefs => PlayerPreferences.instance;

    public void SetData(Page page, InventoryItem item, PageName type, PageEvent pageEvent)
    {
        mPage = page;
        mItem = item;
        itemType = type;
        mEvent = pageEvent;
        ID = item.ItemID;
        if (type == PageName.dance || type == PageName.character)
        {
            if (mIcon) mIcon!.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.zero, FigureIconSize);
            if (mIconFrame) mIconFrame!.rectTransform.Set(new Vector2(0.5f, 0.5f), Vector2.zero, FigureIconSize);
        }
        // Listeners are not copied with the template: bound here, on the copy, once.
        if (mButton && !bound)
        {
            bound = true;
            mButton!.onClick.AddListener(() => ItemOnClick(true));
        }
    }

    /// <summary>Owned when the page's owned IDs hold this item; the look follows.</summary>
    public void SetActive(List<int> myItems)
    {
        IsOpened = myItems.Contains(ID);
        SetButtonData();
    }

    public void SetButtonData()
    {
        var icon = mItem?.itemIcon;
        if (mIcon)
        {
            mIcon!.sprite = icon;
            // An icon still being drawn shows nothing rather than an empty box.
            mIcon.gameObject.SetActive(IsOpened && icon is not null);
        }
        if (mIconFrame) mIconFrame!.gameObject.SetActive(IsOpened && icon is not null);
        if (QuestionMark.IsLive()) QuestionMark.SetActive(!IsOpened);
    }

    public void SetSelect(bool selected)
    {
        if (mImage.IsLive()) mImage.color = selected ? SelectedColor : NormalColor;
    }

    /// <summary>Whether the item shows as selected (its background has the selected tint).</summary>
    public bool IsSelected => mImage.IsLive() && mImage.color == SelectedColor;

    /// <summary>Marks the item owned and stores it; refreshes the look when asked.</summary>
    public void ItemBuyed(bool setButtonData)
    {
        IsOpened = true;
        var prefs = Prefs;
        if (prefs.IsLive()) prefs.AddItemByType(itemType, ID);
        if (setButtonData) SetButtonData();
    }

    /// <summary>Equips the item if it is owned; from the store's own grid (<paramref name="inStore"/>) it is reported.</summary>
    public void ItemOnClick(bool inStore)
    {
        if (!IsOpened || !mPage) return;
        SetButtonData();
        mPage!.SelectItem(this);
        if (inStore && mItem is not null)
        {
            var levels = LevelManager.Instance;
            Pangolin.Event("store_" + itemType + "_equipped", levels ? levels!.CurrentLevel : 1, Params.New().Set("item", mItem.itemName));
        }
    }

    /// <summary>Applies the item to the player's look through the page's equip operation.</summary>
    public void ActivateAction()
    {
        if (mItem is null || mEvent is null) return;
        var gm = GameManager.Instance;
        var skins = gm.IsLive() && gm.SkinManager ? gm.SkinManager : FindObjectOfType<SkinManager>();
        if (skins.IsLive()) skins.Invoke(mEvent.MethodName, mItem);
    }

    // A new icon (drawn after the grid was built) shows as soon as it exists.
    protected override void LateUpdate()
    {
        if (IsOpened && mIcon && mItem?.itemIcon is { } icon && !ReferenceEquals(mIcon!.sprite, icon)) SetButtonData();
    }
}
