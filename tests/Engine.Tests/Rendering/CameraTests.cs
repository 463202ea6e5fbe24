/*
 * Checks how `Camera` maps between world, viewport and screen, which camera counts as
 * `Camera.main`, and the order in which cameras are drawn. Each test makes a `Harness` first,
 * which gives it a scene of its own, and then adds cameras with `MakeCamera`. Screen size is
 * static state, so tests that depend on it set it before any conversion.
 */
namespace Engine.Tests;

public class CameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tag defaults to "MainCamera", so a test about choosing the main camera has to pass
    /// another tag for the cameras that should not win by tag.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, bool ortho = false, string tag = "MainCamera")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        return cam;
    }

    [Fact]
    public void CameraAlongPlusZSeesPlusXOnTheRightAndUpAtTheTop()
    {
        _ = new Harness();
        Screen.ResetToDefaults();
        var cam = MakeCamera(Vector3.zero, Vector3.zero);
        // The third component is the distance in front of the camera, 10 here, and it is kept in
        // viewport and screen points alike.
        Near(new Vector3(0.5f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(0, 0, 10)));
        Assert.True(cam.WorldToViewportPoint(new Vector3(2, 0, 10)).x > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 2, 10)).y > 0.5f);
        // the top edge of the view is half the vertical field of view up
        float up = MathF.Tan(30f * Mathf.Deg2Rad) * 10f;
        // With 30 degrees as half the view, the top edge at distance 10 is 5.77 up. The default
        // screen is 540 by 960, so the right edge is 5.77 * 0.5625 = 3.25 across.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, up, 10)).y, 3);
        // and the right edge is that times the aspect
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(up * 540f / 960f, 0, 10)).x, 3);
        var screen = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Near(new Vector3(270, 480, 10), screen);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 25f, -140f, 10f)]
    [InlineData(true, 40f, 30f, 0f)]
    [InlineData(true, -10f, 200f, 5f)]
    public void ViewportAndScreenConversionsRoundTrip(bool ortho, float pitch, float yaw, float roll)
    {
        _ = new Harness();
        Screen.Report(800, 600, 96);
        var cam = MakeCamera(new Vector3(3, 4, -5), new Vector3(pitch, yaw, roll), ortho);
        // An unusual field of view and an off-centre rect make a conversion that ignores either of
        // them fail.
        cam.fieldOfView = 50f;
        cam.rect = new Rect(0.25f, 0.1f, 0.5f, 0.8f);
        Vector3[] points = [new(0, 0, 0), new(10, -3, 7), new(-4, 9, 2), new(3, 4, 20)];
        foreach (var world in points)
        {
            var vp = cam.WorldToViewportPoint(world);
            // Rays start on the near plane, so a point at or behind it could not be reached with a
            // positive `along`.
            if (vp.z <= cam.nearClipPlane) continue; // behind the camera
            Near(world, cam.ViewportToWorldPoint(vp), 2e-3f);
            var sp = cam.WorldToScreenPoint(world);
            Near(world, cam.ScreenToWorldPoint(sp), 2e-3f);
            // the ray through a point's screen position passes through the point
            var ray = cam.ScreenPointToRay(sp);
            // Projecting the point onto the ray gives its distance along it, given a direction of
            // unit length. `GetPoint` at that distance must land on the point again.
            float along = Vector3.Dot(world - ray.origin, ray.direction);
            Near(world, ray.GetPoint(along), 2e-3f);
            Assert.True(along > 0f);
        }
        // a viewport ray starts on the near plane, pointing forward
        var centre = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        // At the viewport's centre a perspective and an orthographic camera agree: both rays start
        // straight ahead of the camera and run along its forward axis.
        Near(cam.transform.position + cam.transform.forward * cam.nearClipPlane, centre.origin);
        Near(cam.transform.forward, centre.direction);
        // the viewport spans the camera rect of the screen
        Near(new Vector3(200, 60, 5), cam.ViewportToScreenPoint(new Vector3(0, 0, 5)));
        Near(new Vector3(600, 540, 5), cam.ViewportToScreenPoint(new Vector3(1, 1, 5)));
        // The size set above is shared by the process and has to be put back for whatever runs
        // next.
        Screen.ResetToDefaults();
    }

    [Fact]
    public void MainIsTheTaggedEnabledCameraElseTheLowestDepth()
    {
        _ = new Harness();
        Assert.Null(Camera.main);
        var a = MakeCamera(Vector3.zero, Vector3.zero, tag: "Untagged");
        a.depth = 5;
        var b = MakeCamera(Vector3.zero, Vector3.zero, tag: "Untagged");
        b.depth = -1;
        Assert.Same(b, Camera.main);
        var tagged = MakeCamera(Vector3.zero, Vector3.zero);
        // The tagged camera gets the highest depth of the three, so it can only win by its tag.
        tagged.depth = 10;
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(b, Camera.main);
        tagged.enabled = true;
        Object.Destroy(tagged.gameObject);
        // `a` and `b` were not destroyed, so a null result shows that the new scene has dropped
        // them rather than that no camera was left.
        new Harness().Frames(0); // a new scene has no cameras
        Assert.Null(Camera.main);
    }

    [Fact]
    public void CamerasDrawInDepthOrder()
    {
        var h = new Harness();
        var ui = MakeCamera(Vector3.zero, Vector3.zero, tag: "Untagged"); ui.depth = 2;
        var world = MakeCamera(Vector3.zero, Vector3.zero); world.depth = -1;
        var mid = MakeCamera(Vector3.zero, Vector3.zero, tag: "Untagged"); mid.depth = 2;
        var list = new List<Camera>();
        RenderWorld.Current!.CamerasInDrawOrder(list);
        // `world` was made second but has the lowest depth, so it comes first. `ui` and `mid`
        // share depth 2 and keep the order in which they were made.
        Assert.Equal([world, ui, mid], list);
        _ = h;
    }
}
