/*
 * Checks what Object.Instantiate copies, shares and redirects. A reference to something inside the
 * cloned tree must lead to its counterpart in the clone, while one to anything outside is kept;
 * containers and plain data objects are copied so the two sides never share them. The nested types
 * are sample components and data whose fields cover the different shapes a reference can hide in.
 * The two field tests run once with the usual copier and once through reflection, and both must
 * give the same result. The rest cover cloning from a component, clones made during Awake, and
 * placement under a parent.
 */
namespace Engine.Tests;

public class CloneTests
{
    /// <summary>
    /// Plain data, not a component, so a clone needs its own instance. Its point field checks that
    /// remapping also goes into nested objects.
    /// </summary>
    [Serializable]
    public class Record
    {
        public int value;
        public List<int> numbers = new();
        public Transform? point;
    }

    public class Holder : MonoBehaviour
    {
        public Transform? inside;
        public GameObject? outside;
        public Holder? self;
        public List<Transform> pointsList = new();
        public Transform[] pointsArray = Array.Empty<Transform>();
        public Record record = new();
        public float speed;
        /// <summary>
        /// Left out of the copy: 42 on the template becomes 0 on the clone.
        /// </summary>
        [NonSerialized] public int runtimeCounter;
        /// <summary>
        /// Serialized, so the clone starts from the template's count and its own Awake adds one. A
        /// result of 1 therefore also shows that the template never woke.
        /// </summary>
        public int awakeCount;
        protected internal override void Awake() => awakeCount++;
    }

    // Also as a build without run-time code copies: through reflection.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReferencesInsideTheTreeAreRemappedAndOutsideKept(bool throughReflection)
    {
        using var copies = throughReflection ? Cloner.WithoutEmitting() : null;
        _ = new Harness();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("root");
        var a = new GameObject("a"); a.transform.SetParent(template.transform, false);
        var b = new GameObject("b"); b.transform.SetParent(a.transform, false);
        b.transform.localPosition = new Vector3(1, 2, 3);
        var h = template.AddComponent<Holder>();
        h.inside = b.transform;
        h.outside = outside;
        // A component pointing at itself: the clone's field must lead to the clone, and following
        // it must not loop.
        h.self = h;
        h.pointsList.Add(a.transform);
        // Inside and outside references are mixed in one list and one array, so each element has
        // to be decided by itself.
        h.pointsList.Add(outside.transform);
        h.pointsArray = new[] { b.transform, outside.transform };
        h.record.value = 7;
        h.record.numbers.Add(3);
        h.record.point = a.transform;
        h.speed = 9f;
        h.runtimeCounter = 42;

        var clone = Object.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;
        var ca = clone.transform.Find("a")!;
        var cb = clone.transform.Find("a/b")!;
        Assert.Same(cb, ch.inside);
        Assert.Same(outside, ch.outside);
        Assert.Same(ch, ch.self);
        Assert.Equal(new[] { ca, outside.transform }, ch.pointsList);
        Assert.Equal(new[] { cb, outside.transform }, ch.pointsArray);
        Assert.NotSame(h.pointsList, ch.pointsList);
        Assert.NotSame(h.record, ch.record);
        Assert.Same(ca, ch.record.point);
        // Added on the clone only. The template's list still has its single 3, so the nested list
        // was copied and not shared.
        ch.record.numbers.Add(4);
        Assert.Single(h.record.numbers);
        Assert.Equal(9f, ch.speed);
        Assert.Equal(0, ch.runtimeCounter);
        Assert.Equal(1, ch.awakeCount);
        Assert.Equal(0, h.awakeCount);
        Assert.Equal(new Vector3(1, 2, 3), cb.localPosition);
        // Only the root of the clone gets the suffix; children keep their names, which is why
        // Find("a/b") works above.
        Assert.Equal("root(Clone)", clone.name);
        Assert.Equal("b", cb.name);
    }

    /// <summary>
    /// A struct holding a reference. It is copied by value, so the remapped reference has to be
    /// written back into the field or array slot that contains it.
    /// </summary>
    public struct Anchor
    {
        public Transform? at;
        public float weight;
    }

