namespace VantorGames;

/// <summary>Colours and painted pictures of the chest bar, the chest room and the gift screen.</summary>
public static class RoomsLook
{
    public static readonly Color Gold = new(1f, 0.8f, 0.15f, 1f);
    public static readonly Color GoldDark = new(0.82f, 0.52f, 0.06f, 1f);
    public static readonly Color BarBack = new(1f, 1f, 1f, 0.9f);
    public static readonly Color BarShadow = new(0.18f, 0.24f, 0.45f, 0.35f);
    public static readonly Color BarFill = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color Mark = new(1f, 1f, 1f, 0.75f);
    public static readonly Color CardColor = new(1f, 1f, 1f, 0.92f);
    public static readonly Color TitleShadow = new(0.16f, 0.2f, 0.45f, 0.85f);
    public static readonly Color Caption = new(0.36f, 0.33f, 0.62f, 1f);
    public static readonly Color VideoColor = new(0.72f, 0.38f, 1f, 1f);
    public static readonly Color CoinButton = new(1f, 0.72f, 0.16f, 1f);
    public static readonly Color CoinButtonShadow = new(0.7f, 0.42f, 0.05f, 0.8f);
    public static readonly Color ContinueColor = new(0.35f, 0.8f, 0.35f, 1f);
    public static readonly Color ContinueShadow = new(0.15f, 0.5f, 0.15f, 0.7f);
    public static readonly Color Disabled = new(0.62f, 0.6f, 0.7f, 1f);
    public static readonly Color PreviewBack = new(0.93f, 0.9f, 1f, 1f);
    public static readonly Color GiftPreviewBack = new(0.5f, 0.36f, 0.86f, 1f);
    public static readonly Color GiftBackdrop = new(0.16f, 0.12f, 0.36f, 0.94f);
    public static readonly Color KeyUsed = new(0.55f, 0.52f, 0.62f, 0.7f);

    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    // Painted once per thread on first use.
    [ThreadStatic] private static Sprite? key, chest, chestOpen, puff, rays, glow, play, roomBack, giftIcon;

    /// <summary>A golden key standing up: a ring at the top, the shaft, two teeth.</summary>
    public static Sprite Key => key ??= Sprite.Paint("ChestKey", 128, 128, (x, y) =>
    {
        float px = x + 0.5f, py = y + 0.5f;
        float ring = MathF.Abs(Circle(px, py, 64f, 36f, 24f) + 8f) - 8f;
        float shaft = RoundRect(px, py, 64f, 78f, 7f, 34f, 3f);
        float tooth1 = RoundRect(px, py, 80f, 104f, 12f, 5f, 2f);
        float tooth2 = RoundRect(px, py, 77f, 90f, 9f, 4f, 2f);
        float d = Min(ring, shaft, tooth1, tooth2);
        var c = d > -3.5f ? GoldDark : Gold;
        // a shine on the ring's upper left
        if (Circle(px, py, 52f, 24f, 6f) < 0f) c = Color.Lerp(c, Color.white, 0.55f);
        return c with { a = Cover(d) };
    });

    /// <summary>A closed wooden chest with golden bands and a lock.</summary>
    public static Sprite Chest => chest ??= Sprite.Paint("Chest", 256, 224, (x, y) => PaintChest(x + 0.5f, y + 0.5f, open: false));

    /// <summary>The same chest opened: the lid tipped back, a glow inside.</summary>
    public static Sprite ChestOpen => chestOpen ??= Sprite.Paint("ChestOpen", 256, 224, (x, y) => PaintChest(x + 0.5f, y + 0.5f, open: true));

    private static Color PaintChest(float px, float py, bool open)
    {
        var wood = new Color(0.66f, 0.38f, 0.18f, 1f);
        var woodLight = new Color(0.78f, 0.48f, 0.24f, 1f);
        var inside = new Color(0.42f, 0.22f, 0.09f, 1f);
        var rim = new Color(0.4f, 0.2f, 0.08f, 1f);
        float body = RoundRect(px, py, 128f, 162f, 112f, 56f, 16f);
        // An open lid leans back above the body, its inside towards us, flaring out at the top.
        float lid = open ? Trapezoid(px, py, 128f, 26f, 114f, 124f, 104f) : RoundRect(px, py, 128f, 84f, 116f, 40f, 34f);
        float d = Math.Min(body, lid);
        if (d > 1f) return Clear;
        Color c;
        if (body < 0f) c = !open && py < 126f ? woodLight : wood;
        else c = open ? inside : woodLight;
        if (open)
        {
            // the golden edge along the top of the lid, and the treasure's glow where lid meets body
            if (body >= 0f && py < 40f && lid < -3f) c = Gold;
            if (RoundRect(px, py, 128f, 116f, 100f, 14f, 10f) < 0f) c = new Color(1f, 0.88f, 0.45f, 1f);
        }
        // golden bands and the rim between lid and body
        bool band = MathF.Abs(px - 62f) < 9f || MathF.Abs(px - 194f) < 9f;
        bool seam = !open && MathF.Abs(py - 122f) < 6f;
        if ((band && (body < 0f || !open) || seam) && d < -4f) c = MathF.Abs(px - 62f) < 3f || MathF.Abs(px - 194f) < 3f ? GoldDark : Gold;
        // the lock
        if (!open)
        {
            float lockPlate = RoundRect(px, py, 128f, 128f, 22f, 26f, 7f);
            if (lockPlate < 0f) c = lockPlate > -3f ? GoldDark : Gold;
            if (Circle(px, py, 128f, 122f, 6f) < 0f || RoundRect(px, py, 128f, 134f, 2.5f, 9f, 1f) < 0f) c = rim;
        }
        if (d > -5f && c != Gold && c != GoldDark) c = rim;
        return c with { a = Cover(d) };
    }

