namespace Engine;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, optional vertex colours and an index list, three
/// indices per triangle. Front faces are wound clockwise as seen from the front (so the cross product of the first
/// two edges points out of the surface, in this left-handed world). Blend shapes add per-vertex offsets scaled by a
/// weight on 0–100 (see <see cref="SkinnedMeshRenderer"/>). The array properties hand out copies, as assigning them
/// back is what tells the mesh it changed.
/// </summary>
public sealed class Mesh : Object
{
    internal Vector3[] positions = Array.Empty<Vector3>();
    internal Vector3[] normalArray = Array.Empty<Vector3>();
    internal Vector2[] uvArray = Array.Empty<Vector2>();
    internal Color[] colorArray = Array.Empty<Color>();
    internal int[] indices = Array.Empty<int>();
    internal readonly List<BlendShape> blendShapes = new();
    private Bounds meshBounds;

    internal sealed class BlendShape(string name)
    {
        public readonly string Name = name;
        public readonly List<(float Weight, Vector3[] Positions, Vector3[]? Normals)> Frames = new();
    }

    public Mesh() { name = "Mesh"; }

    public Mesh(string name) { this.name = name; }

    /// <summary>
    /// A coarser version drawn instead when the object covers only a small part of the screen (the round primitives
    /// come with one). It may have a coarser version of its own, drawn when the object is smaller still (as its
    /// <see cref="lowDetailRadius"/> says). A mesh with blend shapes needs low-detail versions with the same shapes.
    /// </summary>
    public Mesh? lowDetail;

    /// <summary>
    /// Above 0: the radius, in the mesh's own units, whose size on screen decides when <see cref="lowDetail"/> is
    /// drawn, in place of the drawn object's bounds (a smaller radius switches sooner). The parts of one figure give
    /// the same value, so they switch together instead of small parts (hands, eyes) going coarse next to big ones.
    /// </summary>
    public float lowDetailRadius;

    /// <summary>Changes whenever the geometry changes; backends re-upload when it moves.</summary>
    public int version { get; private set; }