    public interface IMarker { }

    public class Marker : MonoBehaviour, IMarker { }

    /// <summary>
    /// A list under its own type: the clone must hold a PointList again, since a plain
    /// List&lt;Transform&gt; would not fit the field.
    /// </summary>
    public sealed class PointList : List<Transform> { }

    /// <summary>
    /// One field for each shape the copier must handle. The weights field is private and readonly
    /// and is expected to be copied all the same.
    /// </summary>
    public class Shapes : MonoBehaviour
    {
        private readonly List<float> weights = new();
        public Vector3 offset;
        public Anchor anchor;
        public Anchor[] anchors = [];
        public int[] counts = [];
        public string[] names = [];
        public Material[] materials = [];
        public List<IMarker> markers = new();
        public object? anything;
        public PointList pointList = new();
        public int[,] grid = new int[0, 0];
        public Transform?[,] cells = new Transform?[0, 0];
        public List<float> Weights => weights;
    }

    // Also as a build without run-time code copies: through reflection.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryKindOfFieldIsCopiedAndRemappedWithoutSharing(bool throughReflection)
    {
        using var copies = throughReflection ? Cloner.WithoutEmitting() : null;
        _ = new Harness();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("root");
        var a = new GameObject("a");
        a.transform.SetParent(template.transform, false);
        var marker = a.AddComponent<Marker>();
        var s = template.AddComponent<Shapes>();
        s.Weights.Add(0.5f);
        s.offset = new Vector3(1, 2, 3);
        s.anchor = new Anchor { at = a.transform, weight = 2f };
        // The second anchor points outside the tree, so the two elements of one array must be
        // treated differently.
        s.anchors = [new Anchor { at = a.transform, weight = 3f }, new Anchor { at = outside.transform }];
        s.counts = [1, 2];
        s.names = ["x"];
        // The material is no part of the tree, so the clone gets a new array holding the same
        // material.
        var shared = new Material(Color.red, "shared");
        s.materials = [shared];
        s.markers.Add(marker);
        s.anything = a;
        s.pointList.Add(a.transform);
        // Sides of different length, 2 by 3, with the value in the last cell, so swapped or
        // flattened dimensions would be noticed.
        s.grid = new int[2, 3];
        s.grid[1, 2] = 5;
        s.cells = new Transform?[2, 2];
        // One cell inside the tree, one outside and two left null, which must stay null.
        s.cells[1, 0] = a.transform;
        s.cells[0, 1] = outside.transform;

        var clone = Object.Instantiate(template);
        var c = clone.GetComponent<Shapes>()!;
        var ca = clone.transform.Find("a")!;
        Assert.Equal([0.5f], c.Weights);
        Assert.NotSame(s.Weights, c.Weights);
        Assert.Equal(new Vector3(1, 2, 3), c.offset);
        Assert.Same(ca, c.anchor.at);
        Assert.Equal(2f, c.anchor.weight);
        Assert.Same(ca, c.anchors[0].at);
        Assert.Equal(3f, c.anchors[0].weight);
        Assert.Same(outside.transform, c.anchors[1].at);
        Assert.Equal([1, 2], c.counts);
        Assert.NotSame(s.counts, c.counts);
        Assert.Equal(["x"], c.names);
        Assert.NotSame(s.materials, c.materials);
        Assert.Same(shared, c.materials[0]);
        // Elements typed as an interface may hold a component of the tree.
        Assert.Same(ca.GetComponent<Marker>(), Assert.Single(c.markers));
        // So may a field typed as object.
        Assert.Same(ca.gameObject, c.anything);
        Assert.IsType<PointList>(c.pointList);
        Assert.Same(ca, Assert.Single(c.pointList));
        // Multi-dimensional arrays keep their shape.
        Assert.NotSame(s.grid, c.grid);
        Assert.Equal(5, c.grid[1, 2]);
        Assert.Equal(3, c.grid.GetLength(1));
        Assert.Same(ca, c.cells[1, 0]);
        Assert.Same(outside.transform, c.cells[0, 1]);
        Assert.Null(c.cells[1, 1]);
    }

