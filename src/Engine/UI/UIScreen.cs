namespace Engine.UI;

/// <summary>The window size the UI lays itself out for, in pixels: the <see cref="Screen"/> the backend reports.</summary>
public static class UIScreen
{
    public static int width => Screen.width;
    public static int height => Screen.height;

    /// <summary>Sets the screen size headless (tests, the simulator); the window backend reports its own.</summary>
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"screen size must be positive, got {w}x{h}");
        Screen.Report(w, h, Screen.dpi);
    }
}
