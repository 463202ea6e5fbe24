using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A Jitter shape that knows its collider (saves a dictionary look-up per pair in the hot filters).</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    public ColliderShape(Collider owner, RigidBodyShape inner, JVector offset, JMatrix rotation) : base(inner, offset, rotation)
    {
        Owner = owner;
    }

    /// <summary>
    /// Makes a shape out of the world stand in for a new one: the new pose, and fresh ids taken in the order new
    /// inner and outer shapes take them, so pair order and every result stay as with new objects. The inner shape
    /// has been resized already.
    /// </summary>
    public void Renew(JVector offset, JMatrix rotation)
    {
        IdOf(OriginalShape) = World.RequestId();
        IdOf(this) = World.RequestId();
        Translation = offset;
        Transformation = rotation;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = nameof(ShapeId))]
    private static extern ref ulong IdOf(Shape shape);
}

/// <summary>One Jitter body: a rigid body's, or the static body of one collider without a rigid body.</summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody Body;
    // A rigid body's body is kept when it is switched off and taken by the next one switched on (see Reuse).
    public Rigidbody? owner;
    public Transform transform;
    public readonly List<Collider> colliders = new(2);
    public long syncedVersion;
    public bool kinematicMoving;
    /// <summary>Creation order: the order bodies are synced in, which decides the broadphase's layout.</summary>
    public long seq;
    /// <summary>A static body whose transform may have moved since it was last synced.</summary>
    public bool pending;
    /// <summary>
    /// A static body left where it was at the last step because nothing that moves was near it; the pose it
    /// should have had since then, which its collider's bounds report.
    /// </summary>
    public bool deferred;
    public JVector deferredPosition;
    public JQuaternion deferredOrientation;
    /// <summary>
    /// What a pending static body's move could reach (where it is and where it should be, with room to spare), worked
    /// out for one pose of its transform and one shape: a step and every cast in between ask again.
    /// </summary>
    public long reachVersion = -1;
    public ColliderShape? reachShape;
    public JBoundingBox reach;
    public JVector targetPosition;
    public JQuaternion targetOrientation;
    public readonly PhysicsWorld world;

    public PhysicsBody(PhysicsWorld world, RigidBody body, Rigidbody? owner, Transform transform, long seq)
    {
        this.world = world;
        Body = body;
        this.owner = owner;
        this.transform = transform;
        this.seq = seq;
    }

    /// <summary>Stands in for a new body of another rigid body: its Jitter body was revived, everything else is as made.</summary>
    public void Reuse(Rigidbody owner, Transform transform, long seq)
    {
        this.owner = owner;
        this.transform = transform;
        this.seq = seq;
        kinematicMoving = pending = deferred = false;
        deferredPosition = default;
        deferredOrientation = default;
        reachVersion = -1;
        reachShape = null;
        reach = default;
        targetPosition = default;
        targetOrientation = default;
    }

    public bool IsStatic => owner is null;
    public Vector3 Position => PhysicsWorld.ToV(Body.Position);
    public Quaternion Rotation => PhysicsWorld.ToQ(Body.Orientation);

    public Vector3 GetVelocity() => PhysicsWorld.ToV(Body.Velocity);
    public Vector3 GetAngularVelocity() => PhysicsWorld.ToV(Body.AngularVelocity);

    public void SetVelocity(Vector3 v)
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        Body.Velocity = PhysicsWorld.ToJ(v);
        if (v.sqrMagnitude > 0f) Body.SetActivationState(true);
    }

    public void SetAngularVelocity(Vector3 v)
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        Body.AngularVelocity = PhysicsWorld.ToJ(v);
        if (v.sqrMagnitude > 0f) Body.SetActivationState(true);
    }
}

/// <summary>
/// The scene's physics: a deterministic Jitter2 world stepped once per fixed step. Before the step, transforms
/// moved by code move their bodies (kinematic ones are swept so they carry riders); after it, dynamic poses are
/// written back, trigger overlaps are worked out, and contact callbacks are sent in a stable order
/// (registration order of the colliders, then the solver's contact order). Changes made from callbacks apply
/// at once; exits for a collider that goes away are queued and sent with the next batch.
/// </summary>
public sealed class PhysicsWorld : ISceneSystem, IBroadPhaseFilter
{
    private enum EventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    private readonly struct Pair(Collider a, Collider b) : IEquatable<Pair>
    {
        public readonly Collider A = a, B = b;
        public long Key => ((long)A.id << 32) | (uint)B.id;
        public bool Equals(Pair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => Key.GetHashCode();
    }

    private readonly record struct ContactEvent(EventKind Kind, Collider A, Collider B, Rigidbody? OwnerA, Rigidbody? OwnerB,
        Vector3 Point, Vector3 NormalAB, Vector3 VelocityBA);

    private readonly record struct RawContact(Collider A, Collider B, Vector3 Point, Vector3 NormalAB, Vector3 VelocityBA, bool Begin);

    /// <summary>Bodies moved further than this in one step by code are teleported rather than swept.</summary>
    public const float TeleportDistance = 1.5f;

    internal readonly World world = new();
    private readonly List<PhysicsBody> bodies = new();
    // The bodies with a rigid body, in creation order, and the static ones whose transforms changed since they were
    // synced (a transform tells its static bodies when its world pose goes stale): resting scenery costs nothing.
    private readonly List<PhysicsBody> movers = new();
    private readonly List<PhysicsBody> pendingStatics = new();
    private long nextBodySeq;
    // Bodies of rigid bodies switched off, revived for the next ones switched on (runners launched mid-race).
    private readonly Stack<PhysicsBody> spareBodies = new();
    private const int SpareBodies = 64;
    private static readonly Comparison<PhysicsBody> BySeq = static (a, b) => a.seq.CompareTo(b.seq);
    private readonly Dictionary<ulong, Collider> byShapeId = new();
    private int nextColliderId;

    // Made with room for a busy race, so the first race does not grow them step by step.
    private const int Room = 64;
    private List<Pair> triggerPairs = new(Room), nextTriggerPairs = new(Room);
    private PairKeySet triggerSet = new(Room), nextTriggerSet = new(Room);
    private readonly List<Pair> collisionPairs = new(Room);
    private readonly PairKeySet collisionSet = new(Room);
    private readonly List<RawContact> raw = new(Room);
    private readonly List<RawContact> rawSorted = new(Room);
    private readonly List<(long Key, int Index)> rawOrder = new(Room);
    private readonly List<ContactEvent> events = new(Room);
    private readonly List<Collider> rebuilt = new(16);
    private readonly List<IDynamicTreeProxy> hits = new(Room);
    private readonly List<MonoBehaviour> receivers = new(16);
    // One for every collision callback: receivers only read it while their callback runs.
    private readonly Collision collision = new();
    private readonly List<Collider> scratch = new();
    private readonly List<Collider> rehome = new();
    private readonly List<Collider> adopting = new();
    internal readonly List<SoftBodySolver> solvers = new();
    internal readonly List<SoftBodyCollider> softColliders = new();
    private readonly Action<Arbiter> onBegin, onEnd;
    private bool stepping;
    private bool dispatching;

