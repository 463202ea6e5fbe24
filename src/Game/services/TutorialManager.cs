using VantorGames;

/// <summary>
/// Shows the tutorial hands. The swipe-to-run hand greets the level with id 1 the first time it is set up, in place
/// of TAP TO START (a tap on the hand's screen starts the level just the same); the launch hand freezes the game
/// over the first balloon until the player taps. A new start screen or a restart never leaves the game frozen.
/// </summary>
public class TutorialManager : MonoBehaviour
{
    public enum TutorialAnims
    {
        HOLD = 0,
        SWIPE = 1,
        ROTATE = 2,
        SWIPEDOWN = 3,
        INFINITY = 4,
        SWIPE_TO_RUN = 5,
        CLICK_TO_LAUNCH = 6,
    }

    public const string TUTORIAL_LAUNCH_PREFS = "tutorial_launch";
    /// <summary>Followed by a level id: 1 once the swipe-to-run hand was shown for that level.</summary>
    public const string TUTORIAL_PREFS = "tutorial";
    /// <summary>The level whose first set-up shows the swipe-to-run hand.</summary>
    public const int SwipeToRunLevelId = 1;

    /// <summary>The hand animations, indexed by <see cref="TutorialAnims"/>.</summary>
    public List<GameObject> anims = new();

    /// <summary>A hand was put on screen (its index), for the hosts that report what the player saw.</summary>
    [field: NonSerialized] public event Action<TutorialAnims>? HandShown;

    /// <summary>Shows the hand at <paramref name="val"/> and hides every other.</summary>
    public void OpenAnim(int val)
    {
        for (int i = 0; i < anims.Count; i++)
            if (anims[i]) anims[i].SetActive(i == val);
        if (val >= 0 && val < anims.Count && anims[val]) GameEvents.Raise(HandShown, (TutorialAnims)val, nameof(HandShown));
    }

    /// <summary>A level was set up: the first set-up of level id 1 shows the swipe-to-run hand in place of TAP TO START.</summary>
    public void CheckTutorial(int levelID)
    {
        if (levelID != SwipeToRunLevelId || GetTutorial(levelID)) return;
        var start = StartUI.Instance;
        if (start && start!.TapToStartButton) start.TapToStartButton!.gameObject.SetActive(false);
        OpenAnim((int)TutorialAnims.SWIPE_TO_RUN);
    }

    /// <summary>Whether the hand for <paramref name="levelID"/> was shown before; marks it as shown.</summary>
    public bool GetTutorial(int levelID)
    {
        string key = TUTORIAL_PREFS + levelID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool seen = Preferences.GetInt(key, 0) != 0;
        Preferences.SetInt(key, 1);
        return seen;
    }

    /// <summary>The first time only: show the click-to-launch hand, freeze the game and remember it was seen.</summary>
    public void TriggerLaunchTutorial()
    {
        if (CheckLaunchTutorial()) return;
        OpenAnim((int)TutorialAnims.CLICK_TO_LAUNCH);
        Time.timeScale = 0f;
        Preferences.SetInt(TUTORIAL_LAUNCH_PREFS, 1);
    }

    /// <summary>Whether the click-to-launch hand was shown before.</summary>
    public bool CheckLaunchTutorial() => Preferences.GetInt(TUTORIAL_LAUNCH_PREFS, 0) != 0;

    public void CloseTriggerLaunch() => Hide(TutorialAnims.CLICK_TO_LAUNCH);

    private void Hide(TutorialAnims hand)
    {
        int i = (int)hand;
        if (i < anims.Count && anims[i]) anims[i].SetActive(false);
    }

    /// <summary>At every level end: time runs again and no hand stays on screen.</summary>
    public void Close()
    {
        Time.timeScale = 1f;
        foreach (var a in anims)
            if (a) a.SetActive(false);
    }

    /// <summary>Starts the level as TAP TO START does (the swipe-to-run hand's own tap); the hand has done its work.</summary>
    public void TapToStart_ClickIt()
    {
        var start = StartUI.Instance;
        if (!start || !start!.isActiveAndEnabled) return;
        Hide(TutorialAnims.SWIPE_TO_RUN);
        start.TapToStart_OnClick();
        // A level that would not start keeps a way to start it.
        var gm = GameManager.Instance;
        if (gm && !gm!.IsGameRunning && start.TapToStartButton && start.Problem is null) start.TapToStartButton!.gameObject.SetActive(true);
    }

    /// <summary>
    /// A level is being set up on a new start screen (after a level, a retry or a restart): the launch hand's freeze
    /// ends here, so a restart while it waited never leaves the game frozen, and the hands for the level are decided.
    /// </summary>
    public void OnLevelBuilt(LevelEditor.Level level)
    {
        Unfreeze();
        Hide(TutorialAnims.SWIPE_TO_RUN);
        CheckTutorial(level.LevelID);
    }

    /// <summary>A restart during the run: time runs again and the launch hand goes.</summary>
    public void Unfreeze()
    {
        if (Time.timeScale == 0f) Time.timeScale = 1f;
        CloseTriggerLaunch();
    }

    /// <summary>Whether any hand is on screen.</summary>
    public bool IsAnyHandActive()
    {
        foreach (var a in anims)
            if (a && a.activeSelf) return true;
        return false;
    }

    /// <summary>Whether this hand is up.</summary>
    public bool IsShown(TutorialAnims hand)
    {
        int i = (int)hand;
        return i < anims.Count && anims[i] && anims[i].activeSelf;
    }

    public void HoldHand() => OpenAnim((int)TutorialAnims.HOLD);
    public void SwipeHand() => OpenAnim((int)TutorialAnims.SWIPE);
    public void RotateHand() => OpenAnim((int)TutorialAnims.ROTATE);
    public void SwipeDownHand() => OpenAnim((int)TutorialAnims.SWIPEDOWN);
    public void InfinityHand() => OpenAnim((int)TutorialAnims.INFINITY);
}
