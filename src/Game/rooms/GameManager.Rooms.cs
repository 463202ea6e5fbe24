namespace VantorGames;

public partial class GameManager
{
    /// <summary>The gift screen's controller (its object is <see cref="giftScreen"/>).</summary>
    public GiftController? giftController;
}
