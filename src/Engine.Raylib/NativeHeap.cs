using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Hands free pages of the C heap back to the system. The GL driver (a software one especially) allocates a big
/// window's buffers there; freed, they stay with the process unless the heap is trimmed. Only glibc has a trim;
/// elsewhere this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true; // another C library (musl): nothing to trim with
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
