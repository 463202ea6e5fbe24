using VantorGames;

namespace Game.Tests;

public class CharacterDetailTests
{
    [Fact]
    public void EveryPartHasACoarserTwinThatSwitchesWithTheFigureAndKeepsTheBodySize()
    {
        using var h = new FlowHarness();
        var template = GameObject.CreateTemplate("Runner");
        CharacterModels.AddTo(template);
        int full = 0, coarse = 0;
        foreach (var r in template.GetComponentsInChildren<Renderer>(true))
        {
            var mesh = r is SkinnedMeshRenderer s ? s.sharedMesh : r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) continue;
            full += mesh.triangles.Length / 3;
            var low = mesh.lowDetail ?? mesh;
            coarse += low.triangles.Length / 3;
            if (mesh.lowDetail is null) continue;
            Assert.True(low.triangles.Length < mesh.triangles.Length, mesh.name);
            Assert.Equal(MeshKit.LowDetailRadius, mesh.lowDetailRadius);
            // A sized part's twin grows with the body as the part does.
            Assert.Equal(mesh.blendShapeCount, low.blendShapeCount);
            if (mesh.blendShapeCount == 0) continue;
            var (fullGrowth, lowGrowth) = (Growth(mesh), Growth(low));
            Assert.True(Math.Abs(fullGrowth - lowGrowth) < 0.2f * fullGrowth + 1e-3f, $"{mesh.name}: {fullGrowth} vs {lowGrowth}");
        }
        Assert.True(coarse * 3 < full, $"far figures keep {coarse} of {full} triangles");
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
        Assert.Null(eye.lowDetail); // nothing coarser to fall back to
        Assert.Equal(smooth, head.triangles.Length / 3);
        Assert.Equal(coarse, head.lowDetail!.triangles.Length / 3);
        // Same place and size either way.
        Assert.True((eye.bounds.size - Vector3.one * 0.06f).magnitude < 0.01f);
        Assert.True((head.lowDetail.bounds.size - head.bounds.size).magnitude < 0.05f);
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
