using Engine.UI;

namespace VantorGames;

// The members of the level manager that the game flow calls, in their smallest working form.
// The level build and the race define the full versions; when one lands, its member here goes.
public partial class LevelManager
{
    /// <summary>Shows the level number on the start screen.</summary>
    public Text? LevelText;
}
