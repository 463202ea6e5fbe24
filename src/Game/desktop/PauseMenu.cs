using System.Collections;
using Engine.UI;

namespace VantorGames;

/// <summary>
/// Pausing a race: Escape or P (or the window going to the background, when the setting says so) stops the game
/// loop's clock and shows the pause panel: resume, restart, settings, and quit to the start screen. Sound holds
/// with the game. While paused no game time passes and game code ignores input; real-time tweens (the panel's
/// own) keep going. Escape on the panel resumes, and backs out of the settings first when they are open.
/// </summary>
public class PauseMenu : MonoBehaviour
{
    /// <summary>The active scene's pause menu, or null.</summary>
    public static PauseMenu? Instance { get => SceneInstance<PauseMenu>.Get(); set => SceneInstance<PauseMenu>.Set(value); }

    public GameObject? Panel;
    public Button? ResumeButton;
    public Button? RestartButton;
    public Button? SettingsButton;
    public Button? QuitButton;
    public SettingsPanel? Settings;

    [NonSerialized] private GameLoop? loop;
    [NonSerialized] private float pausedAtReal;

    /// <summary>Raised with true when the game pauses and false when it resumes.</summary>
    [field: NonSerialized] public event Action<bool>? PauseChanged;

    public bool IsPaused => loop is not null && loop.Paused;

    protected override void Awake()
    {
        Instance = this;
        if (ResumeButton.IsLive()) ResumeButton.onClick.AddListener(Resume);
        if (RestartButton.IsLive()) RestartButton.onClick.AddListener(Restart);
        if (SettingsButton.IsLive()) SettingsButton.onClick.AddListener(OpenSettings);
        if (QuitButton.IsLive()) QuitButton.onClick.AddListener(QuitToStart);
        if (Panel.IsLive()) Panel.SetActive(false);
    }

    protected override void OnEnable()
    {
        loop = Scene.Active?.Loop;
        if (loop is not null) loop.FocusChanged += OnFocusChanged;
    }

    protected override void OnDisable()
    {
        if (loop is not null) loop.FocusChanged -= OnFocusChanged;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Whether a race is under way that a pause would stop.</summary>
    public static bool CanPause
    {
        get
        {
            var gm = GameManager.Instance;
            if (!gm || !gm!.IsGameRunning || !gm.MainStateMachine) return false;
            var main = gm.MainStateMachine!;
            return main.GameplayState && ReferenceEquals(main.CurrentState, main.GameplayState);
        }
    }

    private void OnFocusChanged(bool focused)
    {
        if (focused || IsPaused || !CanPause) return;
        var settings = GameSettings.Instance;
        if (settings && !settings!.PauseInBackground) return;
        Pause();
    }

    protected override void Update()
    {
        // F11 or Alt+Enter: full screen, anywhere in the game.
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11) || (alt && Input.GetKeyDown(KeyCode.Return))) Screen.fullScreen = !Screen.fullScreen;

        bool escape = Input.GetKeyDown(KeyCode.Escape), p = Input.GetKeyDown(KeyCode.P);
        if (!escape && !p) return;
        // the settings answer Escape themselves (back to where they were opened from)
        if (Settings && (Settings!.IsOpen || Settings.ClosedThisFrame)) return;
        if (IsPaused) Resume();
        else if (CanPause) Pause();
    }

    public void Pause()
    {
        if (loop is null || IsPaused || !CanPause) return;
        loop.Paused = true; // the sound holds with it
        pausedAtReal = Time.unscaledTime;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Paused at frame {Time.frameCount}, game time {Time.time:0.000} s, level time {GameManager.LevelTime:0.000} s"));
        if (Panel.IsLive()) Panel.SetActive(true);
        // A keyboard player lands on RESUME.
        var es = Engine.UI.EventSystem.current;
        if (es is not null && es.focusVisible && ResumeButton) es.Focus(ResumeButton!);
        PauseChanged?.Invoke(true);
    }

    public void Resume()
    {
        if (loop is null || !IsPaused) return;
        if (Settings && Settings!.IsOpen) Settings.Close();
        if (Panel.IsLive()) Panel.SetActive(false);
        loop.Paused = false;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Resumed at frame {Time.frameCount}, game time {Time.time:0.000} s, level time {GameManager.LevelTime:0.000} s, after {Time.unscaledTime - pausedAtReal:0.0} real seconds"));
        PauseChanged?.Invoke(false);
    }

    /// <summary>Opens the settings over the pause panel; closing them comes back here.</summary>
    public void OpenSettings()
    {
        if (Settings.IsLive()) Settings.Open(Panel);
    }

    /// <summary>Leaves the race for the start screen, where the same level waits.</summary>
    public void QuitToStart()
    {
        if (!IsPaused) return;
        Resume();
        AbandonRun();
    }

    /// <summary>Starts the same level again from its start.</summary>
    public void Restart()
    {
        if (!IsPaused) return;
        Resume();
        if (!AbandonRun()) return;
        StartCoroutine(StartAgain());
    }

    // The restart control refuses while a runner flies (the camera is swinging); from the pause panel the player
    // means it, so the swing is called off, the camera put back straight, and the restart goes ahead.
    private static bool AbandonRun()
    {
        var lm = LevelManager.Instance;
        if (!lm) return false;
        var camera = CameraManager.Instance;
        if (camera) camera!.ResetView();
        lm!.mGameIsRestartable = true;
        lm.Restart();
        var gm = GameManager.Instance;
        return gm && !gm!.IsGameRunning;
    }

    private static IEnumerator StartAgain()
    {
        yield return null; // the start screen built the level this frame; the tap comes in the next
        var start = StartUI.Instance;
        if (start && start!.isActiveAndEnabled) start.TapToStart_OnClick();
    }
}
