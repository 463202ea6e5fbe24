namespace Engine;

/// <summary>
/// Writes what is on screen to a PNG file. The request is carried out by the window backend at the end of the frame's
/// drawing; without a window there is nothing to capture, so the request is refused with a warning.
/// </summary>
public static class ScreenCapture
{
    private static readonly Queue<string> pending = new();

    /// <summary>Whether something draws frames and will take the picture (set by the window backend).</summary>
    public static bool HasBackend { get; set; }

    /// <summary>Asks for a PNG of the next drawn frame at <paramref name="path"/> (made absolute against the working folder).</summary>
    public static bool CaptureScreenshot(string path, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!HasBackend)
        {
            Log.Warning($"Screenshot '{path}' not taken: nothing is drawn without a window");
            return false;
        }
        lock (pending) pending.Enqueue(Path.GetFullPath(path));
        return true;
    }

    /// <summary>Hands the waiting requests to the backend.</summary>
    public static bool TryTakeRequest(out string path)
    {
        lock (pending)
        {
            if (pending.Count > 0) { path = pending.Dequeue(); return true; }
        }
        path = "";
        return false;
    }
}
