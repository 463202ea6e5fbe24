namespace Engine;

/// <summary>
/// The components of one type made while a scene is active, noted by the type as each is made, so that the few of
/// them under a root are found in the order <c>root.GetComponentsInChildren(true, list)</c> gives them without walking
/// every object under the root (a level has thousands). Meant for game behaviours, which are made new for every copy
/// and never made new in place; a destroyed one is forgotten.
/// </summary>
public sealed class MadeComponents<T> where T : Component
{
    private const int FirstTidy = 64, Digits = 8, OwnDigits = 16;

    private readonly List<T> made = new();
    private readonly List<(ulong Key, T Item)> keyed = new();
    // The top level's objects by index (a level root has a hundred or more children), looked up for nearly every component.
    private readonly Dictionary<Transform, int> topIndex = new(ObjectIdentity.Instance);
    private int tidyAt = FirstTidy;

    /// <summary>The active scene's list.</summary>
    public static MadeComponents<T> Current => SceneState<MadeComponents<T>>.Current;

    /// <summary>Notes <paramref name="component"/>, from its type's constructor.</summary>
    public static void Note(T component) => Current.Add(component);

    private void Add(T component)
    {
        if (made.Count >= tidyAt)
        {
            made.RemoveAll(static c => c.isDestroyed);
            tidyAt = Math.Max(FirstTidy, 2 * made.Count);
        }
        made.Add(component);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the live components under <paramref name="root"/> (on it too), depth first,
    /// an object's own components before its children's, exactly as the walk with inactive objects would.
    /// </summary>
    public void FindUnder(GameObject root, List<T> into)
    {
        var top = root.transform;
        for (int i = 0; i < top.childCount; i++) topIndex[top.GetChild(i)] = i;
        if (!Find(root, activeOnly: false, into)) root.CollectComponentsInChildren(into, includeInactive: true);
    }

    /// <summary>
    /// Fills <paramref name="into"/> as walking each of <paramref name="roots"/> (the scene's top objects) in turn would
    /// with inactive objects left out, skipping <paramref name="except"/> and the roots switched off.
    /// </summary>
    public void FindUnderRoots(IReadOnlyList<GameObject> roots, GameObject? except, List<T> into)
    {
        for (int i = 0; i < roots.Count; i++)
            if (!ReferenceEquals(roots[i], except) && roots[i].activeInHierarchy) topIndex[roots[i].transform] = i;
        if (Find(null, activeOnly: true, into)) return;
        foreach (var root in roots)
            if (!ReferenceEquals(root, except) && root.activeInHierarchy) root.CollectComponentsInChildren(into, includeInactive: false);
    }

    // With topIndex holding the top level's objects by index: the children of root, or the allowed scene roots when
    // root is null. False, with into empty, when some component's place does not fit the packed keys.
    private bool Find(GameObject? root, bool activeOnly, List<T> into)
    {
        into.Clear();
        keyed.Clear();
        bool fits = true;
        int kept = 0;
        for (int i = 0; i < made.Count; i++)
        {
            var c = made[i];
            if (c.isDestroyed) continue;
            made[kept++] = c;
            if (fits && c.IsAttached && KeyUnder(c, root, activeOnly, topIndex, out ulong key, ref fits)) keyed.Add((key, c));
        }
        made.RemoveRange(kept, made.Count - kept);
        topIndex.Clear();
        if (!fits)
        {
            keyed.Clear();
            return false;
        }
        keyed.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        foreach (var (_, item) in keyed) into.Add(item);
        keyed.Clear();
        return true;
    }

    // The position in the walk as one number: a digit per level below the root (its child index, above the digits
    // for the object's own components) and a last digit for the component's place on its object. False when the
    // walk does not reach it: not under the root (or under no allowed scene root), or a destroyed object on the way
    // (or one switched off, when only active ones count), where the walk stops.
    private static bool KeyUnder(T c, GameObject? root, bool activeOnly, Dictionary<Transform, int> topIndex, out ulong key, ref bool fits)
    {
        key = 0;
        var go = c.gameObject;
        int depth = 0;
        for (var t = go.transform; ; t = t.parent)
        {
            if (t is null) return false;
            var o = t.gameObject;
            if (o.isDestroyed || (activeOnly && !o.activeInHierarchy)) return false;
            if (root is null)
            {
                depth++;
                if (t.parent is null)
                {
                    if (!topIndex.ContainsKey(t)) return false;
                    break;
                }
            }
            else
            {
                if (ReferenceEquals(o, root)) break;
                depth++;
            }
        }
        int own = go.components.IndexOfSame(c);
        if (depth + 1 > Digits || own + 1 >= OwnDigits) { fits = false; return false; }
        key = (ulong)(own + 1) << (8 * (Digits - 1 - depth));
        var x = go.transform;
        for (int level = depth - 1; level >= 0; level--, x = x.parent!)
        {
            int index = level == 0 ? topIndex[x] : x.parent!.children.IndexOfSame(x);
            if (index + OwnDigits > 255) { fits = false; return false; }
            key |= (ulong)(index + OwnDigits) << (8 * (Digits - 1 - level));
        }
        return true;
    }
}
