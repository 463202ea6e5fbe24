namespace VantorGames;

// The game manager's reference to the scene's environment sets, used by every level build.
public partial class GameManager
{
    public EnvironmentManager? EnvironmentManager;
}
