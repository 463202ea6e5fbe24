namespace Engine;

/// <summary>The running program: asking it to quit (the window backend closes at the end of the frame).</summary>
public static class Application
{
    // Asked and answered on the game's own thread, so a game on another thread (a parallel test) keeps its own.
    [ThreadStatic] private static bool quitAsked;
    [ThreadStatic] private static Action? quitListeners;

    /// <summary>Whether something asked the program to end (a quit button).</summary>
    public static bool isQuitting { get => quitAsked; private set => quitAsked = value; }

    /// <summary>Raised once when <see cref="Quit"/> is first called.</summary>
    public static event Action? quitting { add => quitListeners += value; remove => quitListeners -= value; }

    /// <summary>Asks the program to end after this frame; the host saves and closes as when the window is closed.</summary>
    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        quitListeners?.Invoke();
    }

    /// <summary>Forgets a quit request (a new run in the same process: tests, tools).</summary>
    public static void ResetQuit() => isQuitting = false;
}
