namespace Engine;

/// <summary>The running program: asking it to quit (the window backend closes at the end of the frame).</summary>
public static class Application
{
    /// <summary>Whether something asked the program to end (a quit button).</summary>
    public static bool isQuitting { get; private set; }

    /// <summary>Raised once when <see cref="Quit"/> is first called.</summary>
    public static event Action? quitting;

    /// <summary>Asks the program to end after this frame; the host saves and closes as when the window is closed.</summary>
    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        quitting?.Invoke();
    }

    /// <summary>Forgets a quit request (a new run in the same process: tests, tools).</summary>
    public static void ResetQuit() => isQuitting = false;
}