    /// <summary>A trapezoid centred on x = <paramref name="cx"/>, from its top half-width to its bottom half-width.</summary>
    private static float Trapezoid(float px, float py, float cx, float top, float bottom, float halfTop, float halfBottom)
    {
        float t = Math.Clamp((py - top) / (bottom - top), 0f, 1f);
        float half = halfTop + (halfBottom - halfTop) * t;
        float dx = MathF.Abs(px - cx) - half;
        float dy = Math.Max(top - py, py - bottom);
        return Math.Max(dx, dy);
    }

    /// <summary>A white cloud burst, puffed up and faded out when a chest opens.</summary>
    public static Sprite Puff => puff ??= Sprite.Paint("Puff", 192, 192, (x, y) =>
    {
        float px = x + 0.5f, py = y + 0.5f;
        float d = Circle(px, py, 96f, 96f, 44f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            d = Math.Min(d, Circle(px, py, 96f + 50f * MathF.Cos(a), 96f + 50f * MathF.Sin(a), 28f + 6f * (i % 2)));
        }
        return Color.white with { a = Cover(d) * 0.92f };
    });

    /// <summary>Soft sun rays around the middle (behind a revealed prize).</summary>
    public static Sprite Rays => rays ??= Sprite.Paint("Rays", 256, 256, (x, y) =>
    {
        float dx = x + 0.5f - 128f, dy = y + 0.5f - 128f;
        float r = MathF.Sqrt(dx * dx + dy * dy) / 128f;
        if (r > 1f) return Clear;
        float angle = MathF.Atan2(dy, dx);
        float ray = MathF.Pow(MathF.Max(0f, MathF.Cos(angle * 12f)), 3f);
        float fade = (1f - r) * (1f - r);
        return new Color(1f, 0.95f, 0.7f, Math.Clamp(ray * fade * 1.3f + fade * 0.25f, 0f, 1f));
    });

    /// <summary>A round soft glow.</summary>
    public static Sprite Glow => glow ??= Sprite.Paint("Glow", 128, 128, (x, y) =>
    {
        float dx = x + 0.5f - 64f, dy = y + 0.5f - 64f;
        float r = MathF.Sqrt(dx * dx + dy * dy) / 64f;
        float a = Math.Clamp(1f - r, 0f, 1f);
        return new Color(1f, 0.93f, 0.55f, a * a);
    });

    /// <summary>The play mark of a video offer.</summary>
    public static Sprite Play => play ??= Sprite.Paint("PlayMark", 64, 64, (x, y) =>
    {
        float px = x + 0.5f, py = y + 0.5f;
        // a triangle pointing right: inside the three edges
        float e1 = px - 18f;
        float e2 = (py - 8f) * 0.5f - (px - 18f) * 0.866f + 0f;
        float e3 = (56f - py) * 0.5f - (px - 18f) * 0.866f;
        float d = -Math.Min(e1, Math.Min(e2 * 1.15f, e3 * 1.15f));
        return Color.white with { a = Cover(d) };
    });

    /// <summary>The chest room's wall: violet at the top to pink at the floor.</summary>
    public static Sprite RoomBack => roomBack ??= Sprite.Paint("ChestRoomBack", 8, 256, (x, y) =>
        Color.Lerp(new Color(0.36f, 0.24f, 0.7f, 1f), new Color(0.98f, 0.52f, 0.68f, 1f), y / 255f));

    /// <summary>A wrapped gift, shown for a prize without a picture of its own.</summary>
    public static Sprite GiftIcon => giftIcon ??= Sprite.Paint("GiftIcon", 128, 128, (x, y) =>
    {
        float px = x + 0.5f, py = y + 0.5f;
        float box = RoundRect(px, py, 64f, 80f, 44f, 36f, 8f);
        float lid = RoundRect(px, py, 64f, 44f, 50f, 12f, 6f);
        float bow = Math.Min(Circle(px, py, 48f, 22f, 14f), Circle(px, py, 80f, 22f, 14f));
        float d = Min(box, lid, bow);
        var c = new Color(1f, 0.42f, 0.6f, 1f);
        if (MathF.Abs(px - 64f) < 8f || bow < 0f) c = Gold;
        if (d > -3f) c = new Color(0.7f, 0.2f, 0.4f, 1f);
        return c with { a = Cover(d) };
    });

    // ---- painting helpers: signed distances in pixels (below 0 inside) ----

    private static float Circle(float px, float py, float cx, float cy, float r) =>
        MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;

    private static float RoundRect(float px, float py, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(px - cx) - (hw - r), qy = MathF.Abs(py - cy) - (hh - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Min(params float[] ds)
    {
        float m = float.MaxValue;
        foreach (var d in ds) m = Math.Min(m, d);
        return m;
    }

    /// <summary>How much of a pixel a shape covers at signed distance <paramref name="d"/>: a one-pixel soft edge.</summary>
    private static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);
}
