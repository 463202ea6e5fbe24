/*
 * Exercises the object pools, the singleton asset, the vector, screen and delay helpers, pointer
 * input and raycasts inside a small live scene. xUnit builds a new test class instance for each
 * test, so each test gets its own FlowHarness and disposes it afterwards. A test creates objects,
 * scripts input where it needs it, advances with Frames or Seconds, and then checks the objects or
 * the captured log. Nothing timed or scripted takes effect until the harness is advanced.
 */
using VantorGames;

namespace Game.Tests;

public sealed class PoolTests : IDisposable
{
    private readonly FlowHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Marker is added so that the same kind of template serves both pools: BasicPool copies the
    /// object, while BasicPool&lt;Marker&gt; needs a component to hand out.
    /// </summary>
    private static GameObject Template(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<Marker>();
        return t;
    }

    private sealed class Marker : MonoBehaviour { }

    [Fact]
    public void AnEmptyPoolLogsItsGrowthAndHandsOutTheFirstNewCopy()
    {
        var parent = new GameObject("Pool").transform;
        // With size 0 the first request already finds nothing free. The pool logs an error, grows
        // by 10 and returns the copy at index 0, leaving the other nine inactive.
        var pool = new BasicPool(Template("Coin"), parent, 0);
        var first = pool.GetInstance();
        var line = Assert.Single(h.LogLines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("There is none object left in the pool Coin |  Increasing PoolSize From :0 to :10", line.Message);
        Assert.Equal(10, pool.Objects.Count);
        Assert.Same(pool.Objects[0], first);
        Assert.True(first!.activeSelf);
        Assert.Same(parent, first.transform.parent);
        Assert.All(pool.Objects.Skip(1), o => Assert.False(o.activeSelf));
    }

    /// <summary>
    /// A pool of 3 is used up as follows: indexes 0 and 1 are handed out, 0 is returned and handed
    /// out again, and 2 is activated from outside. The next request finds nothing free, grows the
    /// pool from 3 to 13 and returns index 3.
    /// </summary>
    [Fact]
    public void CopiesAreReusedInCreationOrderAndOutsideActivationCountsAsTaken()
    {
        var pool = new BasicPool(Template("Gem"), null, 3);
        var a = pool.GetInstance()!;
        var b = pool.GetInstance()!;
        pool.BackToPool(a);
        Assert.Same(a, pool.GetInstance());
        pool.Objects[2].SetActive(true); // taken by someone else
        // Cleared so that Assert.Single below sees only what this one request logs.
        h.LogLines.Clear();
        var grown = pool.GetInstance()!;
        Assert.Equal("There is none object left in the pool Gem |  Increasing PoolSize From :3 to :13", Assert.Single(h.LogLines.Messages));
        Assert.Same(pool.Objects[3], grown);
        Assert.NotSame(b, grown);

        // Active itself under an inactive parent is still taken.
        var holder = new GameObject("holder");
        // Index 4 ends up with its own flag on but inactive in the hierarchy. The pool skips it
        // and returns index 5, so it is the object's own flag that marks a copy as taken.
        pool.Objects[4].transform.SetParent(holder.transform);
        pool.Objects[4].SetActive(true);
        holder.SetActive(false);
        Assert.Same(pool.Objects[5], pool.GetInstance());
    }

    [Fact]
    public void ATypedPoolThatRunsDryLogsAndReturnsNothing()
    {
        var template = Template("Icon").GetComponent<Marker>()!;
        // Unlike the untyped pool, this one keeps its size: the third request on two copies logs a
        // line and returns null, so callers have to handle null. A returned copy can be handed out
        // again.
        var pool = new BasicPool<Marker>(template, null, 2);
        var a = pool.GetInstance();
        Assert.NotNull(pool.GetInstance());
        Assert.Null(pool.GetInstance());
        Assert.Equal("There is none object left in the pool Icon", Assert.Single(h.LogLines.Messages));
        Assert.Equal(2, pool.Objects.Count);
        pool.BackToPool(a!);
        Assert.Same(a, pool.GetInstance());
    }

    /// <summary>
    /// Private to this class, so no test elsewhere can create an instance that the lookup would
    /// find.
    /// </summary>
    private sealed class LevelAsset : SingletonDataAsset<LevelAsset> { }

    [Fact]
    public void TheSingletonAssetIsFoundLazilyAndRefoundAfterUnload()
    {
        Assert.Null(LevelAsset.Instance);
        var first = new LevelAsset();
        Assert.Same(first, LevelAsset.Instance);
        // A second asset does not displace the cached one. It is found only after the first is
        // unloaded, and when it is destroyed too the lookup returns null again.
        var second = new LevelAsset();
        Assert.Same(first, LevelAsset.Instance); // cached
        first.Unload();
        Assert.Same(second, LevelAsset.Instance);
        Object.DestroyImmediate(second);
        Assert.Null(LevelAsset.Instance);
    }
}

public sealed class HelperTests : IDisposable
{
    private readonly FlowHarness h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void VectorHelpers()
    {
        // Fixes the turning direction: a positive angle about Y takes +z to +x, and a positive
        // angle about Z takes +x to -y, which is clockwise with x to the right and y up.
        var y = new Vector3(0, 0, 1).RotateYDegree(90);
        Assert.Equal(1f, y.x, 5); Assert.Equal(0f, y.y, 5); Assert.Equal(0f, y.z, 5);
        var z = new Vector3(1, 0, 0).RotateZDegree(90);
        Assert.Equal(0f, z.x, 5); Assert.Equal(-1f, z.y, 5);
        var back = new Vector3(2, 3, 4).RotateYDegree(37).RotateYDegree(-37);
        Assert.Equal(2f, back.x, 4); Assert.Equal(4f, back.z, 4);

        // The direction runs from the receiver to the argument: (2,1) - (1,1) = (1,0). The
        // rotation carries up onto it and leaves forward along +z, so a flat sprite stays facing
        // the same way.
        var q = new Vector2(1, 1).RotationFromDirection2D(new Vector2(2, 1)); // up points to +x
        var f = q * Vector3.forward; var u = q * Vector3.up;
        Assert.Equal(1f, f.z, 5);
        Assert.Equal(1f, u.x, 5);

        // The range includes 0 and excludes the count, as for a list index, so a count of 0 admits
        // no value at all.
        Assert.False(0.IsInBounds(0));
        Assert.False((-1).IsInBounds(5));
        Assert.True(0.IsInBounds(1));
        Assert.False(5.IsInBounds(5));
    }

