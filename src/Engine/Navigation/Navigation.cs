namespace Engine;

/// <summary>Which objects a <see cref="NavMeshSurface"/> gathers geometry from.</summary>
public enum CollectObjects { All = 0, Volume = 1, Children = 2 }

/// <summary>Which geometry a <see cref="NavMeshSurface"/> reads.</summary>
public enum NavMeshCollectGeometry { RenderMeshes = 0, PhysicsColliders = 1 }

/// <summary>
/// A walkable patch of a navigation mesh: a rectangle in x and z whose surface is a plane, level or sloped.
/// <see cref="Height"/> is the surface's height at the (MinX, MinZ) corner; <see cref="SlopeX"/> and
/// <see cref="SlopeZ"/> are how much it rises per unit of x and of z (0 for a level patch).
/// </summary>
public readonly record struct NavMeshArea(float MinX, float MinZ, float MaxX, float MaxZ, float Height)
{
    public float SlopeX { get; init; }
    public float SlopeZ { get; init; }

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    /// <summary>The surface's height over (x, z) (extended past the edges when outside).</summary>
    public float HeightAt(float x, float z) => Height + SlopeX * (x - MinX) + SlopeZ * (z - MinZ);

    /// <summary>The nearest point of the patch to (x, z), on its surface.</summary>
    public Vector3 Closest(float x, float z)
    {
        float cx = Math.Clamp(x, MinX, MaxX), cz = Math.Clamp(z, MinZ, MaxZ);
        return new Vector3(cx, HeightAt(cx, cz), cz);
    }

    /// <summary>
    /// The walkable top of a box of <paramref name="size"/> around <paramref name="center"/> in the space of
    /// <paramref name="localToWorld"/>: the face that looks most upward, as a plane over the rectangle around its
    /// corners. Null when even that face is steeper than <paramref name="maxSlope"/> degrees.
    /// </summary>
    public static NavMeshArea? TopOfBox(Vector3 center, Vector3 size, Matrix4x4 localToWorld, float maxSlope)
    {
        Vector3 ax = localToWorld.MultiplyVector(new Vector3(size.x * 0.5f, 0f, 0f));
        Vector3 ay = localToWorld.MultiplyVector(new Vector3(0f, size.y * 0.5f, 0f));
        Vector3 az = localToWorld.MultiplyVector(new Vector3(0f, 0f, size.z * 0.5f));
        // The face whose outward half-axis points most upward, and the two half-axes spanning it.
        Vector3 up = ay, u = ax, v = az;
        float best = Up(ay);
        if (Up(ax) > best) { best = Up(ax); up = ax; u = ay; v = az; }
        if (Up(az) > best) { best = Up(az); up = az; u = ax; v = ay; }
        if (up.y < 0f) up = -up;
        var normal = up.normalized;
        if (normal.y <= 0f || normal.y < MathF.Cos(maxSlope * Mathf.Deg2Rad) - 1e-5f) return null;
        var c = localToWorld.MultiplyPoint3x4(center) + up;
        float hx = MathF.Abs(u.x) + MathF.Abs(v.x), hz = MathF.Abs(u.z) + MathF.Abs(v.z);
        float slopeX = MathF.Abs(normal.x) < 1e-6f ? 0f : -normal.x / normal.y;
        float slopeZ = MathF.Abs(normal.z) < 1e-6f ? 0f : -normal.z / normal.y;
        float minX = c.x - hx, minZ = c.z - hz;
        return new NavMeshArea(minX, minZ, c.x + hx, c.z + hz, c.y - slopeX * hx - slopeZ * hz) { SlopeX = slopeX, SlopeZ = slopeZ };

        static float Up(Vector3 a) => MathF.Abs(a.y) / Math.Max(a.magnitude, 1e-12f);
    }

    /// <summary>The level top of a world box.</summary>
    public static NavMeshArea TopOf(Bounds b) => new(b.min.x, b.min.z, b.max.x, b.max.z, b.max.y);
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
/// meshes' boxes, or of the colliders (solid ones only). A box keeps its tilt, so a ramp bakes as a slope; other
/// shapes bake as the level top of their bounds. Enabled surfaces are what <see cref="NavMesh"/> queries see.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public CollectObjects collectObjects = CollectObjects.All;
    public NavMeshCollectGeometry useGeometry = NavMeshCollectGeometry.RenderMeshes;
    /// <summary>Geometry thinner than this across is not walkable.</summary>
    public float minRegionSize = 0.1f;
    /// <summary>Tops steeper than this many degrees are not walkable.</summary>
    public float maxSlope = 45f;
    /// <summary>When set, only geometry on objects with this tag is gathered.</summary>
    public string? collectTag;
    [NonSerialized] public NavMeshData? navMeshData;

    /// <summary>Gathers the geometry and builds <see cref="navMeshData"/> afresh.</summary>
    public void BuildNavMesh()
    {
        var data = new NavMeshData();
        foreach (var a in Gather())
        {
            if (a is not { } area) continue;
            if (area.MaxX - area.MinX < minRegionSize || area.MaxZ - area.MinZ < minRegionSize) continue;
            data.Areas.Add(area);
        }
        navMeshData = data;
    }

    private bool Wanted(Component c) => string.IsNullOrEmpty(collectTag) || c.CompareTag(collectTag);

    private IEnumerable<NavMeshArea?> Gather()
    {
        if (useGeometry == NavMeshCollectGeometry.PhysicsColliders)
        {
            var colliders = collectObjects == CollectObjects.Children ? GetComponentsInChildren<Collider>() : Object.FindObjectsOfType<Collider>();
            foreach (var c in colliders)
            {
                if (c.isTrigger || !Wanted(c)) continue;
                yield return c is BoxCollider box
                    ? NavMeshArea.TopOfBox(box.center, box.size, box.transform.localToWorldMatrix, maxSlope)
                    : NavMeshArea.TopOf(c.bounds);
            }
        }
        else
        {
            var renderers = collectObjects == CollectObjects.Children ? GetComponentsInChildren<MeshRenderer>() : Object.FindObjectsOfType<MeshRenderer>();
            foreach (var r in renderers)
            {
                if (!Wanted(r)) continue;
                yield return r.Mesh is { } mesh
                    ? NavMeshArea.TopOfBox(mesh.bounds.center, mesh.bounds.size, r.transform.localToWorldMatrix, maxSlope)
                    : NavMeshArea.TopOf(r.bounds);
            }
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
            if (!Walked(s)) continue;
            foreach (var a in s.navMeshData!.Areas)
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

    // Surfaces of a scene that is no longer running are not walked on.
    private static bool Walked(NavMeshSurface s) =>
        s.navMeshData is not null && s.isActiveAndEnabled && ReferenceEquals(s.gameObject.scene, Scene.Active);

    /// <summary>
    /// The highest walkable surface straight below <paramref name="point"/> (at its height or lower): where
    /// something falling there comes down. False when there is no walkable ground under it.
    /// </summary>
    public static bool HeightBelow(Vector3 point, out float height)
    {
        height = float.NegativeInfinity;
        foreach (var s in surfaces)
        {
            if (!Walked(s)) continue;
            foreach (var a in s.navMeshData!.Areas)
            {
                if (!a.Contains(point.x, point.z)) continue;
                float h = a.HeightAt(point.x, point.z);
                if (h <= point.y + 1e-4f && h > height) height = h;
            }
        }
        return height > float.NegativeInfinity;
    }

    /// <summary>
    /// How far walkable ground reaches to either side (along x) of <paramref name="point"/>: over the patches across
    /// its z at about its height (within <paramref name="tolerance"/>) that touch one another. False when there is
    /// none under it.
    /// </summary>
    public static bool SpanX(Vector3 point, float tolerance, out float minX, out float maxX)
    {
        minX = float.PositiveInfinity;
        maxX = float.NegativeInfinity;
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var s in surfaces)
            {
                if (!Walked(s)) continue;
                foreach (var a in s.navMeshData!.Areas)
                {
                    if (point.z < a.MinZ || point.z > a.MaxZ) continue;
                    if (MathF.Abs(a.HeightAt(Math.Clamp(point.x, a.MinX, a.MaxX), point.z) - point.y) > tolerance) continue;
                    // The first stretch is the one under the point; then whatever meets the stretch so far.
                    bool meets = minX > maxX ? point.x >= a.MinX && point.x <= a.MaxX : a.MaxX >= minX - 1e-3f && a.MinX <= maxX + 1e-3f;
                    if (!meets) continue;
                    if (a.MinX < minX) { minX = a.MinX; grew = true; }
                    if (a.MaxX > maxX) { maxX = a.MaxX; grew = true; }
                }
            }
        }
        return minX <= maxX;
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
