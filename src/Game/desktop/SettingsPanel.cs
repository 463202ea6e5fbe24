using Engine.UI;

namespace VantorGames;

/// <summary>
/// The settings panel, opened from the start screen and from the pause panel: sound and music volume, mute,
/// camera shake, graphics quality, frame rate, colour-blind-safe balloon zones, key hints, pausing in the
/// background and full screen. Every control writes its setting at once; BACK or Escape goes back to the screen
/// it was opened from.
/// </summary>
public class SettingsPanel : MonoBehaviour
{
    public Slider? VolumeSlider;
    public Text? VolumeValue;
    public Slider? MusicSlider;
    public Text? MusicValue;
    public Toggle? MuteToggle;
    public Toggle? CameraShakeToggle;
    public Toggle? FrameRateToggle;
    public Toggle? ColourBlindToggle;
    public Toggle? KeyHintsToggle;
    public Toggle? BackgroundPauseToggle;
    public Toggle? FullScreenToggle;
    /// <summary>Automatic, high, low: the chosen one is marked.</summary>
    public Button?[] QualityButtons = Array.Empty<Button?>();
    /// <summary>The mark on the chosen quality button (one per button).</summary>
    public GameObject?[] QualityMarks = Array.Empty<GameObject?>();
    public Text? QualityNote;
    public Button? BackButton;

    public const string QualityNextRunNote = "APPLIES FROM THE NEXT RACE";

    [NonSerialized] private GameObject? returnTo;
    [NonSerialized] private bool bound, refreshing;
    [NonSerialized] private int closedOnFrame = -1;

    public bool IsOpen => gameObject.activeSelf;

    /// <summary>Whether the panel closed itself in this frame (its Escape is not also the screen's behind it).</summary>
    public bool ClosedThisFrame => closedOnFrame == Time.frameCount;

    private static GameSettings? Settings => GameSettings.Instance;

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (bound) return;
        bound = true;
        if (VolumeSlider.IsLive()) VolumeSlider.onValueChanged.AddListener(v => Change(s => s.Volume = v));
        if (MusicSlider.IsLive()) MusicSlider.onValueChanged.AddListener(v => Change(s => s.MusicVolume = v));
        Bind(MuteToggle, (s, v) => s.Muted = v);
        Bind(CameraShakeToggle, (s, v) => s.CameraShake = v);
        Bind(FrameRateToggle, (s, v) => s.ShowFrameRate = v);
        Bind(ColourBlindToggle, (s, v) => s.ColourBlindZones = v);
        Bind(KeyHintsToggle, (s, v) => s.KeyHints = v);
        Bind(BackgroundPauseToggle, (s, v) => s.PauseInBackground = v);
        if (FullScreenToggle.IsLive()) FullScreenToggle.onValueChanged.AddListener(v => { if (!refreshing) Screen.fullScreen = v; });
        for (int i = 0; i < QualityButtons.Length; i++)
        {
            var q = (GraphicsQuality)i;
            if (QualityButtons[i]) QualityButtons[i]!.onClick.AddListener(() => Change(s => s.Quality = q));
        }
        if (BackButton.IsLive()) BackButton.onClick.AddListener(Close);
    }

    private void Bind(Toggle? toggle, Action<GameSettings, bool> set)
    {
        if (toggle.IsLive()) toggle.onValueChanged.AddListener(v => Change(s => set(s, v)));
    }

    private void Change(Action<GameSettings> set)
    {
        if (refreshing || !Settings) return;
        set(Settings!);
        Refresh();
    }

    /// <summary>Shows the panel in place of <paramref name="from"/> (hidden meanwhile; null: over whatever is there).</summary>
    public void Open(GameObject? from)
    {
        Bind();
        returnTo = from;
        if (from.IsLive()) from.SetActive(false);
        gameObject.SetActive(true);
        Refresh();
        // A keyboard player starts on the first control.
        var es = EventSystem.current;
        if (es is not null && es.focusVisible && VolumeSlider) es.Focus(VolumeSlider!);
    }

    public void Close()
    {
        if (!IsOpen) return;
        gameObject.SetActive(false);
        closedOnFrame = Time.frameCount;
        var back = returnTo;
        returnTo = null;
        if (back.IsLive()) back.SetActive(true);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Close();
        else if (FullScreenToggle && FullScreenToggle!.isOn != Screen.fullScreen) Refresh(); // F11 while open
    }

    /// <summary>Shows the current settings on the controls.</summary>
    public void Refresh()
    {
        var s = Settings;
        if (!s) return;
        refreshing = true;
        try
        {
            if (VolumeSlider.IsLive()) VolumeSlider.SetValueWithoutNotify(s!.Volume);
            if (VolumeValue.IsLive()) VolumeValue.text = Percent(s!.Volume);
            if (MusicSlider.IsLive()) MusicSlider.SetValueWithoutNotify(s!.MusicVolume);
            if (MusicValue.IsLive()) MusicValue.text = Percent(s!.MusicVolume);
            Show(MuteToggle, s!.Muted);
            Show(CameraShakeToggle, s.CameraShake);
            Show(FrameRateToggle, s.ShowFrameRate);
            Show(ColourBlindToggle, s.ColourBlindZones);
            Show(KeyHintsToggle, s.KeyHints);
            Show(BackgroundPauseToggle, s.PauseInBackground);
            Show(FullScreenToggle, Screen.fullScreen);
            for (int i = 0; i < QualityMarks.Length; i++)
                if (QualityMarks[i]) QualityMarks[i]!.SetActive(i == (int)s.Quality);
            if (QualityNote)
            {
                var gm = GameManager.Instance;
                bool later = gm && gm!.IsGameRunning && s.QualityLevel != QualitySettings.GetQualityLevel();
                QualityNote!.text = later ? QualityNextRunNote : "";
            }
        }
        finally
        {
            refreshing = false;
        }
    }

    private static void Show(Toggle? t, bool on)
    {
        if (t.IsLive()) t.SetIsOnWithoutNotify(on);
    }

    private static string Percent(float v) => $"{MathF.Round(v * 100f):0}%";
}
