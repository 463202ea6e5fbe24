using LevelEditor;
using VantorGames;
using VantorGames.Content;

// Writes assets/levels/level_<id>.json for ids 1..50. Difficulty follows the play order: the first level played
// is the gentlest, the last of the order the hardest; ids outside the order sit in the middle of the range.
//   dotnet run --project tools/LevelGenerator -- [output folder]      (default: assets/levels)
//   dotnet run --project tools/LevelGenerator -- --check [folder]     (only check the files there)
var argsList = args.ToList();
bool checkOnly = argsList.Remove("--check");
string folder = argsList.Count > 0 ? argsList[0] : Path.Combine("assets", "levels");

if (checkOnly)
{
    var refusals = new List<string>();
    var levels = LevelFile.LoadFolder(folder, PlaceableObjects.All.Length, refusals);
    int bad = refusals.Count;
    foreach (var level in levels)
        foreach (var fault in CourseRules.Check(level)) { Console.Error.WriteLine($"level {level.LevelID}: {fault}"); bad++; }
    Console.WriteLine($"{levels.Count} levels checked, {bad} faults");
    return bad == 0 ? 0 : 1;
}

Directory.CreateDirectory(folder);
var order = RemoteKeys.LevelIDs.Default.Split(',').Select(int.Parse).ToList();
for (int id = 1; id <= 50; id++)
{
    int pos = order.IndexOf(id);
    float difficulty = pos >= 0 ? pos / (float)(order.Count - 1) : 0.35f + 0.3f * ((id * 37) % 17) / 16f;
    var level = CourseGenerator.Generate(id, difficulty);
    File.WriteAllText(Path.Combine(folder, LevelFile.FileNameOf(id)), LevelFile.Write(level));
    Console.WriteLine($"level {id,2}: difficulty {difficulty:0.00}, {level.platformDatas.Count} platforms, {level.objectDatas.Count} objects, {level.LevelHardness}");
}
return 0;

/// <summary>Lays out one course from a seed and a difficulty in [0, 1], keeping the course rules.</summary>
internal static class CourseGenerator
{
    private static readonly int[] EasyObstacles = { PlaceableObjects.Cone, PlaceableObjects.Block, PlaceableObjects.BollardLine };
    private static readonly int[] MediumObstacles = { PlaceableObjects.Slider, PlaceableObjects.Popper, PlaceableObjects.Block };
    private static readonly int[] HardObstacles = { PlaceableObjects.Spinner, PlaceableObjects.Shuttle, PlaceableObjects.Slider };

    public static Level Generate(int id, float d)
    {
        for (int attempt = 0; ; attempt++)
        {
            var level = TryGenerate(new RandomSource(id * 7919 + attempt), id, d);
            var faults = CourseRules.Check(level);
            if (faults.Count == 0) return level;
            if (attempt > 200) throw new InvalidOperationException($"level {id}: no fair layout found: {faults[0]}");
        }
    }

    private static float R(float v) => MathF.Round(v * 20f) / 20f;

