using LevelEditor;

namespace VantorGames.Content;

/// <summary>
/// The layout rules every level file must keep: the runner's reach across a lane, a gap to dodge through on
/// every obstacle row, and ground wherever a balloon launch can come down. Shared by the level generator and
/// the content check.
/// </summary>
public static class CourseRules
{
    // Lengths of the level data asset.
    public const float GroundPiece = 5f, RampLength = 20f, Space = 5f, PlatformSpace = 5f, FinishLineOffset = 5f;

    /// <summary>How far a runner can steer from its lane's centre.</summary>
    public const float SteerReach = 1.3f;
    /// <summary>Half the width of a lane's ground; nothing in the lane may reach past it.</summary>
    public const float LaneHalfWidth = 2f;
    /// <summary>The narrowest free stretch across a lane a runner can slip through.</summary>
    public const float MinGap = 1.0f;
    /// <summary>Obstacles whose z ranges come closer than this form one row.</summary>
    public const float RowJoin = 1.5f;

    /// <summary>
    /// Where on a ramp (from its start) the balloon sits, and where its landing apron begins and ends. The balloon
    /// is far enough past the jump that slow motion starts well before it: a runner is over the balloon's middle
    /// about 0.7 s (real time) after the game slows down.
    /// </summary>
    public const float BalloonZ = 14.5f, ApronStart = 8f, ApronEnd = RampLength + Space + PlatformSpace;
    /// <summary>Height of the launched runner above the ground when it leaves the balloon.</summary>
    public const float LaunchHeight = 2f;
    public const float Gravity = 9.81f;
    /// <summary>The strongest launch: weight 10 plus the perfect bonus, power 18.</summary>
    public const float MaxLaunchPower = 18f;

    /// <summary>Platform start positions along the track, recomputed from the lengths as the build does.</summary>
    public static float[] PlatformStarts(Level level)
    {
        var z = new float[level.platformDatas.Count];
        float next = 0f;
        for (int i = 0; i < z.Length; i++)
        {
            z[i] = next;
            next += level.platformDatas[i].groundCount * GroundPiece + RampLength + Space + PlatformSpace;
        }
        return z;
    }

    /// <summary>How far past the balloon a launch of this power comes down.</summary>
    public static float LaunchReach(float power)
    {
        float up = Math.Min(power, 8f) + 2f, forward = power * 0.5f + 2f;
        float t = (up + MathF.Sqrt(up * up + 2f * Gravity * LaunchHeight)) / Gravity;
        return forward * t;
    }

    /// <summary>Everything wrong with a level's layout; empty for a fair course.</summary>
    public static List<string> Check(Level level)
    {
        var faults = new List<string>();
        if (LevelFile.FinishFault(level) is { } unfinishable) faults.Add(unfinishable);
        var starts = PlatformStarts(level);
        var ps = level.platformDatas;
        for (int i = 0; i < ps.Count; i++)
        {
            bool last = i == ps.Count - 1;
            // A runner launched onto a platform without ground comes down on nothing.
            if (ps[i].groundCount == 0) faults.Add($"platform {i} has no ground to run on");
            if (last != (ps[i].platformType == PlatformType.END_PLATFORM))
                faults.Add($"platform {i} is {ps[i].platformType}; only the last one ends the track");
            if (i == 0 && ps[i].platformType != PlatformType.START_PLATFORM)
                faults.Add("the first platform must be a start platform");
            if (last) continue;
            // A launch from this platform's balloon comes down on the apron behind the ramp or on the next ground.
            float balloon = starts[i] + ps[i].groundCount * GroundPiece + BalloonZ;
            float farthest = balloon + LaunchReach(MaxLaunchPower);
            float nextEnd = starts[i + 1] + ps[i + 1].groundCount * GroundPiece;
            if (ps[i + 1].platformType == PlatformType.END_PLATFORM) nextEnd -= FinishLineOffset;
            if (farthest > nextEnd - 2f)
                faults.Add($"a strong launch from platform {i} comes down at z {farthest:0.#}, past the ground of platform {i + 1} (ends at z {nextEnd - 2f:0.#} for it)");
        }

        // Obstacle rows, lane-relative.
        var obstacles = new List<(float z0, float z1, float x0, float x1, int index)>();
        for (int j = 0; j < level.objectDatas.Count; j++)
        {
            var o = level.objectDatas[j];
            if (o.templateId < 0 || o.templateId >= PlaceableObjects.All.Length) { faults.Add($"object {j} names template {o.templateId}"); continue; }
            var info = PlaceableObjects.All[o.templateId];
            if (info.Kind == PlaceableKind.Side) continue;
            if (!OnGround(level, starts, o.zPosition - info.Depth / 2f, o.zPosition + info.Depth / 2f))
                faults.Add($"object {j} ({info.Name}) at z {o.zPosition} is not on a platform's ground stretch");
            if (info.Kind != PlaceableKind.Side && (o.xPosition + info.SweepMinX < -LaneHalfWidth || o.xPosition + info.SweepMaxX > LaneHalfWidth))
                faults.Add($"object {j} ({info.Name}) at x {o.xPosition} reaches past the edge of its lane");
            if (info.IsObstacle)
                obstacles.Add((o.zPosition - info.Depth / 2f, o.zPosition + info.Depth / 2f, o.xPosition + info.SweepMinX, o.xPosition + info.SweepMaxX, j));
        }
        obstacles.Sort((a, b) => a.z0.CompareTo(b.z0));
        int r = 0;
        while (r < obstacles.Count)
        {
            var row = new List<(float x0, float x1)> { (obstacles[r].x0, obstacles[r].x1) };
            float rowEnd = obstacles[r].z1, rowStart = obstacles[r].z0;
            int k = r + 1;
            while (k < obstacles.Count && obstacles[k].z0 < rowEnd + RowJoin)
            {
                row.Add((obstacles[k].x0, obstacles[k].x1));
                rowEnd = Math.Max(rowEnd, obstacles[k].z1);
                k++;
            }
            if (WidestGap(row) < MinGap)
                faults.Add($"the obstacle row at z {rowStart:0.##} leaves no gap of {MinGap} to dodge through");
            r = k;
        }
        return faults;
    }

    /// <summary>The widest free stretch of [-reach, reach] left by these x ranges.</summary>
    public static float WidestGap(List<(float x0, float x1)> covered)
    {
        covered.Sort((a, b) => a.x0.CompareTo(b.x0));
        float best = 0f, at = -SteerReach;
        foreach (var (x0, x1) in covered)
        {
            if (x0 > at) best = Math.Max(best, Math.Min(x0, SteerReach) - at);
            at = Math.Max(at, x1);
            if (at >= SteerReach) break;
        }
        if (at < SteerReach) best = Math.Max(best, SteerReach - at);
        return best;
    }

    private static bool OnGround(Level level, float[] starts, float z0, float z1)
    {
        for (int i = 0; i < starts.Length; i++)
        {
            float end = starts[i] + level.platformDatas[i].groundCount * GroundPiece;
            if (level.platformDatas[i].platformType == PlatformType.END_PLATFORM) end -= FinishLineOffset;
            if (z0 >= starts[i] && z1 <= end) return true;
        }
        return false;
    }
}
