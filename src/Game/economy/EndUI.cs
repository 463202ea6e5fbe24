using System.Collections;
using Engine.UI;
using PangolinSDK;

namespace VantorGames;

/// <summary>What the end screen shows once it opens: the result and the 0-based index of the level just won (0 on a loss).</summary>
public readonly record struct EndScreenResult(bool Win, int Place, int CompletedLevelIndex);

/// <summary>The way back from the end screen, as its listeners see it: they may ask it to wait (a coin fly).</summary>
public sealed class EndScreenLeaving(bool isCollect, bool isRewarded)
{
    /// <summary>The player takes the reward (Continue, or the multiplied offer), rather than retrying.</summary>
    public bool IsCollect { get; } = isCollect;
    /// <summary>The reward was multiplied by a watched video.</summary>
    public bool IsRewarded { get; } = isRewarded;
    /// <summary>Game seconds to wait before the start screen comes back.</summary>
    public float Wait { get; private set; }

    public void WaitAtLeast(float seconds) => Wait = Math.Max(Wait, seconds);
}

/// <summary>
/// The end screen's report of the result: the win panel with the place banner or the loss panel with its countdown
/// ring at slow time, the level end, and the Continue and Retry buttons that go back to the start screen.
/// </summary>
public partial class EndUI : State
{
    /// <summary>The coin reward widget, shown on the start screen and hidden during a run.</summary>
    public GameObject? StarCurrencyReward;
    public Button? ContinueButton;
    public Button? RetryButton;
    public Button? Getx3Button;
    public Button? ContinueRewardedButton;
    [NonSerialized] public bool IsWin;
    [NonSerialized] public int MyPlace = 1;
    public GameObject? WinContent;
    public GameObject? FailContent;
    /// <summary>The place banners, index = place − 1.</summary>
    public GameObject?[] PlaceContents = Array.Empty<GameObject?>();
    public Image? circleImage;
    public GameObject? circleRectangle;

    /// <summary>The game runs this slowly while the loss panel is shown.</summary>
    public const float LossTimeScale = 0.2f;
    public const float CountdownSeconds = 5f;

    /// <summary>The screen opened and the level end was reported (the coin reward and the gift progress start here).</summary>
    [field: NonSerialized] public event Action<EndScreenResult>? ResultShown;
    /// <summary>The leaving routine started; a listener may make it wait (the coin fly).</summary>
    [field: NonSerialized] public event Action<EndScreenLeaving>? Leaving;
    /// <summary>The screen closed (after a way back, a second chance or a restart).</summary>
    [field: NonSerialized] public event Action? Closed;

    public float claimx3_skip_interval => RemoteKeys.Claimx3SkipInterval.Value;
    public float retryDelay => RemoteKeys.FailedRetryInterval.Value;

    protected override void Awake()
    {
        if (ContinueButton) ContinueButton!.onClick.AddListener(Continue_OnClick);
        if (RetryButton) RetryButton!.onClick.AddListener(Retry_OnClick);
    }

    private static GameManager? Game => GameManager.Instance;
    private static LevelManager? Levels => LevelManager.Instance;

    /// <summary>Prepares the screen for a level end: place 1 to 4 on a win, -1 on a loss.</summary>
    public void SetContent(int place, bool isWin)
    {
        SetButtonsInteractable(true);
        IsWin = isWin;
        MyPlace = Math.Clamp(place, 1, 4);
        if (isWin)
        {
            for (int i = 0; i < PlaceContents.Length; i++)
                if (PlaceContents[i]) PlaceContents[i]!.SetActive(i == MyPlace - 1);
            ShowLater(ContinueButton, claimx3_skip_interval);
        }
        else
        {
            StartCountdownRing();
            ShowLater(RetryButton, retryDelay);
        }
    }

    /// <summary>Hides a button and shows it again after some game seconds, on the game manager so it finishes even if the screen goes.</summary>
    private static void ShowLater(Button? button, float seconds)
    {
        if (!button) return;
        button!.gameObject.SetActive(false);
        var holder = Game;
        if (holder && holder!.isActiveAndEnabled) RoutineHelper.DelayedAction(holder, () => { if (button) button.gameObject.SetActive(true); }, seconds, false);
        else button.gameObject.SetActive(true);
    }

    public void SetButtonsInteractable(bool interactable)
    {
        foreach (var b in new[] { Getx3Button, ContinueButton, ContinueRewardedButton, RetryButton })
            if (b) b!.interactable = interactable;
    }

    protected override void OnEnable()
    {
        if (CameraEffectManager.Instance) CameraEffectManager.Instance!.StopPartyEffect();
        if (WinContent) WinContent!.SetActive(IsWin);
        if (FailContent) FailContent!.SetActive(!IsWin);
        int index = Levels ? Levels!.EndGame(IsWin, MyPlace) : 0;
        GameEvents.Raise(ResultShown, new EndScreenResult(IsWin, MyPlace, index), nameof(ResultShown));
    }

    protected override void OnDisable()
    {
        GameEvents.Raise(Closed, nameof(Closed));
        Time.timeScale = 1f;
    }

    private void StartCountdownRing()
    {
        Time.timeScale = LossTimeScale;
        if (circleRectangle)
        {
            var holder = circleRectangle!.transform;
            holder.DOKill();
            holder.localRotation = Quaternion.identity;
            holder.DOLocalRotate(new Vector3(0f, 0f, -360f), CountdownSeconds, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetUpdate(true);
        }
        if (circleImage)
        {
            Tweens.Kill(circleImage!);
            circleImage!.fillAmount = 1f;
            circleImage!.DOFillAmount(0f, CountdownSeconds).SetEase(Ease.Linear).SetUpdate(true);
        }
    }

    public void Continue_OnClick()
    {
        SetButtonsInteractable(false);
        int raw = Levels ? Levels!.CurrentLevelRawIndex : 0;
        Pangolin.Event("level_completed_claimx3_skipped", raw + 1);
        StartLeaving(true, false);
    }

    public void Retry_OnClick()
    {
        SetButtonsInteractable(false);
        StartLeaving(false, false);
        var lm = Levels;
        int raw = lm ? lm!.CurrentLevelRawIndex : 0;
        Pangolin.Event("level_failed_retry_tapped", raw + 1, Params.New().Set("LevelID", lm ? lm!.GetLevel()?.LevelID ?? 0 : 0));
    }

    private void StartLeaving(bool isCollect, bool isRewarded)
    {
        if (isActiveAndEnabled) StartCoroutine(DelayedStateChange(isCollect, isRewarded));
        else LeaveToStart();
    }

    /// <summary>The way back to the start screen, after whatever wait the listeners asked for (the coin fly).</summary>
    public IEnumerator DelayedStateChange(bool isCollect, bool isRewarded)
    {
        var leaving = new EndScreenLeaving(isCollect, isRewarded);
        GameEvents.Raise(Leaving, leaving, nameof(Leaving));
        if (leaving.Wait > 0f) yield return new WaitForSeconds(leaving.Wait);
        LeaveToStart();
    }

    private static void LeaveToStart()
    {
        var gm = Game;
        if (gm && gm!.MainStateMachine) gm.MainStateMachine!.SetMenuState(MenuStates.StartUI);
        if (Levels) Levels!.ResetPlayers();
    }
}
