namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (uses the mass).</summary>
    Force = 0,
    /// <summary>An acceleration in m/s², applied over the next physics step (ignores the mass).</summary>
    Acceleration = 5,
    /// <summary>An instant impulse in N·s (uses the mass).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity in m/s (ignores the mass).</summary>
    VelocityChange = 2,
}

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Discrete or swept contact detection for fast bodies.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    /// <summary>Speculative contacts: stops a fast body tunnelling through thin walls, at a cost.</summary>
    Continuous = 1,
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of impact (for a sphere cast: on the surface of what was hit).</summary>
    public Vector3 point;
    /// <summary>Surface normal at the impact, pointing back toward the caster.</summary>
    public Vector3 normal;
    /// <summary>Distance travelled along the cast direction to the impact.</summary>
    public float distance;
    /// <summary>The collider hit.</summary>
    public Collider collider;

    public readonly Rigidbody? rigidbody => collider is null ? null : collider.attachedRigidbody;
    /// <summary>The hit rigid body's transform, or the collider's when it has none.</summary>
    public readonly Transform? transform
    {
        get
        {
            if (collider is null) return null;
            var rb = collider.attachedRigidbody;
            return rb is not null ? rb.transform : collider.transform;
        }
    }
}

/// <summary>One point of a solid contact, seen from the collider receiving the callback.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 normal;
    public Collider thisCollider;
    public Collider otherCollider;
    public float separation;
}

/// <summary>
/// A solid contact as told to one side of it: the other collider, its object and where they touched. The world
/// hands the same object to every callback (a contact event is not worth an allocation), so it holds only while
/// the callback runs: copy what you need to keep.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] points = new ContactPoint[1];

    internal Collision() => collider = null!;

    internal void Set(Collider other, Collider self, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        collider = other;
        this.relativeVelocity = relativeVelocity;
        points[0] = new ContactPoint { point = point, normal = normal, thisCollider = self, otherCollider = other };
    }

    /// <summary>A copy of this contact to keep past the callback.</summary>
    public Collision Copy()
    {
        var c = new Collision();
        var p = points[0];
        c.Set(collider, p.thisCollider, p.point, p.normal, relativeVelocity);
        return c;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; private set; }
    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Velocity of the other side relative to this side when the contact began.</summary>
    public Vector3 relativeVelocity { get; private set; }
    public int contactCount => points.Length;
    public ContactPoint[] contacts => points;
    public ContactPoint GetContact(int index) => points[index];
}

/// <summary>A set of layers as a bit mask (bit n = layer n), with the layer name table.</summary>
public struct LayerMask
{
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public int value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int bits) => new() { value = bits };

    /// <summary>Name of a layer, "" when unnamed.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Layer index of a name, −1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        for (int i = 0; i < 32; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Names a user layer (8 to 31) so <see cref="NameToLayer"/> and <see cref="GetMask"/> know it.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer is < 8 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "user layers are 8 to 31");
        ArgumentException.ThrowIfNullOrEmpty(layerName);
        names[layer] = layerName;
    }
}
