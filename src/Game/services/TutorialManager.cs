/// <summary>Shows the tutorial hands. The launch hand freezes the game until the player taps.</summary>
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

    /// <summary>The hand animations, indexed by <see cref="TutorialAnims"/>.</summary>
    public List<GameObject> anims = new();

    /// <summary>Shows the hand at <paramref name="val"/> and hides every other.</summary>
    public void OpenAnim(int val)
    {
        for (int i = 0; i < anims.Count; i++)
            if (anims[i]) anims[i].SetActive(i == val);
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

    public void CloseTriggerLaunch()
    {
        int i = (int)TutorialAnims.CLICK_TO_LAUNCH;
        if (i < anims.Count && anims[i]) anims[i].SetActive(false);
    }

    /// <summary>At every level end: time runs again and no hand stays on screen.</summary>
    public void Close()
    {
        Time.timeScale = 1f;
        foreach (var a in anims)
            if (a) a.SetActive(false);
    }

    /// <summary>Whether any hand is on screen.</summary>
    public bool IsAnyHandActive()
    {
        foreach (var a in anims)
            if (a && a.activeSelf) return true;
        return false;
    }

    public void HoldHand() => OpenAnim((int)TutorialAnims.HOLD);
    public void SwipeHand() => OpenAnim((int)TutorialAnims.SWIPE);
    public void RotateHand() => OpenAnim((int)TutorialAnims.ROTATE);
    public void SwipeDownHand() => OpenAnim((int)TutorialAnims.SWIPEDOWN);
    public void InfinityHand() => OpenAnim((int)TutorialAnims.INFINITY);
}
