using Engine.UI;
using LevelEditor;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The start screen: entering it builds the current level; the tap-to-start button starts the run.
/// </summary>
public partial class StartUI : State
{
    public static StartUI? Instance;

    public Button? TapToStartButton;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        if (TapToStartButton) TapToStartButton!.onClick.AddListener(TapToStart_OnClick);
    }

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        if (gm) gm!.ResetChestKey();
        GameManager.IsTappedAndStarted = false;
        StopPartyEffect();
        if (gm && gm!.EndUI && gm.EndUI!.StarCurrencyReward) gm.EndUI.StarCurrencyReward!.gameObject.SetActive(true);
        if (TapToStartButton) TapToStartButton!.gameObject.SetActive(true);
        if (gm && gm!.LevelManager) gm.LevelManager!.CreateLevel();
    }

    protected override void OnDisable()
    {
        // Left because the menu machine went away: stay off until the machine enters this screen again.
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    partial void StopPartyEffect();

    public void TapToStart_OnClick()
    {
        var gm = GameManager.Instance;
        if (!gm || !gm!.LevelManager) return;
        var levels = gm.LevelManager!;
        var level = levels.GetLevel();
        // No description to play: the label stays and no run starts.
        if (level is null) return;
        int levelNumber = levels.CurrentLevel;
        Pangolin.LevelStarted(levelNumber, Params.New()
            .Set("LevelID", level.LevelID)
            .Set("Level_Hardness", level.LevelHardness.ToString()));
        if (gm.MainStateMachine) gm.MainStateMachine!.SetGameplayState();
        levels.SearchLevel();
        levels.ActivatePlayers();
        SendMilestone(levelNumber);
        InitializeIndicators();
        gm.IsGameRunning = true;
        if (gm.EndUI && gm.EndUI!.StarCurrencyReward) gm.EndUI.StarCurrencyReward!.gameObject.SetActive(false);
        gm.OpenChestSlider();
        GameManager.IsTappedAndStarted = true;
        gm.ResetChestKey();
    }

    // The attribution milestones and the opponent indicators join with their own parts of the game.
    partial void SendMilestone(int levelNumber);
    partial void InitializeIndicators();
}
