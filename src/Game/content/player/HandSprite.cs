using Engine.UI;

namespace VantorGames;

/// <summary>
/// The tutorial's pointing hand, painted in code: the index finger up, the other fingers curled over the palm, the
/// thumb along its side and a cuff at the wrist, with a dark outline so it reads over any sky or track.
/// </summary>
public static class HandSprite
{
    public const int Width = 200, Height = 270;
    public static readonly Color Skin = new(1f, 0.87f, 0.72f, 1f);
    public static readonly Color Shade = new(0.93f, 0.72f, 0.58f, 1f);
    public static readonly Color Line = new(0.32f, 0.2f, 0.24f, 1f);
    public static readonly Color Cuff = new(0.35f, 0.62f, 1f, 1f);
    public const float Outline = 7f;

    private static Sprite? shared;

    /// <summary>The hand, painted once and shared.</summary>
    public static Sprite Get() => shared ??= Sprite.Paint("PointingHand", Width, Height, Pixel);

    // Distances are in pixels, negative inside; y grows downward.
    private static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    private static float RoundBox(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Hand(float x, float y)
    {
        float index = Capsule(x, y, 92f, 34f, 92f, 150f, 23f);
        float palm = RoundBox(x, y, 104f, 178f, 52f, 42f, 26f);
        float middle = Capsule(x, y, 122f, 132f, 150f, 142f, 19f);
        float ring = Capsule(x, y, 128f, 160f, 158f, 166f, 18f);
        float little = Capsule(x, y, 132f, 186f, 156f, 190f, 16f);
        float thumb = Capsule(x, y, 60f, 196f, 44f, 150f, 18f);
        return MathF.Min(MathF.Min(MathF.Min(index, palm), MathF.Min(middle, ring)), MathF.Min(little, thumb));
    }

    /// <summary>The creases between the curled fingers: thin lines where one finger lies over the next.</summary>
    private static float Creases(float x, float y)
    {
        float a = Capsule(x, y, 124f, 150f, 154f, 155f, 0f);
        float b = Capsule(x, y, 130f, 176f, 156f, 179f, 0f);
        float c = Capsule(x, y, 70f, 170f, 80f, 150f, 0f);
        return MathF.Min(MathF.Min(a, b), c) - 2.5f;
    }

    private static Color Pixel(int px, int py)
    {
        float x = px + 0.5f, y = py + 0.5f;
        float cuff = RoundBox(x, y, 104f, 240f, 50f, 20f, 10f);
        float hand = Hand(x, y);
        float shape = MathF.Min(hand, cuff);
        // Coverage of the whole figure (outline included), smoothed over a pixel and a half.
        float cover = Math.Clamp(0.5f - (shape - 0f) / 1.5f, 0f, 1f);
        if (cover <= 0f) return new Color(0f, 0f, 0f, 0f);
        bool onCuff = cuff < hand;
        float inner = onCuff ? cuff : hand;
        float fill = Math.Clamp(0.5f - (inner + Outline) / 1.5f, 0f, 1f);
        var body = onCuff ? Cuff : Color.Lerp(Skin, Shade, Math.Clamp((x - 60f) / 140f, 0f, 1f) * 0.6f);
        if (!onCuff)
        {
            float crease = Math.Clamp(0.5f - Creases(x, y) / 1.5f, 0f, 1f);
            body = Color.Lerp(body, Line, crease);
        }
        var c = Color.Lerp(Line, body, fill);
        c.a = cover;
        return c;
    }
}
