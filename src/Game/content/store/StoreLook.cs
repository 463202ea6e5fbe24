namespace VantorGames;

/// <summary>Colours, sizes and painted pictures of the store.</summary>
public static class StoreLook
{
    public static readonly Color BackTop = new(1f, 0.86f, 0.93f, 1f);
    public static readonly Color BackBottom = new(0.78f, 0.86f, 1f, 1f);
    public static readonly Color Ink = new(0.36f, 0.33f, 0.62f, 1f);
    public static readonly Color SoftInk = new(0.36f, 0.33f, 0.62f, 0.6f);
    public static readonly Color Card = new(1f, 1f, 1f, 0.92f);
    public static readonly Color Shadow = new(0.18f, 0.24f, 0.45f, 0.3f);
    public static readonly Color TabNormal = new(1f, 1f, 1f, 0.75f);
    public static readonly Color TabSelected = new(1f, 0.62f, 0.18f, 1f);
    public static readonly Color TileNormal = new(0.9f, 0.88f, 0.99f, 1f);
    public static readonly Color TileSelected = new(1f, 0.62f, 0.18f, 1f);
    public static readonly Color Mystery = new(0.8f, 0.78f, 0.95f, 1f);
    /// <summary>The card behind every icon on a tile (the icon camera clears to it, see-through), and the swatches' ground.</summary>
    public static readonly Color IconBack = new(0.98f, 0.97f, 1f, 1f);
    /// <summary>The preview stage's background.</summary>
    public static readonly Color StageBack = new(0.86f, 0.92f, 1f, 1f);
    public static readonly Color Floor = new(1f, 0.78f, 0.88f, 1f);
    public static readonly Color OpenNow = new(0.35f, 0.8f, 0.35f, 1f);
    public static readonly Color OpenNowShadow = new(0.15f, 0.5f, 0.15f, 0.7f);
    public static readonly Color Video = new(0.72f, 0.38f, 1f, 1f);
    public static readonly Color VideoShadow = new(0.42f, 0.16f, 0.66f, 0.8f);
    public static readonly Color Exclamation = new(1f, 0.27f, 0.36f, 1f);
    public static readonly Color NoticeBack = new(1f, 1f, 1f, 0.85f);
    public static readonly Color StoreButton = new(0.72f, 0.38f, 1f, 1f);

    public const float TileWidth = 184f, TileHeight = 204f;
    public const float TileGapX = 14f, TileGapY = 16f;
    public const int Columns = 5;
    /// <summary>Pixels of the icon pictures (drawn a little larger than the tiles show them in a 1080-high window).</summary>
    public const int IconWidth = 192, IconHeight = 212;

    private static readonly Lazy<Sprite> backdrop = new(() => Sprite.Paint("StoreBackdrop", 4, 256, (x, y) => Color.Lerp(BackTop, BackBottom, y / 255f)));

    /// <summary>The store's backdrop: pink at the top, sky at the bottom.</summary>
    public static Sprite Backdrop => backdrop.Value;

    private static readonly Lazy<Sprite> hanger = new(() => Sprite.Paint("StoreHanger", 128, 128, PaintHanger));

    /// <summary>A white clothes hanger for the store button.</summary>
    public static Sprite Hanger => hanger.Value;

    private static Color PaintHanger(int x, int y)
    {
        float px = x + 0.5f, py = y + 0.5f;
        // the hook: a ring's upper part, then the bar of the triangle
        float d = float.MaxValue;
        float hx = px - 64f, hy = py - 34f;
        float ring = MathF.Abs(MathF.Sqrt(hx * hx + hy * hy) - 13f);
        if (hy < 6f || hx > 0f) d = MathF.Min(d, ring);
        d = MathF.Min(d, Segment(px, py, 64f, 47f, 64f, 58f));
        d = MathF.Min(d, Segment(px, py, 64f, 58f, 14f, 96f));
        d = MathF.Min(d, Segment(px, py, 64f, 58f, 114f, 96f));
        d = MathF.Min(d, Segment(px, py, 14f, 96f, 114f, 96f));
        float a = Math.Clamp(7f - d, 0f, 1f);
        return new Color(1f, 1f, 1f, a);
    }

    private static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>
    /// The icon of a dress colour: a glossy ball of the dress's colour with a band of its trim, on the icons'
    /// background.
    /// </summary>
    public static Sprite Swatch(string name, Color main, Color trim) => Sprite.Paint("Swatch " + name, IconWidth, IconHeight, (x, y) =>
    {
        float cx = IconWidth / 2f, cy = IconHeight / 2f;
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        const float R = 74f;
        var c = IconBack;
        if (r <= R + 1f)
        {
            // lit from the upper left like the characters
            float nz = MathF.Sqrt(MathF.Max(0f, 1f - r * r / (R * R)));
            float light = Math.Clamp(0.55f + 0.45f * (-dx / R * 0.45f - dy / R * 0.55f + nz * 0.7f), 0f, 1.1f);
            var ball = main * light;
            ball.a = 1f;
            float sx = dx + 26f, sy = dy + 28f;
            float shine = Math.Clamp(1f - MathF.Sqrt(sx * sx + sy * sy) / 20f, 0f, 1f) * 0.7f;
            ball = Color.Lerp(ball, Color.white, shine);
            // a band of the trim round the middle, like a waistband
            if (MathF.Abs(dy + dx * 0.18f) < R * 0.13f) ball = Color.Lerp(trim * light, Color.white, shine) with { a = 1f };
            c = Color.Lerp(IconBack, ball, Math.Clamp(R + 1f - r, 0f, 1f));
        }
        return c;
    });
}
