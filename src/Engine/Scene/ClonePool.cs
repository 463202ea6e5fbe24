namespace Engine;

/// <summary>
/// Copies of one template whose objects are used again. A copy handed back with <see cref="Return"/> is destroyed at
/// once, as <see cref="Object.DestroyImmediate"/> would (OnDisable and OnDestroy run, references to it read as gone),
/// but its game objects, transforms and the components that can be made new in place (mesh filters and renderers)
/// are kept; the next <see cref="Instantiate"/> makes a copy of them that starts exactly as a new clone does, its
/// other components new, all copied from the template. A copy of dozens of parts then costs its behaviours only.
/// </summary>
public sealed class ClonePool
{
    private readonly GameObject template;
    private readonly Stack<GameObject> kept = new();

    public ClonePool(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        this.template = template;
    }

    /// <summary>Copies waiting to be used again.</summary>
    public int Count => kept.Count;

    /// <summary>A copy of the template under <paramref name="parent"/>, as <c>Object.Instantiate(template, parent)</c> makes it.</summary>
    public GameObject Instantiate(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        while (kept.Count > 0)
        {
            var copy = kept.Pop();
            // The template cannot change shape after being built, but a kept copy that no longer fits is simply dropped.
            if (Cloner.SameShape(template, copy)) return Cloner.Revive(template, copy, parent);
        }
        return Object.Instantiate(template, parent);
    }

    /// <summary>
    /// Destroys <paramref name="copy"/> now and keeps its objects. Returns false, and leaves the copy alone, when it
    /// cannot be used again: it is gone already, has not the template's shape (parts were added or taken away), or
    /// something still refers to it through the scene (a tween on one of its transforms, a destroy still waiting).
    /// </summary>
    public bool Return(GameObject copy)
    {
        if (!copy.IsLive() || copy.isTemplate || ReferenceEquals(copy, template) || copy.scene is not { } scene) return false;
        // The shape, and that no tween or waiting destroy refers to a part.
        if (!Cloner.SameShape(template, copy, unless: scene.HeldObjects())) return false;
        Scene.DestroyNow(copy);
        copy.StripForKeeping(top: true);
        kept.Push(copy);
        return true;
    }
}