    /// <summary>
    /// Cloning starts from the component's object, here a child in the middle of a template, and
    /// the returned component is its counterpart on the new object. Both switches are off
    /// beforehand, so Awake must not run and the count stays 0.
    /// </summary>
    [Fact]
    public void CloneOfAComponentReturnsTheMatchingComponentAndKeepsInactiveFlags()
    {
        _ = new Harness();
        var template = GameObject.CreateTemplate("root");
        var child = new GameObject("child"); child.transform.SetParent(template.transform, false);
        child.SetActive(false);
        var h = child.AddComponent<Holder>();
        h.enabled = false;
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(0, 10, 0);
        var clonedHolder = Object.Instantiate(h, parent.transform);
        Assert.Equal("child(Clone)", clonedHolder.gameObject.name); // the component's own object is cloned
        Assert.False(clonedHolder.gameObject.activeSelf);
        Assert.False(clonedHolder.enabled);
        Assert.Equal(0, clonedHolder.awakeCount);
        Assert.Same(parent.transform, clonedHolder.transform.parent);
        // Without a pose the local position is kept: zero under a parent at y = 10 gives a world y
        // of 10.
        Assert.Equal(new Vector3(0, 10, 0), clonedHolder.transform.position);
    }

    /// <summary>
    /// Makes another clone from inside its own Awake, under itself. The own field then shows
    /// whether each level was remapped to its own tree.
    /// </summary>
    public class Spawner : MonoBehaviour
    {
        public GameObject? template;
        public Transform? own;
        [NonSerialized] public GameObject? spawned;
        protected internal override void Awake()
        {
            // A spawner without a template makes nothing, which ends the chain at the inner one.
            if (template) spawned = Object.Instantiate(template!, transform);
        }
    }

    [Fact]
    public void AClonesAwakeMayCloneAgain()
    {
        _ = new Harness();
        var inner = GameObject.CreateTemplate("inner");
        var innerPart = new GameObject("part");
        innerPart.transform.SetParent(inner.transform, false);
        // The inner spawner refers to its child and the outer one to its own transform, so a
        // mix-up between the two levels can't pass by chance.
        inner.AddComponent<Spawner>().own = innerPart.transform;
        var outer = GameObject.CreateTemplate("outer");
        var part = new GameObject("part");
        part.transform.SetParent(outer.transform, false);
        var spawner = part.AddComponent<Spawner>();
        spawner.template = inner;
        spawner.own = part.transform;

        // Woken inside the outer clone, the inner one is made while the outer is still being finished.
        var cloned = Object.Instantiate(spawner);
        Assert.NotSame(spawner, cloned);
        // The inner clone was made before this Instantiate returned. If it had disturbed the outer
        // one's remapping, own would lead somewhere other than the clone itself.
        Assert.Same(cloned.transform, cloned.own);
        var spawned = cloned.spawned!;
        Assert.Same(cloned.transform, spawned.transform.parent);
        var innerSpawner = spawned.GetComponent<Spawner>()!;
        Assert.Same(spawned.transform.Find("part"), innerSpawner.own);

        // And the clones after it still remap into themselves.
        var again = Object.Instantiate(outer).GetComponentInChildren<Spawner>()!;
        // Searches from the new root, whose spawner sits on the child. The second check makes sure
        // no mapping was left over from the earlier clone.
        Assert.Same(again.transform, again.own);
        Assert.NotSame(cloned.transform, again.own);
    }

    [Fact]
    public void InstantiateAtPoseUnderParent()
    {
        _ = new Harness();
        var template = GameObject.CreateTemplate("t");
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(5, 0, 0);
        // The given pose is in world space, not relative to the parent: with the parent at x = 5,
        // a world x of 1 becomes a local x of 1 - 5 = -4.
        var c = Object.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Euler(0, 90, 0), parent.transform);
        Assert.Equal(new Vector3(1, 1, 1), c.transform.position);
        Assert.Equal(new Vector3(-4, 1, 1), c.transform.localPosition);
        Assert.Equal(90f, c.transform.eulerAngles.y, 3);
    }
}
