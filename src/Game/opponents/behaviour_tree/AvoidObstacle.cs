namespace AILib;

/// <summary>
/// Steers around what the obstacle sensor sees in the bot's way: it heads for the nearest point across the ground
/// where the bot's body passes the nearest row of obstacles ahead, lined up with it a little before that row.
/// Fails when nothing sensed is in the way, or no gap in the row is wide enough (the bot then runs into it). An
/// obstacle that moves across the track counts as covering every x it has been seen at since it came into sight,
/// and where its present speed takes it by the time the bot gets there.
/// </summary>
public sealed class AvoidObstacle : BehaviorNode
{
    /// <summary>Room kept between the body and an obstacle on either side.</summary>
    public float margin = 0.05f;
    /// <summary>Obstacles whose lengths come closer than this along the track form one row.</summary>
    public float rowJoin = 1.5f;
    /// <summary>How far before the row the bot means to be lined up with its gap.</summary>
    public float lead = 0.5f;
    /// <summary>The last point aimed at.</summary>
    [NonSerialized] public Vector3 target;

    [NonSerialized] private readonly List<(float x0, float x1, float z0, float z1)> ahead = new();
    /// <summary>What each obstacle in sight has covered so far, and where its middle was when last seen.</summary>
    [NonSerialized] private readonly Dictionary<GameObject, (float x0, float x1, float centre, float time)> seen = new();
    [NonSerialized] private readonly List<GameObject> gone = new();

    protected override void Awake() => target = transform.position;

    public override Status Execute(Bot bot)
    {
        var sensor = bot.obstacleTrigger;
        if (!sensor || !sensor!.hasObstacle) return Status.Failure;
        var p = bot.transform.position;
        var size = bot.ColliderSize();
        float half = size.x * 0.5f + margin, back = size.z * 0.5f;
        var heading = bot.destination;

        // Everything sensed that the body has not yet passed, and the nearest one on the way the bot is going.
        ahead.Clear();
        int first = -1;
        Forget(sensor.obstacles);
        float now = Time.time, speed = Math.Max(bot.CurrentSpeed, 0.1f);
        foreach (var o in sensor.obstacles)
        {
            var b = o.GetComponent<Collider>() is { } c && c ? c!.bounds : new Bounds(o.transform.position, Vector3.one);
            if (b.max.z < p.z - back) continue;
            var (cover0, cover1) = Covered(o, b, now, (b.max.z - p.z + back) / speed);
            ahead.Add((cover0, cover1, b.min.z, b.max.z));
            var (x0, x1, z0, _) = ahead[^1];
            float x = XAt(p, heading, z0);
            bool inWay = Overlaps(p.x, half, x0, x1) || Overlaps(x, half, x0, x1);
            if (inWay && (first < 0 || z0 < ahead[first].z0)) first = ahead.Count - 1;
        }
        if (first < 0) return Status.Failure;
        var row = ahead[first];

        // The stretch of ground across the row, less what every obstacle of the row covers (widened by the body).
        float rowZ = Math.Max(row.z0, p.z);
        if (!NavMesh.SpanX(new Vector3(p.x, p.y, rowZ), Bot.StepHeight, out float min, out float max))
        {
            min = p.x - 10f;
            max = p.x + 10f;
        }
        float best = float.NaN;
        foreach (float candidate in Candidates(min + half, max - half, half, row))
        {
            if (!Free(candidate, half, row)) continue;
            if (float.IsNaN(best) || MathF.Abs(candidate - p.x) < MathF.Abs(best - p.x)) best = candidate;
        }
        if (float.IsNaN(best)) return Status.Failure;

        target = new Vector3(best, p.y, Math.Max(row.z0 - back - lead, p.z + lead));
        bot.SetDestination(target);
        return Status.Success;
    }

    /// <summary>The x range <paramref name="o"/> may cover until the bot is past it, <paramref name="until"/> seconds from now.</summary>
    private (float x0, float x1) Covered(GameObject o, Bounds b, float now, float until)
    {
        float x0 = b.min.x, x1 = b.max.x, centre = b.center.x;
        if (seen.TryGetValue(o, out var was))
        {
            float dt = now - was.time;
            float drift = dt > 1e-4f ? (centre - was.centre) / dt * until : 0f;
            x0 = Math.Min(Math.Min(x0, was.x0), x0 + drift);
            x1 = Math.Max(Math.Max(x1, was.x1), x1 + drift);
            seen[o] = (Math.Min(b.min.x, was.x0), Math.Max(b.max.x, was.x1), centre, now);
        }
        else seen[o] = (x0, x1, centre, now);
        return (x0, x1);
    }

    private void Forget(List<GameObject> inSight)
    {
        gone.Clear();
        foreach (var o in seen.Keys)
            if (!inSight.Contains(o)) gone.Add(o);
        foreach (var o in gone) seen.Remove(o);
    }

    // The places a free x can be nearest the bot: the ground's own edges and just past each obstacle's sides.
    private IEnumerable<float> Candidates(float lo, float hi, float half, (float x0, float x1, float z0, float z1) row)
    {
        if (lo > hi) yield break;
        yield return lo;
        yield return hi;
        foreach (var (x0, x1, z0, z1) in ahead)
        {
            if (!SameRow(z0, z1, row)) continue;
            if (x0 - half >= lo && x0 - half <= hi) yield return x0 - half;
            if (x1 + half >= lo && x1 + half <= hi) yield return x1 + half;
        }
    }

    private bool SameRow(float z0, float z1, (float x0, float x1, float z0, float z1) row) =>
        z0 <= row.z1 + rowJoin && z1 >= row.z0 - rowJoin;

    private bool Free(float x, float half, (float x0, float x1, float z0, float z1) row)
    {
        foreach (var (x0, x1, z0, z1) in ahead)
            if (SameRow(z0, z1, row) && Overlaps(x, half - 1e-4f, x0, x1)) return false;
        return true;
    }

    private static bool Overlaps(float x, float half, float x0, float x1) => x + half > x0 && x - half < x1;

    /// <summary>Where across the track the bot will be when it reaches <paramref name="z"/> on its way to <paramref name="to"/>.</summary>
    private static float XAt(Vector3 from, Vector3 to, float z)
    {
        float dz = to.z - from.z;
        if (dz <= 1e-4f) return from.x;
        return from.x + (to.x - from.x) * Math.Clamp((z - from.z) / dz, 0f, 1f);
    }
}
