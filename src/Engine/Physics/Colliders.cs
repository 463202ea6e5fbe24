using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// A collision volume on a game object. It belongs to the nearest <see cref="Rigidbody"/> on its object or an
/// ancestor; without one it is static scenery that still follows its transform when code moves it.
/// A trigger reports overlaps (OnTriggerEnter/Exit) instead of pushing back. Sizes are scaled by the
/// transform's world scale.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool m_IsTrigger;
    private Vector3 m_Center;

    // Runtime link to the physics world; clones start without one.
    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal PhysicsBody? body;
    [NonSerialized] internal ColliderShape? shape;
    // The shape it last had in a world, kept to be resized when it needs one again.
    [NonSerialized] internal ColliderShape? spareShape;
    /// <summary>Registration order: keeps contact pairs and callbacks in a stable order.</summary>
    [NonSerialized] internal int id;
    [NonSerialized] internal long checkedVersion = -1;
    [NonSerialized] internal Transform? knownParent;
    [NonSerialized] internal Vector3 builtScale, builtOffset;
    [NonSerialized] internal Quaternion builtRotation;
    // On a body that moves: the shapes it overlapped as a possible trigger pair when last looked for, sorted by id,
    // the box it had then, and its box at the last look (to tell the others it moved).
    [NonSerialized] internal List<Collider>? overlaps;
    [NonSerialized] internal bool overlapsKnown;
    [NonSerialized] internal Jitter2.LinearMath.JBoundingBox overlapsBox, lastBox;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool isTrigger
    {
        get => m_IsTrigger;
        set { if (m_IsTrigger == value) return; m_IsTrigger = value; world?.ColliderChanged(this); }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 center
    {
        get => m_Center;
        set { m_Center = value; world?.GeometryChanged(this); }
    }

    /// <summary>The rigid body this collider moves with, or null for static scenery.</summary>
    public Rigidbody? attachedRigidbody => body is not null ? body.owner : IsAttached ? PhysicsWorld.FindOwner(this) : null;

    /// <summary>World-space box around the volume (empty while the collider is off).</summary>
    public Bounds bounds
    {
        get
        {
            if (shape is null) return new Bounds(transform.position, Vector3.zero);
            var bb = PhysicsWorld.BoundsOf(this, shape);
            var min = PhysicsWorld.ToV(bb.Min);
            var max = PhysicsWorld.ToV(bb.Max);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(gameObject)?.AddCollider(this);
    protected internal override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>
    /// The shape in the collider's own space, sizes already multiplied by <paramref name="scale"/>: <paramref name="reuse"/>
    /// resized when it is of the right kind (a shape out of any world), else a new one.
    /// </summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, RigidBodyShape? reuse, out Quaternion localRotation);

    internal static float Abs(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : MathF.Abs(v);
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_Size = Vector3.one;

    /// <summary>Full edge lengths in local units.</summary>
    public Vector3 size
    {
        get => m_Size;
        set { m_Size = value; world?.GeometryChanged(this); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, RigidBodyShape? reuse, out Quaternion localRotation)
    {
        localRotation = Quaternion.identity;
        var size = new Jitter2.LinearMath.JVector(Abs(m_Size.x * scale.x), Abs(m_Size.y * scale.y), Abs(m_Size.z * scale.z));
        if (reuse is not BoxShape box) return new BoxShape(size);
        box.Size = size;
        return box;
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/> (scaled by the largest axis).</summary>
public sealed class SphereCollider : Collider
{
    private float m_Radius = 0.5f;

    public float radius
    {
        get => m_Radius;
        set { m_Radius = value; world?.GeometryChanged(this); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, RigidBodyShape? reuse, out Quaternion localRotation)
    {
        localRotation = Quaternion.identity;
        float s = MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z)));
        if (reuse is not SphereShape sphere) return new SphereShape(Abs(m_Radius * s));
        sphere.Radius = Abs(m_Radius * s);
        return sphere;
    }
}

/// <summary>A capsule: <see cref="height"/> end to end including the rounded caps, along local x, y or z.</summary>
public sealed class CapsuleCollider : Collider
{
    private float m_Radius = 0.5f;
    private float m_Height = 2f;
    private int m_Direction = 1;

    public float radius
    {
        get => m_Radius;
        set { m_Radius = value; world?.GeometryChanged(this); }
    }

    /// <summary>Total length including both caps; never shorter than the diameter.</summary>
    public float height
    {
        get => m_Height;
        set { m_Height = value; world?.GeometryChanged(this); }
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int direction
    {
        get => m_Direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "direction is 0 (x), 1 (y) or 2 (z)");
            m_Direction = value;
            world?.GeometryChanged(this);
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, RigidBodyShape? reuse, out Quaternion localRotation)
    {
        float ax = MathF.Abs(scale.x), ay = MathF.Abs(scale.y), az = MathF.Abs(scale.z);
        float along, across;
        switch (m_Direction)
        {
            case 0: along = ax; across = MathF.Max(ay, az); localRotation = Quaternion.AngleAxis(-90f, Vector3.forward); break;
            case 2: along = az; across = MathF.Max(ax, ay); localRotation = Quaternion.AngleAxis(90f, Vector3.right); break;
            default: along = ay; across = MathF.Max(ax, az); localRotation = Quaternion.identity; break;
        }
        float r = Abs(m_Radius * across);
        float length = MathF.Max(0f, m_Height * along - 2f * r);
        if (reuse is not CapsuleShape capsule) return new CapsuleShape(r, length);
        capsule.Radius = r;
        capsule.Length = length;
        return capsule;
    }
}
