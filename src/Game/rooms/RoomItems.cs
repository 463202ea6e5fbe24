namespace VantorGames;

/// <summary>
/// The store items the reward rooms give away: the unowned entries of a store page (the random entry −1 is
/// never a prize), granting one and wearing it.
/// </summary>
public static class RoomItems
{
    /// <summary>The store's page list at <paramref name="position"/>, or null.</summary>
    public static InventoryItemList? Page(int position)
    {
        var pages = GameManager.Instance.IsLive() ? GameManager.Instance.StorePages : Array.Empty<InventoryItemList>();
        return position >= 0 && position < pages.Length ? pages[position] : null;
    }

    /// <summary>The unowned items of the page at <paramref name="position"/> that can be won.</summary>
    public static List<AvailableItem> Unowned(int position)
    {
        var prefs = PlayerPreferences.instance;
        var items = prefs.IsLive() ? prefs.GetAvailableItemsByType(position) : new List<AvailableItem>();
        items.RemoveAll(i => i.id == -1);
        return items;
    }

    /// <summary>Whether the page at <paramref name="position"/> has something left to win.</summary>
    public static bool AnyLeft(int position) => Unowned(position).Count > 0;

    /// <summary>The catalogue entry <paramref name="id"/> of the page at <paramref name="position"/>, or null.</summary>
    public static InventoryItem? Find(int position, int id) => Page(position)?.itemList.Find(i => i is not null && i.ItemID == id);

    /// <summary>The store's item view of <paramref name="item"/> on the page at <paramref name="position"/>, or null.</summary>
    public static Item? View(int position, InventoryItem item)
    {
        var gm = GameManager.Instance;
        var store = gm.IsLive() ? gm.Store : null;
        if (!store.IsLive() || position < 0 || position >= store.mPages.Length || !store.mPages[position].IsLive()) return null;
        return store.mPages[position].mItems.Find(i => i.IsLive() && ReferenceEquals(i.mItem, item))
            ?? store.mPages[position].mItems.Find(i => i.IsLive() && i.ID == item.ItemID);
    }

    /// <summary>Makes the item owned and saved at once, its store view showing it.</summary>
    public static void Grant(int position, InventoryItemList page, InventoryItem item)
    {
        if (View(position, item) is { } view)
        {
            view.ItemBuyed(true);
            return;
        }
        var prefs = PlayerPreferences.instance;
        if (prefs.IsLive()) prefs.AddItemByType(page.Name, item.ItemID);
    }

    /// <summary>Wears an owned item: stores the choice and dresses every shown player character in it.</summary>
    public static void Equip(int position, InventoryItemList page, InventoryItem item)
    {
        if (View(position, item) is { } view)
        {
            // Sends no store event: the rooms report their own.
            view.ItemOnClick(false);
            return;
        }
        var prefs = PlayerPreferences.instance;
        if (!prefs.IsLive() || !prefs.CheckItemByType(page.Name, item.ItemID)) return;
        prefs.SetCurrentByType(page.Name, item.ItemID);
        var gm = GameManager.Instance;
        var skins = gm.IsLive() && gm.SkinManager.IsLive() ? gm.SkinManager : Object.FindObjectOfType<SkinManager>();
        if (skins.IsLive() && page.PageEvent.MethodName.Length > 0) skins.Invoke(page.PageEvent.MethodName, item);
    }
}
