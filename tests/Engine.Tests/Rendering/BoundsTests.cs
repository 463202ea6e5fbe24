/*
 * Checks `Bounds` against boxes small enough to work out by hand: ray hits with their distance,
 * the box around a transformed box, and growing a box to take in a point.
 */
namespace Engine.Tests;

public class BoundsTests
{
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]    // straight at it
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f)]     // starting inside
    [InlineData(-5f, 2f, 0f, 1f, 0f, 0f, false, 0f)]   // passes above
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, false, 0f)]    // pointing away
    [InlineData(-3f, -3f, 0f, 1f, 1f, 0f, true, 2.828f)] // diagonal onto the corner region
    public void RayAgainstBox(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        // The box reaches from -1 to 1 on each axis, so a ray from x = -5 along +x enters after 4.
        // The diagonal ray meets the corner edge at (-1, -1) after the square root of 8, 2.828,
        // which holds only if the direction is brought to unit length.
        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        bool hit = b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d);
        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(distance, d, 2);
    }

    [Fact]
    public void TransformedBoxEnclosesTheTurnedCorners()
    {
        var b = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 1, 1));
        var m = Matrix4x4.TRS(new Vector3(0, 5, 0), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        // The centre (1, 0, 0) doubles to (2, 0, 0), turns to (0, 0, -2) and moves up 5. The size
        // doubles to (4, 2, 2), then the quarter turn swaps x and z.
        var t = b.Transformed(m);
        // yaw 90 turns +x into -z; scale 2 doubles everything
        Assert.True((t.center - new Vector3(0, 5, -2)).magnitude < 1e-4f, $"{t.center}");
        Assert.True((t.size - new Vector3(2, 2, 4)).magnitude < 1e-4f, $"{t.size}");
        // A box of no size still holds its own point, so growing it keeps the origin inside: y
        // runs from -1 to 0, and y = 0.5 lies outside.
        var e = new Bounds(Vector3.zero, Vector3.zero);
        e.Encapsulate(new Vector3(3, -1, 2));
        Assert.Equal(new Vector3(3, 0, 2), e.max);
        Assert.True(e.Contains(new Vector3(1, -0.5f, 1)) && !e.Contains(new Vector3(1, 0.5f, 1)));
    }
}
