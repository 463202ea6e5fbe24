namespace VantorGames;

/// <summary>The four store pages. The member names double as preference keys of the equipped item.</summary>
public enum PageName
{
    dance = 0,
    color = 1,
    character = 2,
    accessories = 3,
}

/// <summary>Names the appearance operation that equips an item of a page.</summary>
[Serializable]
public class PageEvent
{
    public string MethodName = "";
}

/// <summary>One store page as authored: its page, its equip operation and its items in display order.</summary>
[Serializable]
public class InventoryItemList
{
    public PageName Name;
    public PageEvent PageEvent = new();
    public List<InventoryItem> itemList = new();
}

/// <summary>An item of a page that the player does not own yet.</summary>
public sealed record AvailableItem(PageName name, int id, Sprite? sprite);

// The owned IDs of one page, in the order they were first added; stored as the compact JSON of the record.

[Serializable]
public class CharacterModel
{
    public List<int> itemList = new();
}

[Serializable]
public class ColorModel
{
    public List<int> itemList = new();
}

[Serializable]
public class AccessoriesModel
{
    public List<int> itemList = new();
}

[Serializable]
public class DanceModel
{
    public List<int> itemList = new();
}
