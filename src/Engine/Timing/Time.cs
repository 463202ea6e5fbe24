namespace Engine;

/// <summary>
/// Frame timing, written by the <see cref="GameLoop"/>. Game time is scaled by <see cref="timeScale"/>;
/// unscaled time keeps running at real speed (and through a pause).
/// </summary>
public static class Time
{
    private static float scale = 1f;

    /// <summary>Seconds of game time this frame (inside a fixed step: <see cref="fixedDeltaTime"/>).</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDelta;
    /// <summary>Real seconds this frame, after the clamp.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Seconds of game time per physics step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => scale > 0f ? fixedDeltaTime / scale : fixedDeltaTime;
    /// <summary>Game seconds since start-up (inside a fixed step: the time of that step).</summary>
    public static float time => inFixedTimeStep ? (float)fixedTimeD : (float)timeD;
    public static float fixedTime => (float)fixedTimeD;
    /// <summary>Real seconds since start-up, advanced once per frame.</summary>
    public static float unscaledTime => (float)unscaledTimeD;
    public static float realtimeSinceStartup => (float)unscaledTimeD;
    public static double timeAsDouble => timeD;
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>The game is paused (<see cref="GameLoop.Paused"/>): no game time passes, and game code ignores input.</summary>
    public static bool isPaused { get; internal set; }
    /// <summary>The largest frame delta the loop accepts (longer frames are cut to this).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Rate of game time: 1 normal, 0.5 slow motion, 0 frozen.</summary>
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static float frameDelta;
    internal static double timeD, fixedTimeD, unscaledTimeD;

    /// <summary>Back to start-up values (a new game loop calls this).</summary>
    internal static void Reset()
    {
        scale = 1f;
        frameDelta = 0f;
        unscaledDeltaTime = 0f;
        fixedDeltaTime = 0.02f;
        timeD = fixedTimeD = unscaledTimeD = 0d;
        frameCount = 0;
        inFixedTimeStep = false;
        isPaused = false;
        maximumDeltaTime = 1f / 3f;
    }
}
