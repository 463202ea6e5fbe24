/*
 * Checks the built-in shapes of `MeshShapes`, the rules `Mesh` enforces on data given to it, and
 * blend shapes as seen through `SkinnedMeshRenderer`. The shape tests run once for each name in
 * `Shapes` or `Coarsened`, which `Make` turns into a mesh of known size. The blend shape tests
 * mostly share `BlobWithShape`, a unit box whose only shape doubles it at weight 100, so expected
 * sizes can be worked out by hand.
 */
namespace Engine.Tests;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "rounded", "sphere", "cylinder", "capsule", "cone", "torus" };

    /// <summary>
    /// A name with no case of its own falls through to the torus, so a new entry in `Shapes` needs
    /// a case here and an expected size in the test below.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshShapes.Box(new Vector3(2, 1, 3)),
        "rounded" => MeshShapes.RoundedBox(new Vector3(2, 1, 3), 0.3f, 3),
        "sphere" => MeshShapes.Sphere(1f, 12, 8),
        "cylinder" => MeshShapes.Cylinder(0.5f, 2f, 12),
        "capsule" => MeshShapes.Capsule(0.5f, 2f, 12, 3),
        "cone" => MeshShapes.Cone(0.5f, 1f, 12),
        _ => MeshShapes.Torus(1f, 0.25f, 16, 8),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ClosedShapesFaceOutwardWithUnitNormalsAndTightBounds(string shape)
    {
        var m = Make(shape);
        var p = m.vertices; var n = m.normals; var t = m.triangles;
        Assert.Equal(p.Length, n.Length);
        // 36 indices are twelve triangles, the number a plain box needs.
        Assert.True(t.Length >= 36 && t.Length % 3 == 0);
        foreach (var v in n) Assert.Equal(1f, v.magnitude, 3);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The normals of all three corners are added up, so smooth shading, where each corner
            // points a little elsewhere, still gives a fair direction. A triangle without area
            // fails too, as its cross product is zero.
            Vector3 face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // clockwise from the front: the first edges' cross product points out, as the normals do
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{shape}: triangle {i / 3} faces inward");
        }
        // Sizes follow from the arguments in `Make`. The capsule's height of 2 includes its caps,
        // and the torus reaches 1 + 0.25 from the centre, so it is 2.5 wide and 0.5 thick.
        var expected = shape switch
        {
            "box" or "rounded" => new Vector3(2, 1, 3),
            "sphere" => new Vector3(2, 2, 2),
            "cylinder" or "capsule" => new Vector3(1, 2, 1),
            "cone" => new Vector3(1, 1, 1),
            _ => new Vector3(2.5f, 0.5f, 2.5f),
        };
        Assert.True((m.bounds.size - expected).magnitude < 0.02f, $"{shape}: size {m.bounds.size}");
        Assert.True(m.bounds.center.magnitude < 0.02f, $"{shape}: centre {m.bounds.center}");
    }

    /// <summary>
    /// The plain box is left out: each shape named here must have at least one coarser version.
    /// </summary>
    public static TheoryData<string> Coarsened => new() { "rounded", "sphere", "cylinder", "capsule", "cone", "torus" };

    [Theory]
    [MemberData(nameof(Coarsened))]
    public void CoarserVersionsKeepTheShapeAndTheLastIsDrawnOnlyAFewPixelsAcross(string shape)
    {
        var chain = new List<Mesh> { Make(shape) };
        while (chain[^1].lowDetail is { } next) chain.Add(next);
        Assert.True(chain.Count >= 2, $"{shape} has no coarser version");
        for (int i = 1; i < chain.Count; i++)
        {
            Assert.True(chain[i].triangles.Length < chain[i - 1].triangles.Length, $"{shape}: level {i} is no coarser");
            // the same place and nearly the same size, so nothing jumps when it switches
            Assert.True((chain[i].bounds.center - chain[0].bounds.center).magnitude < 0.02f, $"{shape}: level {i} moved");
            Assert.True((chain[i].bounds.size - chain[0].bounds.size).magnitude < 0.3f * chain[0].bounds.size.magnitude, $"{shape}: level {i} size {chain[i].bounds.size}");
        }
        // The renderer steps down while a mesh's radius covers under 57.6 pixels of a 960-pixel screen: the radius
        // the level before the last reports puts that under a few pixels of the shape's own radius, or, for the plain
        // box, under half a pixel of bevel.
        var before = chain[^2];
        // At the switch `lowDetailRadius` covers 57.6 pixels, so one unit covers 57.6 /
        // `lowDetailRadius`. The sphere's bounds have a half diagonal of about 1.73, so its level
        // before the last must report a radius of about 33 or more. For the rounded box the length
        // is 0.3 / 0.5 = 0.6, which asks for about 11.5.
        float pixels = (shape == "rounded" ? 0.3f / 0.5f : chain[0].bounds.extents.magnitude) * 57.6f / before.lowDetailRadius;
        Assert.True(pixels <= 3.01f, $"{shape}: the last stand-in shows at {pixels} px");
        if (shape == "rounded") Assert.Equal(12, chain[^1].triangles.Length / 3);
    }

    [Fact]
    public void RoundedBoxKeepsFlatFacesAndRoundsCorners()
    {
        var m = MeshShapes.RoundedBox(new Vector3(2, 2, 2), 0.5f, 4);
        // no vertex reaches the sharp corner; corner vertices sit on the corner sphere
        Vector3 corner = new(1, 1, 1);
        // The corner sphere has its centre at (0.5, 0.5, 0.5) and radius 0.5, so its surface comes
        // no nearer to the sharp corner than 0.87 - 0.5 = 0.37.
        foreach (var v in m.vertices) Assert.True((v - corner).magnitude > 0.2f);
        // This is the point where the flat +x face meets the rounding, so the face must begin
        // exactly there.
        Assert.Contains(m.vertices, v => (v - new Vector3(1, 0.5f, 0.5f)).magnitude < 1e-4f);
    }

    [Fact]
    public void CustomMeshesAreCheckedAndGetNormals()
    {
        var m = new Mesh("tri");
        m.vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        m.triangles = [0, 1, 2];
        m.RecalculateNormals();
        Assert.Equal(Vector3.back, m.normals[0]);       // clockwise seen from -z faces -z
        // Three refusals: index 3 when only vertices 0 to 2 exist, a count of indices that is not
        // a multiple of three, and one uv for three vertices.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => m.uv = [Vector2.zero]);
        int v = m.version;
        // The getter hands out a copy, so an edit counts only when the array is assigned back.
        // That assignment raises the version and refreshes the bounds.
        var pts = m.vertices; pts[0] = new Vector3(-1, 0, 0);
        Assert.Equal(v, m.version);                     // a copy was edited
        m.vertices = pts;
        Assert.True(m.version > v);
        Assert.Equal(-1f, m.bounds.min.x);
    }

    private static Mesh BlobWithShape()
    {
        var m = MeshShapes.Box(Vector3.one);
        // Each offset equals its vertex's own position, so weight w scales the box by 1 + w / 100:
        // 50 gives 1.5 and 100 gives 2.
        var grow = m.vertices.Select(p => p).ToArray();  // offset = the position: weight 100 doubles the box
        m.AddBlendShapeFrame("grow", 100f, grow, null);
        return m;
    }

    [Fact]
    public void BlendShapeWeightsChangeTheDrawnShape()
    {
        _ = new Harness();
        var go = new GameObject("blob");
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = BlobWithShape();
        Assert.Equal(0, smr.sharedMesh.GetBlendShapeIndex("grow"));
        Assert.Equal(0f, smr.GetBlendShapeWeight(0));
        int version = smr.shapeVersion;
        smr.SetBlendShapeWeight(0, 50f);
        // `shapeVersion` is how a change of shape is noticed, so it has to move with a new weight
        // and stay put when the same weight is set again.
        Assert.NotEqual(version, smr.shapeVersion);
        version = smr.shapeVersion;
        smr.SetBlendShapeWeight(0, 50f);
        Assert.Equal(version, smr.shapeVersion);        // same weight: nothing to re-upload
        Assert.Equal(1.5f, smr.bounds.size.x, 3);
        var baked = new Mesh();
        smr.BakeMesh(baked);
        Assert.Equal(1.5f, baked.bounds.size.y, 3);
        // The mesh has a single shape, so index 1 is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => smr.SetBlendShapeWeight(1, 10f));

        // a clone keeps its weights and then changes apart
        var clone = Object.Instantiate(go).GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(50f, clone.GetBlendShapeWeight(0));
        // Weights belong to the renderer and not to the mesh: the clone grows to 2 while the first
        // one stays at 1.5.
        clone.SetBlendShapeWeight(0, 100f);
        Assert.Equal(50f, smr.GetBlendShapeWeight(0));
        Assert.Equal(2f, clone.bounds.size.x, 3);
        Assert.Equal(1.5f, smr.bounds.size.x, 3);
    }

    /// <summary>
    /// The bounds are read between one change and the next, so a value kept from an earlier read
    /// would show up as a wrong size.
    /// </summary>
    [Fact]
    public void ShapedBoundsFollowEveryChangeOnceAsked()
    {
        _ = new Harness();
        var smr = new GameObject("blob").AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = BlobWithShape();
        smr.transform.position = new Vector3(5, 0, 0);
        Assert.Equal(1f, smr.bounds.size.x, 3);
        smr.SetBlendShapeWeight(0, 100f);
        Assert.Equal(2f, smr.bounds.size.x, 3);
        smr.transform.localScale = new Vector3(3, 1, 1);
        Assert.Equal(6f, smr.bounds.size.x, 3);
        Assert.Equal(5f, smr.bounds.center.x, 3);
        // the same mesh changed in place (its shape still adds the old corners), then another mesh
        smr.sharedMesh!.SetGeometry(MeshShapes.Box(new Vector3(2, 2, 2)).vertices, MeshShapes.Box(Vector3.one).triangles);
        Assert.Equal(9f, smr.bounds.size.x, 3);
        smr.sharedMesh = MeshShapes.Box(new Vector3(4, 1, 1));
        // The new mesh has no shape to add, so the width is just 4 * 3.
        Assert.Equal(12f, smr.bounds.size.x, 3);
    }

    [Fact]
    public void BlendShapeFramesBlendInBetween()
    {
        var m = MeshShapes.Box(Vector3.one);
        int n = m.vertexCount;
        m.AddBlendShapeFrame("s", 50f, Enumerable.Repeat(new Vector3(1, 0, 0), n).ToArray(), null);
        m.AddBlendShapeFrame("s", 100f, Enumerable.Repeat(new Vector3(3, 0, 0), n).ToArray(), null);
        // Frames of one shape must come with rising weights, so 80 after 100 is refused.
        Assert.Throws<ArgumentException>(() => m.AddBlendShapeFrame("s", 80f, new Vector3[n], null));
        var p = new Vector3[n]; var nn = new Vector3[n];
        // The shaped vertices go into `p` and leave the mesh's own untouched, so the difference at
        // vertex 0 is the shift alone. Weight 25 is half way to the first frame, 0.5, and weight
        // 75 is half way between shifts 1 and 3, giving 2.
        float Shift(float w) { m.ApplyBlendShapes([w], p, nn); return p[0].x - m.vertices[0].x; }
        Assert.Equal(0.5f, Shift(25f), 4);
        Assert.Equal(1f, Shift(50f), 4);
        Assert.Equal(2f, Shift(75f), 4);
        Assert.Equal(3f, Shift(100f), 4);
    }
}
