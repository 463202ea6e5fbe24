namespace VantorGames;

/// <summary>
/// Builds character parts out of smooth primitives: placed, merged into one mesh per part (one object, one
/// draw), optionally with a body-size blend shape.
/// </summary>
public sealed class MeshKit
{
    // The part in four levels of detail: up close, at the size a runner has in the race (fewer facets, each still
    // under a pixel deep there), far away (the shapes' own low-detail versions) and a figure a few dozen pixels tall
    // (the coarse shapes small features use).
    private readonly Geometry full = new(), mid = new(), low = new(), far = new();
    private Color tint = Color.white;
    private bool tinted;
    private readonly string name;

    public MeshKit(string name) => this.name = name;

    public bool IsEmpty => full.Positions.Count == 0;

    private sealed class Geometry
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<int> Triangles = new();
        public readonly List<Color> Colors = new();
    }

    /// <summary>
    /// Features this small (their largest placed size, in model units) are built from the shapes' coarser versions
    /// even up close: an eye or a button a few pixels wide looks the same with a quarter of the triangles.
    /// </summary>
    public const float SmallFeature = 0.12f;

    /// <summary>
    /// The radius every part of a figure reports for choosing its coarser versions, so a whole figure switches at
    /// once (see <see cref="Mesh.lowDetailRadius"/>). With the renderer's threshold a standing figure turns to the
    /// middle level below about 200 pixels tall on a 960-pixel screen (a runner in the race is 110 to 150) and to the
    /// far level below about 60, where the facets of each are under a pixel deep.
    /// </summary>
    public const float MidDetailRadius = 0.4f;
    public const float LowDetailRadius = 1.4f;

    /// <summary>Below about 20 pixels tall a figure takes the coarse shapes throughout: a head is then a few pixels wide.</summary>
    public const float FarDetailRadius = 4.2f;

    /// <summary>
    /// Colours the shapes added from now on (vertex colours, multiplied by the material's colour), so a part of
    /// several colours is still one mesh and one object.
    /// </summary>
    public MeshKit Tint(Color color)
    {
        tint = color;
        tinted = true;
        return this;
    }

    /// <summary>Tints with a palette material's colour.</summary>
    public MeshKit Tint(Material material) => Tint(material.color);

    /// <summary>Adds <paramref name="mesh"/> scaled, turned (Euler degrees) and moved.</summary>
    public MeshKit Add(Mesh mesh, Vector3 at, Vector3 scale, Vector3 euler = default)
    {
        var (middle, coarse, tiny) = Levels(mesh);
        bool small = MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z))) < SmallFeature;
        Place(full, small ? coarse : mesh, at, scale, euler);
        Place(mid, small ? coarse : middle, at, scale, euler);
        Place(low, small ? tiny : coarse, at, scale, euler);
        Place(far, tiny, at, scale, euler);
        return this;
    }

    private void Place(Geometry g, Mesh mesh, Vector3 at, Vector3 scale, Vector3 euler)
    {
        var rot = Quaternion.Euler(euler);
        var p = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        int start = g.Positions.Count;
        var inv = new Vector3(1f / scale.x, 1f / scale.y, 1f / scale.z);
        for (int i = 0; i < p.Length; i++)
        {
            g.Positions.Add(at + rot * Vector3.Scale(p[i], scale));
            g.Normals.Add((rot * Vector3.Scale(i < n.Length ? n[i] : Vector3.up, inv)).normalized);
            g.Colors.Add(tint);
        }
        // A mirrored scale turns faces inside out; swap the winding back.
        bool flip = scale.x * scale.y * scale.z < 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            g.Triangles.Add(start + t[i]);
            g.Triangles.Add(start + (flip ? t[i + 2] : t[i + 1]));
            g.Triangles.Add(start + (flip ? t[i + 1] : t[i + 2]));
        }
    }

    public MeshKit Add(Mesh mesh, Vector3 at, float scale = 1f, Vector3 euler = default) => Add(mesh, at, Vector3.one * scale, euler);

    // Shared unit shapes, made once: every part is a placement of these.
    // Made once for the whole program: the detail chains below key on these very objects.
    public static Mesh Sphere { get; } = MeshShapes.Sphere(0.5f, 20, 14);
    /// <summary>Unit-diameter capsule, two units tip to tip.</summary>
    public static Mesh Capsule { get; } = MeshShapes.Capsule(0.5f, 2f, 18, 5);
    public static Mesh Cylinder { get; } = MeshShapes.Cylinder(0.5f, 1f, 20);
    public static Mesh Cone { get; } = MeshShapes.Cone(0.5f, 1f, 20);
    /// <summary>Ring of major radius 0.5 and tube radius 0.12.</summary>
    public static Mesh Torus { get; } = MeshShapes.Torus(0.5f, 0.12f, 28, 10);
    public static Mesh RoundedBox { get; } = MeshShapes.RoundedBox(Vector3.one, 0.22f, 3);

    // The middle and far versions of each shared shape, and the one a small feature (an eye, a thin arm) takes on a
    // far figure, where it is a few pixels wide. Any other mesh is used as it is at every level.
    private static readonly Dictionary<Mesh, (Mesh Mid, Mesh Low, Mesh Tiny)> levels = new(ReferenceEqualityComparer.Instance)
    {
        [Sphere] = (MeshShapes.Sphere(0.5f, 14, 10), Sphere.lowDetail!, MeshShapes.Sphere(0.5f, 6, 4)),
        [Capsule] = (MeshShapes.Capsule(0.5f, 2f, 12, 4), Capsule.lowDetail!, MeshShapes.Capsule(0.5f, 2f, 6, 2)),
        [Cylinder] = (MeshShapes.Cylinder(0.5f, 1f, 14), Cylinder.lowDetail!, Cylinder.lowDetail!),
        [Cone] = (MeshShapes.Cone(0.5f, 1f, 14), MeshShapes.Cone(0.5f, 1f, 10), MeshShapes.Cone(0.5f, 1f, 6)),
        [Torus] = (MeshShapes.Torus(0.5f, 0.12f, 20, 8), Torus.lowDetail!, Torus.lowDetail!),
        [RoundedBox] = (MeshShapes.RoundedBox(Vector3.one, 0.22f, 2), MeshShapes.RoundedBox(Vector3.one, 0.22f, 1), MeshShapes.RoundedBox(Vector3.one, 0.22f, 1)),
    };

    private static (Mesh Mid, Mesh Low, Mesh Tiny) Levels(Mesh mesh)
    {
        if (levels.TryGetValue(mesh, out var l)) return l;
        var low = mesh.lowDetail ?? mesh;
        return (mesh, low, low);
    }

    /// <summary>A capsule between two points with the given radius.</summary>
    public MeshKit Limb(Vector3 from, Vector3 to, float radius)
    {
        var d = to - from;
        float len = d.magnitude;
        if (len < 1e-5f) return Add(Sphere, from, radius * 2f);
        var rot = Quaternion.FromToRotation(Vector3.up, d / len);
        // The unit capsule is 2 tall with radius 0.5: scale the straight part so the ends land on the points.
        float half = len * 0.5f + radius;
        var (middle, coarse, tiny) = Levels(Capsule);
        bool small = radius * 2f < SmallFeature;
        PlaceLimb(full, small ? coarse : Capsule, (from + to) * 0.5f, rot, half, radius);
        PlaceLimb(mid, small ? coarse : middle, (from + to) * 0.5f, rot, half, radius);
        PlaceLimb(low, small ? tiny : coarse, (from + to) * 0.5f, rot, half, radius);
        PlaceLimb(far, tiny, (from + to) * 0.5f, rot, half, radius);
        return this;
    }

    private void PlaceLimb(Geometry g, Mesh mesh, Vector3 mid, Quaternion rot, float half, float radius)
    {
        var p = mesh.vertices;
        var n = mesh.normals;
        int start = g.Positions.Count;
        for (int i = 0; i < p.Length; i++)
        {
            var v = p[i];
            // Stretch only the cylinder part so the caps stay round.
            float y = v.y;
            float capStart = 0.5f;
            float ny = MathF.Abs(y) <= capStart ? y / capStart * (half - radius) : MathF.Sign(y) * (half - radius) + (y - MathF.Sign(y) * capStart) * radius * 2f;
            var local = new Vector3(v.x * radius * 2f, ny, v.z * radius * 2f);
            g.Positions.Add(mid + rot * local);
            g.Normals.Add((rot * (i < n.Length ? n[i] : Vector3.up)).normalized);
            g.Colors.Add(tint);
        }
        foreach (var i in mesh.triangles) g.Triangles.Add(start + i);
    }

    /// <summary>The merged mesh, without blend shapes, with its coarser levels as <see cref="Mesh.lowDetail"/>.</summary>
    public Mesh Build()
    {
        return Chain(Plain);
    }

    private Mesh Plain(Geometry g)
    {
        var m = new Mesh(name);
        m.SetGeometry(g.Positions.ToArray(), g.Triangles.ToArray(), g.Normals.ToArray());
        if (tinted) m.colors = g.Colors.ToArray();
        return m;
    }

    // Each coarser level hangs off the one before, when it saves a good share of its triangles.
    private Mesh Chain(Func<Geometry, Mesh> make)
    {
        var top = make(full);
        var last = top;
        int lastTriangles = full.Triangles.Count;
        foreach (var (g, radius) in new[] { (mid, MidDetailRadius), (low, LowDetailRadius), (far, FarDetailRadius) })
        {
            if (g.Triangles.Count >= lastTriangles * 3 / 4) continue;
            last.lowDetail = make(g);
            last.lowDetailRadius = radius;
            last = last.lowDetail;
            lastTriangles = g.Triangles.Count;
        }
        return top;
    }

    /// <summary>
    /// The merged mesh with blend shape 0 as body size: <paramref name="swell"/> gives each vertex its offset at
    /// size 100 relative to size 0. A <paramref name="mirrored"/> mesh is built fat and its shape thins it, for a
    /// model whose size setter stores 100 minus the size. Its coarser levels carry the same shape.
    /// </summary>
    public Mesh BuildWithSize(Func<Vector3, Vector3> swell, bool mirrored)
    {
        return Chain(g => Sized(g, swell, mirrored));
    }

    private Mesh Sized(Geometry g, Func<Vector3, Vector3> swell, bool mirrored)
    {
        var p = g.Positions.ToArray();
        var n = g.Normals.ToArray();
        var triangles = g.Triangles.ToArray();
        var full = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++) full[i] = swell(p[i]);
        var deltas = new Vector3[p.Length];
        var fatPositions = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++) fatPositions[i] = p[i] + full[i];

        var fat = new Mesh(name);
        fat.SetGeometry(fatPositions, triangles, n);
        fat.RecalculateNormals();
        var fatNormals = SmoothNormals(fatPositions, n, fat.normals);

        var baseNormals = mirrored ? fatNormals : n;
        var otherNormals = mirrored ? n : fatNormals;
        var normalDeltas = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            deltas[i] = mirrored ? -full[i] : full[i];
            normalDeltas[i] = otherNormals[i] - baseNormals[i];
        }
        var baseMesh = new Mesh(name);
        baseMesh.SetGeometry(mirrored ? fatPositions : p, triangles, baseNormals);
        if (tinted) baseMesh.colors = g.Colors.ToArray();
        baseMesh.AddBlendShapeFrame("BodySize", 100f, deltas, normalDeltas);
        return baseMesh;
    }

    // Recalculated normals break at the seams of merged primitives; keep the original normal bent by the
    // change the swelling made, which stays smooth.
    private static Vector3[] SmoothNormals(Vector3[] positions, Vector3[] original, Vector3[] recalculated)
    {
        var result = new Vector3[original.Length];
        for (int i = 0; i < original.Length; i++)
        {
            var r = i < recalculated.Length ? recalculated[i] : original[i];
            var blended = original[i] * 0.5f + r * 0.5f;
            result[i] = blended.sqrMagnitude > 1e-8f ? blended.normalized : original[i];
        }
        return result;
    }
}
