namespace VantorGames.Content;

/// <summary>
/// The landing zones drawn on a balloon's top, one mesh per balloon variant: a solid green disc for the centre
/// inside a white ring, and a rim of red and white stripes around it with a white edge, so centre and rim differ
/// in shape as well as colour. The mesh lies just outside the balloon's skin and squashes with it.
/// </summary>
public static class BalloonZoneLook
{
    public static readonly Color Green = new(0.2f, 0.86f, 0.35f, 1f);
    public static readonly Color Red = new(0.95f, 0.2f, 0.28f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);

    /// <summary>How far outside the skin the zones are drawn.</summary>
    public const float Lift = 0.015f;
    /// <summary>The drawn zones reach a little past their volumes, as the runner's body does.</summary>
    public const float Reach = 0.1f;
    public const float RingWidth = 0.06f;
    public const int Stripes = 16;
    private const int Around = 48;
    /// <summary>Largest polar step of the mesh, in radians (about 4 degrees).</summary>
    private const float MaxPolarStep = 0.07f;
    // The coarser copy drawn while a balloon is small on screen (far down the course, the start screen): about half
    // the triangles, every stripe in its place. Its flat pieces sag further between their corners, so it is lifted by
    // the difference: the skin stays as far under it as under the full mesh.
    private const int FarAround = 32;
    private const float FarPolarStep = 0.1f;
    // And for a balloon a dozen pixels across or less: one flat piece per stripe, a quarter of the far copy's triangles.
    private const int TinyAround = 16;
    private const float TinyPolarStep = 0.2f;
    // The renderer takes the next coarser copy while the radius a mesh reports covers under 57.6 pixels of a 960-pixel
    // screen: reporting this many balloon radii takes the tiny copy below about 12 pixels of balloon radius.
    private const float TinyBelow = 57.6f / 12f;

    // The colour-blind-safe set: told apart by pattern and lightness first, by hue (blue against orange, which every
    // common kind of colour blindness keeps apart) second. The centre is a bullseye of blue and white rings, the rim
    // wide black and orange hazard stripes.
    public static readonly Color SafeBlue = new(0f, 0.447f, 0.698f, 1f);
    public static readonly Color SafeOrange = new(0.902f, 0.624f, 0f, 1f);
    public static readonly Color SafeDark = new(0.13f, 0.13f, 0.16f, 1f);
    public const int SafeStripes = 8;

    private static readonly Mesh?[] cache = new Mesh?[3], safeCache = new Mesh?[3];

    /// <summary>The zones of variant <paramref name="variant"/> (0 Easy, 1 Medium, 2 Hard), made once and shared.</summary>
    public static Mesh For(int variant) =>
        cache[variant] ??= Build(LevelContent.GreenDepths[variant] / 2f + Reach, LevelContent.RedDepths[variant] / 2f + Reach, "BalloonZones" + variant);

    /// <summary>The colour-blind-safe zones of a variant, the same sizes as <see cref="For"/>.</summary>
    public static Mesh SafeFor(int variant) =>
        safeCache[variant] ??= BuildSafe(LevelContent.GreenDepths[variant] / 2f + Reach, LevelContent.RedDepths[variant] / 2f + Reach, "BalloonZonesSafe" + variant);

    /// <summary>The colour-blind-safe zones: a bullseye centre inside a dark ring, and a rim of wide hazard stripes.</summary>
    public static Mesh BuildSafe(float greenRadius, float redRadius, string name) =>
        Chain(name, (n, around, polarStep) => BuildSafe(greenRadius, redRadius, n, around, polarStep));

    private static Mesh BuildSafe(float greenRadius, float redRadius, string name, int around, float polarStep)
    {
        float r = LevelContent.BalloonRadius + Lift;
        float Angle(float across) => MathF.Asin(Math.Clamp(across / r, 0f, 0.97f));
        float edgeIn = Angle(greenRadius - 2f * RingWidth), gOut = Angle(greenRadius), rOut = Angle(redRadius - RingWidth), edge = Angle(redRadius);
        var b = new Band(r + ExtraLift(r, around, polarStep), around, polarStep);
        // the bullseye: dot, white ring, blue ring, each a third of the centre
        b.Cap(edgeIn / 3f, SafeBlue);
        b.Ring(edgeIn / 3f, edgeIn * 2f / 3f, 1, _ => White);
        b.Ring(edgeIn * 2f / 3f, edgeIn, 1, _ => SafeBlue);
        b.Ring(edgeIn, gOut, 1, _ => SafeDark);
        b.Ring(gOut, rOut, SafeStripes, i => i % 2 == 0 ? SafeOrange : SafeDark);
        b.Ring(rOut, edge, 1, _ => White);
        return b.Build(name);
    }

