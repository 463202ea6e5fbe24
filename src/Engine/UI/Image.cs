namespace Engine.UI;

/// <summary>
/// A coloured rectangle, optionally with a sprite, rounded corners and a partial fill (bars, rings, countdowns).
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple = 0, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    public Sprite? sprite;
    /// <summary>Keep the sprite's width/height ratio inside the rectangle (placed by the pivot).</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units; clamped to half the shorter side.</summary>
    public float cornerRadius;
    /// <summary>Above 0: only a frame this wide (canvas units) along the edge is drawn, following the rounded corners (a focus ring).</summary>
    public float borderWidth;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    private float fillAmountV = 1f;

    /// <summary>The filled share in [0, 1]; only drawn partially when <see cref="type"/> is Filled.</summary>
    public float fillAmount
    {
        get => fillAmountV;
        set => fillAmountV = Mathf.Clamp01(value);
    }

    /// <summary>The rectangle actually drawn, in local units (the rect, narrowed to the sprite's aspect if asked).</summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite is null || r.width <= 0f || r.height <= 0f) return r;
        float aspect = sprite.aspect;
        var pv = rectTransform.pivot;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pv.x, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pv.y, r.width, h);
    }

    /// <summary>
    /// Builds the triangles to draw in local units with texture coordinates over the draw rectangle (0..1, v up).
    /// <paramref name="pixelsPerUnit"/> picks how finely rounded corners are cut.
    /// </summary>
    public void BuildMesh(List<UIVertex> triangles, float pixelsPerUnit = 1f)
    {
        if (borderWidth > 0f) ImageGeometry.Frame(triangles, GetDrawRect(), cornerRadius, borderWidth, pixelsPerUnit);
        else ImageGeometry.Build(triangles, GetDrawRect(), cornerRadius, type == Type.Filled, fillMethod, fillOrigin, fillClockwise, fillAmountV, pixelsPerUnit);
    }
}

/// <summary>A vertex of UI geometry: a local position and a texture coordinate over the drawn rectangle.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Vector2 uv;
    public UIVertex(Vector2 position, Vector2 uv) { this.position = position; this.uv = uv; }
}

/// <summary>
/// Geometry of images: a (rounded) rectangle as a convex polygon, clipped by the fill. Every piece stays convex,
/// so it is drawn as a triangle fan.
/// </summary>
public static class ImageGeometry
{
    public static void Build(List<UIVertex> triangles, Rect r, float radius, bool filled, Image.FillMethod method,
        int origin, bool clockwise, float amount, float pixelsPerUnit)
    {
        triangles.Clear();
        if (r.width <= 0f || r.height <= 0f) return;
        if (filled && amount <= 0f) return;
        // drawn every frame: the outline goes into a list kept for the purpose rather than a new one
        var shape = OutlineInto(scratch ??= new List<Vector2>(), r, radius, pixelsPerUnit);
        if (!filled || amount >= 1f)
        {
            Tiles(triangles, shape, r, radius);
            return;
        }
        switch (method)
        {
            case Image.FillMethod.Horizontal:
            {
                float cut = origin == (int)Image.OriginHorizontal.Right ? r.xMax - r.width * amount : r.xMin + r.width * amount;
                var n = origin == (int)Image.OriginHorizontal.Right ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
                Fan(triangles, Clip(shape, n, new Vector2(cut, 0f)), r);
                break;
            }
            case Image.FillMethod.Vertical:
            {
                float cut = origin == (int)Image.OriginVertical.Top ? r.yMax - r.height * amount : r.yMin + r.height * amount;
                var n = origin == (int)Image.OriginVertical.Top ? new Vector2(0f, 1f) : new Vector2(0f, -1f);
                Fan(triangles, Clip(shape, n, new Vector2(0f, cut)), r);
                break;
            }
            case Image.FillMethod.Radial360:
            {
                float start = origin switch
                {
                    (int)Image.Origin360.Right => 0f,
                    (int)Image.Origin360.Top => 90f,
                    (int)Image.Origin360.Left => 180f,
                    _ => -90f,
                };
                float sweep = 360f * amount;
                // Counter-clockwise wedge [a, b]; a clockwise fill sweeps backwards from the origin.
                float a = clockwise ? start - sweep : start;
                int pieces = (int)MathF.Ceiling(sweep / 90f - 1e-4f);
                if (pieces < 1) pieces = 1;
                float step = sweep / pieces;
                var c = r.center;
                for (int i = 0; i < pieces; i++)
                {
                    float a0 = (a + step * i) * Mathf.Deg2Rad, a1 = (a + step * (i + 1)) * Mathf.Deg2Rad;
                    var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                    var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                    // keep the side left of d0 and right of d1
                    var piece = Clip(shape, new Vector2(-d0.y, d0.x), c);
                    piece = Clip(piece, new Vector2(d1.y, -d1.x), c);
                    Fan(triangles, piece, r);
                }
                break;
            }
            default:
                Fan(triangles, shape, r);
                break;
        }
    }