    [Fact]
    public void OnScreenMeansStrictlyInsideTheViewportAndInFront()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.True(new Vector3(0, 0, 10).IsWorldPositionOnScreen(cam));
        Assert.False(new Vector3(0, 0, -10).IsWorldPositionOnScreen(cam)); // behind
        // Find the right edge of the view at depth 10 and step just inside and onto it.
        var edge = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 10f));
        // The camera sits at x = 0, so scaling edge.x by 1.01 or 0.99 lands one percent outside or
        // inside the right edge at the same depth.
        Assert.False(new Vector3(edge.x * 1.01f, edge.y, edge.z).IsWorldPositionOnScreen(cam));
        Assert.True(new Vector3(edge.x * 0.99f, edge.y, edge.z).IsWorldPositionOnScreen(cam));
        var p = cam.WorldToViewportPoint(new Vector3(0, 0, 10));
        Assert.Equal(0.5f, p.x, 4);
    }

    private sealed class Owner : MonoBehaviour { }

    [Fact]
    public void ARealTimeDelayFiresWhileGameTimeIsFrozenAndAGameTimeDelayWaits()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        int real = 0, game = 0;
        // With the scale at 0 only real time advances. After 0.9 s neither delay of 1 s is due; at
        // 1.1 s the real-time one has fired and the game-time one has not begun to count.
        Time.timeScale = 0f;
        RoutineHelper.DelayedAction(owner, () => real++, 1f, realtime: true);
        RoutineHelper.DelayedAction(owner, () => game++, 1f, realtime: false);
        RoutineHelper.DelayedAction(owner, null, 0.5f, realtime: true); // a missing action is fine
        h.Seconds(0.9);
        Assert.Equal(0, real);
        h.Seconds(0.2);
        Assert.Equal(1, real);
        Assert.Equal(0, game);
        Time.timeScale = 1f;
        // The game-time delay needs its full second from here, as the frozen 1.1 s did not count.
        // The real-time counter stays at 1, so a delay fires once only.
        h.Seconds(1.05);
        Assert.Equal(1, game);
        Assert.Equal(1, real);
    }

    [Fact]
    public void ADelayedActionDiesWithItsOwner()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        int fired = 0;
        RoutineHelper.DelayedAction(owner, () => fired++, 0.5f, realtime: false);
        h.Seconds(0.25);
        // Switching the owner off halfway cancels the delay, and switching it on again does not
        // resume it.
        owner.gameObject.SetActive(false);
        owner.gameObject.SetActive(true);
        h.Seconds(1);
        Assert.Equal(0, fired);
        owner.gameObject.SetActive(false);
        // On an inactive owner nothing is scheduled: the call returns null, and even a delay of
        // zero does not fire.
        Assert.Null(RoutineHelper.DelayedAction(owner, () => fired++, 0f, false));
        h.Frames(2);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void ThePointerStateFollowsTheButtonAndTheSwitch()
    {
        new GameObject("input").AddComponent<InputManager>();
        var seen = new List<KeyState>();
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.Seen = seen;
        // Each step of the script covers one frame, so four frames give one sample each: press,
        // held, release, idle.
        h.Input.Press(new Vector2(10, 10)).Idle(1).Release().Idle(1);
        h.Frames(4);
        Assert.Equal([KeyState.Down, KeyState.Pressed, KeyState.Up, KeyState.None], seen);
        seen.Clear();
        // The button is pressed again, yet both frames report None: the switch hides the pointer
        // from readers whatever the button does.
        InputManager.InputEnabled = false;
        h.Input.Press(new Vector2(10, 10)).Idle(1);
        h.Frames(2);
        Assert.Equal([KeyState.None, KeyState.None], seen);
        h.Input.Release();
        h.Frames(1);
    }

    private sealed class Probe : MonoBehaviour
    {
        public List<KeyState> Seen = new();
        /// <summary>
        /// LateUpdate runs after the frame's Update calls, so the probe adds one settled sample per
        /// frame.
        /// </summary>
        protected override void LateUpdate() => Seen.Add(InputManager.Mouse0KeyState);
    }
}

