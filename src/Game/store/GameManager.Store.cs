namespace VantorGames;

public partial class GameManager
{
    /// <summary>The store screen; its object is <see cref="StoreScreen"/>.</summary>
    public Store? Store;
    /// <summary>Applies the store's choices to the player's look.</summary>
    public SkinManager? SkinManager;
}
