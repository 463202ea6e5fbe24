/*
 * Checks how cameras and render textures work together: view size in a target's pixels, the choice
 * of main camera, refused sizes, the native handle, and the depth texture a camera owns. Screen
 * size is static state, so the tests that depend on it report one right after making the Harness.
 * Expected rectangles follow from that size or the target's, scaled by the camera's rect.
 */
namespace Engine.Tests;

public class RenderTextureTests
{
    [Fact]
    public void ACameraWithATargetTextureMeasuresItsViewInTheTexturesPixels()
    {
        _ = new Harness();
        Screen.Report(540, 960, 96);
        var cam = new GameObject("preview").AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(256, 128);
        cam.rect = new Rect(0f, 0f, 0.5f, 1f);
        // Half of the 256 wide target is 128, against its full height of 128, so the aspect is 1
        // and a point straight ahead lands at (64, 64). The z of the result keeps the distance, 5.
        Assert.Equal(new Rect(0, 0, 128, 128), cam.pixelRect);
        Assert.Equal(1f, cam.aspect, 4);
        Assert.Equal(new Vector3(64, 64, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)));

        // a preview camera is not the screen's camera, even drawn first
        cam.depth = -5;
        var screenCam = new GameObject("view").AddComponent<Camera>();
        Assert.Same(screenCam, Camera.main);

        // a destroyed target leaves the camera drawing to the screen
        Object.DestroyImmediate(cam.targetTexture);
        // The rect still takes the left half, now of the 540 by 960 screen: 270 by 960. With both
        // cameras on the screen, cam's depth of -5 puts it first and makes it the main one.
        Assert.Equal(new Rect(0, 0, 270, 960), cam.pixelRect);
        Assert.Same(cam, Camera.main);
    }

    /// <summary>
    /// Each row breaks one argument and keeps the other two valid: zero width, negative height,
    /// then a depth of 8.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 24)]
    [InlineData(10, -1, 24)]
    [InlineData(10, 10, 8)]
    public void ABadSizeOrDepthIsRefused(int w, int h, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h, depth));

    [Fact]
    public void ATextureIsUsableAsASpriteAndReleaseAsksForTheGpuSideToGo()
    {
        var rt = new RenderTexture(200, 100);
        var sprite = rt.ToSprite("preview");
        Assert.Same(rt, sprite.texture);
        Assert.Equal(2f, sprite.aspect);
        Assert.False(rt.IsCreated());
        rt.nativeHandle = new object(); // what a backend does on first use
        Assert.True(rt.IsCreated());
        rt.Release();
        Assert.False(rt.IsCreated());
        // The setter refuses a zero size just as the constructor does.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.width = 0);
    }

    [Fact]
    public void TheDepthTextureFollowsTheModeTheScreenAndTheCamerasLife()
    {
        var h = new Harness();
        Screen.Report(540, 960, 96);
        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.Null(cam.depthTexture);

        cam.depthTextureMode = DepthTextureMode.Depth;
        var tex = cam.depthTexture!;
        Assert.Equal((540, 960, RenderTextureFormat.ARGBHalf), (tex.width, tex.height, tex.format));
        Assert.Same(tex, cam.depthTexture);

        Screen.Report(720, 1280, 96);
        // The texture is resized in place, so code that already holds it keeps a valid reference.
        Assert.Same(tex, cam.depthTexture);
        Assert.Equal((720, 1280), (tex.width, tex.height));

        // a clone asks for depth too but gets a texture of its own
        var clone = Object.Instantiate(cam.gameObject).GetComponent<Camera>()!;
        Assert.Equal(DepthTextureMode.Depth, clone.depthTextureMode);
        Assert.NotSame(tex, clone.depthTexture);

        cam.depthTextureMode = DepthTextureMode.None;
        // Uses the engine's == because tex still refers to a C# object; Assert.Null would look at
        // the bare reference and fail. The camera's own property, by contrast, really returns
        // null.
        Assert.True(tex == null); // destroyed: the backend frees it
        Assert.Null(cam.depthTexture);

        cam.depthTextureMode = DepthTextureMode.DepthNormals;
        var again = cam.depthTexture!;
        // The depth texture goes with its camera, once a frame has carried out the destroy.
        Object.Destroy(cam.gameObject);
        h.Frames(1);
        Assert.True(again == null);
        Assert.Throws<ArgumentOutOfRangeException>(() => clone.depthTextureMode = (DepthTextureMode)7);
    }
}
