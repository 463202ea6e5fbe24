using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The one GL call raylib does not wrap: clearing depth alone (for cameras that draw over others).</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> clear;
    private static bool tried;

    public static bool ClearDepth()
    {
        if (!tried)
        {
            tried = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, "glClear", out var fn))
                clear = (delegate* unmanaged<uint, void>)fn;
            else
                Log.Warning("glClear not found: cameras that clear depth only will draw without clearing");
        }
        if (clear == null) return false;
        clear(DepthBufferBit);
        return true;
    }
}
