using Engine.UI;
using VantorGames;

namespace Headless;

/// <summary>
/// The main scene without a window: a game loop on a manual clock stepped at a fixed frame time, fed by
/// scripted input. Pointer positions are screen pixels of a virtual 540×960 portrait screen.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>The virtual screen when none is asked for: the game's portrait window.</summary>
    public const int ScreenWidth = 540, ScreenHeight = 960;
    public const double FrameTime = 1.0 / 60.0;

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public ScriptedInput Input { get; } = new ScriptedInput();
    public GameSession Session { get; }
    public MainScene Main => Session.Main;
    /// <summary>Real seconds simulated so far.</summary>
    public double Elapsed { get; private set; }
    /// <summary>The web pages the game asked to open (the store page after a good rating); none is ever opened here.</summary>
    public RecordingPageOpener Pages { get; } = new();
    /// <summary>The virtual screen in pixels; the UI is laid out as in a window of this size.</summary>
    public int Width { get; } = ScreenWidth;
    public int Height { get; } = ScreenHeight;

    /// <param name="poses">Off for runs nobody looks at: animators keep their states but leave the bones alone.</param>
    /// <param name="levels">The level descriptions to play instead of the shipped level files.</param>
    /// <param name="size">The virtual screen (default 540×960).</param>
    public HeadlessGame(string dataFolder, bool persistPreferences = false, bool poses = true, IReadOnlyList<LevelEditor.Level>? levels = null,
        (int Width, int Height)? size = null)
    {
        if (size is { } s) (Width, Height) = (s.Width, s.Height);
        Scene = new Scene();
        Scene.GetSystem<AnimationSystem>().EvaluatePoses = poses;
        Loop = new GameLoop(Scene, new ManualClock(), Input);
        UIScreen.SetSize(Width, Height);
        StorePage.Opener = Pages;
        Session = GameSession.Start(dataFolder, persistPreferences, levels);
        owned = true;
    }

    /// <summary>
    /// Drives a game somebody else started and will end (the level editor's play-test): its scene, loop, input and
    /// session. Disposing this leaves them running.
    /// </summary>
    public HeadlessGame(Scene scene, GameLoop loop, ScriptedInput input, GameSession session)
    {
        (Width, Height) = (Screen.width, Screen.height);
        Scene = scene;
        Loop = loop;
        Input = input;
        Session = session;
    }

    private readonly bool owned;

    /// <summary>Runs at the start of every frame, before the loop: a pilot answering whatever pops up over the screens.</summary>
    public event Action? BeforeFrame;

    public void Frame()
    {
        BeforeFrame?.Invoke();
        Loop.Frame(FrameTime);
        Elapsed += FrameTime;
    }

    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        for (int i = 0; i < frames; i++) Frame();
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds) => RunUntil(condition, maxSeconds, Frame);

    /// <summary>As <see cref="RunUntil(Func{bool}, double)"/>, with the host's own frame (a pilot's drive, a draw).</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds, Action frame)
    {
        double end = Elapsed + maxSeconds;
        while (!condition())
        {
            if (Elapsed >= end) return false;
            frame();
        }
        return true;
    }

    /// <summary>Where a control sits on the screen (its centre), after the canvas has been laid out.</summary>
    public Vector2 ScreenPointOf(Selectable control) => control.rectTransform.worldCenter;

    /// <summary>
    /// Presses and releases the pointer over a control in two frames, as a player's tap would: not within a double
    /// click of a click that changed the screen (the UI drops such a press), so it first waits that moment out.
    /// </summary>
    public void TapOn(Selectable control)
    {
        RunUntil(() => EventSystem.current is not { PressesHeld: true }, 1);
        var p = ScreenPointOf(control);
        Input.Press(p).Release(p);
        Frame();
        Frame();
    }

    /// <summary>Tears the scene down (its objects destroyed, its saves flushed) and closes the session.</summary>
    public void Dispose()
    {
        if (!owned) return;
        Scene.Teardown();
        Session.Dispose();
        if (ReferenceEquals(StorePage.Opener, Pages)) StorePage.Opener = null;
    }
}
