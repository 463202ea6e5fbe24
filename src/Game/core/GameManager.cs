using System.Collections;
using Engine.UI;
using PangolinSDK;
using StudioVantor;

namespace VantorGames;

/// <summary>
/// The scene's game manager: holds the other managers, owns the level clock, runs the end of a level and opens
/// and closes the store and the chest slider. A reference left empty in the scene skips the step that uses it.
/// </summary>
public partial class GameManager : MonoBehaviour
{
    /// <summary>The active scene's GameManager, or null.</summary>
    public static GameManager? Instance { get => SceneInstance<GameManager>.Get(); set => SceneInstance<GameManager>.Set(value); }

    public LevelManager? LevelManager;
    public MainStateMachine? MainStateMachine;
    public TutorialManager? TutorialManager;
    /// <summary>Played (with its child effects) when the player wins first place.</summary>
    public ParticleSystem? LevelEndConfetti;
    /// <summary>The fever's wind.</summary>
    public ParticleSystem? WindyEffect;
    public ChestState? ChestState;
    public EndUI? EndUI;
    /// <summary>The store screen's object; the store itself joins with the store work.</summary>
    public GameObject? StoreScreen;
    public Button? StoreButton;
    public GameObject? OpenStoreExclamation;
    [NonSerialized] public bool feverMode;
    [NonSerialized] public float feverTimer;
    public Text? playerStateText;
    [NonSerialized] public string[] playerStateTexts = Array.Empty<string>();
    [NonSerialized] public float RepeatCounter;
    /// <summary>Seconds of the last wait of the end sequence.</summary>
    public float LevelEndDelay = 1f;
    [NonSerialized] public bool IsGameRunning;
    [NonSerialized] public float PlayerSpeedMultiplier;
    public GameObject? giftScreen;
    /// <summary>Seconds of the current run in the active scene; drives the moving scenery.</summary>
    public static float LevelTime { get => SceneState<RunClock>.Current.LevelTime; set => SceneState<RunClock>.Current.LevelTime = value; }
    /// <summary>The player has tapped to start the current level (in the active scene).</summary>
    public static bool IsTappedAndStarted { get => SceneState<RunClock>.Current.Tapped; set => SceneState<RunClock>.Current.Tapped = value; }
    public ChestSliderController? ChestSliderController;
    [NonSerialized] public bool IsChestKeyCollected;
    /// <summary>A control hidden while the store is open.</summary>
    public GameObject? ResetGO;

    // The flow's extension points: features subscribe where the content wires the scene.
    /// <summary>Creation, first step: the graphics quality is chosen.</summary>
    [field: NonSerialized] public event Action? ChoosingQuality;
    /// <summary>Just before the first frame (the store sets itself up).</summary>
    [field: NonSerialized] public event Action? FirstFrame;
    /// <summary>A run is over (finish or failure): raised as the end sequence starts, before its waits.</summary>
    [field: NonSerialized] public event Action<LevelResult>? LevelEnded;
    /// <summary>The store was toggled while its exclamation mark showed: the tabs the player can open light up.</summary>
    [field: NonSerialized] public event Action? StoreExclamationCleared;
    /// <summary>The store opened (true) or closed (false), after the controls around it were switched.</summary>
    [field: NonSerialized] public event Action<bool>? StoreToggled;

    protected override void Awake()
    {
        GameEvents.Raise(ChoosingQuality, nameof(ChoosingQuality));
        Instance = this;
        IsGameRunning = false;
        // The fever's wind first comes alive in the middle of a race.
        if (WindyEffect) WindyEffect!.Prepare();
        playerStateTexts = RemoteKeys.ThickStateTexts.Value.Split(',');
        PlayerSpeedMultiplier = RemoteKeys.CharacterSpeed.Value;
        if (ChestState.IsLive()) ChestState.Initialize(() => CurrentRawLevel() + 1);
    }

    protected override void Start() => GameEvents.Raise(FirstFrame, nameof(FirstFrame));

    protected override void Update()
    {
        if (IsTappedAndStarted) LevelTime += Time.deltaTime;
        CheckFeverMode();
    }

    /// <summary>The raw level index: levels won so far.</summary>
    private int CurrentRawLevel() => LevelManager ? LevelManager!.CurrentLevelRawIndex : 0;

    /// <summary>Ends the run: the player crossed the finish (win, place) or failed (place -1).</summary>
    public void LevelPassed(float waitAfterConfetti, bool win, int place)
    {
        IsGameRunning = false;
        GameEvents.Raise(LevelEnded, new LevelResult(win, place), nameof(LevelEnded));
        if (TutorialManager.IsLive()) TutorialManager.Close();
        // The race's end runs on one routine object from race to race; a second end while one runs gets its own.
        levelEnd ??= new LevelEnd(this);
        var end = levelEnd.Running ? new LevelEnd(this) : levelEnd;
        end.Begin(waitAfterConfetti, win, place);
        StartUnheldCoroutine(end);
    }

    [NonSerialized] private LevelEnd? levelEnd;

