/*
 * Checks the moving scenery by setting LevelHooks.LevelTime by hand, running a frame and comparing
 * poses. OrderedMovement, PingPong and Rotate compute their pose from that clock, the first and
 * last also from a TimeOffsetValue, so a time can be set directly without playing up to it.
 * WorldAligner, Billboard and rayRot are tested by what they do as frames run. A LevelScene must
 * be made first in a test, since its constructor resets the hooks and sets up the loop that drives
 * the components.
 */
using StudioVantor;
using VantorGames;

namespace Game.Tests;

public class SceneryTests
{
    /// <summary>
    /// Compares by distance to allow for float rounding. Angles are compared as plain numbers, so
    /// 360 would not match 0.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Four legs share 8 seconds, so each lasts 2. Leg i rises from y 0 to 10 at x = i, which lets
    /// a position tell both the leg and its progress; A has legs 0 and 2, B has legs 1 and 3.
    /// </summary>
    private static OrderedMovement FourLegs(out Transform[] movers)
    {
        var go = new GameObject("Mover");
        var om = go.AddComponent<OrderedMovement>();
        om.totalTime = 8f;
        movers = new[] { new GameObject("A").transform, new GameObject("B").transform };
        for (int i = 0; i < 4; i++)
            om.ObjectAndMoveInfos.Add(new ObjectAndMoveInfo
            {
                Object = movers[i % 2],
                From = new Vector3(i, 0, 0),
                To = new Vector3(i, 10, 0),
                Space = Space.World,
            });
        return om;
    }

    [Fact]
    public void OrderedMovementPlaysItsLegsByTheLevelClock()
    {
        var s = new LevelScene();
        var om = FourLegs(out var movers);
        LevelHooks.LevelTime = 4.5f;
        om.TimeOffsetValue = 0.5f; // t = 5: leg 2 (object A) half way
        s.Frames(1);
        Near(new Vector3(2, 5, 0), movers[0].position);

        // Near the start every object is first put back at its first leg's start.
        movers[0].position = new Vector3(50, 50, 50);
        movers[1].position = new Vector3(50, 50, 50);
        LevelHooks.LevelTime = 0.04f;
        om.TimeOffsetValue = 0f;
        s.Frames(1);
        Near(new Vector3(0, 0.2f, 0), movers[0].position); // leg 0 applied after the reset, progress 0.02
        Near(new Vector3(1, 0, 0), movers[1].position);

        // The sequence repeats every totalTime seconds.
        LevelHooks.LevelTime = 13f;
        s.Frames(1);
        Near(new Vector3(2, 5, 0), movers[0].position);
    }

    [Fact]
    public void OrderedMovementOutsideItsBoundsStaysSane()
    {
        var s = new LevelScene();
        var om = FourLegs(out var movers);
        om.TimeOffsetValue = -100f; // far before the start
        s.Frames(1);
        // Only finite heights are required here, not a particular pose.
        Assert.True(float.IsFinite(movers[0].position.y) && float.IsFinite(movers[1].position.y));
        // A total of zero leaves no leg length to divide by; A must then rest at the start of its
        // first leg.
        om.totalTime = 0f;
        om.TimeOffsetValue = 0f;
        s.Frames(1);
        Near(new Vector3(0, 0, 0), movers[0].position);
    }

    [Fact]
    public void PingPongSlidesOverItsStrokeWithAPeriodOfTwiceItsLength()
    {
        var s = new LevelScene();
        var parent = new GameObject("Lane").transform;
        // The offset parent shows that the slide is in local space: world positions would not
        // match the samples.
        parent.position = new Vector3(-10, -1, 40);
        PingPong Make(bool updown)
        {
            var go = new GameObject("Slider");
            go.transform.SetParent(parent, false);
            go.transform.localPosition = new Vector3(2, 0.5f, 0);
            var pp = go.AddComponent<PingPong>();
            pp.MoveRightAmount = 3f;
            // The flag works against its name: true slides along x, false along y.
            pp.isUpdown = updown;
            return pp;
        }
        var sideways = Make(true);
        var upDown = Make(false);
        // The slide covers one unit a second from 2 to 2 + 3 = 5 and back, so 4.5 s gives 3.5 and
        // 7 s is 1 s into the next round. The y slide runs over the same 2 to 5, taken from the
        // starting x of 2 and not from the starting y of 0.5.
        var samples = new[] { (0f, 2f), (1.5f, 3.5f), (3f, 5f), (4.5f, 3.5f), (6f, 2f), (7f, 3f) };
        foreach (var (t, v) in samples)
        {
            LevelHooks.LevelTime = t;
            s.Frames(1);
            Near(new Vector3(v, 0.5f, 0), sideways.transform.localPosition);
            Near(new Vector3(2, v, 0), upDown.transform.localPosition);
        }
        Assert.Equal(2f, sideways.min);
        Assert.Equal(5f, sideways.max);
    }

