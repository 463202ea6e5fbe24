using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Moves the window's GL context from one thread to another on X11: let go of it on the thread that has it, take it
/// on the next. Used to open the window on a spare thread while the game builds its scene.
/// </summary>
internal static unsafe class GlxContext
{
    /// <summary>What a thread needs to make the context its own.</summary>
    public readonly record struct Handle(IntPtr Display, nuint Drawable, IntPtr Context);

    private static delegate* unmanaged<IntPtr> getContext, getDisplay;
    private static delegate* unmanaged<nuint> getDrawable;
    private static delegate* unmanaged<IntPtr, nuint, IntPtr, int> makeCurrent;
    private static bool tried, loaded;

    /// <summary>Whether a context can be moved here (Linux with GLX).</summary>
    public static bool Available
    {
        get
        {
            if (tried) return loaded;
            tried = true;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
            if (!NativeLibrary.TryLoad("libGL.so.1", out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "glXGetCurrentContext", out var a)
                || !NativeLibrary.TryGetExport(lib, "glXGetCurrentDisplay", out var b)
                || !NativeLibrary.TryGetExport(lib, "glXGetCurrentDrawable", out var c)
                || !NativeLibrary.TryGetExport(lib, "glXMakeCurrent", out var d)) return false;
            getContext = (delegate* unmanaged<IntPtr>)a;
            getDisplay = (delegate* unmanaged<IntPtr>)b;
            getDrawable = (delegate* unmanaged<nuint>)c;
            makeCurrent = (delegate* unmanaged<IntPtr, nuint, IntPtr, int>)d;
            return loaded = true;
        }
    }

    /// <summary>
    /// Lets go of the calling thread's context and says how to take it elsewhere; null when the thread has no GLX
    /// context (then it keeps whatever it has).
    /// </summary>
    public static Handle? Release()
    {
        if (!Available) return null;
        var ctx = getContext();
        if (ctx == IntPtr.Zero) return null;
        var h = new Handle(getDisplay(), getDrawable(), ctx);
        if (h.Display == IntPtr.Zero || h.Drawable == 0) return null;
        // glXMakeCurrent flushes what the old thread queued before it lets go
        return makeCurrent(h.Display, 0, IntPtr.Zero) != 0 ? h : null;
    }

    /// <summary>Makes the context current on the calling thread.</summary>
    public static bool Take(Handle h) => Available && makeCurrent(h.Display, h.Drawable, h.Context) != 0;
}
