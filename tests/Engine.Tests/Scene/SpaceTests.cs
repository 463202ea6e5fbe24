/*
 * Pins down the conventions of the space maths: direction and order of rotations, how poses pass
 * from parent to child, sibling order, and the scalar helpers. Pure value checks need no set-up,
 * while tests that create transforms build a Harness first to give them a scene. Vectors go
 * through Near because rounding makes exact equality too strict, whereas one Euler test demands
 * identical bits. The final test mixes moves, reads and changes of parent to check that world
 * poses and change flags keep up.
 */
namespace Engine.Tests;

public class SpaceTests
{
    /// <summary>
    /// Compares the length of the difference with the tolerance. A NaN in either vector fails the
    /// check, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void YawPlusNinetyTurnsForwardIntoRight()
    {
        Near(Vector3.right, Quaternion.Euler(0, 90, 0) * Vector3.forward);
        // pitch +90 tips forward down, roll +90 turns right into up
        Near(Vector3.down, Quaternion.Euler(90, 0, 0) * Vector3.forward);
        Near(Vector3.up, Quaternion.Euler(0, 0, 90) * Vector3.right);
    }

    [Fact]
    public void EulerIsRollThenPitchThenYaw()
    {
        var q = Quaternion.Euler(30, 40, 50);
        // The rightmost factor acts first: roll 50 about forward, then pitch 30 about right, then
        // yaw 40 about up. Quaternion products do not commute, so another order gives another
        // rotation.
        var manual = Quaternion.AngleAxis(40, Vector3.up) * Quaternion.AngleAxis(30, Vector3.right) * Quaternion.AngleAxis(50, Vector3.forward);
        Assert.True(q == manual);
    }

