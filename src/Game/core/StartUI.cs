using Engine.UI;
using LevelEditor;
using PangolinSDK;

namespace VantorGames;

/// <summary>
/// The start screen: entering it builds the current level; the tap-to-start button starts the run.
/// </summary>
public partial class StartUI : State
{
    /// <summary>The active scene's StartUI, or null.</summary>
    public static StartUI? Instance { get => SceneInstance<StartUI>.Get(); set => SceneInstance<StartUI>.Set(value); }

    public Button? TapToStartButton;

    /// <summary>
    /// The tap started a level: raised once the relay is set up and before the run counts as running (the
    /// attribution milestones and the opponent indicators start here). The level is <see cref="LevelManager.GetLevel()"/>,
    /// its number <see cref="LevelManager.CurrentLevel"/>.
    /// </summary>
    [field: NonSerialized] public event Action? LevelStarted;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        if (TapToStartButton.IsLive()) TapToStartButton.onClick.AddListener(TapToStart_OnClick);
    }

    protected override void OnEnable()
    {
        var gm = GameManager.Instance;
        if (gm.IsLive()) gm.ResetChestKey();
        GameManager.IsTappedAndStarted = false;
        // A restart during the fever leaves the party light pulsing; the start screen never shows it.
        if (CameraEffectManager.Instance.IsLive()) CameraEffectManager.Instance.StopPartyEffect();
        if (gm && gm!.EndUI && gm.EndUI!.StarCurrencyReward) gm.EndUI.StarCurrencyReward!.gameObject.SetActive(true);
        if (TapToStartButton.IsLive()) TapToStartButton.gameObject.SetActive(true);
        ShowSaveNotice();
        if (gm && gm!.LevelManager) BuildLevel(gm.LevelManager!);
    }

    protected override void OnDisable()
    {
        // Left because the menu machine went away: stay off until the machine enters this screen again.
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    public void TapToStart_OnClick()
    {
        var gm = GameManager.Instance;
        if (!gm || !gm!.LevelManager) return;
        var levels = gm.LevelManager!;
        var level = levels.GetLevel();
        // No description to play: the screen says so (see BuildLevel) and no run starts.
        if (level is null || Problem is not null) return;
        try { StartRun(gm, levels, level); }
        catch (Exception e) { RecoverFromFailedStart(gm, levels, e); }
    }

    private void StartRun(GameManager gm, LevelManager levels, LevelEditor.Level level)
    {
        int levelNumber = levels.CurrentLevel;
        Pangolin.LevelStarted(levelNumber, Params.New()
            .Set("LevelID", level.LevelID)
            .Set("Level_Hardness", level.LevelHardness.ToString()));
        if (gm.MainStateMachine.IsLive()) gm.MainStateMachine.SetGameplayState();
        levels.SearchLevel();
        levels.ActivatePlayers();
        GameEvents.Raise(LevelStarted, nameof(LevelStarted));
        gm.IsGameRunning = true;
        if (gm.EndUI && gm.EndUI!.StarCurrencyReward) gm.EndUI.StarCurrencyReward!.gameObject.SetActive(false);
        gm.OpenChestSlider();
        GameManager.IsTappedAndStarted = true;
        gm.ResetChestKey();
        // Said once: the player has seen it before the first run.
        saveWarning = null;
    }
}
