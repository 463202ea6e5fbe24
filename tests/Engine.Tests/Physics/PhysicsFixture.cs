/*
 * Sets up small physics scenes and logs the callbacks their objects receive. NewScene comes first,
 * because it resets the static Physics settings before the harness exists; Box, Dynamic and Record
 * then add objects and components, and Steps advances time. Recorder turns each callback into a
 * line such as "TriggerEnter:zone", in order of arrival, so a test can compare a whole history at
 * once.
 */
namespace Engine.Tests;

/// <summary>Small builders for physics scenes, and a behaviour that records every contact callback.</summary>
internal static class PhysicsFixture
{
    /// <summary>A fresh harness with default physics settings; frames of 0.02 s run exactly one physics step each.</summary>
    public static Harness NewScene()
    {
        // These settings are static, so a layer pair ignored by an earlier test would otherwise
        // still be ignored in this scene.
        Physics.ResetSettings();
        return new Harness();
    }

    public static void Steps(this Harness h, int n) => h.Frames(n, 0.02);

    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    public static Rigidbody Dynamic(GameObject go, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Recorder Record(GameObject go)
    {
        var r = go.AddComponent<Recorder>();
        return r;
    }
}

internal sealed class Recorder : MonoBehaviour
{
    public readonly List<string> log = new();
    public readonly List<Collision> collisions = new();
    public readonly List<Collider> triggerOthers = new();
    public Action<Collider>? onTriggerEnter;
    public Action<Collision>? onCollisionEnter;

    public int Count(string prefix) => log.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other)
    {
        log.Add($"TriggerEnter:{other.name}");
        triggerOthers.Add(other);
        // Runs after the entry is logged, so a hook that destroys or deactivates objects still
        // leaves this event on record.
        onTriggerEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => log.Add($"TriggerExit:{other.name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        log.Add($"CollisionEnter:{collision.gameObject.name}");
        collisions.Add(collision.Copy()); // the world reuses the one it hands over
        onCollisionEnter?.Invoke(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => log.Add($"CollisionExit:{collision.gameObject.name}");
}