    public PhysicsWorld()
    {
        world.SolveMode = SolveMode.Deterministic;
        world.SubstepCount = 2;
        world.SolverIterations = (6, 4);
        world.Gravity = ToJ(Physics.gravity);
        world.BroadPhaseFilter = this;
        world.NarrowPhaseFilter = new BoxSeamFilter();
        world.DynamicTree.Filter = TrackedPair;
        onBegin = a => Capture(a, true);
        onEnd = a => Capture(a, false);
        queries = new Queries(this);
        resizePairSet = PairSetResizer(world.DynamicTree);
        resizePairSet?.Invoke(PairSlots);
        RoomForArbiters(world);
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPoolOf(World world);

    // Jitter keeps its contacts in a dictionary split into shards, each made empty and grown at its first keys, and
    // makes contact and island objects when its pools run dry: all of that in steps deep into a race, as runners meet
    // scenery with ids never seen before. They get room and spares when the world is made. Which object serves a
    // contact or an island, and a dictionary's room, leave every order alone.
    private static void RoomForArbiters(World world)
    {
        const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var sharded = typeof(World).GetField("arbiters", Any)?.GetValue(world);
        if (sharded?.GetType().GetField("dictionaries", Any)?.GetValue(sharded) is Dictionary<ArbiterKey, Arbiter>[] shards)
            foreach (var shard in shards) shard.EnsureCapacity(ArbitersPerShard);
        var arbiters = ArbiterPoolOf(world);
        while (arbiters.Count < SpareArbiters) arbiters.Push(new Arbiter());
        var islands = BodyRecycler.IslandPool(world);
        while (islands.Count < SpareIslands) islands.Push(new Island());
    }

    private const int ArbitersPerShard = 16, SpareArbiters = 64, SpareIslands = 32;

    /// <summary>Fewest slots of the broadphase's pair set.</summary>
    internal const int PairSlots = 256;

    // Every step the solver walks all slots of the broadphase's set of nearby pairs. The set never shrinks below
    // 16384 slots, while a course has a dozen pairs at a time; its own resize (which rehashes) works for any power
    // of two, and the set grows again by itself when it fills.
    private readonly Action<int>? resizePairSet;

    private static Action<int>? PairSetResizer(DynamicTree tree)
    {
        const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var set = typeof(DynamicTree).GetField("potentialPairs", Any)?.GetValue(tree);
        var resize = set?.GetType().GetMethod("Resize", Any, [typeof(int)]);
        return resize is null ? null : resize.CreateDelegate<Action<int>>(set);
    }

    private void TrimPairSet()
    {
        if (resizePairSet is null) return;
        var (size, count) = world.DynamicTree.HashSetInfo;
        // A quarter full at most, so it does not grow straight back (it grows to 16384 when half full); and only
        // when far larger than that, so a count that comes and goes does not resize it (a new array) back and forth.
        int wanted = PairSlots;
        while (wanted < count * 4) wanted *= 2;
        if (size > wanted * 8) resizePairSet(wanted);
    }

    public int Order => -100;

    /// <summary>Solver sub-steps per fixed step (2 keeps heavy-on-light stacks and fast runners steady).</summary>
    public int SubstepCount { get => world.SubstepCount; set => world.SubstepCount = value; }

    /// <summary>Number of Jitter bodies (one per rigid body, one per static collider).</summary>
    public int BodyCount => bodies.Count;
    public int ColliderCount => byShapeId.Count;
    /// <summary>Bodies of switched-off rigid bodies waiting to be revived.</summary>
    internal int SpareBodyCount => spareBodies.Count;
    /// <summary>Trigger overlaps and solid contacts being tracked.</summary>
    public int TriggerPairCount => triggerPairs.Count;
    public int CollisionPairCount => collisionPairs.Count;
    /// <summary>Events waiting for the next dispatch (exits of colliders that went away).</summary>
    public int PendingEventCount => events.Count;

    internal static PhysicsWorld? Of(GameObject go) => go.scene?.GetSystem<PhysicsWorld>();

    // ---------------------------------------------------------------- conversions

    internal static JVector ToJ(Vector3 v) => new(v.x, v.y, v.z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.x, q.y, q.z, q.w);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    // ---------------------------------------------------------------- registration

    /// <summary>The nearest live rigid body on the collider's object or an ancestor.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (!go.activeInHierarchy) continue;
            var rb = go.GetComponent<Rigidbody>();
            if (rb is not null && !rb.detaching) return rb;
        }
        return null;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        rb.detaching = false;
        if (world.IsDisposed) return;
        var pb = GetOrCreateBody(rb);
        // Colliders enabled before this body (static for now, or on a parent's body) move over to it.
        var found = adopting.Count == 0 ? adopting : new List<Collider>();
        try
        {
            rb.gameObject.CollectComponentsInChildren(found, includeInactive: false);
            foreach (var c in found)
                if (c.isActiveAndEnabled && c.body is not null && c.body != pb && FindOwner(c) == rb)
                {
                    RemoveCollider(c);
                    AddCollider(c);
                }
        }
        finally { found.Clear(); }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var pb = rb.body;
        if (pb is null) return;
        if (world.IsDisposed) { rb.body = null; return; }
        rb.detaching = true;
        try
        {
            scratch.Clear();
            scratch.AddRange(pb.colliders);
            foreach (var c in scratch)
            {
                RemoveCollider(c);
                // A collider that stays on (its rigid body alone was removed) becomes static or joins a parent's body.
                if (c.isActiveAndEnabled && c.gameObject.activeInHierarchy) AddCollider(c);
            }
            scratch.Clear();
            world.Remove(pb.Body);
            bodies.Remove(pb);
            movers.Remove(pb);
            if (pb.colliders.Count == 0 && spareBodies.Count < SpareBodies)
            {
                pb.owner = null;
                spareBodies.Push(pb);
            }
            rb.body = null;
            rb.world = null;
            rb.accumulatedAcceleration = Vector3.zero;
        }
        finally { rb.detaching = false; }
    }

