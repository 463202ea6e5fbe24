namespace Engine;

/// <summary>
/// Base of everything that lives in a scene or is shared by it. A destroyed object compares equal to null,
/// so a reference to something that has gone behaves like a missing reference.
/// </summary>
public abstract class Object
{
    private static int nextId;
    private readonly int instanceId = Interlocked.Increment(ref nextId);
    private string objectName = "";

    /// <summary>True once the object has been destroyed (the end-of-frame destroy has run).</summary>
    [NonSerialized] internal bool isDestroyed;

    /// <summary>Name of the object; for a component, its game object's name.</summary>
    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    public int GetInstanceID() => instanceId;

    private static bool IsNullOrDestroyed(Object? o) => o is null || o.isDestroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool an = IsNullOrDestroyed(a), bn = IsNullOrDestroyed(b);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    /// <summary>True for a live object; false for null or destroyed.</summary>
    public static implicit operator bool(Object? o) => !IsNullOrDestroyed(o);

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && isDestroyed;
    public override int GetHashCode() => instanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a game object or component at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (IsNullOrDestroyed(obj)) return;
        (Scene.Active ?? throw new InvalidOperationException("no active scene")).QueueDestroy(obj!, delay);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy"/> inside callbacks.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (IsNullOrDestroyed(obj)) return;
        Scene.DestroyNow(obj!);
    }

    /// <summary>Kept for game code written against scene loading; there is one scene, so this does nothing.</summary>
    public static void DontDestroyOnLoad(Object obj) { }

    /// <summary>
    /// Clones a game object tree (or the tree of a component's object, returning the matching component).
    /// References inside the source tree are remapped to the clone; references outside are kept.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Clone(original, parent, worldPositionStays, null, null);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        return Cloner.Clone(original, parent, false, position, rotation);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var scene = Scene.Active;
        if (scene is null) return null;
        foreach (var root in scene.RootObjects)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every component of type T in the scene, in hierarchy order (roots in creation order, children in sibling order).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var scene = Scene.Active;
        if (scene is null) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var root in scene.RootObjects) root.CollectComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }
}

/// <summary>Checks on scene objects that the compiler's null analysis understands.</summary>
public static class ObjectChecks
{
    /// <summary>
    /// Whether the object exists and has not been destroyed (what <c>if (obj)</c> asks); when true the compiler knows
    /// it is not null, so <c>if (x.IsLive()) x.Foo()</c> needs no <c>x!</c>. (Not "IsAlive": a particle system's
    /// own IsAlive asks whether particles are still alive.)
    /// </summary>
    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Object? obj) => obj is not null && !obj.isDestroyed;
}
