using System.Runtime.ExceptionServices;

namespace Engine.Raylib;

/// <summary>
/// A <see cref="GameWindow"/> opening on a thread of its own while the caller builds its scene: opening a window
/// (the display connection, the GL driver, shaders, fonts, the first textures) takes about as long as building the
/// game's first screen, so the two overlap. <see cref="Take"/> then moves the window's GL context to the caller's
/// thread, which draws from there on; the opening thread waits to close the window again at the end. Where the
/// context cannot move (no GLX), <see cref="Take"/> opens the window on the caller's thread instead, as
/// <c>new GameWindow(options)</c> would.
/// </summary>
public sealed class WindowOpening
{
    private readonly WindowOptions options;
    private readonly Thread? thread;
    private readonly ManualResetEventSlim opened = new(), closing = new(), closed = new();
    private GameWindow? window;
    private GlxContext.Handle? context;
    private Exception? failure;
    private bool taken, wanted;

    private WindowOpening(WindowOptions options, bool ownThread)
    {
        this.options = options;
        if (!ownThread) return;
        thread = new Thread(Open) { IsBackground = true, Name = "window" };
        thread.Start();
    }

    /// <summary>Starts opening the window. Requests the game makes meanwhile (full screen, a size) wait for it, as with an open window.</summary>
    public static WindowOpening Start(WindowOptions? options = null)
    {
        Screen.HasWindow = true;
        return new WindowOpening(options ?? new WindowOptions(), GlxContext.Available);
    }

    private void Open()
    {
        GameWindow? w = null;
        try
        {
            w = new GameWindow(options, bindHere: false);
            // while the game is still building its first screen
            w.Renderer.MakeCommonTextures(() => Volatile.Read(ref wanted));
            context = GlxContext.Release();
            if (context is null) { w.CloseNative(); w = null; }
            window = w;
        }
        catch (Exception e)
        {
            failure = e;
            w = null;
        }
        opened.Set();
        if (w is null) return;
        closing.Wait();
        // back to the thread it was made on, the one its windowing library expects to close it
        if (GlxContext.Take(context!.Value)) w.CloseNative();
        closed.Set();
    }

    /// <summary>
    /// The open window, drawing on the calling thread. Throws <see cref="InvalidOperationException"/> with the reason
    /// when it could not open.
    /// </summary>
    public GameWindow Take()
    {
        if (taken) throw new InvalidOperationException("the window was taken already");
        taken = true;
        if (thread is not null)
        {
            Volatile.Write(ref wanted, true);
            opened.Wait();
            if (failure is not null)
            {
                Screen.HasWindow = false;
                ExceptionDispatchInfo.Throw(failure);
            }
            if (window is not null)
            {
                if (GlxContext.Take(context!.Value))
                {
                    window.BindToThisThread(this);
                    return window;
                }
                // it would not move: close it where it was made and open one here
                window = null;
                closing.Set();
                closed.Wait();
            }
        }
        try
        {
            return new GameWindow(options);
        }
        catch
        {
            Screen.HasWindow = false;
            throw;
        }
    }

    /// <summary>Called by the window's Dispose on the drawing thread.</summary>
    internal void CloseOnItsThread()
    {
        GlxContext.Release();
        closing.Set();
        closed.Wait();
    }
}