    public int vertexCount => positions.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])positions.Clone();
        set
        {
            positions = value is null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
            Changed();
        }
    }

    public Vector3[] normals
    {
        get => (Vector3[])normalArray.Clone();
        set { normalArray = CheckLength(value, nameof(normals)); Changed(); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])uvArray.Clone();
        set { uvArray = CheckLength(value, nameof(uv)); Changed(); }
    }

    public Color[] colors
    {
        get => (Color[])colorArray.Clone();
        set { colorArray = CheckLength(value, nameof(colors)); Changed(); }
    }

    public int[] triangles
    {
        get => (int[])indices.Clone();
        set
        {
            var t = value is null ? Array.Empty<int>() : (int[])value.Clone();
            if (t.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': triangle list length {t.Length} is not a multiple of 3");
            foreach (int i in t)
                if (i < 0 || i >= positions.Length) throw new ArgumentException($"mesh '{name}': triangle index {i} is outside the {positions.Length} vertices");
            indices = t;
            Changed();
        }
    }

    /// <summary>The box around the vertices (in mesh space), kept up to date as geometry is set.</summary>
    public Bounds bounds
    {
        get => meshBounds;
        set => meshBounds = value;
    }

    private T[] CheckLength<T>(T[]? value, string what)
    {
        if (value is null || value.Length == 0) return Array.Empty<T>();
        if (value.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': {what} has {value.Length} entries for {positions.Length} vertices");
        return (T[])value.Clone();
    }

    private void Changed()
    {
        version++;
        RecalculateBounds();
    }

    public void Clear()
    {
        positions = Array.Empty<Vector3>();
        normalArray = Array.Empty<Vector3>();
        uvArray = Array.Empty<Vector2>();
        colorArray = Array.Empty<Color>();
        indices = Array.Empty<int>();
        blendShapes.Clear();
        Changed();
    }

    /// <summary>Sets the whole geometry at once (normals are computed when <paramref name="normals"/> is null).</summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        positions = (Vector3[])vertices.Clone();
        normalArray = Array.Empty<Vector3>();
        uvArray = Array.Empty<Vector2>();
        colorArray = Array.Empty<Color>();
        this.triangles = triangles;
        if (uv is not null) this.uv = uv;
        if (normals is not null) this.normals = normals;
        else RecalculateNormals();
    }

    public void SetTriangles(int[] triangles, int submesh) => this.triangles = triangles;

    public void RecalculateBounds()
    {
        if (positions.Length == 0) { meshBounds = default; return; }
        Vector3 lo = positions[0], hi = positions[0];
        foreach (var p in positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        meshBounds = b;
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the area-weighted mean of its faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            Vector3 face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        normalArray = n;
        version++;
    }

    // ---- blend shapes ----

    public int blendShapeCount => blendShapes.Count;

    public string GetBlendShapeName(int index) => ShapeAt(index).Name;

    /// <summary>Index of the named shape, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName)
    {
        for (int i = 0; i < blendShapes.Count; i++) if (blendShapes[i].Name == shapeName) return i;
        return -1;
    }

    public int GetBlendShapeFrameCount(int index) => ShapeAt(index).Frames.Count;
    public float GetBlendShapeFrameWeight(int shapeIndex, int frameIndex) => ShapeAt(shapeIndex).Frames[frameIndex].Weight;

    /// <summary>
    /// Adds a frame to the named shape (made if new): at <paramref name="frameWeight"/> the vertices are moved by
    /// <paramref name="deltaVertices"/>. Frames of one shape must come in rising weight.
    /// </summary>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(shapeName);
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaVertices.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': blend shape '{shapeName}' has {deltaVertices.Length} offsets for {positions.Length} vertices");
        if (deltaNormals is not null && deltaNormals.Length != 0 && deltaNormals.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': blend shape '{shapeName}' has {deltaNormals.Length} normal offsets for {positions.Length} vertices");
        if (frameWeight <= 0f) throw new ArgumentOutOfRangeException(nameof(frameWeight), "a blend shape frame needs a positive weight");
        int index = GetBlendShapeIndex(shapeName);
        BlendShape shape;
        if (index < 0) { shape = new BlendShape(shapeName); blendShapes.Add(shape); }
        else
        {
            shape = blendShapes[index];
            if (shape.Frames[^1].Weight >= frameWeight)
                throw new ArgumentException($"mesh '{name}': frames of blend shape '{shapeName}' must come in rising weight");
        }
        shape.Frames.Add((frameWeight, (Vector3[])deltaVertices.Clone(), deltaNormals is { Length: > 0 } ? (Vector3[])deltaNormals.Clone() : null));
        version++;
    }

    public void ClearBlendShapes()
    {
        blendShapes.Clear();
        version++;
    }

    private BlendShape ShapeAt(int index)
    {
        if (index < 0 || index >= blendShapes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"mesh '{name}' has {blendShapes.Count} blend shapes, no index {index}");
        return blendShapes[index];
    }

    /// <summary>
    /// Writes the vertices moved by the blend shapes at <paramref name="weights"/> (0–100 each; missing entries are 0).
    /// Between frames the offsets are blended linearly; below the first frame they scale from zero.
    /// </summary>
    public void ApplyBlendShapes(ReadOnlySpan<float> weights, Vector3[] outPositions, Vector3[] outNormals)
    {
        if (outPositions.Length < positions.Length || (normalArray.Length > 0 && outNormals.Length < normalArray.Length))
            throw new ArgumentException("output arrays are shorter than the mesh");
        positions.AsSpan().CopyTo(outPositions);
        normalArray.AsSpan().CopyTo(outNormals);
        bool anyNormals = false;
        for (int s = 0; s < blendShapes.Count && s < weights.Length; s++)
        {
            float w = weights[s];
            if (w == 0f) continue;
            var frames = blendShapes[s].Frames;
            // pick the two frames around w
            int hi = 0;
            while (hi < frames.Count - 1 && frames[hi].Weight < w) hi++;
            float wHi = frames[hi].Weight;
            Vector3[]? pLo = null, nLo = null;
            float wLo = 0f;
            if (hi > 0 && w <= wHi) { pLo = frames[hi - 1].Positions; nLo = frames[hi - 1].Normals; wLo = frames[hi - 1].Weight; }
            float t = (w - wLo) / (wHi - wLo);
            var pHi = frames[hi].Positions;
            var nHi = frames[hi].Normals;
            for (int i = 0; i < positions.Length; i++)
            {
                Vector3 lo = pLo is null ? Vector3.zero : pLo[i];
                outPositions[i] += lo + (pHi[i] - lo) * t;
            }
            if (nHi is not null && normalArray.Length > 0)
            {
                anyNormals = true;
                for (int i = 0; i < normalArray.Length; i++)
                {
                    Vector3 lo = nLo is null ? Vector3.zero : nLo[i];
                    outNormals[i] += lo + (nHi[i] - lo) * t;
                }
            }
        }
        if (anyNormals)
            for (int i = 0; i < normalArray.Length; i++) outNormals[i] = outNormals[i].normalized;
    }

    /// <summary>A deep copy (geometry and blend shapes).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(name)
        {
            positions = (Vector3[])positions.Clone(),
            normalArray = (Vector3[])normalArray.Clone(),
            uvArray = (Vector2[])uvArray.Clone(),
            colorArray = (Color[])colorArray.Clone(),
            indices = (int[])indices.Clone(),
            meshBounds = meshBounds,
            lowDetail = lowDetail,
            lowDetailRadius = lowDetailRadius,
        };
        foreach (var s in blendShapes)
        {
            var c = new BlendShape(s.Name);
            foreach (var f in s.Frames) c.Frames.Add((f.Weight, (Vector3[])f.Positions.Clone(), (Vector3[]?)f.Normals?.Clone()));
            m.blendShapes.Add(c);
        }
        return m;
    }

    internal ReadOnlySpan<Vector3> PositionSpan => positions;
    internal ReadOnlySpan<Vector3> NormalSpan => normalArray;
    internal ReadOnlySpan<Vector2> UvSpan => uvArray;
    internal ReadOnlySpan<Color> ColorSpan => colorArray;
    internal ReadOnlySpan<int> IndexSpan => indices;
}
