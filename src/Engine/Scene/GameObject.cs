namespace Engine;

/// <summary>
/// A scene object: a name, tag, layer, own active flag, one <see cref="Transform"/> and its components.
/// A template (see <see cref="CreateTemplate"/>) lives outside the scene: it never runs and is only cloned.
/// </summary>
public sealed class GameObject : Object
{
    [NonSerialized] internal readonly List<Component> components = new(4);
    [NonSerialized] private bool activeSelfFlag = true;
    [NonSerialized] internal bool activeInHierarchyFlag;
    [NonSerialized] internal Scene? scene;
    /// <summary>True for objects of a template tree (kept apart from the scene, never active in it).</summary>
    [NonSerialized] internal bool isTemplate;

    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; private set; }

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Scene.Active ?? throw new InvalidOperationException("no active scene"), false) { }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    private GameObject(string name, Scene scene, bool template, bool detached = false)
    {
        this.name = name;
        this.scene = scene;
        isTemplate = template;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (detached) return;
        if (!template)
        {
            scene.AddRoot(this);
            activeInHierarchyFlag = true;
        }
        else
        {
            scene.AddTemplate(this);
        }
    }

    /// <summary>A new template root: kept out of the scene, cloned with <see cref="Object.Instantiate{T}(T, Transform?, bool)"/>.</summary>
    public static GameObject CreateTemplate(string name) =>
        new(name, Scene.Active ?? throw new InvalidOperationException("no active scene"), true);

    /// <summary>Internal constructor for clones: placed later by the cloner.</summary>
    internal static GameObject CreateDetached(string name, Scene scene) => new(name, scene, false, detached: true);

    internal void SetActiveSelfSilently(bool value) => activeSelfFlag = value;

    /// <summary>
    /// Lets go of what a destroyed object kept for later use still holds of its old life: its dead components (but
    /// those that can be made new again in place), and
    /// (for the top object) its old parent, which would hold on to the whole tree it came from.
    /// </summary>
    internal void StripForKeeping(bool top)
    {
        components.RemoveAll(static c => c is not Transform && !c.Reusable);
        transform.StripForKeeping(top);
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.StripForKeeping(false);
    }

    /// <summary>
    /// A destroyed object of a kept copy becomes a new, inactive one with only its transform (its children stay
    /// linked), as <see cref="CreateDetached"/> would make it; see <see cref="TakeKeptComponents"/> first.
    /// </summary>
    internal void Revive(string newName, Scene newScene)
    {
        name = newName;
        scene = newScene;
        isDestroyed = false;
        isTemplate = false;
        activeSelfFlag = true;
        activeInHierarchyFlag = false;
        components.Clear();
        components.Add(transform);
        transform.ReviveForClone();
    }

    /// <summary>The kept components after the transform, handed over before <see cref="Revive"/> forgets them.</summary>
    internal int TakeKeptComponents(List<Component> into)
    {
        into.Clear();
        for (int i = 1; i < components.Count; i++) into.Add(components[i]);
        return into.Count;
    }

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !isDestroyed;
    public bool IsTemplate => isTemplate;
    public GameObject gameObject => this;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Sets the own active flag; runs OnEnable/OnDisable down the hierarchy in child order when the hierarchy state changes.</summary>
    public void SetActive(bool value)
    {
        if (isDestroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        RefreshActive();
    }

    /// <summary>Recomputes whether this subtree is active in the hierarchy and runs the lifecycle for what changed.</summary>
    internal void RefreshActive()
    {
        var parent = transform.parent;
        bool parentActive = parent is null ? !isTemplate : parent.gameObject.activeInHierarchyFlag;
        bool now = parentActive && activeSelfFlag && !isDestroyed;
        if (now == activeInHierarchyFlag)
        {
            return;
        }
        activeInHierarchyFlag = now;
        if (now)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (!activeInHierarchyFlag) return; // a callback switched us off again
                if (i < components.Count) components[i].HierarchyActivated();
            }
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].HierarchyDeactivated();
        }
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).gameObject.RefreshActive();
            if (activeInHierarchyFlag != now) return;
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        // What the type hooks into is worked out when it is added (templates are built before any race), not when a
        // copy of it is first switched on in the middle of one. Copies take their types from what was added.
        Scene.KnowHooks(typeof(T));
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        Scene.KnowHooks(type);
        return c;
    }

    internal void AttachComponent(Component c, bool runLifecycle = true)
    {
        if (c is Transform t)
        {
            // A specialised transform (a UI rect, say) replaces the plain one in place.
            if (transform.GetType() != typeof(Transform))
                throw new InvalidOperationException($"{name} already has a {transform.GetType().Name}");
            t.Attach(this);
            t.TakeOver(transform);
            transform.isDestroyed = true;
            components[0] = t;
            transform = t;
            return;
        }
        c.Attach(this);
        components.Add(c);
        if (runLifecycle && activeInHierarchy) c.HierarchyActivated();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.isDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.isDestroyed) list.Add(t);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components) if (c is T t && !c.isDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants (depth first, child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectComponentsInChildren(results, includeInactive);
    }

    internal void CollectComponentsInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (isDestroyed || (!includeInactive && !activeInHierarchy)) return;
        foreach (var c in components) if (c is T t && !c.isDestroyed) list.Add(t);
        var tr = transform;
        for (int i = 0; i < tr.childCount; i++) tr.GetChild(i).gameObject.CollectComponentsInChildren(list, includeInactive);
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components) if (c is T x && !c.isDestroyed) list.Add(x);
        }
        return list.ToArray();
    }

    /// <summary>The first active object in the scene with this name (a path with '/' walks down from a root).</summary>
    public static GameObject? Find(string name)
    {
        var scene = Scene.Active;
        if (scene is null) return null;
        foreach (var root in scene.RootObjects)
        {
            if (!root.activeInHierarchy) continue;
            var hit = FindIn(root, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var hit = FindIn(go.transform.GetChild(i).gameObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        var scene = Scene.Active;
        if (scene is null) return Array.Empty<GameObject>();
        foreach (var t in Object.FindObjectsOfType<Transform>())
            if (t.gameObject.tag == tag) list.Add(t.gameObject);
        return list.ToArray();
    }
}
