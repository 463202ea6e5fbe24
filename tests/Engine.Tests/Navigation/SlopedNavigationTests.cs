namespace Engine.Tests;

/// <summary>Baking tilted boxes as slopes, and the ground and span queries the bots steer by.</summary>
public sealed class SlopedNavigationTests
{
    private readonly Harness h = new();

    private static GameObject Box(Transform parent, string tag, Vector3 position, Vector3 size, float pitch = 0f, bool trigger = false)
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localEulerAngles = new Vector3(pitch, 0f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// A level strip to z 10, a ramp from z 10 rising 2.5 over 8 units, two side-by-side strips beyond it that touch,
    /// a third one past a gap, and things that are not ground: an untagged block and a trigger.
    /// </summary>
    private NavMeshSurface Course()
    {
        var root = new GameObject("Course");
        root.SetActive(false);
        var surface = root.AddComponent<NavMeshSurface>();
        surface.collectObjects = CollectObjects.Children;
        surface.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        surface.collectTag = "Ground";
        Box(root.transform, "Ground", new Vector3(0f, -0.5f, 5f), new Vector3(4f, 1f, 10f));
        float angle = MathF.Atan2(2.5f, 8f) * Mathf.Rad2Deg, length = MathF.Sqrt(64f + 6.25f);
        // Centred so that its top face runs from (z 10, y 0) to (z 18, y 2.5).
        var mid = new Vector3(0f, 1.25f, 14f) - Quaternion.Euler(-angle, 0f, 0f) * new Vector3(0f, 0.25f, 0f);
        Box(root.transform, "Ground", mid, new Vector3(4f, 0.5f, length), -angle);
        Box(root.transform, "Ground", new Vector3(-1f, -0.5f, 25f), new Vector3(2f, 1f, 10f));
        Box(root.transform, "Ground", new Vector3(1f, -0.5f, 25f), new Vector3(2f, 1f, 10f));
        Box(root.transform, "Ground", new Vector3(4f, -0.5f, 25f), new Vector3(2f, 1f, 10f));
        Box(root.transform, "Untagged", new Vector3(0f, 1f, 3f), new Vector3(1f, 2f, 1f));
        Box(root.transform, "Ground", new Vector3(0f, 1f, 6f), new Vector3(1f, 2f, 1f), trigger: true);
        root.SetActive(true);
        h.Frames(1);
        surface.BuildNavMesh();
        return surface;
    }

    [Fact]
    public void ATiltedBoxBakesAsASlopeAndAnAgentWalksUpIt()
    {
        var surface = Course();
        Assert.Equal(5, surface.navMeshData!.Areas.Count);
        var ramp = surface.navMeshData.Areas[1];
        Assert.Equal(0f, ramp.HeightAt(0f, 10f), 2);
        Assert.Equal(2.5f, ramp.HeightAt(0f, 18f), 2);
        Assert.Equal(2.5f / 8f, ramp.SlopeZ, 3);
        Assert.Equal(0f, ramp.SlopeX, 4);
        Assert.Equal(10f, ramp.MinZ, 1);
        Assert.Equal(18f, ramp.MaxZ, 1);

        var walker = new GameObject("Walker");
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.speed = 5f;
        Assert.True(agent.Warp(new Vector3(0f, 0f, 1f)));
        agent.SetDestination(new Vector3(0f, 2.5f, 17.5f));
        h.Seconds(2.0);
        var p = walker.transform.position;
        Assert.InRange(p.z, 10.5f, 12.5f);
        Assert.Equal(ramp.HeightAt(0f, p.z), p.y, 2);
        h.Seconds(3.0);
        Assert.True(Vector3.Distance(new Vector3(0f, ramp.HeightAt(0f, 17.5f), 17.5f), walker.transform.position) < 1e-3f);
    }

    [Fact]
    public void GroundBelowIsTheHighestSurfaceUnderAPointAndSpansJoinTouchingStrips()
    {
        Course();
        Assert.True(NavMesh.HeightBelow(new Vector3(0f, 5f, 14f), out float onRamp));
        Assert.Equal(1.25f, onRamp, 2);
        Assert.True(NavMesh.HeightBelow(new Vector3(0f, 0.3f, 3f), out float ground));
        Assert.Equal(0f, ground, 3); // the untagged block is not ground
        Assert.False(NavMesh.HeightBelow(new Vector3(0f, 5f, 19f), out _)); // over the gap past the ramp
        Assert.False(NavMesh.HeightBelow(new Vector3(0f, 1f, 16f), out _)); // under the ramp's surface

        Assert.True(NavMesh.SpanX(new Vector3(-1.5f, 0f, 25f), 0.3f, out float min, out float max));
        Assert.Equal((-2f, 2f), (min, max)); // two strips that touch; the one past the gap is apart
        Assert.True(NavMesh.SpanX(new Vector3(0f, 0f, 5f), 0.3f, out min, out max));
        Assert.Equal((-2f, 2f), (min, max));
        Assert.False(NavMesh.SpanX(new Vector3(0f, 3f, 5f), 0.3f, out _, out _)); // nothing at that height
        Assert.False(NavMesh.SpanX(new Vector3(0f, 0f, 19f), 0.3f, out _, out _));
    }
}
