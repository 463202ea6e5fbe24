using System.Globalization;

namespace VantorGames;

/// <summary>The graphics quality the player chose: the machine's own choice, or always high or low.</summary>
public enum GraphicsQuality
{
    Auto = 0,
    High = 1,
    Low = 2,
}

/// <summary>
/// The player's settings: sound volume, music volume and mute, camera shake (the haptics switch "Vibrations"),
/// graphics quality, the frame-rate display, colour-blind-safe balloon zones, key hints, pausing in the background
/// and the window's place. They live in the preference file with the progress (saved atomically at the end of the
/// frame that changed them). A stored value that cannot be a setting (another kind of value, out of range) falls
/// back to its default with one log line and is written back healthy.
/// </summary>
public class GameSettings : MonoBehaviour
{
    /// <summary>The active scene's settings, or null.</summary>
    public static GameSettings? Instance { get => SceneInstance<GameSettings>.Get(); set => SceneInstance<GameSettings>.Set(value); }

    public const string VolumeKey = "settings_volume";
    public const string MusicVolumeKey = "settings_music_volume";
    public const string MuteKey = "settings_mute";
    public const string QualityKey = "settings_quality";
    public const string ShowFrameRateKey = "settings_show_frame_rate";
    public const string ColourBlindZonesKey = "settings_colour_blind_zones";
    public const string KeyHintsKey = "settings_key_hints";
    public const string PauseInBackgroundKey = "settings_pause_in_background";
    public const string WindowKey = "settings_window";

    public const float DefaultVolume = 0.8f, DefaultMusicVolume = 0.6f;
    public const bool DefaultKeyHints = true, DefaultPauseInBackground = true;

    /// <summary>The stored names of the quality choices.</summary>
    public static readonly IReadOnlyDictionary<GraphicsQuality, string> QualityNames = new Dictionary<GraphicsQuality, string>
    {
        [GraphicsQuality.Auto] = "auto",
        [GraphicsQuality.High] = "high",
        [GraphicsQuality.Low] = "low",
    };

    [NonSerialized] private float volume = DefaultVolume, musicVolume = DefaultMusicVolume;
    [NonSerialized] private bool muted, showFrameRate, colourBlindZones, keyHints = DefaultKeyHints, pauseInBackground = DefaultPauseInBackground;
    [NonSerialized] private GraphicsQuality quality;
    [NonSerialized] private WindowPlacement? window;
    [NonSerialized] private int automaticQualityLevel = -1;
    [NonSerialized] private bool qualityPending;

    /// <summary>Raised after any setting changed (not when it is loaded).</summary>
    [field: NonSerialized] public event Action? Changed;

    protected override void Awake()
    {
        Instance = this;
        Load();
        // By now the game manager's creation has made the machine's own quality choice.
        automaticQualityLevel = QualitySettings.GetQualityLevel();
        ApplySound();
        ApplyQualityNow();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public float Volume { get => volume; set => Set(ref volume, Volume01(value), VolumeKey, v => Preferences.SetFloat(VolumeKey, v), ApplySound); }
    public float MusicVolume { get => musicVolume; set => Set(ref musicVolume, Volume01(value), MusicVolumeKey, v => Preferences.SetFloat(MusicVolumeKey, v), ApplySound); }
    public bool Muted { get => muted; set => Set(ref muted, value, MuteKey, SetSwitch(MuteKey), ApplySound); }
    public bool ShowFrameRate { get => showFrameRate; set => Set(ref showFrameRate, value, ShowFrameRateKey, SetSwitch(ShowFrameRateKey)); }
    public bool ColourBlindZones { get => colourBlindZones; set => Set(ref colourBlindZones, value, ColourBlindZonesKey, SetSwitch(ColourBlindZonesKey), BalloonZones.RefreshAll); }
    public bool KeyHints { get => keyHints; set => Set(ref keyHints, value, KeyHintsKey, SetSwitch(KeyHintsKey)); }
    /// <summary>Losing focus or being minimised during a race pauses it.</summary>
    public bool PauseInBackground { get => pauseInBackground; set => Set(ref pauseInBackground, value, PauseInBackgroundKey, SetSwitch(PauseInBackgroundKey)); }

    /// <summary>The graphics quality; a change during a run takes effect when the run is over.</summary>
    public GraphicsQuality Quality
    {
        get => quality;
        set => Set(ref quality, Enum.IsDefined(value) ? value : GraphicsQuality.Auto, QualityKey, v => Preferences.SetString(QualityKey, QualityNames[v]), ApplyQuality);
    }

    /// <summary>The camera shakes for bumps and hits: the haptics switch, shared with <see cref="VibrationsManager"/>.</summary>
    public bool CameraShake
    {
        get
        {
            var haptics = VibrationsManager.Instance;
            return haptics ? haptics!.VibrationsOn : Preferences.GetInt(VibrationsManager.VIBRATIONS_PREFS, 1) == 1;
        }
        set
        {
            if (value == CameraShake) return;
            var haptics = VibrationsManager.Instance;
            if (haptics)
            {
                if (value) haptics!.OpenHaptic();
                else haptics!.CloseHaptic();
            }
            else Preferences.SetInt(VibrationsManager.VIBRATIONS_PREFS, value ? 1 : 0);
            Changed?.Invoke();
        }
    }

    /// <summary>Where the window was last, or null when nothing (or nothing usable) is remembered.</summary>
    public WindowPlacement? Window
    {
        get => window;
        set
        {
            if (value == window) return;
            window = value;
            if (value is { } w) Preferences.SetString(WindowKey, FormatWindow(w));
            else Preferences.DeleteKey(WindowKey);
        }
    }

    /// <summary>Seconds a window must stay put before its place is written down (not every step of a drag).</summary>
    public const double WindowSettleSeconds = 0.5;
    [NonSerialized] private WindowPlacement? movingTo;
    [NonSerialized] private double movingSince;

    /// <summary>
    /// Told where the window is, every frame, with the real time: remembers the place once it has stayed the same
    /// for <see cref="WindowSettleSeconds"/>, or at once when <paramref name="settled"/> (the window is closing).
    /// </summary>
    public void RememberWindow(WindowPlacement now, double realSeconds, bool settled = false)
    {
        if (settled || now == window) { movingTo = null; Window = now; return; }
        if (movingTo != now) { movingTo = now; movingSince = realSeconds; return; }
        if (realSeconds - movingSince >= WindowSettleSeconds) { movingTo = null; Window = now; }
    }

    private static Action<bool> SetSwitch(string key) => v => Preferences.SetInt(key, v ? 1 : 0);

    private static float Volume01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private void Set<T>(ref T field, T value, string key, Action<T> store, Action? apply = null)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        store(value);
        apply?.Invoke();
        Changed?.Invoke();
    }

