namespace Engine;

/// <summary>
/// Builders for the primitive meshes, all centred on the origin unless said otherwise. Round shapes have smooth
/// normals; flat faces have their own vertices so edges stay crisp.
/// </summary>
public static class MeshShapes
{
    /// <summary>Collects vertices and triangles; each triangle is turned to face the way its vertex normals point.</summary>
    private sealed class Builder(string name)
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int V(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(n.normalized); U.Add(uv);
            return P.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            Vector3 face = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (face.sqrMagnitude < 1e-14f) return; // degenerate (a pole or a zero-width band)
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0f) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build()
        {
            var m = new Mesh(name);
            m.SetGeometry(P.ToArray(), I.ToArray(), N.ToArray(), U.ToArray());
            return m;
        }
    }

    private static int Seg(int n, int min) => Math.Max(min, n);

    // The renderer goes one step down a detail chain while the radius a mesh reports covers under 0.12 of the
    // screen's half height: 57.6 pixels on a 960-pixel screen. The stand-ins below are sized against that screen.
    private const float SwitchPixels = 57.6f;

    /// <summary>
    /// Hangs <paramref name="standIn"/> below the coarsest version of <paramref name="mesh"/>, drawn once
    /// <paramref name="feature"/> (in the mesh's units: its radius, or the size of the detail the stand-in drops)
    /// covers under <paramref name="pixels"/> on a 960-pixel screen. Skipped when it would save too little to be worth
    /// another mesh.
    /// </summary>
    private static void StandIn(Mesh mesh, Mesh standIn, float feature, float pixels)
    {
        var last = mesh;
        while (last.lowDetail is { } next) last = next;
        if (standIn.indices.Length * 4 > last.indices.Length * 3 || feature <= 0f) return;
        last.lowDetail = standIn;
        last.lowDetailRadius = feature * SwitchPixels / pixels;
    }

    private static float Radius(Mesh m) => m.bounds.extents.magnitude;

    // Facets of a round shape a few pixels across stay under half a pixel deep with six steps around; at a pixel or
    // so, four do. These are the sizes (radius, in pixels) below which the two stand-ins are drawn.
    private const float FewPixels = 3f, AboutAPixel = 1.25f;

    /// <summary>A box of the given size.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("Box");
        Vector3 h = size * 0.5f;
        Vector3[] axes = [Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back];
        foreach (var n in axes)
        {
            // two axes spanning the face
            Vector3 u = MathF.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = Vector3.Scale(n, h);
            Vector3 hu = Vector3.Scale(u, h), hv = Vector3.Scale(v, h);
            int i0 = b.V(c - hu - hv, n, new Vector2(0, 0));
            int i1 = b.V(c + hu - hv, n, new Vector2(1, 0));
            int i2 = b.V(c + hu + hv, n, new Vector2(1, 1));
            int i3 = b.V(c - hu + hv, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    public static Mesh Box(float x = 1f, float y = 1f, float z = 1f) => Box(new Vector3(x, y, z));

    /// <summary>
    /// A box with every edge and corner rounded off by <paramref name="radius"/> (capped at half the smallest side),
    /// using <paramref name="segments"/> steps per rounded quarter.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        segments = Seg(segments, 1);
        var mesh = RoundedBoxOnly(size, radius, segments);
        // Each step also comes once the bevel is too small on screen for its facets to show: a one-step bevel under
        // 2 pixels of radius is within a fifth of a pixel of a smooth one, a two-step one under 4.
        float r = Mathf.Clamp(radius, 0f, MathF.Min(size.x, MathF.Min(size.y, size.z)) * 0.5f);
        float half = size.magnitude * 0.5f;
        if (segments > 1)
        {
            var low = RoundedBoxOnly(size, radius, 1);
            if (segments <= 2)
            {
                mesh.lowDetail = low;
                mesh.lowDetailRadius = BevelStep(half, r, 2f);
            }
            else
            {
                // Between the smooth box and the one-step bevel, a two-step one for boxes at middle distance: it
                // switches in when the box is under twice the size at which the one-step bevel does.
                var mid = RoundedBoxOnly(size, radius, 2);
                mid.lowDetail = low;
                mid.lowDetailRadius = BevelStep(half, r, 2f);
                mesh.lowDetail = mid;
                mesh.lowDetailRadius = MathF.Min(half * 0.5f, r * SwitchPixels / 4f);
            }
        }
        // A plain box once the bevel is under half a pixel wide, or the whole box only a few pixels across.
        if (r > 0f) StandIn(mesh, Box(size), MathF.Min(r * FewPixels / 0.5f, half), FewPixels);
        return mesh;
    }

    // The radius to report for a step that otherwise comes with the box's bounds: 0 (the bounds, as drawn) unless the
    // bevel rule comes sooner.
    private static float BevelStep(float half, float bevel, float pixels) =>
        bevel * SwitchPixels / pixels < half ? bevel * SwitchPixels / pixels : 0f;

    private static Mesh RoundedBoxOnly(Vector3 size, float radius, int segments)
    {
        Vector3 h = size * 0.5f;
        float r = Mathf.Clamp(radius, 0f, MathF.Min(h.x, MathF.Min(h.y, h.z)));
        Vector3 inner = h - Vector3.one * r;
        var b = new Builder("RoundedBox");
        // Sample each face of the outer box on a grid that is dense across the rounded bands, then pull every
        // sample onto the rounded surface: the nearest point of the inner box plus the radius along the offset.
        float[] Coords(float ih)
        {
            var list = new List<float>();
            for (int k = 0; k < segments; k++) list.Add(-ih - r * MathF.Tan(MathF.PI / 4f * (segments - k) / segments));
            list.Add(-ih);
            if (ih > 1e-6f) list.Add(ih);
            for (int k = 1; k <= segments; k++) list.Add(ih + r * MathF.Tan(MathF.PI / 4f * k / segments));
            return list.ToArray();
        }
        float[] cx = Coords(inner.x), cy = Coords(inner.y), cz = Coords(inner.z);
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                float[] us = ua == 0 ? cx : ua == 1 ? cy : cz;
                float[] vs = va == 0 ? cx : va == 1 ? cy : cz;
                int start = b.P.Count;
                for (int j = 0; j < vs.Length; j++)
                    for (int i = 0; i < us.Length; i++)
                    {
                        Vector3 p = default;
                        p[axis] = sign * h[axis];
                        p[ua] = us[i];
                        p[va] = vs[j];
                        Vector3 core = Vector3.Max(-inner, Vector3.Min(inner, p));
                        Vector3 d = p - core;
                        Vector3 n = d.sqrMagnitude > 1e-12f ? d.normalized : Vector3.zero;
                        if (n == Vector3.zero) n[axis] = sign;
                        Vector3 pos = core + n * r;
                        if (r <= 0f) pos = p;
                        b.V(pos, n, new Vector2(i / (float)(us.Length - 1), j / (float)(vs.Length - 1)));
                    }
                for (int j = 0; j < vs.Length - 1; j++)
                    for (int i = 0; i < us.Length - 1; i++)
                    {
                        int a = start + j * us.Length + i;
                        b.Quad(a, a + 1, a + 1 + us.Length, a + us.Length);
                    }
            }
        return b.Build();
    }

    /// <summary>A sphere from rings of latitude and longitude.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        var mesh = SphereOnly(radius, longitude, latitude);
        if (longitude >= 12 && latitude >= 8) mesh.lowDetail = SphereOnly(radius, longitude / 2, latitude / 2);
        StandIn(mesh, SphereOnly(radius, 6, 4), radius, FewPixels);
        StandIn(mesh, SphereOnly(radius, 4, 3), radius, AboutAPixel);
        return mesh;
    }

    private static Mesh SphereOnly(float radius, int longitude, int latitude)
    {
        longitude = Seg(longitude, 3); latitude = Seg(latitude, 2);
        var b = new Builder("Sphere");
        for (int j = 0; j <= latitude; j++)
        {
            float theta = MathF.PI * j / latitude; // from the top pole down
            for (int i = 0; i <= longitude; i++)
            {
                float phi = 2f * MathF.PI * i / longitude;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.V(n * radius, n, new Vector2(i / (float)longitude, 1f - j / (float)latitude));
            }
        }
        Grid(b, 0, longitude + 1, latitude + 1);
        return b.Build();
    }

    /// <summary>A cylinder standing along y, <paramref name="height"/> tall, capped at both ends.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var mesh = CylinderOnly(radius, height, segments);
        if (segments >= 16) mesh.lowDetail = CylinderOnly(radius, height, segments / 2);
        StandIn(mesh, CylinderOnly(radius, height, 6), Radius(mesh), FewPixels);
        StandIn(mesh, CylinderOnly(radius, height, 4), Radius(mesh), AboutAPixel);
        return mesh;
    }

    private static Mesh CylinderOnly(float radius, float height, int segments)
    {
        segments = Seg(segments, 3);
        var b = new Builder("Cylinder");
        float hy = height * 0.5f;
        int start = b.P.Count;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i <= segments; i++)
            {
                float phi = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                b.V(n * radius + new Vector3(0, j == 0 ? hy : -hy, 0), n, new Vector2(i / (float)segments, 1 - j));
            }
        Grid(b, start, segments + 1, 2);
        Cap(b, radius, hy, Vector3.up, segments);
        Cap(b, radius, -hy, Vector3.down, segments);
        return b.Build();
    }

    /// <summary>A capsule along y: <paramref name="height"/> from tip to tip, hemispheres of <paramref name="radius"/>.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int hemisphereRings = 6)
    {
        var mesh = CapsuleOnly(radius, height, segments, hemisphereRings);
        if (segments >= 12 && hemisphereRings >= 4) mesh.lowDetail = CapsuleOnly(radius, height, segments / 2, hemisphereRings / 2);
        StandIn(mesh, CapsuleOnly(radius, height, 6, 2), Radius(mesh), FewPixels);
        StandIn(mesh, CapsuleOnly(radius, height, 4, 1), Radius(mesh), AboutAPixel);
        return mesh;
    }

    private static Mesh CapsuleOnly(float radius, float height, int segments, int hemisphereRings)
    {
        segments = Seg(segments, 3); hemisphereRings = Seg(hemisphereRings, 1);
        float c = MathF.Max(0f, height * 0.5f - radius);
        var b = new Builder("Capsule");
        int rings = 0;
        for (int half = 0; half < 2; half++)
            for (int j = 0; j <= hemisphereRings; j++)
            {
                float theta = MathF.PI * 0.5f * (half + j / (float)hemisphereRings);
                float yOff = half == 0 ? c : -c;
                for (int i = 0; i <= segments; i++)
                {
                    float phi = 2f * MathF.PI * i / segments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    Vector3 p = n * radius + new Vector3(0, yOff, 0);
                    b.V(p, n, new Vector2(i / (float)segments, 0.5f + p.y / MathF.Max(1e-5f, height)));
                }
                rings++;
            }
        Grid(b, 0, segments + 1, rings);
        return b.Build();
    }

    /// <summary>A cone along y: base of <paramref name="radius"/> at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var mesh = ConeOnly(radius, height, segments);
        StandIn(mesh, ConeOnly(radius, height, 6), Radius(mesh), FewPixels);
        StandIn(mesh, ConeOnly(radius, height, 4), Radius(mesh), AboutAPixel);
        return mesh;
    }

    private static Mesh ConeOnly(float radius, float height, int segments)
    {
        segments = Seg(segments, 3);
        var b = new Builder("Cone");
        float hy = height * 0.5f;
        float slope = radius / MathF.Max(1e-5f, height);
        for (int i = 0; i < segments; i++)
        {
            float p0 = 2f * MathF.PI * i / segments, p1 = 2f * MathF.PI * (i + 1) / segments, pm = (p0 + p1) * 0.5f;
            Vector3 N(float phi) => new Vector3(MathF.Cos(phi), slope, MathF.Sin(phi)).normalized;
            int a = b.V(new Vector3(MathF.Cos(p0) * radius, -hy, MathF.Sin(p0) * radius), N(p0), new Vector2(i / (float)segments, 0));
            int c = b.V(new Vector3(MathF.Cos(p1) * radius, -hy, MathF.Sin(p1) * radius), N(p1), new Vector2((i + 1) / (float)segments, 0));
            int tip = b.V(new Vector3(0, hy, 0), N(pm), new Vector2((i + 0.5f) / segments, 1));
            b.Tri(a, c, tip);
        }
        Cap(b, radius, -hy, Vector3.down, segments);
        return b.Build();
    }

    /// <summary>A ring lying flat in the xz plane (its hole along y).</summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.15f, int segments = 32, int sides = 12)
    {
        var mesh = TorusOnly(majorRadius, minorRadius, segments, sides);
        if (segments >= 16 && sides >= 8) mesh.lowDetail = TorusOnly(majorRadius, minorRadius, segments / 2, sides / 2);
        StandIn(mesh, TorusOnly(majorRadius, minorRadius, 8, 4), Radius(mesh), FewPixels);
        StandIn(mesh, TorusOnly(majorRadius, minorRadius, 6, 3), Radius(mesh), AboutAPixel);
        return mesh;
    }

    private static Mesh TorusOnly(float majorRadius, float minorRadius, int segments, int sides)
    {
        segments = Seg(segments, 3); sides = Seg(sides, 3);
        var b = new Builder("Torus");
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            var around = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            for (int i = 0; i <= sides; i++)
            {
                float th = 2f * MathF.PI * i / sides;
                Vector3 n = around * MathF.Cos(th) + Vector3.up * MathF.Sin(th);
                b.V(around * majorRadius + n * minorRadius, n, new Vector2(j / (float)segments, i / (float)sides));
            }
        }
        Grid(b, 0, sides + 1, segments + 1);
        return b.Build();
    }

    /// <summary>A flat rectangle in the xz plane facing +y, split into <paramref name="subdivisions"/>² cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        subdivisions = Seg(subdivisions, 1);
        var b = new Builder("Plane");
        for (int j = 0; j <= subdivisions; j++)
            for (int i = 0; i <= subdivisions; i++)
            {
                float u = i / (float)subdivisions, v = j / (float)subdivisions;
                b.V(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.up, new Vector2(u, v));
            }
        Grid(b, 0, subdivisions + 1, subdivisions + 1);
        return b.Build();
    }

    /// <summary>A rectangle in the xy plane facing -z, so a camera looking along +z sees its front.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder("Quad");
        float hx = width * 0.5f, hy = height * 0.5f;
        int a = b.V(new Vector3(-hx, -hy, 0), Vector3.back, new Vector2(0, 0));
        int c = b.V(new Vector3(hx, -hy, 0), Vector3.back, new Vector2(1, 0));
        int d = b.V(new Vector3(hx, hy, 0), Vector3.back, new Vector2(1, 1));
        int e = b.V(new Vector3(-hx, hy, 0), Vector3.back, new Vector2(0, 1));
        b.Quad(a, c, d, e);
        return b.Build();
    }

    private static void Grid(Builder b, int start, int columns, int rows)
    {
        for (int j = 0; j < rows - 1; j++)
            for (int i = 0; i < columns - 1; i++)
            {
                int a = start + j * columns + i;
                b.Quad(a, a + 1, a + 1 + columns, a + columns);
            }
    }

    private static void Cap(Builder b, float radius, float y, Vector3 normal, int segments)
    {
        int centre = b.V(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.P.Count;
        for (int i = 0; i <= segments; i++)
        {
            float phi = 2f * MathF.PI * i / segments;
            b.V(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), normal, new Vector2(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.Tri(centre, first + i, first + i + 1);
    }
}

/// <summary>The built-in shapes <c>Primitives.Create</c> makes.</summary>
public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5 }

/// <summary>Ready-made objects with a mesh and a renderer. Their meshes are shared, one per shape.</summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    public static Mesh SharedMesh(PrimitiveType type)
    {
        lock (shared)
        {
            if (shared.TryGetValue(type, out var m)) return m;
            m = type switch
            {
                PrimitiveType.Sphere => MeshShapes.Sphere(0.5f, 20, 14),
                PrimitiveType.Capsule => MeshShapes.Capsule(0.5f, 2f, 20, 5),
                PrimitiveType.Cylinder => MeshShapes.Cylinder(0.5f, 2f, 20),
                PrimitiveType.Cube => MeshShapes.Box(Vector3.one),
                PrimitiveType.Plane => MeshShapes.Plane(10f, 10f, 1),
                PrimitiveType.Quad => MeshShapes.Quad(1f, 1f),
                _ => throw new ArgumentOutOfRangeException(nameof(type)),
            };
            m.name = type.ToString();
            shared[type] = m;
            return m;
        }
    }

    /// <summary>A new object in the active scene with a <see cref="MeshFilter"/> and a <see cref="MeshRenderer"/>.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Material? material = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().sharedMesh = SharedMesh(type);
        var r = go.AddComponent<MeshRenderer>();
        if (material is not null) r.sharedMaterial = material;
        return go;
    }

    /// <summary>A new object showing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject Create(string name, Mesh mesh, Material? material = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        if (material is not null) r.sharedMaterial = material;
        return go;
    }
}
