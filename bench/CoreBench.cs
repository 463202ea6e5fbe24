/*
 * Times two jobs against one scene that Setup fills before the measuring starts. Setup builds a
 * template tree and then 5,000 loose objects; CloneTemplate copies and destroys the tree, while
 * FrameOf5000 advances the loop that runs the loose objects. Spinner and Stepper supply the
 * per-frame work, and the template's Spinners also hold references that point back into the tree
 * being copied.
 */
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>Scene-core costs: cloning a level-sized template and a steady frame of many behaviours.</summary>
[MemoryDiagnoser]
public class CoreBench
{
    private Scene scene = null!;
    private GameLoop loop = null!;
    private GameObject template = null!;

    public sealed class Spinner : MonoBehaviour
    {
        public float speed = 30f;
        public Transform? target;
        public List<Transform> path = new();
        protected internal override void Update() => transform.Rotate(0f, speed * Time.deltaTime, 0f);
    }

    public sealed class Stepper : MonoBehaviour
    {
        public float distance;
        protected internal override void FixedUpdate() => distance += Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        loop = new GameLoop(scene, new ManualClock());
        Log.SetSinks();
        // A 60-object template: a root with 59 descendants in three levels, every object carrying a behaviour
        // with references into the tree.
        template = GameObject.CreateTemplate("platform");
        var rootSpinner = template.AddComponent<Spinner>();
        int made = 1;
        // Stops at exactly 60: five full lanes add 10 objects each to the root (51), then the
        // sixth adds itself and 8 pieces before made ends the inner loop.
        for (int i = 0; made < 60 && i < 6; i++)
        {
            var lane = new GameObject($"lane{i}");
            lane.transform.SetParent(template.transform, false);
            lane.AddComponent<Spinner>().target = template.transform;
            made++;
            for (int j = 0; made < 60 && j < 9; j++)
            {
                var piece = new GameObject($"piece{j}");
                piece.transform.SetParent(lane.transform, false);
                var s = piece.AddComponent<Spinner>();
                s.target = lane.transform;
                // The root's list ends up with 53 entries (5 × 9 + 8), beside the single target of
                // the other spinners.
                rootSpinner.path.Add(piece.transform);
                made++;
            }
        }
        for (int i = 0; i < 5000; i++)
        {
            var go = new GameObject($"b{i}");
            if (i % 2 == 0) go.AddComponent<Spinner>();
            else go.AddComponent<Stepper>();
        }
        loop.RunFrames(5);
    }

    [Benchmark(Description = "clone a 60-object template")]
    public GameObject CloneTemplate()
    {
        var clone = Object.Instantiate(template);
        // Destroyed within the same call, so clones do not pile up in the scene and slow later
        // iterations.
        Object.DestroyImmediate(clone);
        return clone;
    }

    [Benchmark(Description = "one frame of 5,000 behaviours")]
    public void FrameOf5000() => loop.Frame(1.0 / 60.0);
}
