/*
 * Drives rigid bodies, colliders and collision callbacks through fixed steps of 0.02 s and checks
 * where things rest, how fast they move and which events they report. Each test opens its own
 * scene with NewScene(), builds it with the fixture's Box, Dynamic and Record, advances it with
 * h.Steps and then reads transforms, velocities or the recorded log. A Box without a rigidbody is
 * static scenery; Dynamic gives it one, and several tests rest on that difference. Solved
 * positions are compared within a range, while frozen axes, static pieces, event lists and body
 * counts must match exactly.
 */
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public class BodyAndContactTests
{
    [Fact]
    public void DroppedBoxLandsRestsAndReportsOneCollisionEnter()
    {
        var h = NewScene();
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), tag: "Ground");
        var groundLog = Record(ground);
        var crate = Box("crate", new Vector3(0.2f, 3f, -0.3f), Vector3.one);
        var rb = Dynamic(crate, 2f);
        var crateLog = Record(crate);

        h.Steps(150);

        // The ground's top is at y 0 and the crate is one unit high, so it rests with its centre
        // near 0.5, give or take what the solver lets it sink.
        Assert.InRange(crate.transform.position.y, 0.47f, 0.52f);
        Assert.InRange(rb.velocity.magnitude, 0f, 0.05f);
        // The whole log is compared, so a bounce that broke the contact and made it again would
        // fail here.
        Assert.Equal(new[] { "CollisionEnter:ground" }, crateLog.log);
        Assert.Equal(new[] { "CollisionEnter:crate" }, groundLog.log);
        var c = crateLog.collisions[0];
        Assert.Equal("Ground", c.gameObject.tag);
        Assert.Same(ground.GetComponent<BoxCollider>(), c.collider);
        var contact = c.GetContact(0);
        Assert.InRange(contact.point.y, -0.05f, 0.05f);
        // The crate covers x from -0.3 to 0.7 (0.2 plus or minus 0.5); the range adds 0.05 at each
        // end.
        Assert.InRange(contact.point.x, -0.35f, 0.75f);
        Assert.True(contact.normal.y > 0.99f, $"normal {contact.normal} should point from the ground to the crate");
        // Both sides get the same contact, each with the normal pointing toward itself, so the
        // ground sees it reversed.
        Assert.True(groundLog.collisions[0].GetContact(0).normal.y < -0.99f);
        // Relative velocity is the other body's minus one's own: a still ground minus a falling
        // crate is positive in y.
        Assert.True(c.relativeVelocity.y > 3f, $"the ground approaches the falling crate: {c.relativeVelocity}");
    }

    /// <summary>
    /// Sets the forward speed again each fixed step and leaves x and y to the solver, so gravity
    /// and contacts still act. A snag therefore shows as a short step in z, not as a lasting loss
    /// of speed.
    /// </summary>
    private sealed class Runner : MonoBehaviour
    {
        public float speed = 9f;
        public Rigidbody rb = null!;
        protected internal override void FixedUpdate()
        {
            var v = rb.velocity;
            rb.velocity = new Vector3(v.x, v.y, speed);
        }
    }

    [Theory]
    [InlineData(0f)]     // tiles flush
    [InlineData(0.002f)] // tiles a hair apart in height, as placed pieces end up
    public void RunnerCapsuleCrossesGroundTilesWithoutSnaggingOrTunnelling(float step)
    {
        var h = NewScene();
        // The tiles are 5 long and lie end to end from z 0 to 120, leaving room beyond where the
        // run ends. Odd ones are raised by step.
        for (int i = 0; i < 24; i++)
            Box($"tile{i}", new Vector3(0, -0.5f + (i % 2) * step, i * 5f + 2.5f), new Vector3(3, 1, 5), tag: "Ground");
        var runner = new GameObject("runner");
        runner.transform.position = new Vector3(0, 0.05f, 1f);
        var cap = runner.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.height = 1.8f;
        // A centre at half the height puts the capsule's foot at the transform's own position, so
        // p.y below reads directly as foot height.
        cap.center = new Vector3(0, 0.9f, 0);
        var rb = Dynamic(runner, 1f);
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        var log = Record(runner);
        runner.AddComponent<Runner>().rb = rb;

        h.Steps(10); // settle onto the first tile
        float lastZ = runner.transform.position.z;
        float minY = float.MaxValue, maxY = float.MinValue, minStep = float.MaxValue;
        // 550 steps at 9 m/s cover 99 units. With the start at z 1 and about 1.8 from settling,
        // the runner ends near z 101.8.
        for (int s = 0; s < 550; s++)
        {
            h.Steps(1);
            var p = runner.transform.position;
            minStep = MathF.Min(minStep, p.z - lastZ);
            lastZ = p.z;
            minY = MathF.Min(minY, p.y);
            maxY = MathF.Max(maxY, p.y);
        }

        Assert.True(lastZ > 100f, $"ran {lastZ}");
        // A free step covers 9 * 0.02 = 0.18 units; one below 90% of that, 0.162, counts as a
        // snag.
        Assert.True(minStep > 9f * 0.02f * 0.9f, $"snagged: slowest step {minStep}");
        Assert.True(minY > -0.05f, $"sank to {minY}");
        Assert.True(maxY < 0.08f, $"hopped to {maxY}");
        Assert.Equal(0f, runner.transform.rotation.x);
        // each tile is met once, and left once when the runner has passed it
        for (int i = 1; i < 20; i++) Assert.Equal(1, log.log.Count(l => l == $"CollisionEnter:tile{i}"));
        // Tile 0 is left out because the runner starts on it. Tile 19 ends at z 100, just behind
        // the runner at the end, while tile 20 is still underfoot and has no exit yet.
        for (int i = 1; i < 20; i++) Assert.Equal(1, log.log.Count(l => l == $"CollisionExit:tile{i}"));
    }

    [Fact]
    public void FrozenAxesStayFrozenUnderContacts()
    {
        var h = NewScene();
        var slope = Box("slope", new Vector3(0, 0, 0), new Vector3(10, 1, 10));
        // Tilted about both x and z, so the contact also pushes the ball along x and only the
        // constraint holds it at 0.
        slope.transform.rotation = Quaternion.Euler(20f, 0f, 25f);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().radius = 0.4f;
        var rb = Dynamic(ball);
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        var pinned = Box("pinned", new Vector3(3, 3, 20), Vector3.one);
        var pin = Dynamic(pinned);
        pin.constraints = RigidbodyConstraints.FreezeAll;
        var hammer = Box("hammer", new Vector3(6, 3, 20), Vector3.one);
        var hrb = Dynamic(hammer, 5f);
        hrb.useGravity = false;
        // The facing sides are 2 units apart, so at 8 m/s the hammer hits after about 0.25 s, well
        // inside the 120 steps.
        hrb.velocity = new Vector3(-8, 0, 0);

        for (int i = 0; i < 120; i++)
        {
            // Checked after each step, not just at the end, so a drift that is later corrected is
            // caught too.
            h.Steps(1);
            Assert.Equal(0f, ball.transform.position.x);
            Assert.Equal(Quaternion.identity.w, ball.transform.rotation.w);
            Assert.Equal(new Vector3(3, 3, 20), pinned.transform.position);
        }
        Assert.True(ball.transform.position.y < 2.5f, "the ball fell onto the slope");
        Assert.True(MathF.Abs(ball.transform.position.z) > 0.2f, "and slid down it along z");
        // The boxes touch when the hammer's centre is at x 4 (3 plus two halves); 3.9 leaves a
        // little for overlap.
        Assert.True(hammer.transform.position.x > 3.9f, $"the hammer bounced off the pinned box {hammer.transform.position}");
        Assert.Equal(Vector3.zero, pin.velocity);
    }

    [Fact]
    public void ForceModesChangeVelocityAsDocumented()
    {
        var h = NewScene();
        var go = new GameObject("b");
        go.AddComponent<SphereCollider>();
        var rb = Dynamic(go, 2f);
        rb.useGravity = false;
        h.Steps(1);
        // An impulse is divided by mass and acts at once: 2 / 2 kg = 1 m/s. VelocityChange below
        // ignores the mass, so 3 stays 3.
        rb.AddForce(new Vector3(0, 0, 2), ForceMode.Impulse);
        Assert.Equal(1f, rb.velocity.z, 4);
        rb.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.velocity.y, 4);
        rb.AddForce(new Vector3(100, 0, 0)); // 100 N on 2 kg over one 0.02 s step: +1 m/s
        // A plain force waits for the next step, so velocity must not have changed yet.
        Assert.Equal(0f, rb.velocity.x);
        h.Steps(1);
        Assert.Equal(1f, rb.velocity.x, 3);
        h.Steps(1);
        Assert.Equal(1f, rb.velocity.x, 3); // a force lasts one step
        // A kinematic body drops the velocity it had and ignores forces, so the result is zero and
        // not 50.
        rb.isKinematic = true;
        rb.AddForce(Vector3.one * 50, ForceMode.VelocityChange);
        Assert.Equal(Vector3.zero, rb.velocity);
    }

    [Fact]
    public void TransformMovedByCodeMovesItsBody()
    {
        var h = NewScene();
        // static scenery follows its transform
        var wall = Box("wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        h.Steps(1);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Equal(9.5f, hit.distance, 3);
        wall.transform.position = new Vector3(0, 0, 20);
        // No step runs between the move and this ray, so the query itself has to pick up the new
        // transform. The near face is at 20 - 0.5 = 19.5.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit));
        Assert.Equal(19.5f, hit.distance, 3);

        // a dynamic body teleported by code keeps going from there
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>();
        var rb = Dynamic(ball);
        rb.useGravity = false;
        rb.velocity = new Vector3(1, 0, 0);
        h.Steps(5);
        ball.transform.position = new Vector3(-50, 7, 0);
        // One step at 1 m/s adds 0.02 to the new x. A body that kept its old place would pull the
        // ball back toward the origin.
        h.Steps(1);
        Assert.Equal(-50f + 0.02f, ball.transform.position.x, 3);
        Assert.Equal(7f, ball.transform.position.y, 4);

        // a kinematic platform moved by code carries what stands on it
        var platform = Box("platform", new Vector3(30, 0, 0), new Vector3(4, 0.5f, 4));
        Dynamic(platform).isKinematic = true;
        var rider = Box("rider", new Vector3(30, 0.8f, 0), Vector3.one * 0.6f);
        var riderRb = Dynamic(rider);
        riderRb.constraints = RigidbodyConstraints.FreezeRotation;
        // Lets the rider drop onto the platform first: top at 0.25 plus its half height of 0.3
        // gives the resting 0.55 that is checked at the end.
        h.Steps(30);
        for (int i = 0; i < 50; i++)
        {
            platform.transform.position += new Vector3(0, 0, 0.04f); // 2 m/s
            h.Steps(1);
        }
        // 50 moves of 0.04 make 2. The rider may lag behind, since it starts at rest and only
        // friction pulls it along.
        Assert.Equal(2f, platform.transform.position.z, 3);
        // friction (0.2) brings the rider up to the platform's speed within about a second
        Assert.InRange(rider.transform.position.z, 0.8f, 2.05f);
        Assert.InRange(rider.transform.position.y, 0.5f, 0.6f);
    }

    [Fact]
    public void SameInputsGiveTheSameResults()
    {
        // Builds and runs a whole scene from nothing and boils the end state down to one string.
        // It is called twice in one process because HashCode is seeded per process, so its value
        // can't be stored and compared later.
        static string Run()
        {
            var h = NewScene();
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var bodies = new List<Transform>();
            for (int i = 0; i < 12; i++)
            {
                var go = new GameObject($"b{i}");
                // Four columns by three rows, each body 0.8 higher than the last, so that they
                // land one after another and pile up in a tangle of contacts.
                go.transform.position = new Vector3((i % 4) * 0.7f - 1f, 1f + i * 0.8f, (i / 4) * 0.6f);
                go.transform.rotation = Quaternion.Euler(i * 17f, i * 29f, i * 7f);
                if (i % 3 == 0) go.AddComponent<SphereCollider>().radius = 0.35f;
                else if (i % 3 == 1) go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.5f, 0.7f);
                else { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.25f; c.height = 1f; c.direction = i % 2 * 2; }
                Dynamic(go, 0.5f + i * 0.25f);
                bodies.Add(go.transform);
            }
            h.Steps(300);
            var hash = new HashCode();
            foreach (var t in bodies)
            {
                // The raw floats are hashed without rounding, so the two runs must agree to the
                // last bit.
                hash.Add(t.position.x); hash.Add(t.position.y); hash.Add(t.position.z);
                hash.Add(t.rotation.x); hash.Add(t.rotation.y); hash.Add(t.rotation.z); hash.Add(t.rotation.w);
            }
            // The position of one body is added to give a failure something readable beside the
            // hash.
            return $"{hash.ToHashCode()} {bodies[5].position}";
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void ContactsThatBeginInOneStepAreReportedInRegistrationOrder()
    {
        // A row of crates dropped from one height lands in the same step. The solver finds the contacts in an
        // order of its own, which can change from run to run; relay hand-overs hang on which landing comes first.
        var h = NewScene();
        var log = new List<string>();
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 10));
        Record(ground);
        var expected = new List<string>();
        for (int i = 0; i < 16; i++)
        {
            // Crates 0.8 wide stand 2 apart, so they never touch each other, and their equal
            // height makes them land in the same step.
            var crate = Box($"crate{i}", new Vector3(i * 2f - 15f, 2f, 0), new Vector3(0.8f, 0.8f, 0.8f));
            Dynamic(crate);
            // All crates write to one shared list, so its order is the order in which the
            // callbacks were made; expected holds the order of creation.
            Record(crate).onCollisionEnter = c => log.Add($"{crate.name}:{c.gameObject.name}");
            expected.Add($"{crate.name}:ground");
        }
        h.Steps(60);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void TheBroadphasePairSetIsSmallWhenFewBodiesAreNearEachOther()
    {
        var h = NewScene();
        var world = h.Scene.GetSystem<PhysicsWorld>();
        Assert.Equal(PhysicsWorld.PairSlots, world.world.DynamicTree.HashSetInfo.TotalSize);

        // A stack of touching crates has more nearby pairs than the small set holds: it must grow, and every
        // crate must still stand on the one below.
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crates = new List<Transform>();
        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 8; z++)
                for (int y = 0; y < 4; y++)
                {
                    // 8 * 8 columns of 4 make 256 crates. Columns are 0.02 apart, near enough to
                    // count as pairs, and the layers start exactly touching, with centres at 0.25,
                    // 0.75, 1.25 and 1.75.
                    var c = Box($"c{x}{z}{y}", new Vector3(x * 0.52f - 2f, 0.25f + y * 0.5f, z * 0.52f - 2f), new Vector3(0.5f, 0.5f, 0.5f));
                    Dynamic(c);
                    crates.Add(c.transform);
                }
        h.Steps(50);
        Assert.True(world.world.DynamicTree.HashSetInfo.TotalSize > PhysicsWorld.PairSlots);
        Assert.All(crates, c => Assert.InRange(c.position.y, 0.1f, 2.1f));
        // The third layer's centres are near 1.25, so only a crate still on top of its column can
        // be above 1.6.
        Assert.Equal(64, crates.Count(c => c.position.y > 1.6f)); // the top layer is still on top

        // Once the crowd is gone the set is small again.
        foreach (var c in crates) Object.Destroy(c.gameObject);
        // The set gets many steps to shrink; the test doesn't ask for it to happen at once.
        h.Steps(300);
        Assert.Equal(PhysicsWorld.PairSlots, world.world.DynamicTree.HashSetInfo.TotalSize);
    }

    [Fact]
    public void ClonesOfATemplateGetBodiesOfTheirOwn()
    {
        var h = NewScene();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var template = GameObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>();
        Dynamic(template);
        var world = h.Scene.GetSystem<PhysicsWorld>();
        // Only the ground counts: a template has a collider and a rigidbody but no body in the
        // world.
        Assert.Equal(1, world.BodyCount);

        var a = Object.Instantiate(template, new Vector3(-2, 2, 0), Quaternion.identity);
        var b = Object.Instantiate(template, new Vector3(2, 5, 0), Quaternion.identity);
        Assert.Equal(3, world.BodyCount);
        // Only the first clone is pushed. The second one staying at z 0 shows that they share no
        // body.
        a.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 3);
        h.Steps(100);
        Assert.InRange(a.transform.position.y, 0.45f, 0.55f);
        Assert.InRange(b.transform.position.y, 0.45f, 0.55f);
        Assert.True(a.transform.position.z > 0.5f);
        Assert.Equal(0f, b.transform.position.z, 3);
        Assert.Equal(Vector3.zero, template.transform.position);
    }

    [Fact]
    public void AddingOrRemovingARigidbodyMovesItsCollidersBetweenStaticAndDynamic()
    {
        var h = NewScene();
        var world = h.Scene.GetSystem<PhysicsWorld>();
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = Record(ground);
        var crate = Box("crate", new Vector3(0, 2, 0), Vector3.one);
        var lid = Box("lid", new Vector3(0, 2.7f, 0), new Vector3(1, 0.2f, 1));
        // Keeps the world position, so the lid's centre stays 0.7 above the crate's; the same
        // offset is checked again after the fall.
        lid.transform.SetParent(crate.transform, true);
        h.Steps(10);
        Assert.Equal(2f, crate.transform.position.y); // static scenery stays put
        // As static scenery the ground, the crate and the lid each have a body, even though the
        // lid is a child of the crate.
        Assert.Equal(3, world.BodyCount);

        var rb = Dynamic(crate); // crate and its lid now fall together as one body
        Assert.Equal(2, world.BodyCount);
        Assert.Same(rb, lid.GetComponent<BoxCollider>()!.attachedRigidbody);
        h.Steps(100);
        Assert.InRange(crate.transform.position.y, 0.45f, 0.55f);
        Assert.Equal(0.7f, lid.transform.position.y - crate.transform.position.y, 3);
        Assert.Equal(new[] { "CollisionEnter:crate" }, groundLog.log);

        Object.Destroy(rb); // back to static scenery where it came to rest
        h.Steps(1);
        Assert.Equal(3, world.BodyCount);
        Assert.Null(lid.GetComponent<BoxCollider>()!.attachedRigidbody);
        float y = crate.transform.position.y;
        h.Steps(20);
        // An exact match is right here: a static body isn't moved by the solver, whereas a dynamic
        // one could still creep.
        Assert.Equal(y, crate.transform.position.y);
        // From above, the ray meets the lid before the crate, which shows that its static body was
        // made where it came to rest and not where it began.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), Vector3.down, out var hit));
        Assert.Equal("lid", hit.collider.name);
    }

    [Fact]
    public void ResizingAColliderKeepsItsContact()
    {
        var h = NewScene();
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 1, 0), Vector3.one);
        Dynamic(crate);
        var log = Record(crate);
        h.Steps(60);
        // Both sides of a live contact change while touching, one by collider size and one by
        // transform scale. Heights stay the same, so the crate has no reason to leave the ground
        // and no exit or second enter may be logged.
        crate.GetComponent<BoxCollider>()!.size = new Vector3(1.5f, 1, 1.5f);
        ground.transform.localScale = new Vector3(1.2f, 1, 1.2f);
        h.Steps(30);
        Assert.Equal(new[] { "CollisionEnter:ground" }, log.log);
        crate.transform.position = new Vector3(0, 5, 0); // lifted clear: the contact ends once
        h.Steps(3);
        Assert.Equal(new[] { "CollisionEnter:ground", "CollisionExit:ground" }, log.log);
    }
    [Fact]
    public void ACollidersShapeResizedOrSwitchedBackOnHasItsNewSizeAndANewId()
    {
        // The shape a collider lets go of is resized for its next one: it must act as a new shape would.
        var h = NewScene();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var runner = new GameObject("runner");
        runner.transform.position = new Vector3(0, 0.6f, 0);
        var box = runner.AddComponent<BoxCollider>();
        var ball = new GameObject("ball");
        ball.transform.SetParent(runner.transform, false);
        ball.transform.localPosition = new Vector3(3, 0, 0);
        var sphere = ball.AddComponent<SphereCollider>();
        // The ball has no rigidbody of its own, so box and sphere belong to one body. Without the
        // freeze it could tip once their sizes differ.
        Dynamic(runner).constraints = RigidbodyConstraints.FreezeRotation;
        h.Steps(60);
        ulong lastBox = box.shape!.ShapeId, lastSphere = sphere.shape!.ShapeId;
        // The sizes go up, down and up again, so a shape is reused for both a larger and a smaller
        // one. Growing in place pushes it into the ground, and the 90 steps give the solver time
        // to lift it out.
        foreach (float s in new[] { 2f, 0.5f, 1.5f })
        {
            box.size = new Vector3(1, s, 1);
            sphere.radius = s / 2;
            // The small size also switches the box off and on, the other way a collider lets go of
            // its shape and takes one again.
            if (s < 1) { box.enabled = false; box.enabled = true; }
            h.Steps(90);
            // the lower of the two decides the height: both rest on the ground at their new sizes
            Assert.Equal(s / 2, runner.transform.position.y, 0.03f);
            Assert.Equal(s, box.bounds.size.y, 0.01f);
            Assert.Equal(s, sphere.bounds.size.y, 0.01f);
            // Ids must rise with each change; a reused shape that kept its old id would not pass
            // as a new one.
            Assert.True(box.shape!.ShapeId > lastBox && sphere.shape!.ShapeId > lastSphere);
            lastBox = box.shape.ShapeId;
            lastSphere = sphere.shape.ShapeId;
            // Cast straight down through the ball's centre at x 3, so the hit is its top, one
            // radius (s / 2) above the runner's height.
            Assert.True(Physics.Raycast(new Vector3(3, 5, 0), Vector3.down, out var hit));
            Assert.Equal("ball", hit.collider.name);
            Assert.Equal(runner.transform.position.y + s / 2, hit.point.y, 0.01f);
        }
    }
}
