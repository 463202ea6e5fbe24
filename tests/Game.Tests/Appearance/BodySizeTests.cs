/*
 * Checks how the two blend shape setters translate a body size into the renderer's weight, by
 * writing through the setter and reading both sides.
 */
using VantorGames;

namespace Game.Tests;

public class BodySizeTests
{
    [Fact]
    public void TheMirroredSetterStoresTheOtherEndOfTheScale()
    {
        using var f = new AppearanceFixture(models: 1, mirrored: true);
        var setter = f[0].blendShapeSetter!;
        var renderer = setter.SkinnedMeshRenderer!;
        setter.SetBlendShapeWeight(0, 42f);
        // The renderer holds 100 minus the size: 100 - 42 = 58, while the setter still reports 42.
        Assert.Equal(58f, renderer.GetBlendShapeWeight(0), 4);
        Assert.Equal(42f, setter.GetBlendShapeWeight(0), 4);
        // Adding works on the size, not on the stored weight: 42 + 4.7 = 46.7, stored as 53.3.
        setter.AddBlendShapeWeight(0, 4.7f);
        Assert.Equal(46.7f, setter.GetBlendShapeWeight(0), 4);
        Assert.Equal(53.3f, renderer.GetBlendShapeWeight(0), 4);
        // Sizes are not clamped: -20 is stored as 100 + 20 = 120.
        setter.SetBlendShapeWeight(0, -20f);
        Assert.Equal(120f, renderer.GetBlendShapeWeight(0), 4);
    }

    [Fact]
    public void ThePlainSetterPassesSizesStraightThrough()
    {
        using var f = new AppearanceFixture(models: 1);
        var setter = f[0].blendShapeSetter!;
        setter.SetBlendShapeWeight(0, 42f);
        // A negative amount shrinks the body: 42 - 14.1 = 27.9 on both sides.
        setter.AddBlendShapeWeight(0, -14.1f);
        Assert.Equal(27.9f, setter.SkinnedMeshRenderer!.GetBlendShapeWeight(0), 4);
        Assert.Equal(27.9f, setter.GetBlendShapeWeight(0), 4);
    }
}
