namespace Engine;

/// <summary>Which objects a <see cref="NavMeshSurface"/> gathers geometry from.</summary>
public enum CollectObjects { All = 0, Volume = 1, Children = 2 }

/// <summary>Which geometry a <see cref="NavMeshSurface"/> reads.</summary>
public enum NavMeshCollectGeometry { RenderMeshes = 0, PhysicsColliders = 1 }

/// <summary>A walkable patch of a navigation mesh: a level rectangle (x and z bounds) at a height.</summary>
public readonly record struct NavMeshArea(float MinX, float MinZ, float MaxX, float MaxZ, float Height)
{
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>The nearest point of the patch to (x, z), at the patch's height.</summary>
    public Vector3 Closest(float x, float z) => new(Math.Clamp(x, MinX, MaxX), Height, Math.Clamp(z, MinZ, MaxZ));
}

/// <summary>A baked navigation mesh: the walkable tops of the geometry it was built from.</summary>
public sealed class NavMeshData
{
    public readonly List<NavMeshArea> Areas = new();
}

/// <summary>Where a navigation query landed.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public bool hit;
}

/// <summary>
/// Bakes a navigation mesh from the geometry below it (or the whole scene): the upward faces of the render
/// meshes' bounds, or of the colliders' bounds. Enabled surfaces are what <see cref="NavMesh"/> queries see.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public CollectObjects collectObjects = CollectObjects.All;
    public NavMeshCollectGeometry useGeometry = NavMeshCollectGeometry.RenderMeshes;
    /// <summary>Geometry thinner than this across is not walkable.</summary>
    public float minRegionSize = 0.1f;
    [NonSerialized] public NavMeshData? navMeshData;

    /// <summary>Gathers the geometry and builds <see cref="navMeshData"/> afresh.</summary>
    public void BuildNavMesh()
    {
        var data = new NavMeshData();
        foreach (var b in Gather())
        {
            var min = b.min;
            var max = b.max;
            if (max.x - min.x < minRegionSize || max.z - min.z < minRegionSize) continue;
            data.Areas.Add(new NavMeshArea(min.x, min.z, max.x, max.z, max.y));
        }
        navMeshData = data;
    }

    private IEnumerable<Bounds> Gather()
    {
        if (useGeometry == NavMeshCollectGeometry.PhysicsColliders)
        {
            var colliders = collectObjects == CollectObjects.Children ? GetComponentsInChildren<Collider>() : Object.FindObjectsOfType<Collider>();
            foreach (var c in colliders) if (!c.isTrigger) yield return c.bounds;
        }
        else
        {
            var renderers = collectObjects == CollectObjects.Children ? GetComponentsInChildren<MeshRenderer>() : Object.FindObjectsOfType<MeshRenderer>();
            foreach (var r in renderers) yield return r.bounds;
        }
    }

    protected internal override void OnEnable() => NavMesh.surfaces.Add(this);
    protected internal override void OnDisable() => NavMesh.surfaces.Remove(this);
}

/// <summary>Queries over every enabled <see cref="NavMeshSurface"/>.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    // Surfaces enable and disable on their scene's thread, so each thread keeps its own list.
    [ThreadStatic] private static List<NavMeshSurface>? enabledSurfaces;
    internal static List<NavMeshSurface> surfaces => enabledSurfaces ??= new List<NavMeshSurface>();

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        float best = float.PositiveInfinity;
        foreach (var s in surfaces)
        {
            // Surfaces of a scene that is no longer running are not walked on.
            if (s.navMeshData is null || !s.isActiveAndEnabled || !ReferenceEquals(s.gameObject.scene, Scene.Active)) continue;
            foreach (var a in s.navMeshData.Areas)
            {
                var p = a.Closest(sourcePosition.x, sourcePosition.z);
                float d = Vector3.Distance(p, sourcePosition);
                if (d < best) { best = d; hit.position = p; }
            }
        }
        hit.distance = best;
        hit.hit = best <= maxDistance;
        if (!hit.hit) hit.position = sourcePosition;
        return hit.hit;
    }
}

/// <summary>
/// Walks its object toward a destination over the navigation mesh, at <see cref="speed"/> units per second,
/// staying on walkable ground (it slides along an edge rather than step off it).
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float stoppingDistance;
    /// <summary>How far above its feet the agent's object sits.</summary>
    public float baseOffset;
    public bool isStopped;
    [NonSerialized] private Vector3 target;
    [NonSerialized] private bool hasTarget;

    public Vector3 destination
    {
        get => hasTarget ? target : transform.position;
        set => SetDestination(value);
    }

    public bool hasPath => hasTarget;

    public float remainingDistance
    {
        get
        {
            if (!hasTarget) return 0f;
            var p = transform.position;
            return new Vector2(target.x - p.x, target.z - p.z).magnitude;
        }
    }

    /// <summary>Heads for the walkable point nearest <paramref name="point"/>; false when there is none nearby.</summary>
    public bool SetDestination(Vector3 point)
    {
        if (!NavMesh.SamplePosition(point, out var hit, 50f)) { hasTarget = false; return false; }
        target = hit.position;
        hasTarget = true;
        return true;
    }

    public void ResetPath() => hasTarget = false;

    /// <summary>Moves to the walkable point nearest <paramref name="position"/> at once.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavMesh.SamplePosition(position, out var hit, 50f)) return false;
        transform.position = hit.position + new Vector3(0f, baseOffset, 0f);
        return true;
    }

    protected internal override void Update()
    {
        if (!hasTarget || isStopped) return;
        var p = transform.position;
        var to = new Vector2(target.x - p.x, target.z - p.z);
        float left = to.magnitude;
        if (left <= Math.Max(stoppingDistance, 1e-4f)) return;
        float step = Math.Min(left, speed * Time.deltaTime);
        var next = new Vector3(p.x + to.x / left * step, p.y, p.z + to.y / left * step);
        if (NavMesh.SamplePosition(next, out var hit, 50f)) next = hit.position + new Vector3(0f, baseOffset, 0f);
        transform.position = next;
    }
}