    [Fact]
    public void EulerGivesTheSameBitsAsTurningAboutEachAxis()
    {
        // Scenery and runners turn through Euler every frame; a race repeats only if it is exactly these products.
        float[] angles = [0f, -0f, 90f, -90f, 12.5f, -731.25f, 359.999f, 1e-20f, -1e-20f, 45000f, float.NaN];
        // Raw bits are compared because float equality takes 0 and -0 as equal and NaN as unequal
        // to itself. The loops below run all 11 x 11 x 11 = 1331 combinations of the angles.
        static int[] Bits(Quaternion q) => [BitConverter.SingleToInt32Bits(q.x), BitConverter.SingleToInt32Bits(q.y), BitConverter.SingleToInt32Bits(q.z), BitConverter.SingleToInt32Bits(q.w)];
        foreach (float x in angles)
            foreach (float y in angles)
                foreach (float z in angles)
                {
                    var manual = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
                    Assert.Equal(Bits(manual), Bits(Quaternion.Euler(x, y, z)));
                }
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 270, 5)]
    [InlineData(80, 359, 181)]
    [InlineData(0, -90, 0)]
    public void EulerAnglesRoundTripInto0To360(float x, float y, float z)
    {
        // Different angle triples can describe one rotation, so the result is checked by range and
        // by rebuilding the quaternion, not number by number.
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        foreach (var c in new[] { e.x, e.y, e.z }) Assert.InRange(c, 0f, 360f);
        Assert.True(Quaternion.Euler(e) == Quaternion.Euler(x, y, z), $"{e}");
        _ = new Harness();
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // Read through the transform, the same triple is expected back, wrapped into one turn: -45
        // becomes (-45 + 360) % 360 = 315 and 270 stays. The + 360 is needed because % in C# keeps
        // the sign of its left operand.
        Near(new Vector3((x % 360 + 360) % 360, (y % 360 + 360) % 360, (z % 360 + 360) % 360), t.localEulerAngles);
    }

    [Fact]
    public void ParentRotationAndScaleCarryToChildren()
    {
        _ = new Harness();
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        // Scale comes first, then rotation, then position: (0,0,1) doubles to (0,0,2), the yaw
        // turns it into (2,0,0), and adding (5,0,0) gives (7,0,0).
        Near(new Vector3(7, 0, 0), child.position);
        Near(Vector3.right, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.position) + new Vector3(0, 0, 1));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(7, 0, 0)));
        // The vector form undoes rotation and scale but ignores position: (4,0,0) turns back to
        // (0,0,4) and halves to (0,0,2). The direction form below undoes rotation only, so the
        // length stays 1.
        Near(new Vector3(0, 0, 2), parent.InverseTransformVector(new Vector3(4, 0, 0)));
        Near(Vector3.forward, parent.InverseTransformDirection(Vector3.right));
    }

    [Fact]
    public void SetParentKeepsWorldPoseOrLocalValues()
    {
        _ = new Harness();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Quaternion.Euler(0, 45, 0);
        var a = new GameObject("a").transform;
        a.position = new Vector3(10, 0, 0);
        // With true the world position is kept and the local values are worked out anew. With
        // false, as for b below, the local values are kept and the object shifts in the world.
        a.SetParent(parent, true);
        Near(new Vector3(10, 0, 0), a.position);
        var b = new GameObject("b").transform;
        b.localPosition = new Vector3(0, 0, 1);
        b.SetParent(parent, false);
        Near(new Vector3(0, 0, 1), b.localPosition);
        Near(parent.TransformPoint(0, 0, 1), b.position);
    }

    [Fact]
    public void LookAtPointsForwardAtTargetWithUpKept()
    {
        _ = new Harness();
        var t = new GameObject("cam").transform;
        t.position = new Vector3(0, 5, -10);
        // The target lies 10 units along x at the camera's own height, so the view turns by a yaw
        // of 90 with no pitch.
        t.LookAt(new Vector3(10, 5, -10));
        Near(Vector3.right, t.forward);
        Near(Vector3.up, t.up);
        Assert.Equal(90f, t.eulerAngles.y, 3);
    }

    [Fact]
    public void MathHelpersFollowTheGameConventions()
    {
        // Halves go to the even neighbour, so 2.5 gives 2 while 3.5 gives 4.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(4, Mathf.RoundToInt(3.5f));
        Assert.Equal(-2, Mathf.RoundToInt(-2.5f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10, 30, 15));
        // An empty range gives 0 where a plain division would have a zero divisor; the next check
        // shows values past the end clamped to 1.
        Assert.Equal(0f, Mathf.InverseLerp(5, 5, 7));
        Assert.Equal(1f, Mathf.InverseLerp(10, 30, 99));
        // A length of 3 repeats every 6, so 8 leaves 2 on the rising half. Below, -10 wraps up to
        // 350, and from 350 to 10 the short way is +20.
        Assert.Equal(2f, Mathf.PingPong(8f, 3f), 4);
        Assert.Equal(350f, Mathf.Repeat(-10f, 360f), 4);
        Assert.Equal(20f, Mathf.DeltaAngle(350f, 10f), 4);
        // The shorter arc from 350 to 10 crosses 0, so halfway is 0; averaging the numbers would
        // give 180.
        var q = Quaternion.Slerp(Quaternion.Euler(0, 350, 0), Quaternion.Euler(0, 10, 0), 0.5f);
        Assert.Equal(0f, q.eulerAngles.y, 3);
    }

    [Fact]
    public void SiblingOrderAndFindByPath()
    {
        _ = new Harness();
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform; a.SetParent(root);
        var b = new GameObject("b").transform; b.SetParent(root);
        var c = new GameObject("c").transform; c.SetParent(b);
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Same(c, root.Find("b/c"));
        // The path is followed name by name from root's children. c exists, but under b, so the
        // lookup gives null.
        Assert.Null(root.Find("a/c"));
    }

    [Fact]
    public void WorldPosesAndChangeFlagsFollowMovesAnywhereUpTheChain()
    {
        _ = new Harness();
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        var side = new GameObject("side").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        side.SetParent(root, false);
        mid.localPosition = new Vector3(1, 0, 0);
        leaf.localPosition = new Vector3(0, 1, 0);
        Near(new Vector3(1, 1, 0), leaf.position);

        // Moves with and without reads in between: a stale leaf stays stale until read, whatever moves above it.
        root.position = new Vector3(0, 0, 5);
        mid.localPosition = new Vector3(2, 0, 0);
        root.position = new Vector3(0, 0, 7);
        Near(new Vector3(2, 1, 7), leaf.position);
        Near(new Vector3(0, 0, 7), side.position);
        root.rotation = Quaternion.Euler(0, 90, 0);
        // The yaw turns mid's offset (2,0,0) into (0,0,-2), so z is 7 - 2 = 5, and the height of 1
        // is untouched.
        Near(new Vector3(0, 1, 5), leaf.position);

        leaf.hasChanged = false;
        side.hasChanged = false;
        Assert.False(leaf.hasChanged);
        mid.localScale = new Vector3(2, 2, 2);
        Near(new Vector3(0, 2, 5), leaf.position); // reading the new pose does not hide the change
        Assert.True(leaf.hasChanged);
        // side hangs from root and not from mid, so scaling mid must not flag it, and neither must
        // reading its position.
        Assert.False(side.hasChanged);
        Near(new Vector3(0, 0, 7), side.position);
        Assert.False(side.hasChanged);
        side.hasChanged = false;
        // The world pose is kept, yet a new parent still counts as a change.
        side.SetParent(leaf, true);
        Assert.True(side.hasChanged);

        // A specialised transform taking over keeps the children's world poses in step with it.
        mid.gameObject.AddComponent<Engine.UI.RectTransform>();
        // The added component has replaced the object's transform, so it must be fetched again;
        // mid still refers to the old one.
        var rect = mid.gameObject.transform;
        Assert.NotSame(mid, rect);
        rect.localPosition = new Vector3(3, 0, 0);
        // Local x of 3 turns into -3 along z, giving 7 - 3 = 4. The height of 2 shows that the
        // scale set on mid carried over to its replacement.
        Near(new Vector3(0, 2, 4), leaf.position);
    }
}
