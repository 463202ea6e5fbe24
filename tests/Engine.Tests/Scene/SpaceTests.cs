namespace Engine.Tests;

public class SpaceTests
{
    [Fact]
    public void YawPlusNinetyTurnsForwardIntoRight()
    {
        var v = Quaternion.Euler(0, 90, 0) * Vector3.forward;
        Assert.True((v - Vector3.right).magnitude < 1e-5f, v.ToString());
    }
}
