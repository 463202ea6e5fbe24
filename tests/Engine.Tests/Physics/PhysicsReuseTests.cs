/*
 * Compares recycled physics bodies with newly made ones field by field, by the outcome of a
 * simulation and by the bytes allocated. The first test calls BodyRecycler directly on a bare
 * Jitter World, while the others go through game objects and the harness. The allocation tests
 * warm up first, then read the current thread's allocation counter just before and after the code
 * in question. Their assertions come after the second reading, because building an interpolated
 * message allocates too.
 */
using System.Reflection;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

/// <summary>
/// What the physics world reuses rather than allocates in a race: a body switched off lends its Jitter body to the next
/// one switched on, and contacts with new scenery take spares. Nothing may tell the two apart.
/// </summary>
public sealed class PhysicsReuseTests
{
    [Fact]
    public void ARevivedBodyStartsWithEverySettingANewBodyHas()
    {
        using var world = new World();
        var used = world.CreateRigidBody();
        used.AddShape(new BoxShape(1f));
        // A setting that survives Revive fails the field comparison below, but only if it differs
        // from a new body's value, so the used body is first given unusual ones.
        used.Friction = 0.9f;
        used.Restitution = 0.5f;
        used.Damping = (0.3f, 0.4f);
        used.DeactivationTime = TimeSpan.FromSeconds(3);
        used.DeactivationThreshold = (0.5f, 0.6f);
        used.AffectedByGravity = false;
        used.EnableCcd = true;
        used.SetMassInertia(JSymmetricMatrix.Identity * 3f, 7f, false);
        used.Velocity = new JVector(1, 2, 3);
        used.AddForce(new JVector(4, 5, 6));
        used.Tag = "used";
        var other = world.CreateRigidBody();
        other.AddShape(new BoxShape(1f));
        // Stepping with a velocity and a force applied leaves simulation state in the body's data,
        // not just settings, by the time it is removed.
        world.Step(0.02f, false);
        // Preserve keeps the mass and inertia set above instead of recomputing them as the shape
        // goes, so Revive still has them to undo.
        used.RemoveShape(used.Shapes[0], MassInertiaUpdateMode.Preserve);
        world.Remove(used);

        Assert.True(BodyRecycler.CanRevive(world, used));
        BodyRecycler.Revive(world, used);
        // Made after the revival, because ids are handed out in rising order and the id check
        // below relies on this one being the later.
        var fresh = world.CreateRigidBody();

        Assert.True(used.IsValid);
        Assert.True(used.IsActive);
        Assert.True(used.RigidBodyId < fresh.RigidBodyId, "a revived body takes its id when revived, as a new one would");
        Assert.Empty(used.Contacts);
        Assert.Empty(used.Connections);
        Assert.Single(used.Island.Bodies);
        Assert.Contains(used, world.RigidBodies);
        // Every value the solver reads, on the object and in its slot, is a new body's (a field added to a later
        // Jitter is caught here).
        foreach (var f in typeof(RigidBody).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Its id and its places in the body set and the slots are its own.
            if (!f.FieldType.IsValueType || f.Name is nameof(RigidBody.RigidBodyId) or "handle" || f.Name.Contains("SetIndex")) continue;
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(used)), $"{f.Name}: new {f.GetValue(fresh)}, revived {f.GetValue(used)}");
        }
        // Boxing copies each body's data struct once, so the reflection reads below come from one
        // snapshot per body.
        object usedData = used.Data, freshData = fresh.Data;
        foreach (var f in typeof(RigidBodyData).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.Name == "_index") continue;
            Assert.True(Equals(f.GetValue(freshData), f.GetValue(usedData)), $"Data.{f.Name}: new {f.GetValue(freshData)}, revived {f.GetValue(usedData)}");
        }
        // The other body was never removed from the world, so it is still in use and must be
        // refused.
        Assert.False(BodyRecycler.CanRevive(world, other));
    }

    [Fact]
    public void RevivedBodiesStepAndCollideExactlyAsNewOnes()
    {
        // Plays the same pile with or without spare bodies waiting and returns the final poses and
        // the wall's event log as text. The "R" format round-trips a float, so even a difference
        // in the last bit makes the two strings unequal.
        static string Run(bool reviving)
        {
            var h = NewScene();
            var physics = h.Scene.GetSystem<PhysicsWorld>()!;
            if (reviving)
            {
                // Bodies far away, switched off before the pile is made: the pile takes theirs.
                var early = new List<GameObject>();
                for (int i = 0; i < 8; i++)
                {
                    var go = Box($"early{i}", new Vector3(100 + i * 3, 5, 0), Vector3.one);
                    Dynamic(go);
                    early.Add(go);
                }
                h.Steps(20);
                foreach (var go in early) Object.Destroy(go);
                // A frame has to pass after the destroy calls before the eight bodies are counted
                // as spares.
                h.Steps(1);
                Assert.Equal(8, physics.SpareBodyCount);
            }
            int before = physics.BodyCount;
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var log = Record(Box("wall", new Vector3(0, 1, 3), new Vector3(6, 2, 0.5f)));
            var pile = new List<Transform>();
            for (int i = 0; i < 8; i++)
            {
                var go = new GameObject($"b{i}");
                // Spreads the pile in columns of three while each body starts higher than the
                // last: for i = 4 the position is (0, 4.2, 0.6), with a box collider, mass 1.5 and
                // a speed of 3.2 towards the wall.
                go.transform.position = new Vector3((i % 3) * 0.7f - 0.7f, 1f + i * 0.8f, (i / 3) * 0.6f);
                go.transform.rotation = Quaternion.Euler(i * 17f, i * 29f, i * 7f);
                if (i % 2 == 0) go.AddComponent<SphereCollider>().radius = 0.35f;
                else go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.5f, 0.7f);
                Dynamic(go, 0.5f + i * 0.25f).velocity = new Vector3(0, 0, 2f + i * 0.3f);
                pile.Add(go.transform);
            }
            // Ground, wall and the eight in the pile make ten bodies. That is more than the eight
            // spares, so none is left over in the reviving run, and the other run had none to
            // begin with.
            Assert.Equal(before + 10, physics.BodyCount);
            Assert.Equal(0, physics.SpareBodyCount);
            h.Steps(200);
            var sb = new System.Text.StringBuilder();
            foreach (var t in pile) sb.Append($"{t.position.x:R} {t.position.y:R} {t.position.z:R} {t.rotation.x:R} {t.rotation.w:R};");
            sb.Append(string.Join(",", log.log));
            return sb.ToString();
        }

        Assert.Equal(Run(false), Run(true));
    }

    [Fact]
    public void ARunnerSwitchedOffAndOnAgainAllocatesNothing()
    {
        var h = NewScene();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var runner = new GameObject("runner");
        runner.transform.position = new Vector3(0, 1, 0);
        var capsule = runner.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.2f;
        var hand = new GameObject("hand");
        hand.transform.SetParent(runner.transform, false);
        hand.AddComponent<SphereCollider>().radius = 0.1f;
        Dynamic(runner);
        h.Steps(5);
        for (int round = 0; round < 3; round++)
        {
            runner.SetActive(false);
            h.Steps(1);
            // Only the switching on is measured; switching off and stepping stay outside the two
            // readings. Round 0 may still allocate while things grow to size, so the assertion
            // lets it pass.
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.SetActive(true);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            h.Steps(5);
            Assert.True(round == 0 || spent == 0, $"switching the runner on again allocated {spent} B (round {round})");
        }
        Assert.NotNull(capsule.attachedRigidbody);
        Assert.True(runner.transform.position.y < 1f, "the revived body falls and lands");
    }

    [Fact]
    public void RunnersMeetingSceneryTheyHaveNotTouchedYetAllocateNothingInTheStep()
    {
        // Tiles 1.5 m long at 6 m/s and 0.02 s a step mean a new one about every 12 steps. The 270
        // steps cover some 32 m, well inside the 89 m of track.
        var h = NewScene();
        // Ground in short tiles: every few steps each runner meets tiles (and pairs of ids) never seen before.
        for (int i = 0; i < 60; i++) Box($"tile{i}", new Vector3(0, -0.5f, i * 1.5f), new Vector3(4, 1, 1.5f));
        var runners = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject($"runner{i}");
            // Runners stand 1 m apart with a radius of 0.3, which leaves 0.4 m between neighbours,
            // so the contacts they make are with the tiles.
            go.transform.position = new Vector3(i - 1f, 0.6f, 0.5f);
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.3f;
            c.height = 1.2f;
            var rb = Dynamic(go);
            rb.freezeRotation = true;
            runners.Add(rb);
        }
        // The first steps grow the step's own lists to what three runners on the ground need.
        for (int step = 0; step < 20; step++)
        {
            foreach (var rb in runners) rb.velocity = new Vector3(0, rb.velocity.y, 6f);
            h.Steps(1);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 0; step < 250; step++)
        {
            // Sets the forward speed again before each step so that friction cannot slow the
            // runners, and keeps the vertical part so that gravity and the ground still act.
            foreach (var rb in runners) rb.velocity = new Vector3(0, rb.velocity.y, 6f);
            h.Steps(1);
        }
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // Runners that got stuck would meet no new tiles and pass the allocation check for
        // nothing, so the distance is checked first.
        Assert.True(runners[0].position.z > 30f, $"the runners ran the tiles ({runners[0].position.z:0.0} m)");
        Assert.True(spent == 0, $"250 steps over new scenery allocated {spent} B");
    }
}
