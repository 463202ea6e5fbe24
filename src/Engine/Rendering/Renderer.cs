namespace Engine;

/// <summary>
/// Something drawn in the 3D pass. <see cref="sharedMaterials"/> may be shared with other renderers;
/// reading <see cref="material"/> or <see cref="materials"/> first gives this renderer its own copies, so changes
/// through them touch only this renderer.
/// </summary>
public abstract class Renderer : Behaviour
{
    public Material?[] sharedMaterials = new Material?[1];
    /// <summary>Higher draws later among blended things (sprites, transparent materials).</summary>
    public int sortingOrder;

    [NonSerialized] private bool ownsMaterials;
    [NonSerialized] internal int registryIndex = -1;

    private protected void ResetRendererState()
    {
        ownsMaterials = false;
        registryIndex = -1;
    }

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
        }
    }

    /// <summary>This renderer's own first material (copied from the shared one on first use; a new lit one if there was none).</summary>
    public Material material
    {
        get
        {
            MakeOwnMaterials();
            return sharedMaterials[0]!;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterials = true;
        }
    }

    /// <summary>This renderer's own materials (copied from the shared ones on first use).</summary>
    public Material[] materials
    {
        get
        {
            MakeOwnMaterials();
            return sharedMaterials.Select(m => m!).ToArray();
        }
        set
        {
            sharedMaterials = value is null ? new Material?[1] : value.Cast<Material?>().ToArray();
            ownsMaterials = true;
        }
    }

    private void MakeOwnMaterials()
    {
        if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
        if (ownsMaterials)
        {
            for (int i = 0; i < sharedMaterials.Length; i++) sharedMaterials[i] ??= new Material(Color.white);
            return;
        }
        var own = new Material?[sharedMaterials.Length];
        for (int i = 0; i < own.Length; i++)
        {
            var m = sharedMaterials[i];
            own[i] = m is null ? new Material(Color.white) : new Material(m) { name = m.name + " (Instance)" };
        }
        sharedMaterials = own;
        ownsMaterials = true;
    }

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnEnable() => gameObject.scene?.GetSystem<RenderWorld>().Add(this);
    protected internal override void OnDisable() => gameObject.scene?.GetSystem<RenderWorld>().Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    [NonSerialized] private bool ownsMesh;

    // The mesh parts of a kept model or course piece are most of its components.
    internal override bool Reusable => true;
    internal override void ResetForReuse() => ownsMesh = false;

    /// <summary>This object's own copy of the mesh (made from the shared one on first use).</summary>
    public Mesh? mesh
    {
        get
        {
            if (!ownsMesh && sharedMesh is not null)
            {
                sharedMesh = sharedMesh.Copy();
                sharedMesh.name += " (Instance)";
                ownsMesh = true;
            }
            return sharedMesh;
        }
        set
        {
            sharedMesh = value;
            ownsMesh = true;
        }
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, one material per submesh (the first is used).</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? filter;

    internal override bool Reusable => true;

    internal override void ResetForReuse()
    {
        ResetRendererState();
        filter = null;
    }

    /// <summary>The mesh drawn, from the object's <see cref="MeshFilter"/>.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.isDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            return m is null ? new Bounds(transform.position, Vector3.zero) : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

/// <summary>
/// Draws <see cref="sharedMesh"/> moved by its blend shapes. Weights run 0–100 per shape; changing one changes
/// the drawn shape (and <see cref="BakeMesh"/>).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? meshRef;
    private float[] weights = Array.Empty<float>();
    [NonSerialized] private int weightsVersion;

    public Mesh? sharedMesh
    {
        get => meshRef;
        set
        {
            meshRef = value;
            weightsVersion++;
        }
    }

    /// <summary>Changes whenever a weight or the mesh changes.</summary>
    public int shapeVersion => weightsVersion + (meshRef?.version ?? 0);

    public ReadOnlySpan<float> BlendShapeWeights => weights;

    /// <summary>The weight of shape <paramref name="index"/> (0 when never set).</summary>
    public float GetBlendShapeWeight(int index)
    {
        CheckIndex(index);
        return index < weights.Length ? weights[index] : 0f;
    }

    public void SetBlendShapeWeight(int index, float value)
    {
        CheckIndex(index);
        if (float.IsNaN(value)) throw new ArgumentException($"blend shape weight of '{name}' is not a number");
        if (index >= weights.Length) Array.Resize(ref weights, meshRef!.blendShapeCount);
        if (weights[index] == value) return;
        weights[index] = value;
        weightsVersion++;
    }

    private void CheckIndex(int index)
    {
        int count = meshRef?.blendShapeCount ?? 0;
        if (index < 0 || index >= count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{name}' has {count} blend shapes, no index {index}");
    }

    /// <summary>Writes the current shape (blend shapes applied) into <paramref name="target"/>.</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (meshRef is null) { target.Clear(); return; }
        var p = new Vector3[meshRef.vertexCount];
        var n = new Vector3[meshRef.NormalSpan.Length];
        meshRef.ApplyBlendShapes(weights, p, n);
        target.Clear();
        target.SetGeometry(p, meshRef.triangles, n.Length == p.Length ? n : null, meshRef.UvSpan.Length == p.Length ? meshRef.uv : null);
    }

    // the shaped box in the mesh's own space, for the mesh, mesh version and weights it was taken with: it is asked
    // for every frame, and walking every vertex of each shape in use each time costs the renderer more than drawing
    [NonSerialized] private Mesh? boxMesh;
    [NonSerialized] private int boxMeshVersion, boxWeightsVersion;
    [NonSerialized] private Bounds box;

    public override Bounds bounds
    {
        get
        {
            if (meshRef is null) return new Bounds(transform.position, Vector3.zero);
            if (!ReferenceEquals(boxMesh, meshRef) || boxMeshVersion != meshRef.version || boxWeightsVersion != weightsVersion)
            {
                box = ShapedBox(meshRef);
                boxMesh = meshRef;
                boxMeshVersion = meshRef.version;
                boxWeightsVersion = weightsVersion;
            }
            return box.Transformed(transform.localToWorldMatrix);
        }
    }

    private Bounds ShapedBox(Mesh mesh)
    {
        var b = mesh.bounds;
        // blend shapes can push vertices out of the rest pose's box
        for (int s = 0; s < mesh.blendShapes.Count && s < weights.Length; s++)
        {
            if (weights[s] == 0f) continue;
            var frame = mesh.blendShapes[s].Frames[^1];
            float k = weights[s] / frame.Weight;
            var pos = mesh.PositionSpan;
            for (int i = 0; i < pos.Length; i++) b.Encapsulate(pos[i] + frame.Positions[i] * k);
        }
        return b;
    }
}

/// <summary>Draws a sprite as a flat picture centred on the object, in its xy plane, facing -z.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    /// <summary>Sprite pixels per world unit: a 100×100 sprite is one unit square by default.</summary>
    public float pixelsPerUnit = 100f;

    /// <summary>World size of the picture before the object's scale.</summary>
    public Vector2 size => sprite is null ? Vector2.one : new Vector2(sprite.width / pixelsPerUnit, sprite.height / pixelsPerUnit);

    public override Bounds bounds
    {
        get
        {
            Vector2 s = size;
            return new Bounds(Vector3.zero, new Vector3(s.x, s.y, 0f)).Transformed(transform.localToWorldMatrix);
        }
    }
}
