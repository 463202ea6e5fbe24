/*
 * Checks that a ClonePool hands out copies that can't be told from fresh clones, and that it
 * refuses copies it can't restore. Build makes a small template tree and a separate parent; a test
 * takes copies from the pool, alters them, and offers them back through Return. A true result
 * means the copy was stripped, detached and kept for the next Instantiate, while false leaves it
 * as it was. AssertLooksFresh holds the shared picture of a new copy and compares against the
 * values set in Build, so the two must change together.
 */
namespace Engine.Tests;

public class ClonePoolTests
{
    /// <summary>
    /// Carries one field of each kind that matters for reuse: a reference into the tree, a list, a
    /// plain value and unserialized state. The counters belong to one instance, so they tell a
    /// behaviour made anew from one woken a second time.
    /// </summary>
    public class Part : MonoBehaviour
    {
        public Transform? inside;
        public List<int> numbers = new();
        public float speed;
        [NonSerialized] public int runtime;
        [NonSerialized] public int awakes, enables, starts, destroys;
        protected internal override void Awake() => awakes++;
        protected internal override void OnEnable() => enables++;
        protected internal override void Start() => starts++;
        protected internal override void OnDestroy() => destroys++;
    }

    /// <summary>
    /// The tree is model / arm / hat, with hat switched off and the Part on the root pointing down
    /// at it. Every value set here differs from a default, so a reset to defaults would show up as
    /// well as a leftover change.
    /// </summary>
    private static (GameObject template, GameObject parent) Build()
    {
        var parent = new GameObject("racer");
        var template = GameObject.CreateTemplate("model");
        var arm = new GameObject("arm");
        arm.transform.SetParent(template.transform, false);
        arm.transform.localPosition = new Vector3(1f, 2f, 3f);
        arm.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = "arm" };
        arm.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.red);
        var hat = new GameObject("hat");
        hat.transform.SetParent(arm.transform, false);
        hat.SetActive(false);
        var part = template.AddComponent<Part>();
        part.inside = hat.transform;
        part.numbers.Add(7);
        part.speed = 2f;
        return (template, parent);
    }

    // What a player could tell apart: names, switches, poses, the component's data and where its references point.
    private static void AssertLooksFresh(GameObject copy)
    {
        var part = copy.GetComponent<Part>()!;
        var arm = copy.transform.Find("arm")!;
        var hat = copy.transform.Find("arm/hat")!;
        Assert.Equal(("model(Clone)", true, true), (copy.name, copy.activeSelf, copy.activeInHierarchy));
        Assert.Equal((new Vector3(1f, 2f, 3f), Quaternion.identity, Vector3.one), (arm.localPosition, arm.localRotation, arm.localScale));
        Assert.False(hat.gameObject.activeSelf);
        // The reference must lead to this copy's own hat, not to the template's.
        Assert.Same(hat, part.inside);
        Assert.Equal(new[] { 7 }, part.numbers);
        // Speed comes from the template, runtime is not carried over, and Awake and OnEnable have
        // each run once on this instance. Starts is left out because it needs a frame.
        Assert.Equal((2f, 0, 1, 1), (part.speed, part.runtime, part.awakes, part.enables));
        Assert.Single(copy.GetComponents<Part>());
        var (filter, renderer) = (arm.GetComponent<MeshFilter>()!, arm.GetComponent<MeshRenderer>()!);
        Assert.Equal(("arm", Color.red, true), (filter.sharedMesh!.name, renderer.sharedMaterial!.color, renderer.enabled));
        // The renderer has to follow the filter's mesh after a reset too, or it would go on
        // drawing the worn one.
        Assert.Same(filter.sharedMesh, renderer.Mesh);
        Assert.True(copy.transform.hasChanged);
    }

    // Also as a build without run-time code copies: through reflection.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReturnedCopyComesBackAsAFreshCloneAndTheOldOneStaysGone(bool throughReflection)
    {
        // In the false case this is null, which using accepts; otherwise the reflection path stays
        // on until the test ends.
        using var copies = throughReflection ? Cloner.WithoutEmitting() : null;
        var h = new Harness();
        var (template, parent) = Build();
        var pool = new ClonePool(template);
        var first = pool.Instantiate(parent.transform);
        // Lets Start run on the first Part, so that its count of 1 can be checked again at the
        // end.
        h.Frames(1);
        var oldPart = first.GetComponent<Part>()!;
        var oldArm = first.transform.Find("arm")!;
        // A race's worth of changes: moved, switched, data changed, parts added.
        oldArm.localPosition = new Vector3(9f, 9f, 9f);
        oldArm.localEulerAngles = new Vector3(0f, 45f, 0f);
        first.transform.Find("arm/hat")!.gameObject.SetActive(true);
        oldPart.numbers.Add(8);
        oldPart.speed = 5f;
        oldPart.runtime = 3;
        var oldRenderer = oldArm.GetComponent<MeshRenderer>()!;
        oldRenderer.enabled = false;
        // Asking for material and mesh gives this copy its own instances, so recolouring and
        // renaming them leaves the template's red and "arm" untouched.
        oldRenderer.material.color = Color.blue;
        oldArm.GetComponent<MeshFilter>()!.mesh!.name = "worn";
        // A second Part on the root, which must be gone after reuse: AssertLooksFresh wants a
        // single one.
        first.AddComponent<Part>();
        first.tag = "Player";

        Assert.True(pool.Return(first));
        // Return runs OnDestroy at once; no frame passes before this check.
        Assert.Equal((1, 1), (oldPart.destroys, pool.Count));
        Assert.True(oldPart == null);
        Assert.Equal(0, parent.transform.childCount);
        // A kept copy holds nothing of where it was: its old parent would keep the whole tree it came from alive.
        Assert.Null(first.transform.parent);
        Assert.Single(first.components);

        var again = pool.Instantiate(parent.transform);
        Assert.Same(first, again);
        Assert.Equal("Untagged", again.tag);
        Assert.Same(parent.transform, again.transform.parent);
        AssertLooksFresh(again);
        Assert.NotSame(oldPart, again.GetComponent<Part>());
        // Mesh parts are made new in place (they are most of a model); a behaviour is made anew.
        Assert.Same(oldRenderer, again.transform.Find("arm")!.GetComponent<MeshRenderer>());
        // The materials array must not be the template's own, or changing a slot on the copy would
        // change the template.
        Assert.NotSame(template.transform.Find("arm")!.GetComponent<MeshRenderer>()!.sharedMaterials, oldRenderer.sharedMaterials);
        Assert.True(oldPart == null);
        h.Frames(1);
        Assert.Equal(1, again.GetComponent<Part>()!.starts);
        // The old behaviour compares equal to null but its fields can still be read. Its count
        // stays at 1, so reuse did not start it again.
        Assert.Equal(1, oldPart!.starts);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void ACopyThatChangedShapeOrIsStillInUseIsNotTaken()
    {
        var h = new Harness();
        var (template, parent) = Build();
        var pool = new ClonePool(template);

        // Four copies, each with one reason for refusal: an added child, a running tween on a
        // part, a delayed destroy still pending, and an object already destroyed.
        var grown = pool.Instantiate(parent.transform);
        new GameObject("extra").transform.SetParent(grown.transform, false);
        var tweened = pool.Instantiate(parent.transform);
        tweened.transform.Find("arm")!.DOMove(Vector3.one, 1f);
        var dying = pool.Instantiate(parent.transform);
        Object.Destroy(dying, 1f);
        var gone = pool.Instantiate(parent.transform);
        Object.DestroyImmediate(gone);

        foreach (var copy in new[] { grown, tweened, dying, gone }) Assert.False(pool.Return(copy));
        Assert.False(pool.Return(template));
        Assert.Equal(0, pool.Count);
        // A refused copy is not half taken apart: it remains active where it was, and its caller
        // still has to deal with it.
        Assert.True(grown.activeInHierarchy && tweened.activeInHierarchy);
        // Nothing was kept, so this one is cloned from the template, which the refusals must have
        // left intact.
        AssertLooksFresh(pool.Instantiate(parent.transform));
        h.Frames(1);
    }

    [Fact]
    public void ATweenOrDestroyMadeBetweenTwoReturnsStillCountsAndAnEndedTweenNoLonger()
    {
        var h = new Harness();
        var (template, parent) = Build();
        var pool = new ClonePool(template);
        var copies = new List<GameObject>();
        for (int i = 0; i < 6; i++) copies.Add(pool.Instantiate(parent.transform));
        var ending = copies[5].transform.DOMove(Vector3.one, 1f);

        // Every return in one go, as a level going away makes them: what refers to the copies changes in between.
        Assert.True(pool.Return(copies[0]));
        // Made after the first Return, on an object two levels down. A list of tween targets
        // gathered once and reused for the whole run of returns would miss it.
        copies[1].transform.Find("arm/hat")!.DOScale(2f, 1f);
        Assert.False(pool.Return(copies[1]));
        // The pending destroy is for one component only, yet it blocks the whole copy.
        Object.Destroy(copies[2].transform.Find("arm")!.GetComponent<MeshRenderer>(), 1f);
        Assert.False(pool.Return(copies[2]));
        // This tween moves nothing in the copy; the link to its Part is enough for a refusal.
        var linked = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetLink(copies[3].GetComponent<Part>()!);
        Assert.False(pool.Return(copies[3]));
        Assert.False(pool.Return(copies[5]));
        ending.Kill();
        linked.Kill();
        Assert.True(pool.Return(copies[5]));
        Assert.True(pool.Return(copies[3]));
        Assert.True(pool.Return(copies[4]));
        // Copies 0, 3, 4 and 5 were taken. Copies 1 and 2 still have a tween and a pending
        // destroy, so they stay out.
        Assert.Equal(4, pool.Count);
        h.Frames(1);
    }
}
