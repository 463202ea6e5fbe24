using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Engine;

/// <summary>
/// Brings a Jitter body that was removed from its world back as a new one, so that a runner switched on mid-race
/// does not allocate a body (its sets, lists and island entry) while it runs. It does what
/// <see cref="World.CreateRigidBody"/> does, in the same order, on the old object: a cleared slot, the set and
/// island entries, the next id from the shared counter, and every setting back at its first value. The solver only
/// sees slots, ids and settings, so a revived body steps exactly as a new one would.
/// </summary>
internal static class BodyRecycler
{
    /// <summary>Whether <see cref="Revive"/> may take this body: removed, shapeless and of this world.</summary>
    public static bool CanRevive(World world, RigidBody body) =>
        body.Handle.IsZero && ReferenceEquals(body.World, world) && InternalShapes(body).Count == 0 && InternalConstraints(body).Count == 0;

    public static void Revive(World world, RigidBody body)
    {
        // As the constructor: a cleared slot, identity orientation, unit mass, a fresh id.
        SetHandle(body, MemRigidBodies(world).Allocate(active: true, clear: true));
        body.Data.Orientation = JQuaternion.Identity;
        Restitution(body) = 0f;
        Friction(body) = 0.2f;
        InactiveThresholdLinearSq(body) = 0.1f;
        InactiveThresholdAngularSq(body) = 0.1f;
        DeactivationTimeThreshold(body) = 1f;
        LinearDampingMultiplier(body) = 0.998f;
        AngularDampingMultiplier(body) = 0.995f;
        Force(body) = JVector.Zero;
        Torque(body) = JVector.Zero;
        EnableCcd(body) = false;
        InternalIslandMarker(body) = 0;
        InternalSleepTime(body) = 0f;
        // Cleared, not new: a cleared set hands out its slots in insertion order again, as a new one does.
        InternalConnections(body).Clear();
        InternalContacts(body).Clear();
        body.AffectedByGravity = true;
        SetDefaultMassInertia(body);
        IdOf(body) = World.RequestId();

        // As CreateRigidBody: active, in the body set, alone in an island from the pool.
        body.Data.IsActive = true;
        Bodies(world).Add(body, active: true);
        var pool = IslandPool(world);
        if (!pool.TryPop(out var island)) island = new Island();
        MarkedAsActive(island) = true;
        NeedsUpdate(island) = false;
        InternalIsland(body) = island;
        Islands(world).Add(island, active: true);
        IslandBodies(island).Add(body);
        AddToActiveList(world, island);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    private static extern ref PartitionedBuffer<RigidBodyData> MemRigidBodies(World world);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    private static extern ref PartitionedSet<RigidBody> Bodies(World world);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    private static extern ref PartitionedSet<Island> Islands(World world);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    internal static extern ref Stack<Island> IslandPool(World world);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")]
    private static extern void AddToActiveList(World world, Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "MarkedAsActive")]
    private static extern ref bool MarkedAsActive(Island island);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "NeedsUpdate")]
    private static extern ref bool NeedsUpdate(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Handle")]
    private static extern void SetHandle(RigidBody body, JHandle<RigidBodyData> handle);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SetDefaultMassInertia")]
    private static extern void SetDefaultMassInertia(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    private static extern ref ulong IdOf(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIsland")]
    private static extern ref Island InternalIsland(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> InternalShapes(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> InternalConnections(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> InternalContacts(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Jitter2.Dynamics.Constraints.Constraint> InternalConstraints(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalIslandMarker")]
    private static extern ref int InternalIslandMarker(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float InternalSleepTime(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "restitution")]
    private static extern ref float Restitution(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "friction")]
    private static extern ref float Friction(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdLinearSq")]
    private static extern ref float InactiveThresholdLinearSq(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactiveThresholdAngularSq")]
    private static extern ref float InactiveThresholdAngularSq(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "deactivationTimeThreshold")]
    private static extern ref float DeactivationTimeThreshold(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "linearDampingMultiplier")]
    private static extern ref float LinearDampingMultiplier(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "angularDampingMultiplier")]
    private static extern ref float AngularDampingMultiplier(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "force")]
    private static extern ref JVector Force(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "torque")]
    private static extern ref JVector Torque(RigidBody body);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "enableCcd")]
    private static extern ref bool EnableCcd(RigidBody body);
}
