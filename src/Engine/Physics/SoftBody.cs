namespace Engine;

/// <summary>
/// A squashy balloon. It is a sphere of <see cref="radius"/> around <see cref="center"/> that soft-body
/// colliders (<see cref="SoftBodyCollider"/>) press into: the deepest press flattens it along its local up
/// axis at once, and when the press ends a damped spring brings it back with a little wobble. The squash is a
/// deterministic model of our own run after each physics step; it moves nothing else. The renderer may read
/// <see cref="squashScale"/>; the solver also drives <see cref="target"/>'s local scale (its own transform by default).
/// Disabling the solver puts the balloon back to its rest shape.
/// </summary>
public sealed class SoftBodySolver : MonoBehaviour
{
    /// <summary>Rest radius in local units (scaled by the object's world scale, leaving out the squash itself).</summary>
    public float radius = 0.5f;
    public Vector3 center;
    /// <summary>Spring constant of the spring back, in 1/s² (higher: snappier).</summary>
    public float stiffness = 220f;
    /// <summary>Damping of the spring back, in 1/s (higher: less wobble).</summary>
    public float damping = 9f;
    /// <summary>Largest flattening as a fraction of the radius.</summary>
    public float maxSquash = 0.6f;
    /// <summary>Largest stretch when the spring overshoots, as a fraction of the radius.</summary>
    public float maxStretch = 0.25f;
    /// <summary>Phase of colliders this balloon meets; −1 meets colliders of every phase.</summary>
    public int collisionPhase = -1;
    /// <summary>Transform whose local scale shows the squash; null = this object's.</summary>
    public Transform? target;

    [NonSerialized] private float squashAmount, squashVelocity, pressDepth;
    [NonSerialized] private Vector3 restScale = Vector3.one, restWorldScale = Vector3.one;
    [NonSerialized] private Transform? driven;
    [NonSerialized] private PhysicsWorld? world;

    /// <summary>Current flattening as a fraction of the radius (negative while stretched by the spring back).</summary>
    public float squash => squashAmount;
    /// <summary>How deep the deepest collider pressed in during the last step, as a fraction of the radius.</summary>
    public float press => pressDepth;
    /// <summary>Scale factors for the balloon's look: flattened along y, bulging in x and z to keep its volume.</summary>
    public Vector3 squashScale
    {
        get
        {
            float y = MathF.Max(0.05f, 1f - squashAmount);
            float xz = 1f / MathF.Sqrt(y);
            return new Vector3(xz, y, xz);
        }
    }

    /// <summary>World radius of the balloon at rest.</summary>
    public float worldRadius
    {
        get
        {
            var s = RestWorldScale();
            return radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
    }

    // World scale without the squash we apply ourselves (when the driven transform is this one or an ancestor).
    private Vector3 RestWorldScale()
    {
        if (driven is null || !isActiveAndEnabled) return restWorldScale;
        var lossy = transform.lossyScale;
        if (!transform.IsChildOf(driven)) return lossy;
        var f = squashScale;
        return new Vector3(lossy.x / f.x, lossy.y / f.y, lossy.z / f.z);
    }

    public Vector3 worldCenter => transform.position + transform.rotation * Vector3.Scale(center, RestWorldScale());

    /// <summary>Whether a collider in <paramref name="phase"/> presses this balloon.</summary>
    public bool Meets(int phase) => collisionPhase < 0 || collisionPhase == phase;

    protected internal override void OnEnable()
    {
        driven = target ?? transform;
        restScale = driven.localScale;
        var lossy = transform.lossyScale;
        // The driven scale may be part of our own world scale: measure it at rest.
        restWorldScale = lossy;
        squashAmount = squashVelocity = pressDepth = 0f;
        world = PhysicsWorld.Of(gameObject);
        if (world is not null && !world.solvers.Contains(this)) world.solvers.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.solvers.Remove(this);
        world = null;
        squashAmount = squashVelocity = pressDepth = 0f;
        if (driven is not null && driven) driven.localScale = restScale;
    }

    internal void Simulate(PhysicsWorld w, float dt)
    {
        float r = worldRadius;
        if (!(r > 0f)) return;
        var c = worldCenter;
        float deepest = 0f;
        var list = w.softColliders;
        for (int i = 0; i < list.Count; i++)
        {
            var sc = list[i];
            if (!Meets(sc.collisionPhase)) continue;
            float d = r + sc.worldRadius - Vector3.Distance(sc.worldCenter, c);
            if (d > deepest) deepest = d;
        }
        float pressed = Math.Clamp(deepest / r, 0f, maxSquash);
        pressDepth = pressed;
        float before = squashAmount;
        if (pressed > 0f && pressed >= squashAmount)
        {
            // Pushed in: follow the press at once.
            squashVelocity = (pressed - squashAmount) / dt;
            squashAmount = pressed;
        }
        else
        {
            // Free (or pressed less than it is squashed): spring toward rest, never below the press.
            float accel = -stiffness * squashAmount - damping * squashVelocity;
            squashVelocity += accel * dt;
            squashAmount += squashVelocity * dt;
            if (pressed > 0f && squashAmount < pressed) { squashAmount = pressed; squashVelocity = 0f; }
            squashAmount = Math.Clamp(squashAmount, -maxStretch, maxSquash);
            if (pressed == 0f && MathF.Abs(squashAmount) < 1e-4f && MathF.Abs(squashVelocity) < 1e-3f)
            {
                squashAmount = 0f;
                squashVelocity = 0f;
            }
        }
        if (squashAmount != before && driven is not null && driven)
            driven.localScale = Vector3.Scale(restScale, squashScale);
    }
}

/// <summary>
/// A sphere that presses soft-body balloons (<see cref="SoftBodySolver"/>). It does not touch rigid bodies.
/// Its <see cref="collisionPhase"/> decides which balloons it meets.
/// </summary>
public sealed class SoftBodyCollider : Behaviour
{
    public float radius = 0.5f;
    public Vector3 center;
    /// <summary>Balloons with <see cref="SoftBodySolver.collisionPhase"/> −1 or equal to this meet this collider.</summary>
    public int collisionPhase;

    [NonSerialized] private PhysicsWorld? world;

    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
    }

    public Vector3 worldCenter => transform.TransformPoint(center);

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.Of(gameObject);
        if (world is not null && !world.softColliders.Contains(this)) world.softColliders.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.softColliders.Remove(this);
        world = null;
    }
}