    private PhysicsBody GetOrCreateBody(Rigidbody rb)
    {
        if (rb.body is not null) return rb.body;
        var t = rb.transform;
        PhysicsBody pb;
        if (spareBodies.TryPeek(out var spare) && BodyRecycler.CanRevive(world, spare.Body))
        {
            spareBodies.Pop();
            BodyRecycler.Revive(world, spare.Body);
            pb = spare;
            pb.Reuse(rb, t, ++nextBodySeq);
            pb.syncedVersion = t.poseVersion;
            pb.Body.Position = ToJ(t.position);
            pb.Body.Orientation = ToJ(t.rotation);
        }
        else
        {
            var jb = world.CreateRigidBody();
            RoomForContacts(jb, 16);
            jb.Position = ToJ(t.position);
            jb.Orientation = ToJ(t.rotation);
            pb = new PhysicsBody(this, jb, rb, t, ++nextBodySeq) { syncedVersion = t.poseVersion };
            jb.Tag = pb;
            jb.BeginCollide += onBegin;
            jb.EndCollide += onEnd;
        }
        rb.body = pb;
        rb.world = this;
        bodies.Add(pb);
        movers.Add(pb);
        ApplySettings(pb);
        var (lin, ang) = rb.TakePendingVelocity();
        pb.SetVelocity(lin);
        pb.SetAngularVelocity(ang);
        return pb;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    // Jitter starts a body's contact set and list empty and grows them at its first contacts, in the middle of a
    // race; they get room when the body is made (with the level) instead. Capacity leaves their order alone. A piece
    // of scenery is touched by a runner or two at a time: a little room each, as a level has hundreds of them.
    private static void RoomForContacts(RigidBody body, int n)
    {
        ContactsOf(body).EnsureCapacity(n);
        ConnectionsOf(body).Capacity = n;
    }

    internal void AddCollider(Collider c)
    {
        if (c.body is not null || world.IsDisposed) return;
        c.world = this;
        c.id = ++nextColliderId;
        var owner = FindOwner(c);
        PhysicsBody pb;
        if (owner is not null) pb = GetOrCreateBody(owner);
        else
        {
            var t = c.transform;
            var jb = world.CreateRigidBody();
            RoomForContacts(jb, 2);
            jb.Position = ToJ(t.position);
            jb.Orientation = ToJ(t.rotation);
            jb.MotionType = MotionType.Static;
            pb = new PhysicsBody(this, jb, null, t, ++nextBodySeq) { syncedVersion = t.poseVersion };
            jb.Tag = pb;
            bodies.Add(pb);
            t.WatchStatic(pb); // its world pose was just read, so it is fresh: the next change reports itself
        }
        AttachShape(c, pb);
        pb.colliders.Add(c);
        if (!pb.IsStatic && !c.isTrigger) UpdateMass(pb);
        // Which callbacks the behaviours there take is worked out now (a level being built), not at their first contact.
        KnowHooks(c.gameObject);
        if (owner is not null && !ReferenceEquals(owner.gameObject, c.gameObject)) KnowHooks(owner.gameObject);
    }

    private static void KnowHooks(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MonoBehaviour mb) ContactHooks.Of(mb.GetType());
    }

    internal void RemoveCollider(Collider c)
    {
        var pb = c.body;
        if (pb is null) return;
        if (world.IsDisposed) { c.body = null; c.shape = null; return; }
        DetachShape(c, pb);
        pb.colliders.Remove(c);
        EndPairs(c);
        rebuilt.Remove(c);
        c.body = null;
        if (pb.IsStatic)
        {
            world.Remove(pb.Body);
            bodies.RemoveSame(pb);
            pb.transform.UnwatchStatic(pb);
            if (pb.pending)
            {
                pb.pending = false;
                pb.deferred = false;
                pendingStatics.Remove(pb);
            }
        }
        else if (!c.isTrigger) UpdateMass(pb);
    }

