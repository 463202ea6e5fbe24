/*
 * Checks that MadeComponents<T>, which components enter from their own constructor, yields the
 * same components in the same order as a walk of the object tree. Each test builds a hierarchy,
 * collects through FindUnder or FindUnderRoots, and takes GetComponentsInChildren as the
 * reference. Assert.Equal compares the lists position by position, so a right set in the wrong
 * order fails too.
 */
namespace Engine.Tests;

public class MadeComponentsTests
{
    public sealed class Marked : MonoBehaviour
    {
        /// <summary>
        /// Noting happens at construction, so entries arrive in creation order, before the object's
        /// final place in the tree is known. FindUnder has to work out the tree order itself.
        /// </summary>
        public Marked() => MadeComponents<Marked>.Note(this);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static void AssertFoundAsWalked(GameObject root)
    {
        var found = new List<Marked>();
        MadeComponents<Marked>.Current.FindUnder(root, found);
        // Passing true brings in components on inactive objects, so FindUnder is expected to
        // return those as well.
        Assert.Equal(root.GetComponentsInChildren<Marked>(true), found);
    }

    [Fact]
    public void FindsWhatTheWalkFindsInItsOrder()
    {
        _ = new Harness();
        var root = new GameObject("root");
        var other = new GameObject("other");
        other.AddComponent<Marked>();
        // Made out of tree order: children before their parents, the last child first, two on one object.
        var a = Child(root, "a");
        var b = Child(root, "b");
        var b1 = Child(b, "b1");
        var b2 = Child(b, "b2");
        b2.AddComponent<Marked>();
        b1.AddComponent<Marked>();
        b.AddComponent<Marked>();
        b.AddComponent<Marked>();
        a.AddComponent<Marked>();
        root.AddComponent<Marked>();
        var off = Child(a, "off");
        off.AddComponent<Marked>();
        off.SetActive(false);
        var gone = Child(root, "gone");
        Child(gone, "under gone").AddComponent<Marked>();
        AssertFoundAsWalked(root);
        // The eight are root, a, off, two on b, b1, b2 and the one under gone; the one on other
        // lies outside. The fixed number keeps two empty lists from passing as equal.
        Assert.Equal(8, root.GetComponentsInChildren<Marked>(true).Length);

        // Moved, reordered, destroyed: the walk stops at a destroyed object and skips a destroyed component.
        b1.transform.SetSiblingIndex(1);
        // off moves along with a, so after the two destructions the order is root, the one left on
        // b, b2, a, off, b1.
        a.transform.SetParent(b2.transform, false);
        Object.DestroyImmediate(b.GetComponent<Marked>()!);
        Object.DestroyImmediate(gone);
        AssertFoundAsWalked(root);
        AssertFoundAsWalked(b);
    }

    [Theory]
    [InlineData(300, 1)] // more children than the packed order holds
    [InlineData(2, 12)] // deeper than it holds
    public void ATreeTooWideOrTooDeepIsStillFoundInOrder(int wide, int deep)
    {
        _ = new Harness();
        var root = new GameObject("root");
        // Counting down while putting each new child first leaves the siblings as c0, c1 and so
        // on, although the highest was made first. Creation order therefore cannot pass for tree
        // order.
        for (int i = wide - 1; i >= 0; i--)
        {
            var go = Child(root, "c" + i);
            go.transform.SetAsFirstSibling();
            for (int d = 0; d < deep; d++) go = Child(go, "d" + d);
            go.AddComponent<Marked>();
        }
        AssertFoundAsWalked(root);
    }

    [Fact]
    public void FindsWhatWalkingTheSwitchedOnRootsFindsInTheirOrder()
    {
        var h = new Harness();
        var skipped = new GameObject("skipped");
        skipped.AddComponent<Marked>();
        var second = new GameObject("second");
        var first = new GameObject("first");
        var off = new GameObject("off");
        off.AddComponent<Marked>();
        off.SetActive(false);
        Child(second, "b").AddComponent<Marked>();
        second.AddComponent<Marked>();
        var hidden = Child(first, "hidden");
        Child(hidden, "under hidden").AddComponent<Marked>();
        hidden.SetActive(false);
        Child(first, "shown").AddComponent<Marked>();
        // The roots now run first, skipped, second, off, which differs from the order they were
        // made in.
        first.transform.SetAsFirstSibling();
        GameObject.CreateTemplate("template").AddComponent<Marked>();

        var found = new List<Marked>();
        MadeComponents<Marked>.Current.FindUnderRoots(h.Scene.RootObjects, skipped, found);
        var walked = new List<Marked>();
        foreach (var root in h.Scene.RootObjects)
            if (!ReferenceEquals(root, skipped) && root.activeInHierarchy) walked.AddRange(root.GetComponentsInChildren<Marked>());
        // The three are shown, then second, then b. The skipped root, the switched-off root, the
        // branch under hidden and the template contribute nothing.
        Assert.Equal(3, walked.Count);
        Assert.Equal(walked, found);
    }
}
