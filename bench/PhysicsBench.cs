/*
 * Lays out a ten-lane course, sets runners on it and times Step, which drives the runners and then
 * advances the physics world directly, without a whole frame of the loop. Setup calls Step itself
 * 1,500 times, so measuring begins with a world already in motion. State carries over from one
 * Step to the next: the runners go on from where the last call left them.
 */
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>
/// One physics step of a level-sized world: 250 ground tiles and 50 crates (static boxes), 60 static trigger
/// pick-ups, 20 runners (dynamic capsules driven at 6 m/s, sent back at the end of their lane) and one squashy
/// balloon pressed by a runner's soft collider.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private Harnessless scene = null!;
    private readonly List<Rigidbody> runners = new();

    private sealed class Harnessless
    {
        public readonly Scene Scene = new();
        public readonly GameLoop Loop;
        /// <summary>
        /// The Scene initializer runs before this body, so the loop is given a scene that already
        /// exists.
        /// </summary>
        public Harnessless() { Loop = new GameLoop(Scene, new ManualClock()); Log.SetSinks(); }
    }

    private static GameObject Box(Vector3 pos, Vector3 size, bool trigger)
    {
        var go = new GameObject("box");
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    [GlobalSetup]
    public void Setup()
    {
        Physics.ResetSettings();
        scene = new Harnessless();
        // Tiles are 4 m square with their tops at y = 0 (-0.25 + 0.5 / 2). The last row is centred
        // at z = 96 and ends at 98, just past the 95 where runners are sent back.
        for (int lane = 0; lane < 10; lane++)
            for (int i = 0; i < 25; i++)
                Box(new Vector3(lane * 4f, -0.25f, i * 4f), new Vector3(4, 0.5f, 4), false);
        for (int i = 0; i < 50; i++)
            Box(new Vector3((i % 10) * 4f + 1.5f, 0.5f, 10f + (i / 10) * 18f), Vector3.one, false);
        for (int i = 0; i < 60; i++)
            Box(new Vector3((i % 10) * 4f - 1f, 0.5f, 5f + (i / 10) * 15f), Vector3.one * 0.6f, true);
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject($"runner{i}");
            go.transform.position = new Vector3((i % 10) * 4f, 0f, (i / 10) * 30f);
            var cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.3f;
            cap.height = 1.2f;
            cap.center = new Vector3(0, 0.6f, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            runners.Add(rb);
        }
        var balloon = new GameObject("balloon");
        balloon.transform.position = new Vector3(0, 0.5f, 40f);
        balloon.AddComponent<SoftBodySolver>().radius = 1f;
        var press = new GameObject("press");
        // Rides on runner 0 along x = 0, so it passes the balloon at z = 40 once a lap.
        press.transform.SetParent(runners[0].transform, false);
        press.AddComponent<SoftBodyCollider>().radius = 0.4f;
        scene.Loop.RunFrames(10, 0.02);
        for (int i = 0; i < 1500; i++) Step(); // past JIT tiering
    }

    [Benchmark(Description = "one physics step, level-sized world")]
    public void Step()
    {
        foreach (var rb in runners)
        {
            var v = rb.velocity;
            // Set again on each step, so a contact cannot slow or turn a runner for long; the
            // vertical speed is left to the physics. One step covers 6 × 0.02 = 0.12 m, so a lap
            // takes about 790 steps.
            rb.velocity = new Vector3(0, v.y, 6f);
            if (rb.position.z > 95f) rb.transform.position = new Vector3(rb.position.x, 0.05f, 0f);
        }
        scene.Scene.GetSystem<PhysicsWorld>().Step(0.02f);
    }
}
