/*
 * Checks the order in which behaviour hooks run as objects are activated, stepped, disabled and
 * destroyed, along with component lookups, templates and a hook that throws. Probe's overrides
 * append "label.Hook" entries to one static list, which the ordering tests compare with an exact
 * sequence. That list outlives a single test, so a test that reads it clears it just before the
 * step it measures. A Harness comes first, because objects made afterwards belong to its scene;
 * frames are then driven through it.
 */
namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// One list can serve all these tests because xUnit runs the tests of a class one after
    /// another. Used from a second test class as well, it could receive interleaved entries.
    /// </summary>
    private static readonly List<string> calls = new();

    private class Probe : MonoBehaviour
    {
        public string label = "";
        protected internal override void Awake() => calls.Add($"{label}.Awake");
        protected internal override void OnEnable() => calls.Add($"{label}.OnEnable");
        protected internal override void Start() => calls.Add($"{label}.Start");
        protected internal override void Update() => calls.Add($"{label}.Update");
        protected internal override void FixedUpdate() => calls.Add($"{label}.FixedUpdate");
        protected internal override void LateUpdate() => calls.Add($"{label}.LateUpdate");
        protected internal override void OnDisable() => calls.Add($"{label}.OnDisable");
        protected internal override void OnDestroy() => calls.Add($"{label}.OnDestroy");
    }

    /// <summary>
    /// Awake and OnEnable run inside the final SetActive, when the label is already set; a plain
    /// AddComponent on an active object would log them with an empty label. If the object was off,
    /// or sits below one that is, neither hook runs yet.
    /// </summary>
    private static Probe AddProbe(GameObject go, string label)
    {
        // label must be known before Awake: add to an inactive object, label, then activate
        bool was = go.activeSelf;
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.label = label;
        go.SetActive(was);
        return p;
    }

    [Fact]
    public void OneFrameRunsStartFixedUpdateLateInOrder()
    {
        var h = new Harness();
        var go = new GameObject("a");
        calls.Clear();
        AddProbe(go, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, calls);
        calls.Clear();
        // The comparison is exact, so a frame of 0.02 s has to yield one fixed step. Tests that
        // step by 1/60 s filter FixedUpdate out instead, so their result does not depend on how
        // many fixed steps fall due.
        h.Loop.Frame(0.02);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, calls);
    }

    [Fact]
    public void ActivationRunsDownTheHierarchyInChildOrderAndAwakeOnlyOnce()
    {
        var h = new Harness();
        var root = new GameObject("root");
        root.SetActive(false);
        var c1 = new GameObject("c1"); c1.transform.SetParent(root.transform);
        var c2 = new GameObject("c2"); c2.transform.SetParent(root.transform);
        // c1 and c2 are switched on themselves but held inactive by root, so their hooks wait for
        // root to be activated.
        AddProbe(root, "root"); AddProbe(c1, "c1"); AddProbe(c2, "c2");
        calls.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "c1.Awake", "c1.OnEnable", "c2.Awake", "c2.OnEnable" }, calls);
        calls.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "c1.OnDisable", "c2.OnDisable" }, calls);
        calls.Clear();
        // With root already off, this changes only c2's own flag and logs nothing. When root
        // returns, c2 stays out, and the missing Awake entries show that waking is not repeated.
        c2.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "root.OnEnable", "c1.OnEnable" }, calls);
        Assert.False(c2.activeInHierarchy);
        Assert.True(c1.activeInHierarchy);
        calls.Clear();
        // Start needs a frame in which the behaviour is active. c2 has been awake but was never on
        // during a frame, so its Start is still owed.
        h.Frames(1);
        Assert.Contains("root.Start", calls);
        Assert.DoesNotContain("c2.Start", calls);
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdateButKeepsAwake()
    {
        var h = new Harness();
        var go = new GameObject("a");
        var p = AddProbe(go, "a");
        h.Frames(1);
        calls.Clear();
        p.enabled = false;
        h.Frames(2);
        Assert.Equal(new[] { "a.OnDisable" }, calls);
        calls.Clear();
        // Start already ran in the first frame, so switching back on gives OnEnable and then plain
        // updates, without a second Start.
        p.enabled = true;
        h.Loop.Frame(1.0 / 60.0);
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate" }, calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void ABehaviourSwitchedOffBeforeItsFirstFrameStartsWhenItIsNextOn()
    {
        var h = new Harness();
        var go = new GameObject("a");
        AddProbe(go, "a");
        // The probe woke in AddProbe but has seen no frame, so its Start is pending. The frame
        // that passes while it is off must not use that Start up.
        go.SetActive(false);
        h.Frames(1);
        calls.Clear();
        go.SetActive(true);
        h.Loop.Frame(1.0 / 60.0);
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndRunsDisableThenDestroy()
    {
        var h = new Harness();
        var parent = new GameObject("p");
        var child = new GameObject("c"); child.transform.SetParent(parent.transform);
        AddProbe(parent, "p"); AddProbe(child, "c");
        h.Frames(1);
        calls.Clear();
        // Only the parent is named, yet the child goes with it. Both still get Update and
        // LateUpdate in the current frame, and both OnDisable calls come before the first
        // OnDestroy.
        Object.Destroy(parent);
        Assert.True(parent != null); // still alive until the frame ends
        h.Loop.Frame(1.0 / 60.0);
        Assert.Equal(new[] { "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" },
            calls.Where(c => !c.EndsWith("FixedUpdate")));
        // The variable still holds its reference; the engine's == operator reports a destroyed
        // object as equal to null.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.DoesNotContain(parent, h.Scene.RootObjects);
        calls.Clear();
        h.Frames(2);
        Assert.Empty(calls);
    }

    [Fact]
    public void DelayedDestroyWaitsGameTime()
    {
        var h = new Harness();
        var go = new GameObject("a");
        Object.Destroy(go, 0.5f);
        // 0.4 s is short of the 0.5 s delay and 0.4 + 0.2 = 0.6 s is past it, so each check has a
        // margin of 0.1 s against frame rounding.
        h.Seconds(0.4);
        Assert.True(go != null);
        h.Seconds(0.2);
        Assert.True(go == null);
    }

    [Fact]
    public void InactiveObjectNeverWakesAndDestroyingItRunsNoOnDestroy()
    {
        var h = new Harness();
        var go = new GameObject("a");
        go.SetActive(false);
        // The object is off, so no hook runs here and the label can be set afterwards. A behaviour
        // that never woke gets no OnDestroy either.
        var p = go.AddComponent<Probe>();
        p.label = "a";
        calls.Clear();
        h.Frames(1);
        Object.Destroy(go);
        h.Frames(1);
        Assert.Empty(calls);
    }

    [Fact]
    public void ComponentLookupsOnSelfChildrenAndParents()
    {
        _ = new Harness();
        var root = new GameObject("root");
        var child = new GameObject("child"); child.transform.SetParent(root.transform);
        var grand = new GameObject("grand"); grand.transform.SetParent(child.transform);
        var pr = root.AddComponent<Probe>();
        var pg = grand.AddComponent<Probe>();
        // This also makes grand inactive through its parent, so searches find one probe by default
        // and two when inactive ones are included.
        child.SetActive(false);
        Assert.Same(pr, root.GetComponentInChildren<Probe>());
        Assert.Single(root.GetComponentsInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>(true).Length);
        Assert.Same(pr, child.GetComponentInParent<Probe>(true));
        Assert.Same(pg, grand.GetComponentInParent<Probe>(true));
        Assert.Single(Object.FindObjectsOfType<Probe>());
        Assert.Equal(2, Object.FindObjectsOfType<Probe>(true).Length);
        Assert.Same(pg, grand.GetComponent<Probe>());
    }

    [Fact]
    public void TemplatesStayOutOfTheSceneUntilCloned()
    {
        var h = new Harness();
        var template = GameObject.CreateTemplate("tpl");
        var p = template.AddComponent<Probe>();
        p.label = "tpl";
        calls.Clear();
        h.Frames(1);
        Assert.Empty(calls);
        Assert.False(template.activeInHierarchy);
        Assert.Empty(Object.FindObjectsOfType<Probe>(true));
        // The template's probe ran no hook and was missed even by a search that includes inactive
        // objects. The clone is active at once and carries the copied label, hence the "tpl"
        // entries.
        var clone = Object.Instantiate(template);
        Assert.True(clone.activeInHierarchy);
        Assert.Equal(new[] { "tpl.Awake", "tpl.OnEnable" }, calls);
        Assert.Single(Object.FindObjectsOfType<Probe>());
    }
}

public class FailingHookTests
{
    private class Broken : MonoBehaviour
    {
        protected internal override void Awake() => throw new InvalidOperationException("boom");
    }

    private class Fine : MonoBehaviour
    {
        public bool woke;
        protected internal override void Awake() => woke = true;
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheOthersStillRun()
    {
        var h = new Harness();
        var go = new GameObject("x");
        go.SetActive(false);
        go.AddComponent<Broken>();
        var fine = go.AddComponent<Fine>();
        // An exception that escaped this call would end the test here. The engine has to catch it
        // for the one hook, log the type, hook and object name, and still wake Fine.
        go.SetActive(true);
        Assert.True(fine.woke);
        Assert.True(h.LogLines.Contains("Broken.Awake on 'x'"));
    }
}
