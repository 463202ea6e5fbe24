namespace VantorGames;

// The waiting runners seated on every ramp. The level build only needs these flags; the race and the
// opponents give the two classes their behaviour.

/// <summary>A runner of the player's relay.</summary>
public partial class PlayerController : MonoBehaviour
{
    /// <summary>Stands still until launched.</summary>
    public bool stopped;
    /// <summary>The relay's first runner (the one that starts the level).</summary>
    public bool mainPlayer;
}

/// <summary>A runner of an opponent's relay.</summary>
public partial class AiController : MonoBehaviour
{
}
