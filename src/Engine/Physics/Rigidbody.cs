namespace Engine;

/// <summary>
/// Puts its object under the physics step: dynamic (gravity, contacts, velocity) or kinematic (moved by code,
/// pushing dynamic bodies out of the way). The colliders on its object and on descendants without a rigid
/// body of their own move with it. Positions are written back to the transform after each step; moving the
/// transform from code teleports the body (a kinematic body is swept there, carrying what stands on it).
/// </summary>
public sealed class Rigidbody : Component
{
    private float m_Mass = 1f;
    private bool m_UseGravity = true;
    private bool m_IsKinematic;
    private RigidbodyConstraints m_Constraints;
    private float m_Drag;
    private float m_AngularDrag = 0.05f;
    private CollisionDetectionMode m_CollisionDetectionMode;

    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal PhysicsBody? body;
    /// <summary>True while this component is letting go of its colliders (they must not find it again).</summary>
    [NonSerialized] internal bool detaching;
    // Velocity given before the body exists (object not yet active).
    [NonSerialized] private Vector3 pendingVelocity, pendingAngularVelocity;
    /// <summary>Force and acceleration to apply over the next step (m/s² already divided by mass).</summary>
    [NonSerialized] internal Vector3 accumulatedAcceleration;

    /// <summary>Mass in kilograms (at least 1e-7).</summary>
    public float mass
    {
        get => m_Mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a positive finite number");
            m_Mass = MathF.Max(value, 1e-7f);
            world?.RigidbodyChanged(this);
        }
    }

    public bool useGravity
    {
        get => m_UseGravity;
        set { m_UseGravity = value; world?.RigidbodyChanged(this); }
    }

    /// <summary>Moved only by code (its transform or <see cref="MovePosition"/>); contacts do not move it.</summary>
    public bool isKinematic
    {
        get => m_IsKinematic;
        set { if (m_IsKinematic == value) return; m_IsKinematic = value; world?.RigidbodyChanged(this); }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public RigidbodyConstraints constraints
    {
        get => m_Constraints;
        set { m_Constraints = value; world?.RigidbodyChanged(this); }
    }

    /// <summary>Shorthand for freezing (or freeing) all three rotation axes.</summary>
    public bool freezeRotation
    {
        get => (m_Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? m_Constraints | RigidbodyConstraints.FreezeRotation : m_Constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float drag
    {
        get => m_Drag;
        set { m_Drag = MathF.Max(0f, value); world?.RigidbodyChanged(this); }
    }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag
    {
        get => m_AngularDrag;
        set { m_AngularDrag = MathF.Max(0f, value); world?.RigidbodyChanged(this); }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => m_CollisionDetectionMode;
        set { m_CollisionDetectionMode = value; world?.RigidbodyChanged(this); }
    }

    /// <summary>Linear velocity in m/s. Frozen axes read and stay 0. Ignored on kinematic bodies.</summary>
    public Vector3 velocity
    {
        get => body is not null ? body.GetVelocity() : pendingVelocity;
        set
        {
            if (body is not null) body.SetVelocity(value);
            else pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body is not null ? body.GetAngularVelocity() : pendingAngularVelocity;
        set
        {
            if (body is not null) body.SetAngularVelocity(value);
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>The body's world position (the transform's until the body exists).</summary>
    public Vector3 position
    {
        get => body is not null ? body.Position : transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => body is not null ? body.Rotation : transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Whether the body is asleep (resting and skipped by the solver until touched).</summary>
    public bool IsSleeping() => body is not null && !body.Body.IsActive;
    public void WakeUp() => body?.Body.SetActivationState(true);
    public void Sleep() => body?.Body.SetActivationState(false);

    /// <summary>Adds a force (see <see cref="ForceMode"/>). Impulses and velocity changes apply at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_IsKinematic) return;
        switch (mode)
        {
            case ForceMode.VelocityChange: velocity += force; break;
            case ForceMode.Impulse: velocity += force / m_Mass; break;
            case ForceMode.Acceleration: accumulatedAcceleration += force; body?.Body.SetActivationState(true); break;
            default: accumulatedAcceleration += force / m_Mass; body?.Body.SetActivationState(true); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Moves the body to a world position: a kinematic body is swept there during the next step.</summary>
    public void MovePosition(Vector3 target) => transform.position = target;
    public void MoveRotation(Quaternion target) => transform.rotation = target;

    protected internal override void OnEnable() => PhysicsWorld.Of(gameObject)?.AddRigidbody(this);
    protected internal override void OnDisable() => world?.RemoveRigidbody(this);

    internal (Vector3 Linear, Vector3 Angular) TakePendingVelocity()
    {
        var v = (pendingVelocity, pendingAngularVelocity);
        pendingVelocity = pendingAngularVelocity = Vector3.zero;
        return v;
    }

    internal void KeepVelocity(Vector3 linear, Vector3 angular)
    {
        pendingVelocity = linear;
        pendingAngularVelocity = angular;
    }
}
