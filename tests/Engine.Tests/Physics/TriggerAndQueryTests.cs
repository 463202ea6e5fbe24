/*
 * Checks which trigger and collision events objects receive, and what raycasts and sphere casts
 * report. Each test starts from NewScene, builds named boxes at chosen distances and advances in
 * steps of 0.02 s. Event tests attach a Recorder to the objects that should hear something and
 * mostly compare whole logs, so a missing, repeated or misplaced event fails. Entries carry the
 * name of the other object, which makes the names given to Box part of what is asserted. Cast
 * tests derive their expected distances from box positions and half sizes.
 */
using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public class TriggerAndQueryTests
{
    [Fact]
    public void TriggerEnterAndExitFireOnceEachOnBothSides()
    {
        var h = NewScene();
        var zone = Box("zone", new Vector3(0, 0, 5), new Vector3(3, 3, 2), trigger: true, tag: "Collectable");
        var zoneLog = Record(zone);
        // a flying body whose collider sits on a child: its rigid body's object hears about it too
        var flyer = new GameObject("flyer");
        var rb = Dynamic(flyer);
        // Without gravity the flyer keeps its height and its speed of 5, so the final velocity
        // check can show that the zone did not disturb it.
        rb.useGravity = false;
        var hull = new GameObject("hull");
        hull.transform.SetParent(flyer.transform, false);
        hull.transform.localPosition = new Vector3(0, 0.2f, 0);
        hull.AddComponent<SphereCollider>().radius = 0.3f;
        var flyerLog = Record(flyer);
        var hullLog = Record(hull);
        rb.velocity = new Vector3(0, 0, 5);

        h.Steps(100); // 10 m: in and out of the zone

        // The zone hears the name of the object that holds the collider, hull, and not that of the
        // body above it. It gets one entry, although two objects on the other side are told.
        Assert.Equal(new[] { "TriggerEnter:hull", "TriggerExit:hull" }, zoneLog.log);
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, hullLog.log);
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, flyerLog.log);
        Assert.Equal("Collectable", flyerLog.triggerOthers[0].tag);
        // The collider handed over belongs to the child, and attachedRigidbody leads from it to
        // the body on the parent.
        Assert.Same(rb, zoneLog.triggerOthers[0].attachedRigidbody);
        Assert.Equal(5f, rb.velocity.z, 3); // a trigger does not push
    }

    [Fact]
    public void TriggerOnAMovingKinematicObjectMeetsStaticScenery()
    {
        var h = NewScene();
        var pillar = Box("pillar", new Vector3(0, 0, 6), new Vector3(1, 4, 1));
        var pillarLog = Record(pillar);
        var sweeper = Box("sweeper", new Vector3(0, 0, 0), new Vector3(2, 2, 1), trigger: true);
        Dynamic(sweeper).isKinematic = true;
        var sweeperLog = Record(sweeper);
        var lonely = Box("lonely", new Vector3(0, 0, 9), new Vector3(1, 1, 1), trigger: true);
        var lonelyLog = Record(lonely);

        // The sweeper travels 12 m. With half depths of 0.5 on both sides it overlaps the pillar
        // while its z is between 5 and 7, and lonely between 8 and 10, so the first exit comes
        // before the second enter and the log order is fixed.
        for (int i = 0; i < 120; i++)
        {
            sweeper.transform.position += new Vector3(0, 0, 0.1f); // 5 m/s, moved by code like a tween
            h.Steps(1);
        }

        Assert.Equal(new[] { "TriggerEnter:pillar", "TriggerExit:pillar", "TriggerEnter:lonely", "TriggerExit:lonely" }, sweeperLog.log);
        Assert.Equal(new[] { "TriggerEnter:sweeper", "TriggerExit:sweeper" }, pillarLog.log);
        // trigger against trigger counts when one side has a rigid body; static against static never does
        Assert.Equal(new[] { "TriggerEnter:sweeper", "TriggerExit:sweeper" }, lonelyLog.log);
        // The pillar has no body and the sweeper is a trigger, so passing through must leave it
        // exactly where it was.
        Assert.Equal(new Vector3(0, 0, 6), pillar.transform.position);
    }

    [Fact]
    public void StaticTriggerOnStaticGroundStaysQuiet()
    {
        var h = NewScene();
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The coin spans y from -0.3 to 0.7 and so reaches 0.3 into the ground. The overlap is
        // real, and the silence comes from neither side having a rigid body.
        var coin = Box("coin", new Vector3(0, 0.2f, 0), new Vector3(1, 1, 1), trigger: true);
        var a = Record(ground);
        var b = Record(coin);
        h.Steps(20);
        Assert.Empty(a.log);
        Assert.Empty(b.log);
    }

    [Fact]
    public void DeactivatingMidOverlapSendsExitsAndLeaksNothing()
    {
        var h = NewScene();
        var world = h.Scene.GetSystem<PhysicsWorld>();
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = Record(ground);
        var zone = Box("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 2, 3), trigger: true);
        var zoneLog = Record(zone);
        // Taken with only the ground and the zone present; the later checks compare against these
        // counts once everything else is gone.
        int baseBodies = world.BodyCount, baseColliders = world.ColliderCount;

        // The crate's underside starts at y = 0.1, already inside the zone and just above the
        // ground, so both kinds of contact begin within the 20 steps.
        var crate = Box("crate", new Vector3(0, 0.6f, 0), Vector3.one);
        Dynamic(crate);
        var crateLog = Record(crate);
        h.Steps(20);
        Assert.Equal(new[] { "CollisionEnter:crate" }, groundLog.log);
        Assert.Equal(new[] { "TriggerEnter:crate" }, zoneLog.log);

        crate.SetActive(false);
        h.Steps(1);
        Assert.Equal(new[] { "CollisionEnter:crate", "CollisionExit:crate" }, groundLog.log);
        Assert.Equal(new[] { "TriggerEnter:crate", "TriggerExit:crate" }, zoneLog.log);
        // The two entries are its enters, for the ground and the zone. The exits go only to the
        // objects that are still active.
        Assert.Equal(2, crateLog.log.Count); // the inactive object itself hears nothing more
        Assert.Equal(baseBodies, world.BodyCount);
        Assert.Equal(0, world.TriggerPairCount + world.CollisionPairCount);

        crate.SetActive(true); // back from the pool, same place: the overlap begins again
        h.Steps(5);
        Assert.Equal(new[] { "TriggerEnter:crate", "TriggerExit:crate", "TriggerEnter:crate" }, zoneLog.log);

        // many spawn/destroy cycles, some destroyed from inside a callback, leave the world as it was
        zoneLog.onTriggerEnter = other => Object.Destroy(other.gameObject);
        for (int i = 0; i < 40; i++)
        {
            var go = Box($"spawn{i}", new Vector3(0, 0.5f + (i % 3) * 0.1f, 0), Vector3.one * 0.5f);
            Dynamic(go);
            h.Steps(2);
        }
        // The crate is the last object added since the counts were taken, so removing it should
        // bring bodies and colliders back to the starting numbers.
        Object.Destroy(crate);
        h.Steps(3);
        Assert.Equal(baseBodies, world.BodyCount);
        Assert.Equal(baseColliders, world.ColliderCount);
        Assert.Equal(0, world.TriggerPairCount + world.CollisionPairCount + world.PendingEventCount);
        Assert.DoesNotContain(h.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void DeactivatingTheOtherSideFromACallbackIsSafe()
    {
        var h = NewScene();
        var zone = Box("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var zoneLog = Record(zone);
        var picks = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            // The boxes are 0.4 wide and 0.5 apart, so they fall side by side without touching.
            // Each has to drop from 2.8 to the zone's top at 2, and they get there together, which
            // puts their events in one batch.
            var p = Box($"pick{i}", new Vector3(i * 0.5f - 0.5f, 3f, 0), Vector3.one * 0.4f);
            Dynamic(p);
            picks.Add(p);
        }
        // The first pick-up switches all three off at once, in the middle of the batch.
        zoneLog.onTriggerEnter = _ => { foreach (var p in picks) p.SetActive(false); };
        h.Steps(60);
        Assert.Equal("TriggerEnter:pick0", zoneLog.log[0]);
        // How many enters are delivered before the switch-off is left open; the rule is that each
        // one delivered is matched by an exit.
        Assert.Equal(zoneLog.Count("TriggerEnter"), zoneLog.Count("TriggerExit"));
        Assert.Equal(0, h.Scene.GetSystem<PhysicsWorld>().TriggerPairCount);
    }

    [Fact]
    public void RaycastReachLayersAndHitData()
    {
        var h = NewScene();
        var wall = Box("wall", new Vector3(0, 0, 101f), new Vector3(10, 10, 1)); // near face at 100.5
        var ignored = Box("ignored", new Vector3(0, 0, 10f), new Vector3(10, 10, 1));
        ignored.layer = 2;
        var trigger = Box("zone", new Vector3(0, 0, 20f), new Vector3(2, 2, 2), trigger: true);
        h.Steps(1);

        // The wall's near face lies 0.5 beyond this reach. The other two boxes are nearer, but one
        // is outside the layer mask and the other is a trigger, so the ray finds nothing.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Vector3.forward, out _, 100f, 1 << 0, QueryTriggerInteraction.Ignore));
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.forward, out var hit, 101f, 1 << 0, QueryTriggerInteraction.Ignore));
        Assert.Equal(100.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 100.5f), hit.point);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.collider);
        Assert.Same(wall.transform, hit.transform);

        // default casts skip layer 2 and hit triggers; an explicit all-layers mask does not skip it
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f));
        Assert.Equal("zone", hit.collider.name);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f, -1));
        Assert.Equal("ignored", hit.collider.name);
        // The direction has length 2, yet the distance is still in world units: the zone's near
        // face is at 19, not 9.5.
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, new Vector3(0, 0, 2)), out hit, 100f, Physics.DefaultRaycastLayers));
        Assert.Equal(19f, hit.distance, 3);

        // every hit along the ray, nearest first; the ray starts inside the zone, which is then skipped
        var all = Physics.RaycastAll(new Vector3(0, 0, -5), Vector3.forward, float.PositiveInfinity, -1);
        // From z = -5 the near faces at 9.5, 19 and 100.5 are 14.5, 24 and 105.5 away.
        Assert.Equal(new[] { "ignored", "zone", "wall" }, all.Select(x => x.collider.name));
        Assert.Equal(new[] { 14.5f, 24f, 105.5f }, all.Select(x => MathF.Round(x.distance, 3)));
        // Starts at the zone's centre and ends at z = 15, short of the ignored box, whose far face
        // is at 10.5. A hit could only be the zone itself.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 20f), Vector3.back, out _, 5f, -1));

        // a rigid body child collider reports the body's transform
        var car = new GameObject("car");
        car.transform.position = new Vector3(5, 0, 50);
        Dynamic(car).isKinematic = true;
        var bumper = Box("bumper", new Vector3(5, 0, 50), Vector3.one);
        bumper.transform.SetParent(car.transform, true);
        h.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(5, 0, 40), Vector3.forward, out hit, 100f));
        Assert.Same(car.transform, hit.transform);
        Assert.Same(bumper.GetComponent<BoxCollider>(), hit.collider);
        // Layers run from 0 to 31, so 32 is the first number out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void SphereCastFindsATriggerAheadWithoutDistanceLimit()
    {
        var h = NewScene();
        Box("ground", new Vector3(0, -0.5f, 100), new Vector3(3, 1, 300), tag: "Ground");
        var runner = new GameObject("runner");
        runner.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
        Dynamic(runner).isKinematic = true;
        var obstacle = Box("obstacle", new Vector3(0.8f, 0.5f, 140f), new Vector3(1, 1, 1), trigger: true, tag: "Obstacle");
        h.Steps(1);

        // overlaps at the start (the ground under it, its own capsule) are not reported
        Assert.True(Physics.SphereCast(runner.transform.position + Vector3.up * 0.1f, 1f, Vector3.forward, out var hit,
            float.PositiveInfinity, -1, QueryTriggerInteraction.Collide));
        Assert.Same(obstacle.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal("Obstacle", hit.collider.tag);
        // The box begins 0.3 to the side of the sphere's path, so contact comes when the centre is
        // √(1 − 0.09) ≈ 0.954 short of the face at 139.5, at a distance of about 138.55.
        Assert.InRange(hit.distance, 139.4f - 1f, 139.5f);
        Assert.InRange(hit.point.z, 139.49f, 139.51f);
        Assert.True(hit.normal.z < -0.5f, $"normal {hit.normal} faces the caster");
        // The same cast fails when limited to 100 m, which ends before that contact, and again
        // below when triggers are ignored, because the obstacle is one.
        Assert.False(Physics.SphereCast(new Ray(new Vector3(0, 0.1f, 0), Vector3.forward), 1f, out _, 100f, -1));
        Assert.False(Physics.SphereCast(new Vector3(0, 0.1f, 0), 1f, Vector3.forward, out _, float.PositiveInfinity, -1, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        var h = NewScene();
        Physics.IgnoreLayerCollision(8, 9);
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.layer = 9;
        var ghost = Box("ghost", new Vector3(0, 1, 0), Vector3.one);
        ghost.layer = 8;
        Dynamic(ghost);
        // Stays on the default layer, so it shows that the floor still holds others: it comes to
        // rest with its centre at 0.5, half its height above the floor's top.
        var solid = Box("solid", new Vector3(3, 1, 0), Vector3.one);
        Dynamic(solid);
        h.Steps(60);
        Assert.True(ghost.transform.position.y < -1f);
        Assert.InRange(solid.transform.position.y, 0.45f, 0.55f);
        Physics.ResetSettings();
    }

    [Fact]
    public void ObjectsOutliveTheSceneShutdownQuietly()
    {
        var h = NewScene();
        var crate = Box("crate", new Vector3(0, 1, 0), Vector3.one);
        var rb = Dynamic(crate);
        h.Steps(2);
        // From here the objects have no running scene behind them. Changing mass and size,
        // toggling and destroying must all pass without an exception, while a cast, which needs a
        // world to ask, throws.
        h.Loop.Shutdown();
        rb.mass = 3f;
        crate.GetComponent<BoxCollider>()!.size = Vector3.one * 2f;
        crate.SetActive(false);
        crate.SetActive(true);
        Object.DestroyImmediate(crate);
        h.Steps(2);
        Assert.Throws<InvalidOperationException>(() => Physics.Raycast(Vector3.zero, Vector3.up));
    }

    [Fact]
    public void SceneryMovedByCodeIsWhereItsTransformIsForCastsAndContacts()
    {
        var h = NewScene();
        var track = new GameObject("track").transform;
        var segment = new GameObject("segment").transform;
        segment.SetParent(track, false);
        var shelf = Box("shelf", Vector3.zero, new Vector3(2, 0.2f, 2));
        shelf.transform.SetParent(segment, false);
        shelf.transform.localPosition = new Vector3(0, 1, 0);
        h.Steps(1);
        // Beside where the crate below comes down.
        static float Top() => Physics.Raycast(new Vector3(0.8f, 10, 0), Vector3.down, out var hit) ? hit.point.y : float.NaN;
        Assert.Equal(1.1f, Top(), 3);

        // Moved through an ancestor, with its new pose read (and so cached) before the cast.
        track.position = new Vector3(0, 2, 0);
        Assert.Equal(3f, shelf.transform.position.y, 3);
        Assert.Equal(3.1f, Top(), 3);

        // Moved again right after a cast: a crate dropped on it lands at the new height.
        segment.localPosition = new Vector3(0, -1, 0);
        // The shelf's centre is now at 2 − 1 + 1 = 2 and its top at 2.1, so the crate, 0.25 from
        // centre to underside, should rest at 2.35.
        var crate = Box("crate", new Vector3(0, 4, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Dynamic(crate);
        h.Steps(100);
        Assert.Equal(2.35f, crate.transform.position.y, 1);
        Assert.Equal(2.1f, Top(), 3);

        // Off and on again: the static body made anew follows its transform too.
        shelf.SetActive(false);
        shelf.SetActive(true);
        // With the track back at zero the shelf's centre is at 0 − 1 + 1 = 0. Its top drops to
        // 0.1, and the crate falls after it to rest at 0.35.
        track.position = Vector3.zero;
        Assert.Equal(0.1f, Top(), 3);
        h.Steps(100);
        Assert.Equal(0.35f, crate.transform.position.y, 1);
    }
}
