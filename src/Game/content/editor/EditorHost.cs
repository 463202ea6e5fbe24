using LevelEditor;

namespace VantorGames.Content;

/// <summary>
/// Runs the editor and its play-tests in one window (or headless): the editor's scene stays as it is while a
/// play-test runs in a scene of its own, and comes back where it was. Scenes are only switched between frames.
/// </summary>
public sealed class EditorHost : IDisposable
{
    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public EditorScene Editor { get; }
    public PlayTest? PlayTest { get; private set; }
    /// <summary>The author has agreed to close the editor.</summary>
    public bool QuitConfirmed { get; private set; }

    public event Action<PlayTest>? PlayTestStarted;
    public event Action? PlayTestEnded;

    private readonly Func<IClock?> clocks;
    private readonly IInputSource? input;
    private Level? requested;

    /// <param name="clocks">A clock for each new loop (null: the system clock).</param>
    public EditorHost(string levelsFolder, Func<IClock?>? clocks = null, IInputSource? input = null)
    {
        this.clocks = clocks ?? (() => null);
        this.input = input;
        Scene = new Scene();
        Loop = new GameLoop(Scene, this.clocks(), input);
        Editor = EditorScene.Build(levelsFolder);
        Editor.UI.PlayTestRequested += level => requested = level;
    }

    /// <summary>The loop to run this frame: the play-test's while one runs, else the editor's.</summary>
    public GameLoop CurrentLoop => PlayTest?.Loop ?? Loop;

    /// <summary>One frame of whatever runs, then the scene switches asked for during it.</summary>
    public void Frame(double realDelta)
    {
        CurrentLoop.Frame(realDelta);
        AfterFrame();
    }

    /// <summary>
    /// Starts or ends a play-test when one was asked for in the frame just run. The game's own quit button leaves the
    /// play-test (back to the editor); a quit asked for in the editor is a close request, asked about like one.
    /// </summary>
    public void AfterFrame()
    {
        if (Application.isQuitting)
        {
            Application.ResetQuit();
            if (PlayTest is not null) EndPlayTest();
            else RequestQuit();
            return;
        }
        if (requested is { } level)
        {
            requested = null;
            StartPlayTest(level);
        }
        else if (PlayTest is { WantsBack: true }) EndPlayTest();
    }

    private void StartPlayTest(Level level)
    {
        try
        {
            PlayTest = PlayTest.Start(level, clocks(), input);
        }
        catch (Exception e)
        {
            Log.Error($"Play-test failed to start: {e}");
            Scene.MakeActive();
            Editor.UI.PlayTestFailed(e.Message);
            return;
        }
        PlayTestStarted?.Invoke(PlayTest);
    }

    /// <summary>Back to the editor, as it was when the play-test began.</summary>
    public void EndPlayTest()
    {
        var p = PlayTest;
        if (p is null) return;
        PlayTest = null;
        p.Dispose();
        Scene.MakeActive();
        GameManager.LevelTime = 0f;
        Editor.UI.PlayTestEnded();
        PlayTestEnded?.Invoke();
    }

    /// <summary>The window's close button: a play-test goes back to the editor, which asks before unsaved work is lost.</summary>
    public void RequestQuit()
    {
        EndPlayTest();
        Editor.UI.RequestQuit(() => QuitConfirmed = true);
    }

    public void Dispose()
    {
        EndPlayTest();
        Scene.Teardown();
    }
}
