using VantorGames;

namespace Game.Tests;

public class CharacterDetailTests
{
    [Fact]
    public void EveryPartComesInCoarserLevelsThatSwitchWithTheFigureAndKeepTheBodySize()
    {
        using var h = new FlowHarness();
        var template = GameObject.CreateTemplate("Runner");
        CharacterModels.AddTo(template);
        int full = 0, mid = 0, far = 0;
        foreach (var r in template.GetComponentsInChildren<Renderer>(true))
        {
            var mesh = r is SkinnedMeshRenderer s ? s.sharedMesh : r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) continue;
            full += mesh.triangles.Length / 3;
            var chain = new List<Mesh> { mesh };
            while (chain[^1].lowDetail is { } next) chain.Add(next);
            // the middle level is the one a runner in the race is drawn with; the last one far away
            mid += (chain.Count > 2 ? chain[1] : mesh).triangles.Length / 3;
            far += chain[^1].triangles.Length / 3;
            for (int i = 1; i < chain.Count; i++)
            {
                var (upper, lower) = (chain[i - 1], chain[i]);
                Assert.True(lower.triangles.Length < upper.triangles.Length, mesh.name);
                // a later level switches when the figure is smaller still
                Assert.True(upper.lowDetailRadius is MeshKit.MidDetailRadius or MeshKit.LowDetailRadius or MeshKit.FarDetailRadius, mesh.name);
                if (i > 1) Assert.True(upper.lowDetailRadius > chain[i - 2].lowDetailRadius, mesh.name);
                // a sized part's coarser levels grow with the body as the part does
                Assert.Equal(upper.blendShapeCount, lower.blendShapeCount);
                if (upper.blendShapeCount == 0) continue;
                var (a, b) = (Growth(upper), Growth(lower));
                Assert.True(Math.Abs(a - b) < 0.2f * a + 1e-3f, $"{mesh.name}: {a} vs {b}");
            }
        }
        Assert.True(mid * 10 < full * 7, $"a runner in the race keeps {mid} of {full} triangles");
        Assert.True(far * 3 < full, $"far figures keep {far} of {full} triangles");
    }

    [Fact]
    public void SmallFeaturesUseTheCoarseShapesAndBigOnesTheSmoothOnes()
    {
        var sphere = MeshKit.Sphere;
        int smooth = sphere.triangles.Length / 3, coarse = sphere.lowDetail!.triangles.Length / 3;
        Assert.True(coarse < smooth);
        var eye = new MeshKit("Eye").Add(MeshKit.Sphere, Vector3.zero, 0.06f).Build();
        var head = new MeshKit("Head").Add(MeshKit.Sphere, Vector3.zero, 0.48f).Build();
        Assert.Equal(coarse, eye.triangles.Length / 3);
        // on a far figure, coarser still
        Assert.True(eye.lowDetail!.triangles.Length * 2 < eye.triangles.Length);
        Assert.Null(eye.lowDetail.lowDetail);
        Assert.Equal(smooth, head.triangles.Length / 3);
        Assert.Equal(coarse, head.lowDetail!.lowDetail!.triangles.Length / 3);
        // Same place and size either way.
        Assert.True((eye.bounds.size - Vector3.one * 0.06f).magnitude < 0.01f);
        Assert.True((head.lowDetail.lowDetail.bounds.size - head.bounds.size).magnitude < 0.05f);
    }

    // How far the body-size shape moves the mesh's bounds at full weight.
    private static float Growth(Mesh m)
    {
        var p = new Vector3[m.vertexCount];
        var n = new Vector3[m.vertexCount];
        m.ApplyBlendShapes([100f], p, n);
        var b = new Bounds(p[0], Vector3.zero);
        foreach (var v in p) b.Encapsulate(v);
        return (b.size - m.bounds.size).magnitude;
    }
}
