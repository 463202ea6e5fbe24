namespace VantorGames;

/// <summary>One item of a store page, as authored in the catalogue.</summary>
[Serializable]
public class InventoryItem
{
    /// <summary>Unique within its page; −1 is the "random" entry of the character page.</summary>
    public int ItemID;
    public string itemName = "New Item";
    public Sprite? itemIcon;
    /// <summary>The animation type a dance item sets the blend of.</summary>
    public CharacterChanger.AnimationType animationType;
    /// <summary>For character items: the model index and its variant.</summary>
    public int CharacterIndex;
    public int CharacterKind;
}
