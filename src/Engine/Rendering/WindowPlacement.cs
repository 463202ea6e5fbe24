namespace Engine;

/// <summary>A rectangle of whole screen pixels: the top-left corner and the size (desktop coordinates, y down).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Where a window sits on the desktop and how big it is (its inside, without the frame the system draws), in
/// desktop pixels from the top left, and whether it fills the display. A window remembered from one run is fitted to
/// the display of the next with <see cref="FitTo"/>.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen = false)
{
    /// <summary>Room left on the display for the window's title bar and the system's panels.</summary>
    public const int TopMargin = 32, BottomMargin = 48;

    /// <summary>Whether the numbers can describe a window at all.</summary>
    public bool IsPlausible(int minWidth, int minHeight) =>
        Width >= minWidth && Height >= minHeight && Width <= 32768 && Height <= 32768
        && Math.Abs((long)X) <= 65536 && Math.Abs((long)Y) <= 65536;

    /// <summary>
    /// The placement moved and, if need be, shrunk to lie wholly on <paramref name="display"/>: a window bigger than
    /// the display (remembered from a larger screen) keeps its shape and shrinks to fit, never below the minimum size,
    /// and one that would hang off an edge (or sit on a display that is gone) is moved on.
    /// </summary>
    public WindowPlacement FitTo(PixelRect display, int minWidth, int minHeight)
    {
        int roomW = Math.Max(minWidth, display.Width);
        int roomH = Math.Max(minHeight, display.Height - TopMargin - BottomMargin);
        int w = Math.Max(minWidth, Width), h = Math.Max(minHeight, Height);
        if (w > roomW || h > roomH)
        {
            double scale = Math.Min((double)roomW / w, (double)roomH / h);
            w = Math.Max(minWidth, (int)Math.Floor(w * scale));
            h = Math.Max(minHeight, (int)Math.Floor(h * scale));
        }
        int x = Math.Clamp(X, display.X, Math.Max(display.X, display.Right - w));
        int y = Math.Clamp(Y, display.Y + TopMargin, Math.Max(display.Y + TopMargin, display.Bottom - BottomMargin - h));
        return new WindowPlacement(x, y, w, h, FullScreen);
    }
}
