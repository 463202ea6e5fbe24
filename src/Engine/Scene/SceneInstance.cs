namespace Engine;

/// <summary>Numbers the per-scene slots of <see cref="SceneInstance{T}"/> and <see cref="SceneState{T}"/>.</summary>
internal static class SceneSlots
{
    private static int count;
    internal static int Next() => Interlocked.Increment(ref count) - 1;
}

/// <summary>
/// A class-wide instance (a scene manager's <c>Instance</c>) that belongs to a scene. A component publishes itself
/// as it wakes; it is found only while its scene is the active one and its object lives, and a torn-down scene
/// forgets it. A second scene therefore never sees the first one's manager.
/// </summary>
public static class SceneInstance<T> where T : class
{
    private static readonly int slot = SceneSlots.Next();

    /// <summary>The active scene's instance, or null (none published, destroyed, or no active scene).</summary>
    public static T? Get()
    {
        var scene = Scene.Active;
        if (scene is null) return null;
        var value = scene.GetSlot(slot);
        if (value is Object o && o.isDestroyed)
        {
            scene.SetSlot(slot, null);
            return null;
        }
        return value as T;
    }

    /// <summary>Publishes <paramref name="value"/> in its own scene (a component's), or clears the active scene's slot.</summary>
    public static void Set(T? value)
    {
        var scene = value is Component c && c.IsAttached ? c.gameObject.scene : Scene.Active;
        scene?.SetSlot(slot, value);
    }
}

/// <summary>
/// Class-wide state that belongs to the active scene (a level clock, an input switch, a player's choices): made
/// fresh for each scene on first use and dropped with it. Without an active scene a detached copy answers.
/// </summary>
public static class SceneState<T> where T : class, new()
{
    private static readonly int slot = SceneSlots.Next();
    [ThreadStatic] private static T? detached;

    public static T Current
    {
        get
        {
            var scene = Scene.Active;
            if (scene is null) return detached ??= new T();
            if (scene.GetSlot(slot) is T value) return value;
            var made = new T();
            scene.SetSlot(slot, made);
            return made;
        }
    }
}