    [Fact]
    public void RotationIsAbsoluteInTheLevelClock()
    {
        var s = new LevelScene();
        var go = new GameObject("Spinner");
        go.transform.localEulerAngles = new Vector3(10, 20, 0);
        var r = go.AddComponent<StudioVantor.Rotate>();
        r.rotateDegreesPerSecond = new Vector3andSpace { value = new Vector3(0, 90, 0), space = Space.Self };
        // The same t gives the same angles whatever the frame rate.
        LevelHooks.LevelTime = 2f;
        s.Frames(1);
        Near(new Vector3(10, 200, 0), go.transform.localEulerAngles);
        s.Loop.RunFrames(30, 1.0 / 240.0);
        Near(new Vector3(10, 200, 0), go.transform.localEulerAngles);
        r.TimeOffsetValue = 1f;
        s.Frames(1);
        Near(new Vector3(10, 290, 0), go.transform.localEulerAngles);
    }

    [Fact]
    public void WorldAlignerKeepsItsHeightAndPitchUnderAMovingParent()
    {
        var s = new LevelScene();
        var parent = new GameObject("Carrier").transform;
        var child = new GameObject("Aligned").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 2, 1);
        child.localEulerAngles = new Vector3(20, 0, 0);
        var a = child.gameObject.AddComponent<WorldAligner>();
        a.positionY = true;
        a.rotationX = true;
        // The aligner runs once with the carrier at the origin, where the child's height is 2 and
        // its pitch 20. Both must hold after the carrier rises by 7 and turns.
        s.Frames(1);
        parent.position = new Vector3(3, 7, 5);
        parent.eulerAngles = new Vector3(0, 90, 0);
        s.Frames(1);
        Assert.Equal(2f, child.position.y, 3);
        Assert.Equal(20f, child.eulerAngles.x, 2);
        Assert.Equal(90f, child.eulerAngles.y, 2);   // free axes follow the parent
        Assert.Equal(3f + 1f, child.position.x, 3);  // turned parent: the child's forward offset is now +x
    }

    [Fact]
    public void NothingMovesWhileTheLevelClockStands()
    {
        var s = new LevelScene();
        var om = FourLegs(out var movers);
        var spinner = new GameObject("Spinner").AddComponent<StudioVantor.Rotate>();
        spinner.rotateDegreesPerSecond.value = new Vector3(0, 45, 0);
        var slider = new GameObject("Slider").AddComponent<PingPong>();
        slider.MoveRightAmount = 2f;
        LevelHooks.LevelTime = 0f;
        // One frame lets the components take up their pose for time 0 before it is recorded; the
        // loop's own time then runs on for 3 s without moving them.
        s.Frames(1);
        var poses = new[] { movers[0].position, movers[1].position, spinner.transform.eulerAngles, slider.transform.position };
        s.Loop.RunSeconds(3);
        Assert.Equal(poses, new[] { movers[0].position, movers[1].position, spinner.transform.eulerAngles, slider.transform.position });
        LevelHooks.LevelTime = 0.5f;
        s.Frames(1);
        Assert.NotEqual(poses[2], spinner.transform.eulerAngles);
    }

    [Fact]
    public void BillboardsFaceTheCameraUprightAndRingsSpinByTheFrame()
    {
        var s = new LevelScene();
        // The tag marks this as the main camera. It stands at the sign's height, so the line
        // between them runs purely along z.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 5f, -10f);
        var sign = new GameObject("Sign");
        sign.transform.position = new Vector3(0f, 5f, 10f);
        sign.AddComponent<Billboard>();
        var ring = new GameObject("Ring").AddComponent<rayRot>();
        s.Frames(1);
        Assert.Equal(180f, sign.transform.eulerAngles.x, 2);
        // Its forward axis lies along the line to the camera (turned over by the 180 degrees about x).
        Assert.True(Mathf.Abs(Vector3.Dot(sign.transform.forward, Vector3.forward)) > 0.99f);
        // Ten frames in all, counting the one above, turn the ring by 10 degrees: one a frame at
        // the loop's 1/60 s step, with the level clock left alone.
        s.Frames(9);
        Assert.Equal(10f, ring.transform.localEulerAngles.z, 2);
    }
}
