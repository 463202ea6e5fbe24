namespace Engine.Tests;

public class CloneTests
{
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
        [NonSerialized] public int runtimeCounter;
        public int awakeCount;
        protected internal override void Awake() => awakeCount++;
    }

    [Fact]
    public void ReferencesInsideTheTreeAreRemappedAndOutsideKept()
    {
        _ = new Harness();
        var outside = new GameObject("outside");
        var template = GameObject.CreateTemplate("root");
        var a = new GameObject("a"); a.transform.SetParent(template.transform, false);
        var b = new GameObject("b"); b.transform.SetParent(a.transform, false);
        b.transform.localPosition = new Vector3(1, 2, 3);
        var h = template.AddComponent<Holder>();
        h.inside = b.transform;
        h.outside = outside;
        h.self = h;
        h.pointsList.Add(a.transform);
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
        ch.record.numbers.Add(4);
        Assert.Single(h.record.numbers);
        Assert.Equal(9f, ch.speed);
        Assert.Equal(0, ch.runtimeCounter);
        Assert.Equal(1, ch.awakeCount);
        Assert.Equal(0, h.awakeCount);
        Assert.Equal(new Vector3(1, 2, 3), cb.localPosition);
        Assert.Equal("root(Clone)", clone.name);
        Assert.Equal("b", cb.name);
    }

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
        Assert.Equal(new Vector3(0, 10, 0), clonedHolder.transform.position);
    }

    [Fact]
    public void InstantiateAtPoseUnderParent()
    {
        _ = new Harness();
        var template = GameObject.CreateTemplate("t");
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(5, 0, 0);
        var c = Object.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Euler(0, 90, 0), parent.transform);
        Assert.Equal(new Vector3(1, 1, 1), c.transform.position);
        Assert.Equal(new Vector3(-4, 1, 1), c.transform.localPosition);
        Assert.Equal(90f, c.transform.eulerAngles.y, 3);
    }
}
