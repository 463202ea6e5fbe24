namespace Engine;

/// <summary>
/// The drawing surface: size in pixels and density. The window backend reports the real values every frame;
/// without one (tests, the simulator) it is a 540×960 portrait screen at 96 dpi.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const float DefaultDpi = 96f;

    // Per thread, like the clock: a game on another thread (a parallel test) has a screen of its own.
    private sealed class Surface
    {
        public int Width = DefaultWidth, Height = DefaultHeight;
        public float Dpi = DefaultDpi;
        public (int Width, int Height)? Requested;
        public bool FullScreen, HasWindow;
        public bool? RequestedFullScreen;
    }

    [ThreadStatic] private static Surface? surface;
    private static Surface S => surface ??= new Surface();

    public static int width { get => S.Width; private set => S.Width = value; }
    public static int height { get => S.Height; private set => S.Height = value; }
    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float dpi { get => S.Dpi; private set => S.Dpi = value; }

    /// <summary>The whole screen; there are no notches on a desktop.</summary>
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>A size asked for by game code, picked up by the window backend (null once applied).</summary>
    internal static (int Width, int Height)? RequestedSize { get => S.Requested; set => S.Requested = value; }

    private static bool fullScreenV { get => S.FullScreen; set => S.FullScreen = value; }

    /// <summary>A change of full screen asked for by game code, picked up by the window backend (null once applied).</summary>
    internal static bool? RequestedFullScreen { get => S.RequestedFullScreen; set => S.RequestedFullScreen = value; }

    /// <summary>
    /// Whether the window fills its display. Setting it asks the window backend to switch (it takes effect at the
    /// start of the next frame); headless, it changes at once.
    /// </summary>
    public static bool fullScreen
    {
        get => RequestedFullScreen ?? fullScreenV;
        set
        {
            if (value == fullScreen) return;
            RequestedFullScreen = value;
            if (!HasWindow) { fullScreenV = value; RequestedFullScreen = null; }
        }
    }

    /// <summary>Set by the window backend while a window is open (requests wait for it instead of applying at once).</summary>
    internal static bool HasWindow { get => S.HasWindow; set => S.HasWindow = value; }

    /// <summary>What the window really is; called by the window backend.</summary>
    internal static void ReportFullScreen(bool value) => fullScreenV = value;

    /// <summary>Asks for a window of this size. Headless, the size changes at once.</summary>
    public static void SetResolution(int newWidth, int newHeight, bool fullscreen = false)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"screen size must be positive, got {newWidth}×{newHeight}");
        RequestedSize = (newWidth, newHeight);
        width = newWidth;
        height = newHeight;
    }

    /// <summary>What the display really is; called by the window backend (and tests).</summary>
    public static void Report(int newWidth, int newHeight, float newDpi)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
        dpi = newDpi > 0f ? newDpi : DefaultDpi;
    }

    /// <summary>Back to the headless defaults.</summary>
    public static void ResetToDefaults()
    {
        RequestedSize = null;
        RequestedFullScreen = null;
        fullScreenV = false;
        Report(DefaultWidth, DefaultHeight, DefaultDpi);
    }
}

/// <summary>
/// The graphics quality level: 0 "Low", 1 "Medium", 2 "High" (the default). High asks the window for 4× multisampling;
/// the window reads the level when it opens, so a change of anti-aliasing shows from the next start.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] levelNames = ["Low", "Medium", "High"];
    // Per thread, like the screen (a test of the low level never changes another's); kept as the steps below
    // High so that a fresh thread starts at High.
    [ThreadStatic] private static int levelBelowHigh;
    private static int level { get => 2 - levelBelowHigh; set => levelBelowHigh = 2 - value; }

    public static string[] names => (string[])levelNames.Clone();

    /// <summary>Raised with the new level when it changes.</summary>
    public static event Action<int>? levelChanged;

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(index, 0, levelNames.Length - 1);
        if (clamped != index) Log.Warning($"Quality level {index} does not exist; using {clamped} ({levelNames[clamped]})");
        if (clamped == level) return;
        level = clamped;
        levelChanged?.Invoke(level);
    }

    /// <summary>Multisampling samples for the current level (4 at High, else none).</summary>
    public static int antiAliasing => level >= 2 ? 4 : 0;
}
