namespace Engine.UI;

/// <summary>
/// The window size the UI lays itself out for, in pixels. The window backend sets it every frame; headless runs
/// keep the portrait reference size unless a test sets another.
/// </summary>
public static class UIScreen
{
    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 1920;

    /// <summary>Bumped whenever the size changes, so canvases know to re-scale.</summary>
    public static int version { get; private set; }

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"screen size must be positive, got {w}x{h}");
        if (w == width && h == height) return;
        width = w;
        height = h;
        version++;
    }
}
