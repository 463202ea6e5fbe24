namespace Engine;

/// <summary>
/// Runs frames of a <see cref="Scene"/>: poll input, advance time (delta clamped), fixed steps of
/// <see cref="Time.fixedDeltaTime"/> game seconds (FixedUpdate, physics, contacts, fixed-step routines),
/// then Start for new behaviours, Update, routines, systems (tweens), LateUpdate, end-of-frame routines,
/// the destroy queue and end-of-frame systems (saving). Drawing is the caller's business after <see cref="Frame(double)"/>.
/// </summary>
public sealed class GameLoop
{
    private readonly IClock clock;
    private double lastClock;
    private double accumulator;
    private bool focused = true;

    public Scene Scene { get; }

    private bool paused;

    /// <summary>
    /// While paused no game or fixed time passes; Update still runs (UI keeps working) with a zero delta, and
    /// <see cref="Time.isPaused"/> tells game code not to act on input. Presses and key edges made while paused
    /// never reach fixed-step code, not even in the first step after the pause ends. The sound holds with it
    /// (<see cref="Audio.paused"/>) until the pause ends or the loop shuts down.
    /// </summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            if (Scene.Active != Scene) return;
            Time.isPaused = value;
            Audio.paused = value;
        }
    }

    /// <summary>Most fixed steps one frame may run; a longer backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 20;

    /// <summary>Fixed steps the last frame ran.</summary>
    public int LastFixedSteps { get; private set; }

    public bool Focused => focused;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    public GameLoop(Scene scene, IClock? clock = null, IInputSource? input = null)
    {
        Scene = scene;
        scene.Loop = this;
        this.clock = clock ?? new SystemClock();
        lastClock = this.clock.Seconds;
        Time.Reset();
        Input.Reset();
        Audio.paused = false;
        Input.Source = input;
        scene.MakeActive();
    }

    /// <summary>Runs one frame with the real time read from the clock since the last frame.</summary>
    public void Frame()
    {
        double now = clock.Seconds;
        double delta = now - lastClock;
        lastClock = now;
        Frame(delta);
    }

    /// <summary>Runs one frame as if <paramref name="realDelta"/> seconds of real time had passed.</summary>
    public void Frame(double realDelta)
    {
        Scene.MakeActive();
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        float dt = (float)Math.Min(realDelta, Time.maximumDeltaTime);

        Input.BeginFrame();
        Time.isPaused = paused;
        if (paused) Input.DropFixedEdges();
        Time.frameCount++;
        Time.unscaledDeltaTime = dt;
        Time.unscaledTimeD += dt;
        float scaled = Paused ? 0f : dt * Time.timeScale;
        Time.frameDelta = scaled;

        Scene.RunStarts();

        // Fixed steps on scaled game time.
        accumulator += scaled;
        int steps = 0;
        double fixedDt = Time.fixedDeltaTime;
        while (accumulator >= fixedDt - 1e-9)
        {
            if (steps >= MaxFixedStepsPerFrame)
            {
                accumulator = 0; // drop the backlog rather than replay it
                break;
            }
            accumulator -= fixedDt;
            steps++;
            FixedStep(fixedDt);
        }
        LastFixedSteps = steps;

        Time.timeD += scaled;
        // Fixed time never runs ahead of frame time by more than rounding.
        Scene.RunStarts();
        Scene.RunUpdate();
        Scene.Routines.RunFrame();
        Scene.SystemsUpdate();
        Scene.RunLateUpdate();
        Scene.SystemsLateUpdate();
        Scene.Routines.RunEndOfFrame();
        Scene.ProcessDestroyQueue();
        Scene.SystemsEndOfFrame();
    }

    private void FixedStep(double fixedDt)
    {
        Time.fixedTimeD += fixedDt;
        Time.inFixedTimeStep = true;
        Input.BeginFixedStep();
        try
        {
            Scene.RunStarts();
            Scene.RunFixedUpdate();
            Scene.SystemsFixedStep();
            Scene.Routines.RunFixed();
        }
        finally
        {
            Input.EndFixedStep();
            Time.inFixedTimeStep = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void RunFrames(int frames, double delta = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Frame(delta);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(double seconds, double delta = 1.0 / 60.0)
    {
        int frames = (int)Math.Ceiling(seconds / delta - 1e-9);
        RunFrames(frames, delta);
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> of real time have passed; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds, double delta = 1.0 / 60.0)
    {
        double elapsed = 0;
        while (!condition())
        {
            if (elapsed >= maxSeconds) return false;
            Frame(delta);
            elapsed += delta;
        }
        return true;
    }

    /// <summary>Reports a focus change from the window to the systems and listeners.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (focused == hasFocus) return;
        focused = hasFocus;
        Scene.SystemsFocus(hasFocus);
        FocusChanged?.Invoke(hasFocus);
    }

    /// <summary>Ends the run: systems flush and free what they hold, and a pause lets go of the sound.</summary>
    public void Shutdown()
    {
        if (paused) Paused = false;
        Scene.Shutdown();
    }
}