public sealed class RaycastManagerTests : IDisposable
{
    private readonly FlowHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// The position is the centre of the box, so its near face lies half the z size closer to a ray
    /// travelling along +z.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    [Fact]
    public void EveryOverloadReachesOneHundredUnitsOnTheDefaultLayers()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        new GameObject("rays").AddComponent<RaycastManager>();
        Box("far", new Vector3(0, 0, 101f), new Vector3(10, 10, 1));      // near face at 100.5
        Box("ignored", new Vector3(0, 5, 10f), new Vector3(10, 1, 1), layer: 2);
        // The near face is at 98.5, within the reach of 100. The box spans y from -5.5 to -4.5, so
        // a ray along y = 0 misses it and can meet only the far box.
        Box("near", new Vector3(0, -5, 99f), new Vector3(10, 1, 1));
        h.Frames(1);

        Assert.False(RaycastManager.Raycast(Vector3.zero, Vector3.forward, out _));
        Assert.False(RaycastManager.Raycast(new Ray(Vector3.zero, Vector3.forward), out _));
        Assert.True(RaycastManager.Raycast(new Vector3(0, -5, 0), Vector3.forward, out var hit));
        Assert.Equal("near", hit.collider.name);

        // A negative mask is the default layers (layer 2 skipped); a given mask is taken as it is.
        Assert.False(RaycastManager.Raycast(new Vector3(0, 5, 0), Vector3.forward, out _, -5));
        // The mask 1 << 2 selects layer 2 alone, so a box skipped by default can be hit when its
        // layer is asked for. No box is on layer 3, so 1 << 3 hits nothing.
        Assert.True(RaycastManager.Raycast(new Vector3(0, 5, 0), Vector3.forward, out hit, 1 << 2));
        Assert.Equal("ignored", hit.collider.name);
        Assert.False(RaycastManager.Raycast(new Ray(new Vector3(0, -5, 0), Vector3.forward), out _, 1 << 3));

        // Through the pointer: the centre of the screen looks straight down +z from the camera.
        Assert.Same(Camera.main, RaycastManager.mMainCamera);
        var centre = Camera.main!.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 0f));
        // The overload without a ray starts from the current pointer position, so a frame has to
        // run after each move before casting.
        h.Input.MoveTo(new Vector2(centre.x, centre.y));
        h.Frames(1);
        Assert.False(RaycastManager.Raycast(out _)); // the far box is out of reach
        var low = Camera.main.WorldToScreenPoint(new Vector3(0, -5, 99f));
        h.Input.MoveTo(new Vector2(low.x, low.y));
        h.Frames(1);
        Assert.True(RaycastManager.Raycast(out hit));
        Assert.Equal("near", hit.collider.name);
        Assert.False(RaycastManager.Raycast(out _, 1 << 3));
    }
}
