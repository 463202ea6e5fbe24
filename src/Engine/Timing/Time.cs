namespace Engine;

/// <summary>
/// Frame timing, written by the <see cref="GameLoop"/>. Game time is scaled by <see cref="timeScale"/>;
/// unscaled time keeps running at real speed (and through a pause). Each thread that runs a game loop has a
/// clock of its own, so that games on different threads (parallel tests) never share one.
/// </summary>
public static class Time
{
    private sealed class Clock
    {
        public float scale = 1f, frameDelta, unscaledDeltaTime, fixedDeltaTime = 0.02f, maximumDeltaTime = 1f / 3f;
        public double timeD, fixedTimeD, unscaledTimeD;
        public int frameCount;
        public bool inFixedTimeStep, isPaused;
    }

    [ThreadStatic] private static Clock? clock;
    private static Clock C => clock ??= new Clock();

    /// <summary>Seconds of game time this frame (inside a fixed step: <see cref="fixedDeltaTime"/>).</summary>
    public static float deltaTime
    {
        get
        {
            var c = C;
            return c.inFixedTimeStep ? c.fixedDeltaTime : c.frameDelta;
        }
    }

    /// <summary>Real seconds this frame, after the clamp.</summary>
    public static float unscaledDeltaTime { get => C.unscaledDeltaTime; internal set => C.unscaledDeltaTime = value; }
    /// <summary>Seconds of game time per physics step.</summary>
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }

    public static float fixedUnscaledDeltaTime
    {
        get
        {
            var c = C;
            return c.scale > 0f ? c.fixedDeltaTime / c.scale : c.fixedDeltaTime;
        }
    }

    /// <summary>Game seconds since start-up (inside a fixed step: the time of that step).</summary>
    public static float time
    {
        get
        {
            var c = C;
            return c.inFixedTimeStep ? (float)c.fixedTimeD : (float)c.timeD;
        }
    }

    public static float fixedTime => (float)C.fixedTimeD;
    /// <summary>Real seconds since start-up, advanced once per frame.</summary>
    public static float unscaledTime => (float)C.unscaledTimeD;
    public static float realtimeSinceStartup => (float)C.unscaledTimeD;
    public static double timeAsDouble => C.timeD;
    public static int frameCount { get => C.frameCount; internal set => C.frameCount = value; }
    public static bool inFixedTimeStep { get => C.inFixedTimeStep; internal set => C.inFixedTimeStep = value; }
    /// <summary>The game is paused (<see cref="GameLoop.Paused"/>): no game time passes, and game code ignores input.</summary>
    public static bool isPaused { get => C.isPaused; internal set => C.isPaused = value; }
    /// <summary>The largest frame delta the loop accepts (longer frames are cut to this).</summary>
    public static float maximumDeltaTime { get => C.maximumDeltaTime; set => C.maximumDeltaTime = value; }

    /// <summary>Rate of game time: 1 normal, 0.5 slow motion, 0 frozen.</summary>
    public static float timeScale
    {
        get => C.scale;
        set => C.scale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static float frameDelta { get => C.frameDelta; set => C.frameDelta = value; }
    internal static double timeD { get => C.timeD; set => C.timeD = value; }
    internal static double fixedTimeD { get => C.fixedTimeD; set => C.fixedTimeD = value; }
    internal static double unscaledTimeD { get => C.unscaledTimeD; set => C.unscaledTimeD = value; }

    /// <summary>Back to start-up values (a new game loop calls this).</summary>
    internal static void Reset() => clock = new Clock();
}
