using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

/// <summary>
/// Scenery moved far from every moving body, and bodies that stand still, are looked at less often than every
/// step; what the game sees must not change: bounds, casts, contacts and trigger events as if they were.
/// </summary>
public class IdleAndFarTests
{
    [Fact]
    public void SceneryMovedFarAwayIsWhereItIsForBoundsCastsAndTheBodyThatComesToIt()
    {
        var h = NewScene();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 200));
        var door = Box("door", new Vector3(0, 1, 60), new Vector3(4, 2, 1));
        var doorCollider = door.GetComponent<Collider>()!;
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 0.5f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = Dynamic(ball);
        var ballLog = Record(ball);
        rb.velocity = new Vector3(0, 0, 12);

        bool hitDoor = false;
        for (int i = 0; i < 400 && !hitDoor; i++)
        {
            // sways beside the lane far ahead of the ball, and slides across its way only once it is close
            float x = ball.transform.position.z < 50f ? 8f + MathF.Sin(i * 0.05f) : MathF.Max(0f, door.transform.position.x - 2f);
            door.transform.position = new Vector3(x, 1, 60);
            if (i % 25 == 0 && x > 5f)
            {
                // a cast looks where it is now, before any step has moved it
                Assert.True(Physics.Raycast(new Vector3(x, 1, 40), Vector3.forward, out var hit, 50f));
                Assert.Same(doorCollider, hit.collider);
            }
            h.Steps(1);
            Assert.Equal(x, doorCollider.bounds.center.x, 4);
            hitDoor = ballLog.log.Contains("CollisionEnter:door");
        }

        Assert.True(hitDoor, "the ball never met the door it was rolling at");
        Assert.True(ball.transform.position.z < 60f, "the ball went through the door");
    }

    [Fact]
    public void ACastSeesMovedSceneryWhereItIsWhetherItReachesItOrNot()
    {
        var h = NewScene();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 200));
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 0.5f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        Dynamic(ball);
        var door = Box("door", new Vector3(-6, 1, 60), new Vector3(2, 2, 1));
        var doorCollider = door.GetComponent<Collider>()!;
        h.Steps(2);

        // (cast from, along, how far, whether it meets the door) after the door moved from x = -6 to 6 by code
        var casts = new (Vector3 From, Vector3 Along, float Far, bool Hits)[]
        {
            (new Vector3(0, 1, 0), Vector3.forward, 10f, false),                  // nowhere near either place
            (new Vector3(-6, 1, 40), Vector3.forward, 50f, false),               // where it was
            (new Vector3(6, 1, 40), Vector3.forward, float.PositiveInfinity, true), // where it is, without end
            (new Vector3(6, 1, 40), Vector3.forward, 50f, true),
            (new Vector3(6, 10, 60), Vector3.down, 20f, true),
        };
        foreach (var (from, along, far, hits) in casts)
        {
            door.transform.position = new Vector3(-6, 1, 60);
            h.Steps(1);
            door.transform.position = new Vector3(6, 1, 60);
            bool hit = Physics.Raycast(from, along, out var info, far);
            Assert.Equal(hits, hit && info.collider == doorCollider);
            Assert.Equal(hits, Physics.SphereCast(from, 0.25f, along, out info, far) && info.collider == doorCollider);
            Assert.Equal(6f, doorCollider.bounds.center.x, 4);
            h.Steps(1);
            Assert.Equal(6f, doorCollider.bounds.center.x, 4);
        }
    }

    [Fact]
    public void ABodyStandingStillHearsTriggersThatMoveComeAndGo()
    {
        var h = NewScene();
        var seated = Box("seated", new Vector3(0, 1, 0), Vector3.one);
        Dynamic(seated).isKinematic = true;
        var seatedLog = Record(seated);
        var zone = Box("zone", new Vector3(0, 1, 10), new Vector3(2, 2, 2), trigger: true);
        h.Steps(5);
        Assert.Empty(seatedLog.log);

        // a zone slid over it by code, then away
        for (int i = 0; i < 20; i++) { zone.transform.position -= new Vector3(0, 0, 0.5f); h.Steps(1); }
        Assert.Equal(new[] { "TriggerEnter:zone" }, seatedLog.log);
        h.Steps(10);
        for (int i = 0; i < 20; i++) { zone.transform.position += new Vector3(0, 0, 0.5f); h.Steps(1); }
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone" }, seatedLog.log);

        // one switched on around it and off again
        var ring = Box("ring", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true);
        ring.SetActive(false);
        h.Steps(3);
        ring.SetActive(true);
        h.Steps(3);
        ring.SetActive(false);
        h.Steps(3);
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone", "TriggerEnter:ring", "TriggerExit:ring" }, seatedLog.log);

        // layers told apart while overlapping end the overlap, and joined again begin it
        ring.layer = 9;
        ring.SetActive(true);
        h.Steps(3);
        Physics.IgnoreLayerCollision(0, 9);
        h.Steps(3);
        Physics.IgnoreLayerCollision(0, 9, false);
        h.Steps(3);
        Assert.Equal(new[] { "TriggerEnter:zone", "TriggerExit:zone", "TriggerEnter:ring", "TriggerExit:ring",
            "TriggerEnter:ring", "TriggerExit:ring", "TriggerEnter:ring" }, seatedLog.log);
    }
}
