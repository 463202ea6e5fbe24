using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The few GL calls raylib does not wrap: clearing depth alone, multisampling on and off, the renderer's name.</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint Multisample = 0x809D, Renderer = 0x1F01;
    private static delegate* unmanaged<uint, void> clear, enable, disable;
    private static delegate* unmanaged<uint, byte*> getString;
    private static bool tried;

    private static void Load()
    {
        if (tried) return;
        tried = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var h))
        {
            Log.Warning($"{lib} not found: cameras that clear depth only will draw without clearing");
            return;
        }
        if (NativeLibrary.TryGetExport(h, "glClear", out var fn)) clear = (delegate* unmanaged<uint, void>)fn;
        if (NativeLibrary.TryGetExport(h, "glEnable", out fn)) enable = (delegate* unmanaged<uint, void>)fn;
        if (NativeLibrary.TryGetExport(h, "glDisable", out fn)) disable = (delegate* unmanaged<uint, void>)fn;
        if (NativeLibrary.TryGetExport(h, "glGetString", out fn)) getString = (delegate* unmanaged<uint, byte*>)fn;
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)" under software GL), or "" if unknown.</summary>
    public static string RendererName()
    {
        Load();
        if (getString == null) return "";
        var p = getString(Renderer);
        return p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
    }

    /// <summary>Switches multisampled drawing on or off (the window keeps its multisampled buffer).</summary>
    public static void SetMultisample(bool on)
    {
        Load();
        if (on && enable != null) enable(Multisample);
        else if (!on && disable != null) disable(Multisample);
    }

    public static bool ClearDepth()
    {
        Load();
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }
}