    /// <summary>Zones of centre radius <paramref name="greenRadius"/> and rim radius <paramref name="redRadius"/> (across the top).</summary>
    public static Mesh Build(float greenRadius, float redRadius, string name) =>
        Chain(name, (n, around, polarStep) => Build(greenRadius, redRadius, n, around, polarStep));

    // Full detail, a far copy, and a tiny copy for balloons only a few pixels across.
    private static Mesh Chain(string name, Func<string, int, float, Mesh> build)
    {
        var mesh = build(name, Around, MaxPolarStep);
        mesh.lowDetail = build(name + "Far", FarAround, FarPolarStep);
        mesh.lowDetail.lowDetail = build(name + "Tiny", TinyAround, TinyPolarStep);
        mesh.lowDetail.lowDetailRadius = LevelContent.BalloonRadius * TinyBelow;
        return mesh;
    }

    private static Mesh Build(float greenRadius, float redRadius, string name, int around, float polarStep)
    {
        float r = LevelContent.BalloonRadius + Lift;
        float Angle(float across) => MathF.Asin(Math.Clamp(across / r, 0f, 0.97f));
        float gIn = Angle(greenRadius - RingWidth), gOut = Angle(greenRadius), rOut = Angle(redRadius - RingWidth), edge = Angle(redRadius);
        var b = new Band(r + ExtraLift(r, around, polarStep), around, polarStep);
        b.Cap(gIn, Green);
        b.Ring(gIn, gOut, 1, _ => White);
        b.Ring(gOut, rOut, Stripes, i => i % 2 == 0 ? Red : White);
        b.Ring(rOut, edge, 1, _ => White);
        return b.Build(name);
    }

    // How far the middle of a flat piece sinks below the sphere through its corners, around and along.
    private static float Sag(float r, int around, float polarStep) =>
        r * (1f - MathF.Cos(MathF.PI / around)) + r * (1f - MathF.Cos(polarStep / 2f));

    private static float ExtraLift(float r, int around, float polarStep) =>
        MathF.Max(0f, Sag(r, around, polarStep) - Sag(r, Around, MaxPolarStep));

    /// <summary>Collects the pieces of a spherical cap, facing out from the balloon's centre.</summary>
    private sealed class Band(float radius, int around, float polarStep)
    {
        private readonly List<Vector3> p = new(), n = new();
        private readonly List<Color> c = new();
        private readonly List<int> tri = new();

        private static Vector3 At(float polar, float turn) =>
            new(MathF.Sin(polar) * MathF.Cos(turn), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(turn));

        private int V(Vector3 unit, Color colour)
        {
            p.Add(unit * radius);
            n.Add(unit);
            c.Add(colour);
            return p.Count - 1;
        }

        // Front faces wound so their face normal points out along the vertex normals.
        private void Tri(int a, int b2, int d)
        {
            var face = Vector3.Cross(p[b2] - p[a], p[d] - p[a]);
            if (Vector3.Dot(face, n[a] + n[b2] + n[d]) < 0f) (b2, d) = (d, b2);
            tri.Add(a); tri.Add(b2); tri.Add(d);
        }

        /// <summary>The polar steps from <paramref name="inner"/> to <paramref name="outer"/>, fine enough that the pieces hug the sphere.</summary>
        private int Steps(float inner, float outer) => Math.Max(1, (int)MathF.Ceiling((outer - inner) / polarStep));

        public void Cap(float polar, Color colour)
        {
            int top = V(Vector3.up, colour);
            float first = polar / Steps(0f, polar);
            int prev = -1;
            for (int j = 0; j <= around; j++)
            {
                int v = V(At(first, 2f * MathF.PI * j / around), colour);
                if (j > 0) Tri(top, prev, v);
                prev = v;
            }
            if (first < polar) Ring(first, polar, 1, _ => colour);
        }

        /// <summary>A ring from <paramref name="inner"/> to <paramref name="outer"/> (polar angles) in <paramref name="pieces"/> coloured pieces.</summary>
        public void Ring(float inner, float outer, int pieces, Func<int, Color> colour)
        {
            int each = around / pieces, rings = Steps(inner, outer);
            for (int k = 0; k < pieces; k++)
            {
                var col = colour(k);
                int start = p.Count;
                for (int i = 0; i <= rings; i++)
                {
                    float polar = inner + (outer - inner) * i / rings;
                    for (int j = 0; j <= each; j++)
                        V(At(polar, 2f * MathF.PI * (k * each + j) / around), col);
                }
                int row = each + 1;
                for (int i = 0; i < rings; i++)
                    for (int j = 0; j < each; j++)
                    {
                        int a = start + i * row + j, b2 = a + 1, c2 = a + row, d = c2 + 1;
                        Tri(a, c2, d);
                        Tri(a, d, b2);
                    }
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetGeometry(p.ToArray(), tri.ToArray(), n.ToArray());
            mesh.colors = c.ToArray();
            return mesh;
        }
    }
}
