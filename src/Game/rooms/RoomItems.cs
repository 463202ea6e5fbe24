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

    /// <summary>Makes the item owned and saved at once.</summary>
    public static void Grant(InventoryItemList page, InventoryItem item)
    {
        var prefs = PlayerPreferences.instance;
        if (prefs.IsLive()) prefs.AddItemByType(page.Name, item.ItemID);
    }

    /// <summary>Wears an owned item: stores the choice and dresses every shown player character in it.</summary>
    public static void Equip(InventoryItemList page, InventoryItem item)
    {
        var prefs = PlayerPreferences.instance;
        if (!prefs || !prefs!.CheckItemByType(page.Name, item.ItemID)) return;
        prefs.SetCurrentByType(page.Name, item.ItemID);
        var skins = Object.FindObjectOfType<SkinManager>();
        if (skins && page.PageEvent.MethodName.Length > 0) skins!.Invoke(page.PageEvent.MethodName, item);
    }
}
