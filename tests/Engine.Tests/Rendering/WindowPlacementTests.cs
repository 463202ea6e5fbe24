namespace Engine.Tests;

public class WindowPlacementTests
{
    private static readonly PixelRect Laptop = new(0, 0, 1366, 768);

    [Theory]
    // fits already: unchanged
    [InlineData(100, 80, 540, 960 - 400, 100, 80, 540, 560)]
    // remembered from a tall screen: keeps its shape and shrinks to the laptop's height
    [InlineData(200, 100, 1080, 1920, 200, 32, 387, 688)]
    // off to the right (a second display that is gone): moved back on
    [InlineData(3000, 300, 540, 600, 826, 120, 540, 600)]
    // above the top: comes down under the title bar's room
    [InlineData(10, -500, 400, 400, 10, 32, 400, 400)]
    // smaller than the least window: grown to it
    [InlineData(0, 100, 50, 50, 0, 100, 180, 320)]
    public void ARememberedWindowIsFittedToTheDisplay(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, FullScreen: true).FitTo(Laptop, 180, 320);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, FullScreen: true), fitted);
        Assert.True(fitted.X >= Laptop.X && fitted.X + fitted.Width <= Laptop.Right);
        Assert.True(fitted.Y + fitted.Height <= Laptop.Bottom);
    }
}