    [ThreadStatic] private static List<Vector2>? scratch;

    /// <summary>
    /// A frame <paramref name="width"/> wide along the inside of a rounded rectangle: the outline and the same outline
    /// pulled in (its corners share their centres, so the frame is as wide all the way round), joined by quads.
    /// </summary>
    public static void Frame(List<UIVertex> triangles, Rect r, float radius, float width, float pixelsPerUnit)
    {
        triangles.Clear();
        if (r.width <= 0f || r.height <= 0f) return;
        width = MathF.Min(width, MathF.Min(r.width, r.height) * 0.5f);
        radius = MathF.Min(MathF.Max(radius, width), MathF.Min(r.width, r.height) * 0.5f);
        float inner = radius - width;
        int segs = Segments(radius, pixelsPerUnit);
        Vector2 prevOut = default, prevIn = default, firstOut = default, firstIn = default;
        bool started = false;
        for (int corner = 0; corner < 4; corner++)
        {
            var c = new Vector2(corner is 0 or 1 ? r.xMax - radius : r.xMin + radius, corner is 1 or 2 ? r.yMax - radius : r.yMin + radius);
            float start = -90f + 90f * corner;
            for (int i = 0; i <= segs; i++)
            {
                float a = (start + 90f * i / segs) * Mathf.Deg2Rad;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var o = c + dir * radius;
                var n = c + dir * inner;
                if (started) Quad(triangles, prevOut, o, n, prevIn, r);
                else { firstOut = o; firstIn = n; started = true; }
                prevOut = o;
                prevIn = n;
            }
        }
        Quad(triangles, prevOut, firstOut, firstIn, prevIn, r);
    }

    private static void Quad(List<UIVertex> tris, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rect r)
    {
        tris.Add(Vertex(a, r)); tris.Add(Vertex(b, r)); tris.Add(Vertex(c, r));
        tris.Add(Vertex(a, r)); tris.Add(Vertex(c, r)); tris.Add(Vertex(d, r));
    }

    /// <summary>The outline of a rectangle with rounded corners, counter-clockwise.</summary>
    public static List<Vector2> Outline(Rect r, float radius, float pixelsPerUnit) => OutlineInto(new List<Vector2>(), r, radius, pixelsPerUnit);

    private static List<Vector2> OutlineInto(List<Vector2> pts, Rect r, float radius, float pixelsPerUnit)
    {
        pts.Clear();
        radius = MathF.Min(MathF.Max(0f, radius), MathF.Min(r.width, r.height) * 0.5f);
        if (radius <= 1e-4f)
        {
            pts.Add(new Vector2(r.xMin, r.yMin));
            pts.Add(new Vector2(r.xMax, r.yMin));
            pts.Add(new Vector2(r.xMax, r.yMax));
            pts.Add(new Vector2(r.xMin, r.yMax));
            return pts;
        }
        int segs = Segments(radius, pixelsPerUnit);
        Corner(pts, new Vector2(r.xMax - radius, r.yMin + radius), radius, -90f, segs);
        Corner(pts, new Vector2(r.xMax - radius, r.yMax - radius), radius, 0f, segs);
        Corner(pts, new Vector2(r.xMin + radius, r.yMax - radius), radius, 90f, segs);
        Corner(pts, new Vector2(r.xMin + radius, r.yMin + radius), radius, 180f, segs);
        return pts;
    }

