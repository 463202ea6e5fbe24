/*
 * Checks `MeshMerge.MergeChildren`, which joins plain child parts of one material into a single
 * child mesh and returns how many parts went into it. `Part` builds the children under a template
 * root, and the tests then compare the merged mesh, vertex by vertex and level by level, with the
 * meshes it was made from. The coarser versions linked through `lowDetail` are covered as well as
 * the full mesh.
 */
namespace Engine.Tests;

public class MeshMergeTests
{
    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name);
        // With false the part keeps its local values rather than its world placement, and the
        // local position, turn and scale are then set relative to the parent.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void PlainPartsOfOneMaterialBecomeOneMeshInPlaceAndOthersAreLeft()
    {
        _ = new Harness();
        var red = new Material(Color.red);
        var blue = new Material(Color.blue);
        var root = GameObject.CreateTemplate("Piece");
        var rounded = MeshShapes.RoundedBox(new Vector3(1f, 0.5f, 2f), 0.2f, 3);
        var parts = new[]
        {
            Part(root.transform, "A", rounded, red, new Vector3(1f, 0f, 0f), new Vector3(0f, 30f, 10f), new Vector3(1f, 2f, 0.5f)),
            // mirrored: its winding must be turned back
            Part(root.transform, "B", MeshShapes.Box(1f, 1f, 1f), red, new Vector3(-2f, 1f, 3f), Vector3.zero, new Vector3(-1f, 1f, 1f)),
        };
        // Meshes and matrices are noted before the merge because parts A and B are no longer among
        // the children afterwards. The root has not been moved, so world matrices also give places
        // relative to it.
        var expected = parts.Select(p => (p.Mesh!, p.transform.localToWorldMatrix)).ToList();
        // Two parts that must stay: C uses the same mesh in another material, and D has the right
        // material but carries a collider as well.
        var other = Part(root.transform, "C", rounded, blue, Vector3.zero, Vector3.zero, Vector3.one);
        var busy = Part(root.transform, "D", rounded, red, Vector3.zero, Vector3.zero, Vector3.one);
        busy.gameObject.AddComponent<BoxCollider>();

        Assert.Equal(2, MeshMerge.MergeChildren(root.transform));

        var children = Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).name).ToList();
        // The merged child is added after those left alone, which is why it is fetched as child 2
        // below.
        Assert.Equal(new[] { "C", "D", MeshMerge.MergedName }, children);
        var merged = root.transform.GetChild(2).GetComponent<MeshRenderer>()!;
        Assert.Same(red, merged.sharedMaterial);
        var mesh = merged.Mesh!;
        var p = mesh.vertices; var n = mesh.normals; var t = mesh.triangles;
        // `at` is where the current part's vertices begin. Parts follow each other in child order
        // with no vertices shared or dropped, so the final `at` must equal the vertex count.
        int at = 0;
        foreach (var (src, m) in expected)
        {
            var sp = src.vertices;
            for (int v = 0; v < sp.Length; v++)
                Assert.True((m.MultiplyPoint3x4(sp[v]) - p[at + v]).magnitude < 1e-5f, $"vertex {at + v} is out of place");
            at += sp.Length;
        }
        Assert.Equal(at, p.Length);
        Assert.Equal(expected.Sum(e => e.Item1.triangles.Length), t.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The edges' cross product must point the same way as the vertex normals. Part B is
            // mirrored by its x scale of -1, which reverses its triangles, so they would fail here
            // if their winding were copied unchanged.
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // A triangle with almost no area has no reliable direction, so it is passed over.
            if (face.sqrMagnitude < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"triangle {i / 3} faces inward");
        }
        // the rounded part brings its coarser versions: so does the merged mesh, the box staying as it is in them
        Assert.NotNull(mesh.lowDetail);
        // The merged coarse mesh is the rounded part's first coarser version plus the box's full
        // triangles, since the box has no coarser one to give.
        Assert.Equal(rounded.lowDetail!.triangles.Length + expected[1].Item1.triangles.Length, mesh.lowDetail!.triangles.Length);
        Assert.True(mesh.lowDetailRadius > 0f);

        // copies share the merged mesh, so they are drawn together
        var copy = Object.Instantiate(root);
        Assert.Same(mesh, copy.transform.GetChild(2).GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void NoMergedPartTurnsCoarseBeforeTheLargestAndSmallOnesThenTakeTheirOwnStandIns()
    {
        _ = new Harness();
        var white = new Material(Color.white);
        var root = GameObject.CreateTemplate("Piece");
        var slab = MeshShapes.RoundedBox(new Vector3(4f, 0.5f, 5f), 0.25f, 3);
        var knob = MeshShapes.Sphere(0.3f, 16, 10);
        Part(root.transform, "Slab", slab, white, Vector3.zero, Vector3.zero, Vector3.one);
        Part(root.transform, "Knob", knob, white, new Vector3(2f, 3f, 0f), Vector3.zero, Vector3.one);
        MeshMerge.MergeChildren(root.transform);

        // Follows `lowDetail` from the full merged mesh down to the level that has nothing
        // coarser, so `chain[0]` is the finest and the last entry the coarsest.
        var chain = new List<Mesh> { root.transform.GetChild(0).GetComponent<MeshRenderer>()!.Mesh! };
        while (chain[^1].lowDetail is { } next) chain.Add(next);
        int Triangles(Mesh m) => m.triangles.Length / 3;
        // the knob alone would go coarse at its own size; merged it waits for the slab's first step
        Assert.Equal(slab.lowDetailRadius, chain[0].lowDetailRadius, 4);
        Assert.Equal(Triangles(slab.lowDetail!) + Triangles(knob.lowDetail!), Triangles(chain[1]));
        // A larger radius falls under the renderer's pixel limit only from further away, so rising
        // radii make the steps come one after another as the object recedes. The last level is
        // left out because there is nothing to step down to.
        for (int i = 1; i < chain.Count - 1; i++) Assert.True(chain[i].lowDetailRadius > chain[i - 1].lowDetailRadius);
        // at the end each part is at its own coarsest: a plain box and the smallest knob
        var boxAndKnob = slab;
        while (boxAndKnob.lowDetail is { } l) boxAndKnob = l;
        var tinyKnob = knob;
        while (tinyKnob.lowDetail is { } l) tinyKnob = l;
        Assert.Equal(Triangles(boxAndKnob) + Triangles(tinyKnob), Triangles(chain[^1]));
    }

    /// <summary>
    /// Only A qualifies. B has a child, C is switched off and D has two material slots, so if any
    /// of them were wrongly accepted, A would gain a partner and the result would no longer be 0.
    /// </summary>
    [Fact]
    public void ALoneOrBusyPartIsLeftAlone()
    {
        _ = new Harness();
        var red = new Material(Color.red);
        var root = GameObject.CreateTemplate("Piece");
        Part(root.transform, "A", MeshShapes.Box(), red, Vector3.zero, Vector3.zero, Vector3.one);
        var withChild = Part(root.transform, "B", MeshShapes.Box(), red, Vector3.one, Vector3.zero, Vector3.one);
        new GameObject("Child").transform.SetParent(withChild.transform, false);
        var hidden = Part(root.transform, "C", MeshShapes.Box(), red, Vector3.one, Vector3.zero, Vector3.one);
        hidden.gameObject.SetActive(false);
        var twoMaterials = Part(root.transform, "D", MeshShapes.Box(), red, Vector3.one, Vector3.zero, Vector3.one);
        twoMaterials.sharedMaterials = new Material?[] { red, red };

        Assert.Equal(0, MeshMerge.MergeChildren(root.transform));
        Assert.Equal(4, root.transform.childCount);
    }
}
