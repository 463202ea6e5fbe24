namespace VantorGames;

// The race start and the level end tell the opponent indicators.

public partial class StartUI
{
    partial void InitializeIndicators()
    {
        var indicators = OpponentsIndicatorController.Instance;
        if (indicators) indicators!.Initialize();
    }
}

public partial class GameManager
{
    partial void HideIndicators()
    {
        var indicators = OpponentsIndicatorController.Instance;
        if (indicators) indicators!.HideIndicator();
    }
}
