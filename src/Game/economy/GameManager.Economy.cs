namespace VantorGames;

public partial class GameManager
{
    /// <summary>
    /// The store's page lists in store order: position 0 is the gift-box page, position 3 the chest-room page.
    /// Read by the gift progress and the reward rooms.
    /// </summary>
    public InventoryItemList[] StorePages = Array.Empty<InventoryItemList>();
}