    /// <summary>
    /// The wait after the race: after <c>waitAfterConfetti</c> seconds a win plays the confetti and the win sound and
    /// fills the chest slider, a second later may ask for a rating, and after the end delay the end screen or the
    /// chest room opens.
    /// </summary>
    private sealed class LevelEnd(GameManager gm) : IEnumerator
    {
        private WaitForSeconds? first, second, last;
        private float waitAfterConfetti;
        private bool win;
        private int place;
        private int step = -1;

        public object? Current { get; private set; }

        public bool Running => step >= 0;

        public void Begin(float waitAfterConfetti, bool win, int place)
        {
            this.waitAfterConfetti = waitAfterConfetti;
            this.win = win;
            this.place = place;
            step = 0;
        }

        public bool MoveNext()
        {
            bool more = false;
            try
            {
                more = Step();
                return more;
            }
            finally
            {
                if (!more) { step = -1; Current = null; }
            }
        }

        private bool Step()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    return Wait(ref first, waitAfterConfetti);
                case 1:
                    if (!win)
                    {
                        step = 3;
                        return Wait(ref last, gm.LevelEndDelay);
                    }
                    if (place == 1 && gm.LevelEndConfetti) gm.LevelEndConfetti!.Play(true);
                    Audio.Play(Sfx.Win);
                    if (gm.IsChestKeyCollected && gm.ChestSliderController) gm.ChestSliderController!.AddSlider();
                    step = 2;
                    return Wait(ref second, 1f);
                case 2:
                    // Read before the end screen moves the index on.
                    if (gm.CurrentRawLevel() == 0 && InAppReviewController.Instance) InAppReviewController.Instance!.ShowRateUs();
                    step = 3;
                    return Wait(ref last, gm.LevelEndDelay);
                case 3:
                    gm.CloseChestSlider();
                    if (gm.EndUI.IsLive()) gm.EndUI.SetContent(place, win);
                    if (!gm.MainStateMachine) return false;
                    if (win && gm.ChestState && gm.ChestState!.IsChestBarFull) gm.MainStateMachine!.OpenChestState();
                    else gm.MainStateMachine!.SetMenuState(MenuStates.EndUI);
                    return false;
                default:
                    return false;
            }
        }

        // A wait kept for its length: the lengths rarely change from race to race.
        private bool Wait(ref WaitForSeconds? kept, float seconds)
        {
            if (kept is null || kept.Seconds != seconds) kept = new WaitForSeconds(seconds);
            Current = kept;
            return true;
        }

        public void Reset() => step = -1;
    }

    /// <summary>Toggles the store (bound to the store control in the scene).</summary>
    public void OpenCloseStore()
    {
        if (!StoreScreen) return;
        if (OpenStoreExclamation && OpenStoreExclamation!.activeSelf)
        {
            GameEvents.Raise(StoreExclamationCleared, nameof(StoreExclamationCleared));
            OpenStoreExclamation.SetActive(false);
        }
        bool wasOpen = StoreScreen!.activeSelf;
        var haptics = VibrationsManager.Instance;
        if (wasOpen)
        {
            if (haptics.IsLive()) haptics.SetButtons();
        }
        else
        {
            Pangolin.Event("store_tapped", CurrentRawLevel() + 1);
            if (haptics.IsLive()) haptics.CloseButtons();
        }
        StoreScreen.SetActive(!wasOpen);
        bool closed = wasOpen;
        if (ResetGO.IsLive()) ResetGO.SetActive(closed);
        if (!(TutorialManager && TutorialManager!.IsAnyHandActive()) && StartUI.Instance && StartUI.Instance!.TapToStartButton)
            StartUI.Instance.TapToStartButton!.gameObject.SetActive(closed);
        if (StoreButton.IsLive()) StoreButton.gameObject.SetActive(closed);
        GameEvents.Raise(StoreToggled, !closed, nameof(StoreToggled));
    }

    public void OpenGiftScreen()
    {
        if (giftScreen.IsLive()) giftScreen.SetActive(true);
    }

    /// <summary>The very first level never shows the slider, and nothing shows without chest mode.</summary>
    private bool ChestSliderAllowed() =>
        ChestSliderController && ChestState && ChestState!.IsChestMode && CurrentRawLevel() != 0;

    public void OpenChestSlider()
    {
        if (ChestSliderAllowed()) ChestSliderController!.gameObject.SetActive(true);
    }

    public void CloseChestSlider()
    {
        if (ChestSliderAllowed()) ChestSliderController!.gameObject.SetActive(false);
    }

    public void ResetChestKey()
    {
        IsChestKeyCollected = false;
        if (ChestSliderController.IsLive()) ChestSliderController.LightDownKey();
    }

    public void ChestKeyCollected()
    {
        if (VibrationsManager.Instance.IsLive()) VibrationsManager.Instance.PlayActionMaded();
        Audio.Play(Sfx.Coin);
        if (ChestSliderController.IsLive()) ChestSliderController.LightUpKey();
        IsChestKeyCollected = true;
    }
}

/// <summary>A scene's level clock and whether its run was started by the tap.</summary>
internal sealed class RunClock
{
    public float LevelTime;
    public bool Tapped;
}
