namespace Engine.UI;

/// <summary>
/// The parts of the screen the UI paints over with solid colour, and whether a box in the world lies wholly behind
/// them. The UI is drawn over every camera that draws to the screen, so the renderer skips what it would hide anyway:
/// on the start screen the level card alone hides about two fifths of the course's triangles.
/// Rectangles are in screen pixels, y up from the bottom (as the UI's own coordinates and
/// <see cref="Camera.pixelRect"/>).
/// </summary>
public static class ScreenCover
{
    /// <summary>
    /// How opaque a graphic must be to count as cover. A card at 0.93 shows what is behind it at 7 %: the distant,
    /// fogged course under a white card, which no one can make out.
    /// </summary>
    public const float MinAlpha = 0.9f;

    // kept clear of a graphic's edges, so a pixel it only grazes is never counted as hidden
    private const float EdgePixels = 1f;

    /// <summary>Fills <paramref name="into"/> with the rectangles the graphics of <paramref name="items"/> cover.</summary>
    public static void Collect(List<UIDrawItem> items, List<Rect> into)
    {
        into.Clear();
        for (int i = 0; i < items.Count; i++)
            if (items[i].graphic is Image img) Add(img, items[i].alpha, into);
    }

    private static void Add(Image img, float groupAlpha, List<Rect> into)
    {
        // a sprite may have see-through pixels; a frame or a partial fill leaves holes
        if (img.sprite is not null || img.borderWidth > 0f) return;
        if (img.type == Image.Type.Filled && img.fillAmount < 1f) return;
        if (img.DrawColor(groupAlpha).a < MinAlpha) return;
        var m = img.rectTransform.localToWorldMatrix;
        // only rectangles that stay upright on screen
        if (MathF.Abs(m.m01) > 1e-5f || MathF.Abs(m.m10) > 1e-5f) return;
        var r = img.GetDrawRect();
        if (r.width <= 0f || r.height <= 0f) return;
        float radius = Mathf.Clamp(img.cornerRadius, 0f, MathF.Min(r.width, r.height) * 0.5f);
        // rounded corners: the shape holds the cross of the rectangle narrowed by the radius each way
        Push(m, r.xMin, r.yMin + radius, r.xMax, r.yMax - radius, into);
        if (radius > 0f) Push(m, r.xMin + radius, r.yMin, r.xMax - radius, r.yMax, into);
    }

    private static void Push(in Matrix4x4 m, float x0, float y0, float x1, float y1, List<Rect> into)
    {
        var a = m.MultiplyPoint3x4(new Vector3(x0, y0, 0f));
        var b = m.MultiplyPoint3x4(new Vector3(x1, y1, 0f));
        float xMin = MathF.Min(a.x, b.x) + EdgePixels, xMax = MathF.Max(a.x, b.x) - EdgePixels;
        float yMin = MathF.Min(a.y, b.y) + EdgePixels, yMax = MathF.Max(a.y, b.y) - EdgePixels;
        if (xMax > xMin && yMax > yMin) into.Add(Rect.MinMaxRect(xMin, yMin, xMax, yMax));
    }

    /// <summary>
    /// Whether the box <paramref name="b"/>, seen through <paramref name="viewProjection"/> on
    /// <paramref name="viewport"/> (screen pixels), falls wholly inside one of <paramref name="cover"/>. A box reaching
    /// behind the camera never does.
    /// </summary>
    public static bool Hides(List<Rect> cover, in Matrix4x4 viewProjection, Rect viewport, in Bounds b)
    {
        if (cover.Count == 0) return false;
        var c = b.center;
        var e = b.extents;
        var v = viewProjection;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            float px = (k & 1) != 0 ? c.x + e.x : c.x - e.x;
            float py = (k & 2) != 0 ? c.y + e.y : c.y - e.y;
            float pz = (k & 4) != 0 ? c.z + e.z : c.z - e.z;
            float w = v.m30 * px + v.m31 * py + v.m32 * pz + v.m33;
            if (w <= 1e-5f) return false;
            float x = (v.m00 * px + v.m01 * py + v.m02 * pz + v.m03) / w;
            float y = (v.m10 * px + v.m11 * py + v.m12 * pz + v.m13) / w;
            xMin = MathF.Min(xMin, x); xMax = MathF.Max(xMax, x);
            yMin = MathF.Min(yMin, y); yMax = MathF.Max(yMax, y);
        }
        // from -1..1 across the viewport to screen pixels
        float sx0 = viewport.x + (xMin * 0.5f + 0.5f) * viewport.width, sx1 = viewport.x + (xMax * 0.5f + 0.5f) * viewport.width;
        float sy0 = viewport.y + (yMin * 0.5f + 0.5f) * viewport.height, sy1 = viewport.y + (yMax * 0.5f + 0.5f) * viewport.height;
        for (int i = 0; i < cover.Count; i++)
        {
            var r = cover[i];
            if (sx0 >= r.xMin && sx1 <= r.xMax && sy0 >= r.yMin && sy1 <= r.yMax) return true;
        }
        return false;
    }
}