    /// <summary>Reads every setting from the preference store, mending what cannot be read.</summary>
    public void Load()
    {
        volume = ReadVolume(VolumeKey, DefaultVolume);
        musicVolume = ReadVolume(MusicVolumeKey, DefaultMusicVolume);
        muted = ReadSwitch(MuteKey, false);
        showFrameRate = ReadSwitch(ShowFrameRateKey, false);
        colourBlindZones = ReadSwitch(ColourBlindZonesKey, false);
        keyHints = ReadSwitch(KeyHintsKey, DefaultKeyHints);
        pauseInBackground = ReadSwitch(PauseInBackgroundKey, DefaultPauseInBackground);
        quality = ReadQuality();
        window = ReadWindow();
    }

    private static void Broken(string key, PreferenceValue v, string fallback) =>
        Log.Warning($"Settings: \"{key}\" holds {v.Kind.ToString().ToLowerInvariant()} \"{v}\", which is not a value it can take; using {fallback}");

    private static bool ReadSwitch(string key, bool fallback)
    {
        if (!Preferences.Store.TryGet(key, out var v)) return fallback;
        if (v.Kind == PreferenceKind.Int && v.Int is 0 or 1) return v.Int == 1;
        Broken(key, v, fallback ? "on" : "off");
        Preferences.SetInt(key, fallback ? 1 : 0);
        return fallback;
    }

    private static float ReadVolume(string key, float fallback)
    {
        if (!Preferences.Store.TryGet(key, out var v)) return fallback;
        if (v.Kind == PreferenceKind.Float && float.IsFinite(v.Float) && v.Float is >= 0f and <= 1f) return v.Float;
        Broken(key, v, fallback.ToString("0.##", CultureInfo.InvariantCulture));
        Preferences.SetFloat(key, fallback);
        return fallback;
    }

    private static GraphicsQuality ReadQuality()
    {
        if (!Preferences.Store.TryGet(QualityKey, out var v)) return GraphicsQuality.Auto;
        if (v.Kind == PreferenceKind.String)
            foreach (var (q, name) in QualityNames)
                if (name == v.String) return q;
        Broken(QualityKey, v, QualityNames[GraphicsQuality.Auto]);
        Preferences.SetString(QualityKey, QualityNames[GraphicsQuality.Auto]);
        return GraphicsQuality.Auto;
    }

    private static WindowPlacement? ReadWindow()
    {
        if (!Preferences.Store.TryGet(WindowKey, out var v)) return null;
        if (v.Kind == PreferenceKind.String && ParseWindow(v.String) is { } w) return w;
        Broken(WindowKey, v, "the default window");
        Preferences.DeleteKey(WindowKey);
        return null;
    }

    /// <summary>The stored form of a window placement: "x,y,width,height,fullscreen" with fullscreen 0 or 1.</summary>
    public static string FormatWindow(WindowPlacement w) =>
        string.Create(CultureInfo.InvariantCulture, $"{w.X},{w.Y},{w.Width},{w.Height},{(w.FullScreen ? 1 : 0)}");

    public static WindowPlacement? ParseWindow(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 5) return null;
        var n = new int[5];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[4] is not (0 or 1)) return null;
        var w = new WindowPlacement(n[0], n[1], n[2], n[3], n[4] == 1);
        return w.IsPlausible(1, 1) ? w : null;
    }

    private void ApplySound()
    {
        Audio.volume = volume;
        Audio.musicVolume = musicVolume;
        Audio.muted = muted;
    }

    /// <summary>The engine's quality level for the choice: the machine's own (at start-up) for automatic.</summary>
    public int QualityLevel => quality switch
    {
        GraphicsQuality.High => 2,
        GraphicsQuality.Low => 0,
        _ => automaticQualityLevel >= 0 ? automaticQualityLevel : QualitySettings.GetQualityLevel(),
    };

    // The level manager's low-quality mode decides how balloons are built for a run, so it changes between runs.
    private void ApplyQuality()
    {
        var gm = GameManager.Instance;
        if (gm && gm!.IsGameRunning) qualityPending = true;
        else ApplyQualityNow();
    }

    private void ApplyQualityNow()
    {
        qualityPending = false;
        QualitySettings.SetQualityLevel(QualityLevel);
        var lm = LevelManager.Instance;
        if (lm.IsLive()) lm.isAndroid = QualitySettings.GetQualityLevel() == 0;
    }

    protected override void Update()
    {
        if (!qualityPending) return;
        var gm = GameManager.Instance;
        if (!gm || !gm!.IsGameRunning) ApplyQualityNow();
    }
}