    private static Level TryGenerate(RandomSource rng, int id, float d)
    {
        var level = new Level
        {
            LevelID = id,
            LevelHardness = d < 0.34f ? LevelHardness.Easy : d < 0.67f ? LevelHardness.Medium : LevelHardness.Hard,
        };
        int count = Math.Clamp(3 + (int)MathF.Round(d * 3f + rng.Range(-0.6f, 0.6f)), 3, 6);
        // About half the levels have one middle stretch that is a jelly run: enough jellies in a row, with nothing
        // in the way, for a runner who collects them all to reach the top stage and its fever.
        int feast = rng.NextFloat() < FeastShare ? rng.Range(1, count - 1) : -1;
        for (int i = 0; i < count; i++)
        {
            var type = i == 0 ? PlatformType.START_PLATFORM : i == count - 1 ? PlatformType.END_PLATFORM : PlatformType.MIDDLE_PLATFORM;
            int ground = type switch
            {
                PlatformType.START_PLATFORM => rng.Range(5, 8),
                PlatformType.END_PLATFORM => rng.Range(4, 7),
                _ => rng.Range(4, 7 + (int)(d * 3f)),
            };
            if (i == feast) ground = Math.Max(ground, FeastGround);
            float roll = rng.NextFloat() * 0.6f + d * 0.7f;
            var balloon = roll < 0.45f ? BaloonHardness.Easy : roll < 0.9f ? BaloonHardness.Medium : BaloonHardness.Hard;
            level.platformDatas.Add(new Level.LevelCreatorPlatformData { platformType = type, groundCount = ground, baloonHardness = balloon });
        }
        var starts = CourseRules.PlatformStarts(level);
        for (int i = 0; i < count; i++) level.platformDatas[i].zPosition = starts[i];

        bool bigJelly = false;
        for (int i = 0; i < count; i++)
        {
            var p = level.platformDatas[i];
            float groundEnd = starts[i] + p.groundCount * CourseRules.GroundPiece;
            if (p.platformType == PlatformType.END_PLATFORM) groundEnd -= CourseRules.FinishLineOffset;
            // Leave the start and the landing stretch clear, and the run-up to the ramp or the finish.
            float z = starts[i] + (i == 0 ? 8f : 11f);
            float stop = groundEnd - 3f;
            if (i == feast) z = JellyRun(rng, level, z, stop);
            while (z < stop)
            {
                bool obstacleRow = rng.NextFloat() < 0.3f + 0.45f * d;
                float used = obstacleRow ? ObstacleRow(rng, level, z, stop, d) : CollectableRow(rng, level, z, stop, ref bigJelly);
                if (used <= 0f) break;
                z += used + Lerp(6.5f, 3.2f, d) + rng.Range(0f, 1.5f);
            }
            // Side statues between the lanes.
            if (rng.NextFloat() < 0.75f)
                for (float sz = starts[i] + rng.Range(2f, 6f); sz < groundEnd; sz += rng.Range(10f, 16f))
                    level.objectDatas.Add(new Level.LevelCreatorObjectData { templateId = PlaceableObjects.Statue, xPosition = rng.NextFloat() < 0.5f ? 5f : -5f, zPosition = R(sz) });
        }
        if (!bigJelly)
        {
            // Every level keeps one slot a chest key can take.
            var jelly = level.objectDatas.FirstOrDefault(o => o.templateId == PlaceableObjects.Jelly);
            if (jelly is not null) jelly.templateId = PlaceableObjects.BigJelly;
            else level.objectDatas.Add(new Level.LevelCreatorObjectData { templateId = PlaceableObjects.BigJelly, zPosition = R(starts[0] + 9f) });
        }
        return level;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The share of levels with a jelly run, and the ground a stretch needs for one.</summary>
    public const float FeastShare = 0.55f;
    public const int FeastGround = 7;
    /// <summary>
    /// Rows of three in the run: twelve jellies take a runner launched at size 42 past the top stage's bound (84) even
    /// with one missed, and the main runner (28) there with all of them.
    /// </summary>
    public const int FeastRows = 4;

    /// <summary>Lays the jelly run from <paramref name="z"/>: rows weaving gently across the lane; returns where it ends.</summary>
    private static float JellyRun(RandomSource rng, Level level, float z, float stop)
    {
        var info = PlaceableObjects.All[PlaceableObjects.JellyRow];
        float x = R(rng.Range(-0.6f, 0.6f));
        for (int row = 0; row < FeastRows && z + info.Depth <= stop; row++)
        {
            level.objectDatas.Add(new Level.LevelCreatorObjectData { templateId = PlaceableObjects.JellyRow, xPosition = x, zPosition = R(z + info.Depth / 2f) });
            z += info.Depth + 1.2f;
            x = R(Math.Clamp(x + rng.Range(-0.7f, 0.7f), -CourseRules.SteerReach + 0.3f, CourseRules.SteerReach - 0.3f));
        }
        return z + 2f;
    }

    private static float ObstacleRow(RandomSource rng, Level level, float z, float stop, float d)
    {
        var choices = new List<int>(EasyObstacles);
        if (d > 0.25f) choices.AddRange(MediumObstacles);
        if (d > 0.55f) choices.AddRange(HardObstacles);
        int pieces = d > 0.5f && rng.NextFloat() < d * 0.6f ? 2 : 1;
        var placed = new List<(float, float)>();
        float depth = 0f;
        for (int n = 0; n < pieces; n++)
        {
            int templ = choices[rng.Range(0, choices.Count)];
            var info = PlaceableObjects.All[templ];
            if (z + info.Depth / 2f > stop) break;
            for (int tries = 0; tries < 12; tries++)
            {
                float x = R(rng.Range(-CourseRules.LaneHalfWidth - info.SweepMinX, CourseRules.LaneHalfWidth - info.SweepMaxX));
                // Pieces of one row stand side by side, never inside each other.
                if (placed.Any(q => x + info.SweepMinX < q.Item2 && q.Item1 < x + info.SweepMaxX)) continue;
                var trial = new List<(float, float)>(placed) { (x + info.SweepMinX, x + info.SweepMaxX) };
                if (CourseRules.WidestGap(trial) < CourseRules.MinGap + 0.15f) continue;
                placed.Add((x + info.SweepMinX, x + info.SweepMaxX));
                float offset = templ is PlaceableObjects.Slider or PlaceableObjects.Shuttle or PlaceableObjects.Spinner or PlaceableObjects.Popper
                    ? R(rng.Range(0f, 3f)) : 0f;
                level.objectDatas.Add(new Level.LevelCreatorObjectData { templateId = templ, xPosition = x, zPosition = R(z + info.Depth / 2f), timeOffset = offset });
                depth = Math.Max(depth, info.Depth);
                break;
            }
        }
        return placed.Count > 0 ? depth : 1f;
    }

    private static float CollectableRow(RandomSource rng, Level level, float z, float stop, ref bool bigJelly)
    {
        float roll = rng.NextFloat();
        int templ = roll < 0.45f ? PlaceableObjects.Jelly : roll < 0.8f ? PlaceableObjects.JellyRow : PlaceableObjects.BigJelly;
        var info = PlaceableObjects.All[templ];
        if (z + info.Depth > stop) templ = PlaceableObjects.Jelly;
        info = PlaceableObjects.All[templ];
        if (z + info.Depth > stop) return 0f;
        bigJelly |= templ == PlaceableObjects.BigJelly;
        level.objectDatas.Add(new Level.LevelCreatorObjectData
        {
            templateId = templ,
            xPosition = R(rng.Range(-CourseRules.SteerReach + 0.2f, CourseRules.SteerReach - 0.2f)),
            zPosition = R(z + info.Depth / 2f),
        });
        return info.Depth;
    }
}
