/*
 * Checks `ParticleSystem` by running game time forward with a `Harness` and then reading particle
 * counts, positions and colours. The harness has to exist before the objects are made, and a
 * system emits as frames pass or when `Emit` is called. Most tests fix the lifetime and burst size
 * so that counts are exact. The last two compare whole runs of the same seed, one with a reused
 * buffer and one with a system prepared in advance.
 */
namespace Engine.Tests;

public class ParticleTests
{
    /// <summary>
    /// The system starts playing as soon as the component is added, but it emits only when a frame
    /// runs, so settings made here still apply to the burst at time 0. The rate is zero, leaving
    /// the burst as the only source. `h` is taken to make callers create the harness first.
    /// </summary>
    private static ParticleSystem Burst(Harness h, int count, float life = 1f, bool loop = false)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.main.loop = loop;
        ps.main.duration = 1f;
        ps.main.startLifetime = life;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, count)]);
        _ = h;
        return ps;
    }

    [Fact]
    public void BurstEmitsOnceLivesItsLifetimeAndEnds()
    {
        var h = new Harness();
        var ps = Burst(h, 20, 0.5f);
        Assert.True(ps.isPlaying);                      // play on awake
        h.Frames(1);
        Assert.Equal(20, ps.particleCount);
        h.Seconds(0.3);
        Assert.Equal(20, ps.particleCount);
        // About 0.6 s have now passed, more than the lifetime of 0.5 s, yet the system itself runs
        // for its duration of 1 s, so its end is checked only after another second.
        h.Seconds(0.3);
        Assert.Equal(0, ps.particleCount);
        h.Seconds(1);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void RateEmitsPerSecondOfGameTimeAndSlowMotionSlowsIt()
    {
        var h = new Harness();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // A lifetime this long keeps any particle from dying during the test, so the count equals
        // the number emitted.
        ps.main.startLifetime = 100f;
        ps.emission.rateOverTime = 30f;
        h.Seconds(1);
        Assert.InRange(ps.particleCount, 29, 31);
        Time.timeScale = 0.5f;
        h.Seconds(1);
        // A second at half speed is half a second of game time, which adds 30 * 0.5 = 15 to the
        // first 30.
        Assert.InRange(ps.particleCount, 44, 46);
        Time.timeScale = 0f;
        var before = ps.Particles[0].position;
        h.Seconds(1);
        Assert.Equal(before, ps.Particles[0].position);
    }

    [Fact]
    public void StopKeepsOrClearsAndReachesChildren()
    {
        var h = new Harness();
        var parent = Burst(h, 10, 5f, loop: true);
        var child = new GameObject("child").AddComponent<ParticleSystem>();
        child.transform.SetParent(parent.transform);
        child.main.startLifetime = 5f;
        child.emission.rateOverTime = 20f;
        h.Seconds(0.5);
        Assert.True(child.particleCount > 0);

        // With true the stop reaches the child as well. The particles live 5 s, so an unchanged
        // count half a second later means that none died and none were added.
        parent.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        int kept = parent.particleCount, keptChild = child.particleCount;
        h.Seconds(0.5);
        Assert.Equal(kept, parent.particleCount);       // no new ones, old ones live on
        Assert.Equal(keptChild, child.particleCount);
        Assert.False(parent.isEmitting);
        // A system that no longer emits still counts as playing while it has living particles.
        Assert.True(parent.isPlaying);

        // `Play` wakes the child too, which is why the child is emitting again when only the
        // parent is stopped below.
        parent.Play();
        h.Frames(1);
        parent.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, parent.particleCount);
        Assert.True(child.isEmitting);                  // only the parent was asked
        parent.Clear();
        Assert.Equal(0, child.particleCount);
        Assert.True(child.isEmitting);                  // clearing does not stop emission
    }

    [Fact]
    public void EmitWorksWithoutPlayAndPlayOnAwakeCanBeOff()
    {
        var h = new Harness();
        // The setting is made on the template, so the copy already has it when it wakes. Changed
        // on a live object it would come too late to keep the system from starting.
        var template = GameObject.CreateTemplate("fx");
        var tps = template.AddComponent<ParticleSystem>();
        tps.main.playOnAwake = false;
        var ps = Object.Instantiate(template).GetComponent<ParticleSystem>()!;
        h.Seconds(1);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        ps.Emit(7);
        Assert.Equal(7, ps.particleCount);
        ps.main.maxParticles = 10;
        // Seven are alive and the limit is 10, so only three of these seven are added.
        ps.Emit(7);
        Assert.Equal(10, ps.particleCount);

        // a pooled effect: off, asked to play (nothing happens), back on, played, running
        ps.gameObject.SetActive(false);
        // Switching the object off drops its particles at once, and since this system does not
        // play on awake, switching it on again is not enough: it needs the second `Play`.
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        ps.Emit(3);
        Assert.False(ps.isPlaying);
        ps.gameObject.SetActive(true);
        ps.Play();
        h.Seconds(1);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void WorldSpaceParticlesStayWhenTheEmitterMovesLocalOnesFollow()
    {
        var h = new Harness();
        ParticleSystem Make(ParticleSystemSimulationSpace space)
        {
            var ps = Burst(h, 1, 10f);
            // Without speed or shape the particle is born exactly at the emitter and stays put, so
            // any movement seen below comes from the emitter or the simulation space.
            ps.main.startSpeed = 0f;
            ps.shape.enabled = false;
            ps.main.simulationSpace = space;
            return ps;
        }
        var world = Make(ParticleSystemSimulationSpace.World);
        var local = Make(ParticleSystemSimulationSpace.Local);
        // This frame lets both bursts happen at the origin before the emitters are moved.
        h.Frames(1);
        world.transform.position = new Vector3(5, 0, 0);
        local.transform.position = new Vector3(5, 0, 0);
        h.Frames(1);
        Assert.Equal(Vector3.zero, world.Particles[0].position);  // world coordinates, left behind
        Assert.Equal(Vector3.zero, local.Particles[0].position);  // emitter coordinates: drawn at the emitter
        Assert.Equal(new Vector3(5, 0, 0), local.transform.TransformPoint(local.Particles[0].position));
    }

    [Fact]
    public void GravityPullsAndColourFollowsTheLifetimeGradient()
    {
        var h = new Harness();
        var ps = Burst(h, 1, 2f);
        ps.main.startSpeed = 0f;
        ps.shape.enabled = false;
        ps.main.gravityModifier = 1f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // With a white start colour, the particle's colour is that of the gradient alone.
        ps.main.startColor = Color.white;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Gradient.Between(Color.white, new Color(1, 0, 0, 0));
        h.Frames(1);
        // Half of the 2 s lifetime passes, so alpha and green, which both run from 1 to 0, should
        // be near 0.5. The fall is about 9.81 / 2 = 4.9, and the range allows for stepping by
        // frames.
        h.Seconds(1);
        var p = ps.Particles[0];
        Assert.InRange(p.position.y, -5.5f, -4.4f);    // about g t² / 2 after one second
        Assert.InRange(p.color.a, 0.45f, 0.55f);       // half way through its life
        Assert.InRange(p.color.g, 0.45f, 0.55f);
    }
    [Fact]
    public void ASystemMadeAfterAnotherWasDestroyedPlaysLikeAFreshOne()
    {
        // The buffer of a destroyed system goes to the next one of its size: nothing of the old particles may show.
        static ParticleSystem Make(Vector3 at, uint seed)
        {
            var go = new GameObject("fx");
            // Adding the component to a live object would start it before its settings are made,
            // so the object is off until the seed and burst are in place.
            go.SetActive(false);
            go.transform.position = at;
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.startLifetime = 5f;
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts([new ParticleSystem.Burst(0f, 12)]);
            // A fixed seed makes two runs repeat each other exactly, so any difference between
            // them comes from what went before.
            ps.useAutoRandomSeed = false;
            ps.randomSeed = seed;
            go.SetActive(true);
            return ps;
        }

        static List<Vector3> Run(bool afterAnother)
        {
            var h = new Harness();
            if (afterAnother)
            {
                // The earlier system has the same burst of 12 but another seed and a place 50
                // units away, so anything left over from it would stand out in the positions.
                var old = Make(new Vector3(50, 0, 0), 3);
                h.Seconds(0.5);
                Assert.Equal(12, old.particleCount);
                Object.Destroy(old.gameObject);
                // Lets the destruction take effect before the next system is made.
                h.Frames(1);
            }
            var ps = Make(Vector3.zero, 7);
            Assert.Equal(0, ps.particleCount);
            h.Seconds(0.5);
            var at = new List<Vector3>();
            foreach (var p in ps.Particles) at.Add(p.position);
            return at;
        }

        var fresh = Run(false);
        Assert.Equal(12, fresh.Count);
        // The positions are compared one by one and in order, without tolerance.
        Assert.Equal(fresh, Run(true));
    }

    [Fact]
    public void APreparedSystemSwitchedOnLaterPlaysLikeOneThatWasNotAndMakesNothingThen()
    {
        static (List<Vector3> At, long Bytes) Run(bool prepared)
        {
            var h = new Harness();
            var go = new GameObject("fx");
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.startLifetime = 5f;
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts([new ParticleSystem.Burst(0f, 12)]);
            ps.useAutoRandomSeed = false;
            ps.randomSeed = 7;
            // Preparing is done while the object is still off, ahead of the measured part.
            if (prepared) ps.Prepare();
            h.Frames(1);
            // Only what this thread allocates during `SetActive` is counted. The 0.5 s of
            // simulation comes after the second reading.
            long before = GC.GetAllocatedBytesForCurrentThread();
            go.SetActive(true);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            h.Seconds(0.5);
            var at = new List<Vector3>();
            foreach (var p in ps.Particles) at.Add(p.position);
            return (at, bytes);
        }

        var plain = Run(false);
        var prepared = Run(true);
        Assert.Equal(12, plain.At.Count);
        Assert.Equal(plain.At, prepared.At);
        // Switched on, the prepared one makes no particle buffer (what is left is the harness's first registrations).
        Assert.True(prepared.Bytes + 12 * System.Runtime.CompilerServices.Unsafe.SizeOf<ParticleSystem.Particle>() <= plain.Bytes,
            $"{prepared.Bytes} B prepared against {plain.Bytes} B");
    }
}
