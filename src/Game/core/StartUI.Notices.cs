using System.Globalization;
using Engine.UI;

namespace VantorGames;

// What the start screen says when it cannot offer a race (no level loaded, a level that cannot be built or
// started) and when progress cannot be saved. A player is never left on a screen whose button does nothing.
public partial class StartUI
{
    /// <summary>The card shown in place of the tap-to-start button when this level cannot be raced.</summary>
    public GameObject? ProblemPanel;
    public Text? ProblemTitle;
    public Text? ProblemText;
    /// <summary>Skips a level that cannot be built or started.</summary>
    public Button? NextLevelButton;
    /// <summary>A banner that says progress will not be saved, and why; shown until the first run starts.</summary>
    public GameObject? SaveNotice;
    public Text? SaveNoticeText;

    /// <summary>What is wrong with the level on show, or null when it can be raced.</summary>
    [NonSerialized] public string? Problem;

    public const string NoLevelsTitle = "NO LEVELS";
    public const string NoLevelsText = "No level could be loaded, so there is nothing to race. Reinstalling the game brings its levels back.";
    public const string NotBuiltText = "Something in this level is broken. You can skip it and race the next one.";
    public const string NotStartedText = "This level would not start. You can skip it and race the next one.";
    public const string SaveNoticeTitle = "PROGRESS WILL NOT BE SAVED";

    [NonSerialized] private string? saveWarning;
    [NonSerialized] private bool nextLevelBound;
    /// <summary>The first runners put away while no level stands under them, to be put back with the next level.</summary>
    [NonSerialized] private readonly List<GameObject> strandedRunners = new();

    /// <summary>Says on the start screen, until the first run starts, that progress will not be saved and why.</summary>
    public void ShowSaveWarning(string why)
    {
        saveWarning = why;
        ShowSaveNotice();
    }

    private void ShowSaveNotice()
    {
        if (SaveNoticeText.IsLive()) SaveNoticeText.text = saveWarning ?? "";
        if (SaveNotice.IsLive()) SaveNotice.SetActive(saveWarning is not null);
    }

    // The level build of the start screen, guarded: a level that throws while being built is cleared away and
    // the screen offers the next one.
    private void BuildLevel(LevelManager levels)
    {
        BindNextLevel();
        string? title = null, text = null;
        try
        {
            levels.CreateLevel();
            if (levels.Levels.Length == 0 || levels.GetLevel() is null)
            {
                title = NoLevelsTitle;
                text = NoLevelsText;
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"Level: level {levels.CurrentLevel} could not be built ({e.GetType().Name}: {e.Message}); offering the next level");
            ClearQuietly(levels);
            title = $"LEVEL {LevelNumberText(levels)} COULD NOT BE BUILT";
            text = NotBuiltText;
        }
        ShowProblem(title, text, canSkip: title is not null && levels.Levels.Length > 0);
        StrandRunners(levels, title is not null);
    }

    // Without a level the first runners would stand in the air beside the notice (a wide window shows all three):
    // they are put away until a level is built under them.
    private void StrandRunners(LevelManager levels, bool noLevel)
    {
        if (!noLevel)
        {
            foreach (var runner in strandedRunners)
                if (runner) runner.SetActive(true);
            strandedRunners.Clear();
            return;
        }
        foreach (var runner in new Component?[] { levels.mainPlayer, levels.mainAi1, levels.mainAi2 })
        {
            if (!runner.IsLive() || !runner.gameObject.activeSelf) continue;
            runner.gameObject.SetActive(false);
            strandedRunners.Add(runner.gameObject);
        }
    }

    /// <summary>After a run failed to start: back to this screen with the level rebuilt, offering the next one.</summary>
    private void RecoverFromFailedStart(GameManager gm, LevelManager levels, Exception e)
    {
        Debug.LogError($"Level: level {levels.CurrentLevel} could not be started ({e.GetType().Name}: {e.Message}); offering the next level");
        gm.IsGameRunning = false;
        GameManager.IsTappedAndStarted = false;
        Time.timeScale = 1f;
        try
        {
            if (gm.MainStateMachine.IsLive()) gm.MainStateMachine.SetMenuState(MenuStates.StartUI);
            else BuildLevel(levels);
        }
        catch (Exception again)
        {
            Debug.LogError($"Level: the start screen could not be restored ({again.Message})");
        }
        if (Problem is null) ShowProblem($"LEVEL {LevelNumberText(levels)} COULD NOT START", NotStartedText, canSkip: true);
    }

    private void ShowProblem(string? title, string? text, bool canSkip)
    {
        Problem = title is null ? null : title + ": " + text;
        if (ProblemTitle.IsLive()) ProblemTitle.text = title ?? "";
        if (ProblemText.IsLive()) ProblemText.text = text ?? "";
        if (ProblemPanel.IsLive()) ProblemPanel.SetActive(title is not null);
        if (NextLevelButton.IsLive()) NextLevelButton.gameObject.SetActive(title is not null && canSkip);
        if (TapToStartButton.IsLive()) TapToStartButton.gameObject.SetActive(title is null && !SwipeHandStandsIn());
    }

    // The first set-up of level id 1 shows the swipe-to-run hand in place of TAP TO START; its tap starts the level.
    private static bool SwipeHandStandsIn()
    {
        var gm = GameManager.Instance;
        return gm.IsLive() && gm.TutorialManager.IsLive() && gm.TutorialManager.IsShown(TutorialManager.TutorialAnims.SWIPE_TO_RUN);
    }

    private void BindNextLevel()
    {
        if (nextLevelBound || !NextLevelButton) return;
        nextLevelBound = true;
        NextLevelButton!.onClick.AddListener(NextLevel_OnClick);
    }

    /// <summary>Moves past a level that cannot be raced and builds the next one.</summary>
    public void NextLevel_OnClick()
    {
        var gm = GameManager.Instance;
        if (!gm || !gm!.LevelManager || Problem is null) return;
        var levels = gm.LevelManager!;
        Debug.LogWarning($"Level: level {levels.CurrentLevel} skipped");
        levels.SetLevel(levels.CurrentLevelRawIndex + 1);
        BuildLevel(levels);
    }

    private static string LevelNumberText(LevelManager levels) => levels.CurrentLevel.ToString(CultureInfo.InvariantCulture);

    private static void ClearQuietly(LevelManager levels)
    {
        try { levels.ClearLevel(); }
        catch (Exception e) { Debug.LogError($"Level: clearing the broken level failed too ({e.Message})"); }
    }
}
