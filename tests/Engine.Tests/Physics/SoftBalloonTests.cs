using static Engine.Tests.PhysicsFixture;

namespace Engine.Tests;

public class SoftBalloonTests
{
    /// <summary>A balloon of radius 1 sitting at (0, 1, 0) on a hidden landing box, and a runner above it with a soft collider.</summary>
    private static (SoftBodySolver Balloon, GameObject Runner, SoftBodyCollider Press) LandingScene(int balloonPhase, int colliderPhase)
    {
        var balloon = new GameObject("balloon");
        balloon.transform.position = new Vector3(0, 1, 0);
        var solver = balloon.AddComponent<SoftBodySolver>();
        solver.radius = 1f;
        solver.collisionPhase = balloonPhase;
        // the runner comes to rest on this box, 0.4 below the balloon's top, and presses the balloon meanwhile
        Box("landing", new Vector3(0, 0.8f, 0), new Vector3(2, 1.6f, 2));

        var runner = new GameObject("runner");
        runner.transform.position = new Vector3(0, 4, 0);
        runner.AddComponent<SphereCollider>().radius = 0.3f;
        Dynamic(runner).constraints = RigidbodyConstraints.FreezeRotation;
        var press = new GameObject("press");
        press.transform.SetParent(runner.transform, false);
        var sc = press.AddComponent<SoftBodyCollider>();
        sc.radius = 0.5f;
        sc.collisionPhase = colliderPhase;
        return (solver, runner, sc);
    }

    [Fact]
    public void RunnerLandingSquashesTheBalloonWhichSpringsBack()
    {
        var h = NewScene();
        var (balloon, runner, press) = LandingScene(-1, 199);
        h.Steps(80);

        // resting at y 1.9 (sphere 0.3 on the box top at 1.6): the press sphere reaches 0.6 into the balloon
        Assert.InRange(runner.transform.position.y, 1.85f, 1.95f);
        Assert.InRange(balloon.squash, 0.55f, 0.6f);
        var scale = balloon.transform.localScale;
        Assert.Equal(1f - balloon.squash, scale.y, 4);
        Assert.True(scale.x > 1.2f && scale.x == scale.z, $"bulges sideways: {scale}");

        // the runner is launched away: the balloon wobbles past its rest shape and settles exactly at rest
        runner.transform.position = new Vector3(30, 2, 0);
        float minSquash = 0f;
        for (int i = 0; i < 150; i++)
        {
            h.Steps(1);
            minSquash = MathF.Min(minSquash, balloon.squash);
        }
        Assert.True(minSquash < -0.02f, $"springs back past rest ({minSquash})");
        Assert.Equal(0f, balloon.squash);
        Assert.Equal(Vector3.one, balloon.transform.localScale);
        Assert.Equal(Vector3.one, balloon.squashScale);
        _ = press;
    }

    [Theory]
    [InlineData(-1, 199, true)]
    [InlineData(199, 199, true)]
    [InlineData(5, 199, false)]
    [InlineData(5, 0, false)]
    public void CollisionPhasesDecideWhoMeets(int balloonPhase, int colliderPhase, bool meets)
    {
        var h = NewScene();
        var (balloon, _, _) = LandingScene(balloonPhase, colliderPhase);
        h.Steps(80);
        Assert.Equal(meets, balloon.squash > 0.5f);
        Assert.Equal(meets, balloon.transform.localScale.y < 0.5f);
    }

    [Fact]
    public void DisablingTheSolverRestoresTheBalloonAndStopsIt()
    {
        var h = NewScene();
        var (balloon, _, _) = LandingScene(-1, 0);
        balloon.enabled = false;
        balloon.transform.localScale = new Vector3(2, 2, 2); // a bigger balloon: radius 2 in the world
        balloon.enabled = true;
        h.Steps(80);
        Assert.True(balloon.squash > 0.2f);
        balloon.enabled = false;
        Assert.Equal(new Vector3(2, 2, 2), balloon.transform.localScale);
        h.Steps(5);
        Assert.Equal(0f, balloon.squash);
        Assert.Equal(new Vector3(2, 2, 2), balloon.transform.localScale);
    }

    [Fact]
    public void WorldRadiusFollowsParentScaleButNotTheSquash()
    {
        var h = NewScene();
        var (balloon, _, _) = LandingScene(-1, 0);
        var lane = new GameObject("lane");
        balloon.transform.SetParent(lane.transform, true);
        lane.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f); // scaled after the solver started
        Assert.Equal(1.5f, balloon.worldRadius, 4);
        h.Steps(80);
        Assert.True(balloon.squash > 0.3f);
        Assert.Equal(1.5f, balloon.worldRadius, 4);
    }
}