    /// <summary>The trigger flag changed: the collider's contacts end and it starts over as the other kind.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.body is null || world.IsDisposed) return;
        RemoveCollider(c);
        AddCollider(c);
    }

    /// <summary>Size, centre or axis changed: new shape, same collider, contacts kept while they still touch.</summary>
    internal void GeometryChanged(Collider c)
    {
        var pb = c.body;
        if (pb is null || world.IsDisposed) return;
        DetachShape(c, pb);
        AttachShape(c, pb);
        if (!rebuilt.Contains(c)) rebuilt.Add(c);
        if (!pb.IsStatic && !c.isTrigger) UpdateMass(pb);
    }

    internal void RigidbodyChanged(Rigidbody rb)
    {
        if (rb.body is not null && !world.IsDisposed) ApplySettings(rb.body);
    }

    private void AttachShape(Collider c, PhysicsBody pb)
    {
        var ct = c.transform;
        var scale = ct.lossyScale;
        // A runner's body changes size many times a race: the shape it last let go of is resized instead of made anew.
        var spare = c.spareShape;
        c.spareShape = null;
        var inner = c.CreateShape(scale, spare?.OriginalShape, out var shapeRot);
        Vector3 relPos = Vector3.zero;
        Quaternion relRot = Quaternion.identity;
        if (!ReferenceEquals(ct, pb.transform))
        {
            var inv = Quaternion.Inverse(pb.transform.rotation);
            relRot = Quaternion.Normalize(inv * ct.rotation);
            relPos = inv * (ct.position - pb.transform.position);
        }
        var offset = relPos + relRot * Vector3.Scale(c.center, scale);
        var jOffset = ToJ(offset);
        var jRotation = JMatrix.CreateFromQuaternion(ToJ(relRot * shapeRot));
        ColliderShape shape;
        if (spare is not null && ReferenceEquals(spare.OriginalShape, inner))
        {
            shape = spare;
            shape.Renew(jOffset, jRotation);
        }
        else shape = new ColliderShape(c, inner, jOffset, jRotation);
        pb.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        byShapeId[shape.ShapeId] = c;
        Changed(shape);
        c.overlapsKnown = false;
        c.lastBox = shape.WorldBoundingBox;
        c.shape = shape;
        c.body = pb;
        c.builtScale = scale;
        c.builtOffset = relPos;
        c.builtRotation = relRot;
        c.knownParent = ct.parent;
        c.checkedVersion = ct.poseVersion;
    }

    private void DetachShape(Collider c, PhysicsBody pb)
    {
        var shape = c.shape;
        if (shape is null) return;
        Changed(shape);
        c.overlapsKnown = false;
        pb.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        byShapeId.Remove(shape.ShapeId);
        c.shape = null;
        c.spareShape = shape;
    }

    private static void UpdateMass(PhysicsBody pb)
    {
        var rb = pb.owner!;
        var inertia = JSymmetricMatrix.Zero;
        float m = 0f;
        foreach (var c in pb.colliders)
        {
            if (c.isTrigger || c.shape is null) continue;
            c.shape.CalculateMassInertia(out var si, out _, out var sm);
            inertia += si;
            m += sm;
        }
        if (!(m > 1e-9f))
        {
            // No solid volume: inertia of a 1 m ball.
            inertia = JSymmetricMatrix.Identity * 0.1f;
            m = 1f;
        }
        pb.Body.SetMassInertia(inertia * (rb.mass / m), rb.mass, false);
    }

    private static void ApplySettings(PhysicsBody pb)
    {
        var rb = pb.owner;
        if (rb is null) return;
        var b = pb.Body;
        var wanted = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != MotionType.Dynamic && wanted == MotionType.Dynamic)
        {
            b.MotionType = MotionType.Dynamic;
            UpdateMass(pb);
            b.SetActivationState(true);
        }
        else if (b.MotionType != wanted)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.MotionType = wanted;
        }
        if (wanted == MotionType.Dynamic) UpdateMass(pb);
        b.AffectedByGravity = rb.useGravity;
        float dt = Time.fixedDeltaTime;
        b.Damping = (Math.Clamp(rb.drag * dt, 0f, 0.99f), Math.Clamp(rb.angularDrag * dt, 0f, 0.99f));
        b.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous;
        var axes = MotionAxes.All;
        var k = rb.constraints;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        b.AllowedMotion = axes;
        if (wanted == MotionType.Dynamic) b.SetActivationState(true);
    }

    // ---------------------------------------------------------------- pairs

    private static Pair MakePair(Collider x, Collider y) => x.id < y.id ? new Pair(x, y) : new Pair(y, x);

    /// <summary>Ends every overlap and contact of a collider that is going away; the exits go out with the next batch.</summary>
    private void EndPairs(Collider c)
    {
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            var p = triggerPairs[i];
            if (p.A != (object)c && p.B != (object)c) continue;
            triggerPairs.RemoveAt(i--);
            triggerSet.Remove(p.Key);
            Queue(EventKind.TriggerExit, p.A, p.B, default, default, default);
        }
        for (int i = 0; i < collisionPairs.Count; i++)
        {
            var p = collisionPairs[i];
            if (p.A != (object)c && p.B != (object)c) continue;
            collisionPairs.RemoveAt(i--);
            collisionSet.Remove(p.Key);
            Queue(EventKind.CollisionExit, p.A, p.B, default, default, default);
        }
    }

    private void Queue(EventKind kind, Collider a, Collider b, Vector3 point, Vector3 normalAB, Vector3 velocityBA) =>
        events.Add(new ContactEvent(kind, a, b, a.body?.owner, b.body?.owner, point, normalAB, velocityBA));

    // Runs inside World.Step: record only.
    private void Capture(Arbiter arb, bool begin)
    {
        ref var cd = ref arb.Handle.Data;
        if (!byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !byShapeId.TryGetValue(cd.Key.Key2, out var c2)) return;
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        if (c1.shape?.RigidBody != b1)
        {
            (c1, c2) = (c2, c1);
        }
        JVector point = JVector.Zero;
        int n = 0;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) { point += cd.Contact0.RelativePosition1; n++; }
        if ((mask & ContactData.MaskContact1) != 0) { point += cd.Contact1.RelativePosition1; n++; }
        if ((mask & ContactData.MaskContact2) != 0) { point += cd.Contact2.RelativePosition1; n++; }
        if ((mask & ContactData.MaskContact3) != 0) { point += cd.Contact3.RelativePosition1; n++; }
        var world1 = n > 0 ? b1.Position + point * (1f / n) : (b1.Position + b2.Position) * 0.5f;
        var normal = n > 0 ? cd.Contact0.Normal : JVector.Zero;
        raw.Add(new RawContact(c1, c2, ToV(world1), ToV(normal), ToV(b2.Velocity - b1.Velocity), begin));
    }

    // Which overlapping boxes the broadphase keeps as pairs for the solver to look at every step. Shapes of one body
    // never pair (the tree's own rule; our shapes are all of one sealed type, so an exact type check stands in for its
    // cast through the shape classes), and neither does a trigger: the trigger pass finds its overlaps itself, and the
    // solver would only turn it away (a collider that becomes a trigger or stops being one re-enters the tree).
    private static bool TrackedPair(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is ColliderShape ca && b is ColliderShape cb
            ? !ReferenceEquals(ca.RigidBody, cb.RigidBody) && !ca.Owner.isTrigger && !cb.Owner.isTrigger
            : World.DefaultDynamicTreeFilter(a, b);

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.isTrigger || cb.isTrigger) return false; // overlaps are tracked separately, never pushed apart
        return Physics.LayersCollide(ca.gameObject.layer, cb.gameObject.layer);
    }

    // ---------------------------------------------------------------- the step

    void ISceneSystem.FixedStep() => Step(Time.fixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds with contact dispatch (the fixed step calls this).</summary>
    public void Step(float dt)
    {
        if (stepping || dispatching) throw new InvalidOperationException("the physics world cannot step from inside its own step or callbacks");
        if (!(dt > 0f) || world.IsDisposed) return;
        SyncFromTransforms(dt);
        Rehome();
        world.Gravity = ToJ(Physics.gravity);
        stepping = true;
        TrimPairSet();
        try { world.Step(dt, multiThread: false); }
        finally { stepping = false; }
        WriteBack();
        ProcessRaw();
        VerifyRebuilt();
        if (pendingStatics.Count > 0) SyncDeferredNearMovers();
        UpdateTriggers();
        for (int i = 0; i < solvers.Count; i++) solvers[i].Simulate(this, dt);
        Dispatch();
    }

    /// <summary>A static body's transform went stale: sync it before the next step or cast.</summary>
    internal void StaticMoved(PhysicsBody pb)
    {
        if (pb.pending) return;
        pb.pending = true;
        pendingStatics.Add(pb);
    }

    private void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < movers.Count; i++) SyncBody(movers[i], dt);
        if (pendingStatics.Count == 0) return;
        // Static scenery that moved follows now when a dynamic body is near enough to meet it this step; the rest
        // (obstacles swinging far down the course) stays where it is until something comes near or a cast looks.
        // Moving a static body re-inserts it into the broadphase, which is most of what a step costs otherwise.
        GatherMoverBoxes();
        // Spinning scenery stays pending from step to step, so the list is nearly always in creation order already.
        pendingStatics.SortIfOutOfOrder(BySeq);
        int kept = 0;
        for (int i = 0; i < pendingStatics.Count; i++)
        {
            var pb = pendingStatics[i];
            if (CanDefer(pb, afterStep: false))
            {
                pendingStatics[kept++] = pb;
                continue;
            }
            SyncBody(pb, dt);
            Synced(pb);
        }
        pendingStatics.RemoveRange(kept, pendingStatics.Count - kept);
    }

    /// <summary>After the step: deferred statics that bodies have come near follow before overlaps are worked out.</summary>
    private void SyncDeferredNearMovers()
    {
        GatherMoverBoxes();
        int kept = 0;
        for (int i = 0; i < pendingStatics.Count; i++)
        {
            var pb = pendingStatics[i];
            if (pb.deferred && CanDefer(pb, afterStep: true))
            {
                pendingStatics[kept++] = pb;
                continue;
            }
            SyncBody(pb);
            Synced(pb);
        }
        pendingStatics.RemoveRange(kept, pendingStatics.Count - kept);
        Rehome();
    }

    // The synced static's transform is made fresh, so that its next change reports itself again.
    private static void Synced(PhysicsBody pb)
    {
        pb.pending = false;
        pb.deferred = false;
        pb.reachVersion = -1;
        pb.transform.RefreshWorld();
    }

    // The boxes of the colliders on bodies that move, gathered once per look: the solid ones of dynamic bodies
    // (the only ones the solver pairs with scenery), the triggers, and the solid ones of the others.
    private readonly List<JBoundingBox> dynamicBoxes = new(), triggerBoxes = new(), otherBoxes = new();

    private void GatherMoverBoxes()
    {
        dynamicBoxes.Clear();
        triggerBoxes.Clear();
        otherBoxes.Clear();
        for (int i = 0; i < movers.Count; i++)
        {
            var pb = movers[i];
            bool dynamic = pb.Body.MotionType == MotionType.Dynamic;
            var cs = pb.colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (c.shape is not { } shape) continue;
                (c.isTrigger ? triggerBoxes : dynamic ? dynamicBoxes : otherBoxes).Add(shape.WorldBoundingBox);
            }
        }
    }

    /// <summary>
    /// Whether a moved static body may stay where the broadphase has it: it touches nothing, its one collider keeps
    /// its size, and neither where it is nor where it should be comes near a collider it could meet. Before the
    /// step those are the solid ones of dynamic bodies (what the solver pairs it with); after it, whatever it could
    /// overlap as a trigger pair. Then nothing could come of the move before the next look.
    /// </summary>
    private bool CanDefer(PhysicsBody pb, bool afterStep)
    {
        if (!MoveReach(pb, out var around)) return false;
        if (afterStep)
        {
            if (Meets(triggerBoxes, around)) return false;
            if (pb.colliders[0].isTrigger && (Meets(dynamicBoxes, around) || Meets(otherBoxes, around))) return false;
        }
        else if (Meets(dynamicBoxes, around)) return false;
        Defer(pb);
        return true;
    }

    private static void Defer(PhysicsBody pb)
    {
        pb.deferred = true;
        pb.deferredPosition = pb.targetPosition;
        pb.deferredOrientation = pb.targetOrientation;
    }

    /// <summary>
    /// Whether a moved static body could stay where the broadphase has it at all (it touches nothing, its one collider
    /// keeps its size), and what its move could reach: where it is and where it should be, with room to spare.
    /// </summary>
    private static bool MoveReach(PhysicsBody pb, out JBoundingBox around)
    {
        around = default;
        var b = pb.Body;
        if (b.Contacts.Count != 0 || b.Constraints.Count != 0 || pb.colliders.Count != 1) return false;
        var c = pb.colliders[0];
        var t = pb.transform;
        if (c.shape is not ColliderShape shape || !ReferenceEquals(c.transform, t) || c.knownParent != t.parent) return false;
        long version = t.poseVersion;
        if (version == pb.reachVersion && ReferenceEquals(shape, pb.reachShape))
        {
            around = pb.reach;
            return true;
        }
        if (!Near(t.lossyScale, c.builtScale)) return false;
        var jp = ToJ(t.position);
        var jq = ToJ(t.rotation);
        var here = shape.WorldBoundingBox;
        JBoundingBox there;
        var q = b.Orientation;
        if (q.X == jq.X && q.Y == jq.Y && q.Z == jq.Z && q.W == jq.W)
        {
            // moved without turning: the same box, shifted (near enough for a test with room to spare)
            var d = jp - b.Position;
            there = new JBoundingBox(here.Min + d, here.Max + d);
        }
        else shape.CalculateBoundingBox(jq, jp, out there);
        var m = new JVector(DeferMargin, DeferMargin, DeferMargin);
        around = new JBoundingBox(JVector.Min(here.Min, there.Min) - m, JVector.Max(here.Max, there.Max) + m);
        pb.reachVersion = version;
        pb.reachShape = shape;
        pb.reach = around;
        pb.targetPosition = jp;
        pb.targetOrientation = jq;
        return true;
    }

    // A little room, so that boxes that only just touch count as near.
    private const float DeferMargin = 0.25f;

    private static bool Meets(List<JBoundingBox> boxes, in JBoundingBox box)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(boxes);
        for (int i = 0; i < span.Length; i++)
            if (Overlaps(span[i], box)) return true;
        return false;
    }

    /// <summary>Where a collider is for its bounds: a deferred static body's box at the pose it should have.</summary>
    internal static JBoundingBox BoundsOf(Collider c, ColliderShape shape)
    {
        if (c.body is not { deferred: true } pb) return shape.WorldBoundingBox;
        shape.CalculateBoundingBox(pb.deferredOrientation, pb.deferredPosition, out var box);
        return box;
    }

    private void SyncBody(PhysicsBody pb, float dt)
    {
        var t = pb.transform;
        var b = pb.Body;
        long version = t.poseVersion;
        if (version != pb.syncedVersion)
        {
            pb.syncedVersion = version;
            var pos = t.position;
            var rot = t.rotation;
            var jp = ToJ(pos);
            var jq = ToJ(rot);
            if (b.MotionType == MotionType.Kinematic)
            {
                var delta = jp - b.Position;
                if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
                {
                    b.Position = jp;
                    b.Orientation = jq;
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
                else
                {
                    FollowTarget(b, jp, jq, dt);
                    pb.kinematicMoving = true;
                }
            }
            else if (pb.IsStatic) MoveStatic(pb, pos, rot);
            else MoveTo(b, pos, rot);
            CheckColliders(pb);
        }
        else
        {
            if (pb.kinematicMoving)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                pb.kinematicMoving = false;
            }
            // A child collider can move on its own (its object moved relative to the body's).
            for (int k = 0; k < pb.colliders.Count; k++)
            {
                var c = pb.colliders[k];
                var ct = c.transform;
                if ((ReferenceEquals(ct, t) ? version : ct.poseVersion) != c.checkedVersion) { CheckColliders(pb); break; }
            }
        }
        var rb = pb.owner;
        if (rb is not null && rb.accumulatedAcceleration.sqrMagnitude > 0f)
        {
            if (b.MotionType == MotionType.Dynamic) b.Velocity += ToJ(rb.accumulatedAcceleration * dt);
            rb.accumulatedAcceleration = Vector3.zero;
        }
    }

    // Each pose setter re-inserts the body's shapes into the broadphase tree: set only what changed (a sliding
    // platform moves without turning, a spinner turns in place).
    private static void MoveTo(RigidBody b, Vector3 pos, Quaternion rot)
    {
        var p = b.Position;
        var q = b.Orientation;
        bool moved = p.X != pos.x || p.Y != pos.y || p.Z != pos.z;
        bool turned = q.X != rot.x || q.Y != rot.y || q.Z != rot.z || q.W != rot.w;
        if (moved) b.Position = ToJ(pos);
        if (turned) b.Orientation = ToJ(rot);
    }

    // Scenery moved by code: the trigger pass hears where its shapes were and are.
    private void MoveStatic(PhysicsBody pb, Vector3 pos, Quaternion rot)
    {
        for (int k = 0; k < pb.colliders.Count; k++) if (pb.colliders[k].shape is { } s) Changed(s);
        MoveTo(pb.Body, pos, rot);
        for (int k = 0; k < pb.colliders.Count; k++) if (pb.colliders[k].shape is { } s) Changed(s);
    }

    // Kinematic body reaching the transform's pose by the end of the step through velocity, so riders come along.
    private static void FollowTarget(RigidBody b, JVector target, JQuaternion targetRot, float dt)
    {
        b.Velocity = (target - b.Position) * (1f / dt);
        var dq = targetRot * JQuaternion.Conjugate(b.Orientation);
        if (dq.W < 0) dq = dq * -1f;
        JQuaternion.ToAxisAngle(dq, out var axis, out float angle);
        b.AngularVelocity = angle > 1e-6f ? axis * (angle / dt) : JVector.Zero;
    }

    /// <summary>Rebuilds the shapes of colliders whose scale or offset from the body changed, or whose body changed.</summary>
    private void CheckColliders(PhysicsBody pb)
    {
        for (int k = 0; k < pb.colliders.Count; k++)
        {
            var c = pb.colliders[k];
            var ct = c.transform;
            if (ct.poseVersion == c.checkedVersion) continue;
            c.checkedVersion = ct.poseVersion;
            if (!ReferenceEquals(ct.parent, c.knownParent) && FindOwner(c) != pb.owner)
            {
                if (!rehome.Contains(c)) rehome.Add(c); // re-parented under another rigid body (or away from this one)
                continue;
            }
            bool changed = !Near(ct.lossyScale, c.builtScale);
            if (!changed && !ReferenceEquals(ct, pb.transform))
            {
                var inv = Quaternion.Inverse(pb.transform.rotation);
                var relRot = Quaternion.Normalize(inv * ct.rotation);
                var relPos = inv * (ct.position - pb.transform.position);
                changed = !Near(relPos, c.builtOffset) || Quaternion.Dot(relRot, c.builtRotation) < 0.999999f && Quaternion.Dot(relRot, c.builtRotation) > -0.999999f;
            }
            if (!changed) continue;
            // Same collider, new geometry: keep its contacts, and check after the step that each still has an arbiter.
            GeometryChanged(c);
        }
    }

    // Moves re-parented colliders to their new body; runs after the loops over the body list.
    private void Rehome()
    {
        if (rehome.Count == 0) return;
        foreach (var c in rehome)
        {
            if (c.body is null) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        rehome.Clear();
    }

    private static bool Near(Vector3 a, Vector3 b) => (a - b).sqrMagnitude <= 1e-10f * MathF.Max(1f, a.sqrMagnitude);

    private void WriteBack()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var pb = movers[i];
            var b = pb.Body;
            if (b.MotionType != MotionType.Dynamic || !b.IsActive) continue;
            var t = pb.transform;
            var q = b.Orientation;
            if (!float.IsFinite(b.Position.X + b.Position.Y + b.Position.Z + q.X + q.Y + q.Z + q.W))
            {
                Log.Error($"physics body of '{t.name}' became invalid; reset to its last transform pose");
                b.Position = ToJ(t.position);
                b.Orientation = ToJ(t.rotation);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                continue;
            }
            t.SetPositionAndRotation(ToV(b.Position), ToQ(q));
            long version = t.poseVersion;
            pb.syncedVersion = version;
            // The body moved as a whole, so its colliders' shapes still fit (every one was checked before the step).
            for (int k = 0; k < pb.colliders.Count; k++) pb.colliders[k].checkedVersion = version;
        }
    }

    private void ProcessRaw()
    {
        // The solver reports contacts in an order of its own that can differ from run to run; sort them by the
        // colliders' registration order (stable, so a pair that ends and begins again in one step keeps its order).
        if (raw.Count > 1)
        {
            rawOrder.Clear();
            for (int i = 0; i < raw.Count; i++) rawOrder.Add((MakePair(raw[i].A, raw[i].B).Key, i));
            rawOrder.Sort();
            rawSorted.Clear();
            foreach (var (_, i) in rawOrder) rawSorted.Add(raw[i]);
            raw.Clear();
            raw.AddRange(rawSorted);
        }
        for (int i = 0; i < raw.Count; i++)
        {
            var r = raw[i];
            var p = MakePair(r.A, r.B);
            bool swapped = !ReferenceEquals(p.A, r.A);
            if (r.Begin)
            {
                if (!collisionSet.Add(p.Key)) continue;
                collisionPairs.Add(p);
                if (swapped) Queue(EventKind.CollisionEnter, p.A, p.B, r.Point, -r.NormalAB, -r.VelocityBA);
                else Queue(EventKind.CollisionEnter, p.A, p.B, r.Point, r.NormalAB, r.VelocityBA);
            }
            else
            {
                if (!collisionSet.Remove(p.Key)) continue;
                collisionPairs.Remove(p);
                Queue(EventKind.CollisionExit, p.A, p.B, r.Point, swapped ? -r.NormalAB : r.NormalAB, default);
            }
        }
        raw.Clear();
    }

    // A rebuilt shape lost its arbiters without an end event; a pair with no arbiter after the step has ended.
    private void VerifyRebuilt()
    {
        if (rebuilt.Count == 0) return;
        foreach (var c in rebuilt)
        {
            for (int i = 0; i < collisionPairs.Count; i++)
            {
                var p = collisionPairs[i];
                if (p.A != (object)c && p.B != (object)c) continue;
                if (p.A.shape is null || p.B.shape is null) continue;
                ulong x = p.A.shape.ShapeId, y = p.B.shape.ShapeId;
                if (world.GetArbiter(Math.Min(x, y), Math.Max(x, y), out _)) continue;
                collisionPairs.RemoveAt(i--);
                collisionSet.Remove(p.Key);
                Queue(EventKind.CollisionExit, p.A, p.B, default, default, default);
            }
        }
        rebuilt.Clear();
    }

    /// <summary>
    /// Works out trigger overlaps after every step: each collider on a rigid body (awake or asleep) looks for
    /// overlapping shapes; a pair counts when one side is a trigger. Static-only pairs never count. A collider that
    /// has not moved, with nothing moved, added or taken away near it since it last looked, keeps what it found.
    /// </summary>
    private void UpdateTriggers()
    {
        nextTriggerPairs.Clear();
        nextTriggerSet.Clear();
        // First every moving collider's move, so that a collider that stayed knows what came near it.
        for (int i = 0; i < movers.Count; i++)
        {
            var cs = movers[i].colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                var box = c.shape!.WorldBoundingBox;
                if (!SameBox(box, c.lastBox))
                {
                    changedBoxes.Add(c.lastBox);
                    changedBoxes.Add(box);
                    c.lastBox = box;
                }
            }
        }
        var tree = world.DynamicTree;
        for (int i = 0; i < movers.Count; i++)
        {
            var pb = movers[i];
            for (int k = 0; k < pb.colliders.Count; k++)
            {
                var c = pb.colliders[k];
                var cs = c.shape!;
                var box = cs.WorldBoundingBox;
                var found = c.overlaps ??= new List<Collider>(16);
                if (!c.overlapsKnown || !SameBox(box, c.overlapsBox) || Meets(changedBoxes, box))
                {
                    Look(tree, pb, c, cs, found);
                    c.overlapsBox = box;
                    c.overlapsKnown = true;
                }
                int layer = c.gameObject.layer;
                for (int h = 0; h < found.Count; h++)
                {
                    var o = found[h];
                    if (!Physics.LayersCollide(layer, o.gameObject.layer)) continue;
                    var pair = MakePair(c, o);
                    if (nextTriggerSet.Add(pair.Key)) nextTriggerPairs.Add(pair);
                }
            }
        }
        changedBoxes.Clear();
        hits.Clear();
        // Stable order: new pairs in discovery order, then ended pairs in the order they began.
        for (int i = 0; i < triggerPairs.Count; i++)
        {
            var p = triggerPairs[i];
            if (!nextTriggerSet.Contains(p.Key)) Queue(EventKind.TriggerExit, p.A, p.B, default, default, default);
        }
        for (int i = 0; i < nextTriggerPairs.Count; i++)
        {
            var p = nextTriggerPairs[i];
            if (!triggerSet.Contains(p.Key)) Queue(EventKind.TriggerEnter, p.A, p.B, default, default, default);
        }
        // Keep pairs that continue in their old order so exits stay ordered by when they began.
        (triggerPairs, nextTriggerPairs) = (nextTriggerPairs, triggerPairs);
        (triggerSet, nextTriggerSet) = (nextTriggerSet, triggerSet);
    }

    // Boxes where shapes appeared, went or moved since the last trigger pass.
    private readonly List<JBoundingBox> changedBoxes = new(Room);

    private static bool SameBox(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X == b.Min.X && a.Min.Y == b.Min.Y && a.Min.Z == b.Min.Z && a.Max.X == b.Max.X && a.Max.Y == b.Max.Y && a.Max.Z == b.Max.Z;

    /// <summary>The shapes a collider overlaps that could make a trigger pair with it, by id.</summary>
    private void Look(DynamicTree tree, PhysicsBody pb, Collider c, ColliderShape cs, List<Collider> found)
    {
        found.Clear();
        bool trigger = c.isTrigger;
        var ba = pb.Body;
        JQuaternion qa = ba.Orientation;
        JVector pa = ba.Position;
        hits.Clear();
        tree.Query(hits, cs.WorldBoundingBox);
        for (int h = 0; h < hits.Count; h++)
        {
            if (hits[h] is not ColliderShape os) continue;
            var o = os.Owner;
            var ob = o.body;
            if (ob is null || ob == pb) continue;
            if (!trigger && !o.isTrigger) continue;
            if (!ob.IsStatic && o.id < c.id) continue; // found from the other side
            var bb = ob.Body;
            JQuaternion qb = bb.Orientation;
            JVector pbp = bb.Position;
            if (!NarrowPhase.Overlap(cs, os, qa, qb, pa, pbp)) continue;
            found.Add(o);
        }
        hits.Clear();
        if (found.Count > 1) found.Sort(ById);
    }

    private static readonly Comparison<Collider> ById = static (a, b) => a.id.CompareTo(b.id);

    /// <summary>A shape appeared, went or moved: colliders near it look again.</summary>
    private void Changed(ColliderShape shape) => changedBoxes.Add(shape.WorldBoundingBox);

    // ---------------------------------------------------------------- dispatch

    private void Dispatch()
    {
        if (events.Count == 0) return;
        dispatching = true;
        try
        {
            // Callbacks may switch things off, which queues more exits: they go out in this same pass.
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                Deliver(e, e.A, e.B, e.OwnerA, false);
                Deliver(e, e.B, e.A, e.OwnerB, true);
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    private void Deliver(in ContactEvent e, Collider self, Collider other, Rigidbody? owner, bool sideB)
    {
        GameObject go;
        try { go = self.gameObject; }
        catch (InvalidOperationException) { return; }
        bool filled = false;
        DeliverTo(go, e, self, other, sideB, ref filled);
        if (owner is not null && owner.IsAttached && !ReferenceEquals(owner.gameObject, go))
            DeliverTo(owner.gameObject, e, self, other, sideB, ref filled);
    }

    private void DeliverTo(GameObject go, in ContactEvent e, Collider self, Collider other, bool sideB, ref bool filled)
    {
        if (!go.activeInHierarchy) return;
        var kind = e.Kind;
        int start = receivers.Count;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MonoBehaviour mb && ContactHooks.Of(mb.GetType()).Has(kind)) receivers.Add(mb);
        if (receivers.Count == start) return;
        if (!filled && kind is EventKind.CollisionEnter or EventKind.CollisionExit)
        {
            filled = true;
            // Normal from the other side toward this one; velocity of the other side relative to this one.
            var normal = sideB ? e.NormalAB : -e.NormalAB;
            var vel = sideB ? -e.VelocityBA : e.VelocityBA;
            collision.Set(other, self, e.Point, normal, vel);
        }
        try
        {
            for (int i = start; i < receivers.Count; i++)
            {
                var mb = receivers[i];
                if (!mb.isActiveAndEnabled) continue;
                try
                {
                    switch (kind)
                    {
                        case EventKind.TriggerEnter: mb.OnTriggerEnter(other); break;
                        case EventKind.TriggerExit: mb.OnTriggerExit(other); break;
                        case EventKind.CollisionEnter: mb.OnCollisionEnter(collision); break;
                        case EventKind.CollisionExit: mb.OnCollisionExit(collision); break;
                    }
                }
                catch (Exception ex) { Log.Error($"{mb.GetType().Name} on '{mb.name}': {ex}"); }
            }
        }
        finally { receivers.RemoveRange(start, receivers.Count - start); }
    }

    /// <summary>Which contact callbacks a behaviour type overrides, worked out once per type.</summary>
    private sealed class ContactHooks
    {
        private static readonly Dictionary<Type, ContactHooks> cache = new();
        private bool triggerEnter, triggerExit, collisionEnter, collisionExit;

        public bool Has(EventKind kind) => kind switch
        {
            EventKind.TriggerEnter => triggerEnter,
            EventKind.TriggerExit => triggerExit,
            EventKind.CollisionEnter => collisionEnter,
            _ => collisionExit,
        };

        public static ContactHooks Of(Type t)
        {
            lock (cache)
            {
                if (cache.TryGetValue(t, out var h)) return h;
                h = new ContactHooks
                {
                    triggerEnter = Overrides(t, nameof(MonoBehaviour.OnTriggerEnter), typeof(Collider)),
                    triggerExit = Overrides(t, nameof(MonoBehaviour.OnTriggerExit), typeof(Collider)),
                    collisionEnter = Overrides(t, nameof(MonoBehaviour.OnCollisionEnter), typeof(Collision)),
                    collisionExit = Overrides(t, nameof(MonoBehaviour.OnCollisionExit), typeof(Collision)),
                };
                cache[t] = h;
                return h;
            }
        }

        private static bool Overrides(Type t, string method, Type arg)
        {
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [arg]);
            return m is not null && m.DeclaringType != typeof(MonoBehaviour);
        }
    }

    // ---------------------------------------------------------------- queries

    private readonly Queries queries;
    internal Queries Query
    {
        get
        {
            if (stepping) throw new InvalidOperationException("physics queries cannot run inside the physics step");
            if (world.IsDisposed) throw new InvalidOperationException("the scene's physics has been shut down");
            return queries;
        }
    }

    /// <summary>
    /// Static scenery moved by code since the last step, where a cast through <paramref name="reach"/> could meet it, is
    /// moved now, so the cast sees it where it is drawn. The rest stays put in the broadphase, as it does for a step
    /// (moving it there is most of what such a cast would cost): neither where it is nor where it should be is in reach.
    /// </summary>
    private void SyncStaticsNear(in JBoundingBox reach)
    {
        if (pendingStatics.Count == 0) return;
        pendingStatics.SortIfOutOfOrder(BySeq);
        int kept = 0;
        for (int i = 0; i < pendingStatics.Count; i++)
        {
            var pb = pendingStatics[i];
            if (OutOfReach(pb, reach))
            {
                pendingStatics[kept++] = pb;
                continue;
            }
            SyncBody(pb);
            synced.Add(pb);
        }
        pendingStatics.RemoveRange(kept, pendingStatics.Count - kept);
        for (int i = 0; i < synced.Count; i++) Synced(synced[i]);
        synced.Clear();
        Rehome();
    }

    private readonly List<PhysicsBody> synced = new(Room);

    // As CanDefer, against the reach of a cast instead of the bodies that move.
    private static bool OutOfReach(PhysicsBody pb, in JBoundingBox reach)
    {
        if (!MoveReach(pb, out var around) || Overlaps(reach, around)) return false;
        Defer(pb);
        return true;
    }

    private static bool Overlaps(in JBoundingBox o, in JBoundingBox box) =>
        o.Min.X <= box.Max.X && o.Max.X >= box.Min.X && o.Min.Y <= box.Max.Y && o.Max.Y >= box.Min.Y
        && o.Min.Z <= box.Max.Z && o.Max.Z >= box.Min.Z;

    /// <summary>
    /// What a ray (or a sphere of <paramref name="radius"/>) from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> can reach within <paramref name="maxDistance"/> (which may be infinite).
    /// </summary>
    private static JBoundingBox Reach(JVector origin, JVector direction, float maxDistance, float radius)
    {
        static void Axis(float o, float d, float length, float r, out float min, out float max)
        {
            if (float.IsPositiveInfinity(length))
            {
                min = d < 0f ? float.NegativeInfinity : o - r;
                max = d > 0f ? float.PositiveInfinity : o + r;
                return;
            }
            float end = o + d * length;
            min = MathF.Min(o, end) - r;
            max = MathF.Max(o, end) + r;
        }
        Axis(origin.X, direction.X, maxDistance, radius, out float x0, out float x1);
        Axis(origin.Y, direction.Y, maxDistance, radius, out float y0, out float y1);
        Axis(origin.Z, direction.Z, maxDistance, radius, out float z0, out float z1);
        return new JBoundingBox(new JVector(x0, y0, z0), new JVector(x1, y1, z1));
    }

    private void ClearPending()
    {
        for (int i = 0; i < pendingStatics.Count; i++) Synced(pendingStatics[i]);
        pendingStatics.Clear();
    }

    /// <summary>Moves one body to its transform if the transform moved since the body last followed it.</summary>
    private void SyncBody(PhysicsBody pb)
    {
        long version = pb.transform.poseVersion;
        if (version == pb.syncedVersion) return;
        pb.syncedVersion = version;
        if (pb.IsStatic) MoveStatic(pb, pb.transform.position, pb.transform.rotation);
        else MoveTo(pb.Body, pb.transform.position, pb.transform.rotation);
        CheckColliders(pb);
    }

    /// <summary>Moves every body to its transform now (teleporting kinematic ones too).</summary>
    public void SyncTransforms()
    {
        if (stepping) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            SyncBody(bodies[i]);
        }
        ClearPending();
        Rehome();
    }

    void ISceneSystem.Shutdown()
    {
        events.Clear();
        if (!world.IsDisposed) world.Dispose();
    }

    // Jitter keeps its body data in native memory (about 1.5 MB a world): give it back when a scene is dropped
    // without a shutdown, as tests and tools do. Nothing outside reaches the Jitter world except through this object.
    ~PhysicsWorld()
    {
        if (!world.IsDisposed) world.Dispose();
    }

    internal sealed class Queries
    {
        private readonly PhysicsWorld w;
        private readonly DynamicTree.RayCastFilterPre rayPre;
        private readonly DynamicTree.SweepCastFilterPre sweepPre;
        private readonly List<IDynamicTreeProxy> excluded = new();
        private int mask;
        private bool withTriggers;

        public Queries(PhysicsWorld world)
        {
            w = world;
            rayPre = Accept;
            sweepPre = Accept;
        }

        private bool Accept(IDynamicTreeProxy proxy)
        {
            if (proxy is not ColliderShape s) return false;
            var c = s.Owner;
            if (c.isTrigger && !withTriggers) return false;
            if ((mask & (1 << c.gameObject.layer)) == 0) return false;
            for (int i = 0; i < excluded.Count; i++)
                if (ReferenceEquals(excluded[i], proxy)) return false;
            return true;
        }

        private static bool Prepare(ref Vector3 direction)
        {
            float m = direction.magnitude;
            if (!(m > 1e-12f) || !float.IsFinite(m)) return false;
            direction /= m;
            return true;
        }

        /// <summary>Closest hit; shapes that contain the origin are skipped. Hits accumulate in the exclusion list when <paramref name="keepExcluded"/>.</summary>
        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, out RaycastHit hit, bool keepExcluded = false)
        {
            hit = default;
            if (!keepExcluded) excluded.Clear();
            if (!Prepare(ref direction) || !(maxDistance >= 0f)) return false;
            mask = layerMask;
            withTriggers = triggers;
            var o = ToJ(origin);
            var d = ToJ(direction);
            w.SyncStaticsNear(Reach(o, d, maxDistance, 0f));
            var tree = w.world.DynamicTree;
            for (int attempt = 0; attempt < 64; attempt++)
            {
                bool found = float.IsPositiveInfinity(maxDistance)
                    ? tree.RayCast(o, d, rayPre, null, out var proxy, out var normal, out var lambda)
                    : tree.RayCast(o, d, maxDistance, rayPre, null, out proxy, out normal, out lambda);
                if (!found || proxy is not ColliderShape s) return false;
                if (lambda <= 0f && normal.LengthSquared() < 1e-12f)
                {
                    excluded.Add(proxy); // started inside it
                    continue;
                }
                if (lambda > maxDistance) return false;
                hit = new RaycastHit { point = origin + direction * lambda, normal = ToV(normal), distance = lambda, collider = s.Owner };
                if (keepExcluded) excluded.Add(proxy);
                return true;
            }
            return false;
        }

        public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers)
        {
            excluded.Clear();
            var list = new List<RaycastHit>();
            while (list.Count < 1024 && Raycast(origin, direction, maxDistance, layerMask, triggers, out var hit, keepExcluded: true))
                list.Add(hit);
            excluded.Clear();
            // Each cast finds the nearest remaining shape, so the list is already ordered; sort to be safe with ties.
            list.Sort(static (a, b) => a.distance.CompareTo(b.distance));
            return list.ToArray();
        }

        public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool triggers, out RaycastHit hit)
        {
            hit = default;
            excluded.Clear();
            if (!Prepare(ref direction) || !(maxDistance >= 0f) || !(radius > 0f)) return false;
            mask = layerMask;
            withTriggers = triggers;
            var o = ToJ(origin);
            var d = ToJ(direction);
            w.SyncStaticsNear(Reach(o, d, maxDistance, radius));
            var tree = w.world.DynamicTree;
            for (int attempt = 0; attempt < 64; attempt++)
            {
                bool found = float.IsPositiveInfinity(maxDistance)
                    ? tree.SweepCastSphere(radius, o, d, sweepPre, null, out var proxy, out _, out var onTarget, out var normal, out var lambda)
                    : tree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, null, out proxy, out _, out onTarget, out normal, out lambda);
                if (!found || proxy is not ColliderShape s) return false;
                if (lambda <= 0f)
                {
                    excluded.Add(proxy); // the sphere starts inside it
                    continue;
                }
                if (lambda > maxDistance) return false;
                var n = ToV(normal);
                hit = new RaycastHit { point = ToV(onTarget), normal = -n.normalized, distance = lambda, collider = s.Owner };
                excluded.Clear();
                return true;
            }
            excluded.Clear();
            return false;
        }
    }
}
