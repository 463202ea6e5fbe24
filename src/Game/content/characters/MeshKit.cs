namespace VantorGames;

/// <summary>
/// Builds character parts out of smooth primitives: placed, merged into one mesh per part (one object, one
/// draw), optionally with a body-size blend shape.
/// </summary>
public sealed class MeshKit
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<int> triangles = new();
    private readonly List<Color> colors = new();
    private Color tint = Color.white;
    private bool tinted;
    private readonly string name;

    public MeshKit(string name) => this.name = name;

    public bool IsEmpty => positions.Count == 0;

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
        var rot = Quaternion.Euler(euler);
        var p = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        int start = positions.Count;
        var inv = new Vector3(1f / scale.x, 1f / scale.y, 1f / scale.z);
        for (int i = 0; i < p.Length; i++)
        {
            positions.Add(at + rot * Vector3.Scale(p[i], scale));
            normals.Add((rot * Vector3.Scale(i < n.Length ? n[i] : Vector3.up, inv)).normalized);
            colors.Add(tint);
        }
        // A mirrored scale turns faces inside out; swap the winding back.
        bool flip = scale.x * scale.y * scale.z < 0f;
        for (int i = 0; i < t.Length; i += 3)
        {
            triangles.Add(start + t[i]);
            triangles.Add(start + (flip ? t[i + 2] : t[i + 1]));
            triangles.Add(start + (flip ? t[i + 1] : t[i + 2]));
        }
        return this;
    }

    public MeshKit Add(Mesh mesh, Vector3 at, float scale = 1f, Vector3 euler = default) => Add(mesh, at, Vector3.one * scale, euler);

    // Shared unit shapes, made once: every part is a placement of these.
    private static Mesh? sphere, capsule, cylinder, cone, torus, box;
    public static Mesh Sphere => sphere ??= MeshShapes.Sphere(0.5f, 20, 14);
    /// <summary>Unit-diameter capsule, two units tip to tip.</summary>
    public static Mesh Capsule => capsule ??= MeshShapes.Capsule(0.5f, 2f, 18, 5);
    public static Mesh Cylinder => cylinder ??= MeshShapes.Cylinder(0.5f, 1f, 20);
    public static Mesh Cone => cone ??= MeshShapes.Cone(0.5f, 1f, 20);
    /// <summary>Ring of major radius 0.5 and tube radius 0.12.</summary>
    public static Mesh Torus => torus ??= MeshShapes.Torus(0.5f, 0.12f, 28, 10);
    public static Mesh RoundedBox => box ??= MeshShapes.RoundedBox(Vector3.one, 0.22f, 3);

    /// <summary>A capsule between two points with the given radius.</summary>
    public MeshKit Limb(Vector3 from, Vector3 to, float radius)
    {
        var d = to - from;
        float len = d.magnitude;
        if (len < 1e-5f) return Add(Sphere, from, radius * 2f);
        var rot = Quaternion.FromToRotation(Vector3.up, d / len);
        // The unit capsule is 2 tall with radius 0.5: scale the straight part so the ends land on the points.
        float half = len * 0.5f + radius;
        var mesh = Capsule;
        var p = mesh.vertices;
        var n = mesh.normals;
        int start = positions.Count;
        var mid = (from + to) * 0.5f;
        for (int i = 0; i < p.Length; i++)
        {
            var v = p[i];
            // Stretch only the cylinder part so the caps stay round.
            float y = v.y;
            float capStart = 0.5f;
            float ny = MathF.Abs(y) <= capStart ? y / capStart * (half - radius) : MathF.Sign(y) * (half - radius) + (y - MathF.Sign(y) * capStart) * radius * 2f;
            var local = new Vector3(v.x * radius * 2f, ny, v.z * radius * 2f);
            positions.Add(mid + rot * local);
            normals.Add((rot * (i < n.Length ? n[i] : Vector3.up)).normalized);
            colors.Add(tint);
        }
        foreach (var i in mesh.triangles) triangles.Add(start + i);
        return this;
    }

    /// <summary>The merged mesh, without blend shapes.</summary>
    public Mesh Build()
    {
        var m = new Mesh(name);
        m.SetGeometry(positions.ToArray(), triangles.ToArray(), normals.ToArray());
        if (tinted) m.colors = colors.ToArray();
        return m;
    }

    /// <summary>
    /// The merged mesh with blend shape 0 as body size: <paramref name="swell"/> gives each vertex its offset at
    /// size 100 relative to size 0. A <paramref name="mirrored"/> mesh is built fat and its shape thins it, for a
    /// model whose size setter stores 100 minus the size.
    /// </summary>
    public Mesh BuildWithSize(Func<Vector3, Vector3> swell, bool mirrored)
    {
        var p = positions.ToArray();
        var n = normals.ToArray();
        var full = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++) full[i] = swell(p[i]);
        var deltas = new Vector3[p.Length];
        var fatPositions = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++) fatPositions[i] = p[i] + full[i];

        var thin = new Mesh(name);
        thin.SetGeometry(p, triangles.ToArray(), n);
        var fat = new Mesh(name);
        fat.SetGeometry(fatPositions, triangles.ToArray(), n);
        fat.RecalculateNormals();
        var fatNormals = SmoothNormals(fatPositions, n, fat.normals);

        var baseMesh = mirrored ? fat : thin;
        var baseNormals = mirrored ? fatNormals : n;
        var otherNormals = mirrored ? n : fatNormals;
        var normalDeltas = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            deltas[i] = mirrored ? -full[i] : full[i];
            normalDeltas[i] = otherNormals[i] - baseNormals[i];
        }
        baseMesh.SetGeometry(mirrored ? fatPositions : p, triangles.ToArray(), baseNormals);
        if (tinted) baseMesh.colors = colors.ToArray();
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