    // how finely a corner of this radius is cut: finer as it grows on screen
    private static int Segments(float radius, float pixelsPerUnit) =>
        Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radius * MathF.Max(pixelsPerUnit, 0.05f)) * 1.6f), 3, 32);

    private static void Corner(List<Vector2> pts, Vector2 c, float radius, float startDeg, int segs)
    {
        for (int i = 0; i <= segs; i++)
        {
            float a = (startDeg + 90f * i / segs) * Mathf.Deg2Rad;
            pts.Add(new Vector2(c.x + MathF.Cos(a) * radius, c.y + MathF.Sin(a) * radius));
        }
    }

    /// <summary>Keeps the part of a convex polygon where (p − point)·normal ≥ 0.</summary>
    public static List<Vector2> Clip(List<Vector2> poly, Vector2 normal, Vector2 point)
    {
        var result = new List<Vector2>(poly.Count + 2);
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % n];
            float dp = Vector2.Dot(p - point, normal);
            float dq = Vector2.Dot(q - point, normal);
            if (dp >= 0f) result.Add(p);
            if ((dp >= 0f) != (dq >= 0f))
            {
                float t = dp / (dp - dq);
                result.Add(p + (q - p) * t);
            }
        }
        return result;
    }

    /// <summary>
    /// Triangles of a rounded rectangle from its outline (as <see cref="Outline(Rect, float, float)"/> makes it): a fan
    /// at each corner, a strip along each side and the middle. A fan from one point of the outline would cover the same pixels
    /// with long thin triangles, which a software rasteriser sets up over every tile they cross.
    /// </summary>
    private static void Tiles(List<UIVertex> tris, List<Vector2> outline, Rect r, float radius)
    {
        radius = MathF.Min(MathF.Max(0f, radius), MathF.Min(r.width, r.height) * 0.5f);
        if (radius <= 1e-4f || outline.Count < 8 || outline.Count % 4 != 0)
        {
            Fan(tris, outline, r);
            return;
        }
        Span<Vector2> c =
        [
            new(r.xMax - radius, r.yMin + radius), new(r.xMax - radius, r.yMax - radius),
            new(r.xMin + radius, r.yMax - radius), new(r.xMin + radius, r.yMin + radius),
        ];
        int per = outline.Count / 4;
        for (int k = 0; k < 4; k++)
        {
            int first = k * per, last = first + per - 1, next = (last + 1) % outline.Count;
            for (int i = first; i < last; i++) Triangle(tris, c[k], outline[i], outline[i + 1], r);
            Triangle(tris, c[k], outline[last], outline[next], r);
            Triangle(tris, c[k], outline[next], c[(k + 1) % 4], r);
        }
        Triangle(tris, c[0], c[1], c[2], r);
        Triangle(tris, c[0], c[2], c[3], r);
    }

    private static void Triangle(List<UIVertex> tris, Vector2 a, Vector2 b, Vector2 c, Rect r)
    {
        tris.Add(Vertex(a, r)); tris.Add(Vertex(b, r)); tris.Add(Vertex(c, r));
    }

    private static void Fan(List<UIVertex> tris, List<Vector2> poly, Rect r)
    {
        if (poly.Count < 3) return;
        var v0 = Vertex(poly[0], r);
        for (int i = 1; i < poly.Count - 1; i++)
        {
            tris.Add(v0);
            tris.Add(Vertex(poly[i], r));
            tris.Add(Vertex(poly[i + 1], r));
        }
    }

    private static UIVertex Vertex(Vector2 p, Rect r) =>
        new(p, new Vector2((p.x - r.x) / r.width, (p.y - r.y) / r.height));

    /// <summary>Total area covered by a triangle list (for checks and tests).</summary>
    public static float Area(List<UIVertex> tris)
    {
        float area = 0f;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = tris[i].position; var b = tris[i + 1].position; var c = tris[i + 2].position;
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) * 0.5f;
        }
        return area;
    }
}
