using Engine.UI;

namespace VantorGames;

/// <summary>Colours and painted pictures of the small services: the shake switch, the rating stars, the hands' gestures.</summary>
public static class ServicesLook
{
    public static readonly Color SwitchOn = new(0.35f, 0.8f, 0.45f, 1f);
    public static readonly Color SwitchOff = new(0.62f, 0.6f, 0.72f, 1f);
    public static readonly Color StarFill = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color StarEmpty = new(0.36f, 0.33f, 0.62f, 0.18f);
    public static readonly Color Glint = new(1f, 1f, 1f, 0.5f);

    private static Sprite? shakeOn, shakeOff, star;

    /// <summary>The shake switch's face while on: a screen with motion arcs on both sides.</summary>
    public static Sprite ShakeOn => shakeOn ??= Sprite.Paint("ShakeOn", 128, 128, (x, y) => ShakePixel(x, y, struck: false));

    /// <summary>The face while off: the same screen, still, struck through.</summary>
    public static Sprite ShakeOff => shakeOff ??= Sprite.Paint("ShakeOff", 128, 128, (x, y) => ShakePixel(x, y, struck: true));

    /// <summary>A white five-pointed star with soft edges, tinted by its image.</summary>
    public static Sprite Star => star ??= Sprite.Paint("Star", 128, 128, (x, y) =>
    {
        float d = StarDistance(x + 0.5f - 64f, y + 0.5f - 66f, 60f, 25f);
        return new Color(1f, 1f, 1f, Math.Clamp(0.5f - d / 1.5f, 0f, 1f));
    });

    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    private static Color ShakePixel(int px, int py, bool struck)
    {
        float x = px + 0.5f, y = py + 0.5f;
        float screen = Box(x, y, 64f, 64f, 22f, 34f, 8f);
        float frame = MathF.Abs(screen + 3.5f) - 3.5f; // a ring 7 thick round the screen's edge
        float shape = frame;
        if (!struck)
        {
            for (int side = -1; side <= 1; side += 2)
                for (int k = 0; k < 2; k++)
                    shape = MathF.Min(shape, Arc(x, y, 64f + side * 6f, 64f, 34f + k * 12f, side));
        }
        else shape = MathF.Min(shape, Segment(x, y, 28f, 104f, 100f, 24f) - 4.5f);
        float a = Math.Clamp(0.5f - shape / 1.5f, 0f, 1f);
        return a <= 0f ? Clear : new Color(1f, 1f, 1f, a);
    }

    private static float Box(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        return MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    // A short arc of a circle on one side (-1 left, 1 right), 3.5 thick, within 40 degrees of the horizontal.
    private static float Arc(float x, float y, float cx, float cy, float radius, int side)
    {
        float dx = x - cx, dy = y - cy;
        if (MathF.Sign(dx) != side || MathF.Abs(MathF.Atan2(dy, MathF.Abs(dx))) > 0.7f) return float.MaxValue;
        return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - 3.5f;
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * t, ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    // Distance to a star with outer radius r and inner radius ri: inside the star when negative.
    private static float StarDistance(float x, float y, float r, float ri)
    {
        float angle = MathF.Atan2(x, -y);
        float sector = MathF.PI * 2f / 5f;
        float a = ((angle % sector) + sector) % sector - sector / 2f;
        float d = MathF.Sqrt(x * x + y * y);
        var p = new Vector2(MathF.Sin(MathF.Abs(a)) * d, MathF.Cos(a) * d);
        var tip = new Vector2(0f, r);
        var valley = new Vector2(MathF.Sin(sector / 2f) * ri, MathF.Cos(sector / 2f) * ri);
        var e = valley - tip;
        var w = p - tip;
        float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
        float dist = (w - e * t).magnitude;
        // the valley lies to the tip's right-hand side going down the edge: inside is on the axis's side
        float cross = e.x * w.y - e.y * w.x;
        return cross > 0f ? dist : -dist;
    }
}

/// <summary>
/// Moves a tutorial hand along its gesture in real time (the game may be frozen under it): holding (a press
/// and release in place), swiping side to side or down, a circle, a figure of eight.
/// </summary>
public class HandMotion : MonoBehaviour
{
    public enum Gesture { Hold, Swipe, Rotate, SwipeDown, Infinity }

    public Gesture Kind;
    /// <summary>How far the gesture reaches from the hand's place, in canvas units.</summary>
    public float Reach = 220f;
    public float Period = 1.6f;

    [NonSerialized] private Vector2 home;
    [NonSerialized] private bool homeKnown;
    [NonSerialized] private float t;

    protected override void OnEnable()
    {
        var rt = (RectTransform)transform;
        if (!homeKnown) { home = rt.anchoredPosition; homeKnown = true; }
        t = 0f;
        Place();
    }

    protected override void OnDisable()
    {
        if (homeKnown) ((RectTransform)transform).anchoredPosition = home;
        transform.localScale = Vector3.one;
    }

    protected override void Update()
    {
        t = (t + Time.unscaledDeltaTime) % Period;
        Place();
    }

    /// <summary>Where the gesture puts the hand at phase <paramref name="phase"/> (0 to 1), from its place.</summary>
    public static Vector2 Offset(Gesture kind, float phase, float reach)
    {
        float a = phase * MathF.PI * 2f;
        return kind switch
        {
            Gesture.Swipe => new Vector2(MathF.Sin(a) * reach, 0f),
            Gesture.SwipeDown => new Vector2(0f, reach * 0.5f - Ease(phase) * reach),
            Gesture.Rotate => new Vector2(MathF.Cos(a), MathF.Sin(a)) * (reach * 0.5f),
            Gesture.Infinity => new Vector2(MathF.Sin(a) * reach, MathF.Sin(2f * a) * reach * 0.3f),
            _ => Vector2.zero,
        };
    }

    private static float Ease(float p) => p < 0.8f ? p / 0.8f * (p / 0.8f) * (3f - 2f * (p / 0.8f)) : 1f;

    private void Place()
    {
        float phase = t / Period;
        ((RectTransform)transform).anchoredPosition = home + Offset(Kind, phase, Reach);
        // holding presses in for most of the beat; every gesture presses a little as it starts
        float press = Kind == Gesture.Hold ? (phase < 0.7f ? 0.86f : 1f) : 1f - 0.08f * MathF.Max(0f, 1f - phase * 8f);
        transform.localScale = new Vector3(press, press, 1f);
    }
}
