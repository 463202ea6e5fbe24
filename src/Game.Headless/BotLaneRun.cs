using System.Globalization;
using AILib;
using LevelEditor;
using VantorGames;
using VantorGames.Content;

namespace Headless;

/// <summary>
/// The demonstration bot running one lane of a real level, on the main scene's start screen: the level is built as
/// the start screen builds it, the lane's own racers step aside, the lane's ground is baked for navigation, and the
/// level clock runs so moving obstacles move. The bot starts at the lane's start and is done when it crosses the
/// lane's finish, falls off the course or runs out of time. Nothing of the race is started.
/// </summary>
public sealed class BotLaneRun
{
    public sealed record Options(int? LevelId = null, int Lane = 1, int? Skill = null, bool Look = true, string? DataDir = null);

    /// <summary>
    /// Reads <c>--level ID</c>, <c>--lane N</c> (0 to 2), <c>--skill S</c> (0 to 100, default: the level's) and
    /// <c>--data-dir DIR</c>; <c>--bot-lane</c> itself is skipped. Null, with a line on <paramref name="error"/>, for anything else.
    /// </summary>
    public static Options? Parse(IEnumerable<string> args, TextWriter error)
    {
        var o = new Options();
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            string Next() => i + 1 < list.Count ? list[++i] : throw new ArgumentException($"{list[i]} needs a value");
            int Whole(int min, int max)
            {
                string flag = list[i];
                string v = Next();
                return int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                    ? n : throw new ArgumentException($"{flag} needs a whole number from {min} to {max}, not \"{v}\"");
            }
            try
            {
                switch (list[i])
                {
                    case "--bot-lane": break;
                    case "--level": o = o with { LevelId = Whole(0, int.MaxValue) }; break;
                    case "--lane": o = o with { Lane = Whole(0, 2) }; break;
                    case "--skill": o = o with { Skill = Whole(0, 100) }; break;
                    case "--data-dir": o = o with { DataDir = Next() }; break;
                    default: throw new ArgumentException($"unknown option {list[i]}");
                }
            }
            catch (ArgumentException ex)
            {
                error.WriteLine($"bot lane: {ex.Message}");
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Runs the lane headless and prints a JSON line at the start, at every jump and landing, and at the end.
    /// Exit code 0 when the bot finished, 1 when it fell or ran out of time, 2 when the run could not be set up.
    /// </summary>
    public static int Run(Options options, TextWriter output, TextWriter error)
    {
        string data = options.DataDir ?? Path.Combine(Path.GetTempPath(), "balloon-relay-bot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var game = new HeadlessGame(data, poses: false);
            game.RunSeconds(0.5);
            BotLaneRun run;
            try { run = Start(game, options with { Look = false }); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                error.WriteLine($"bot lane: {ex.Message}");
                return 2;
            }
            void Event(string what, GameObject? thing = null)
            {
                var p = run.Bot.transform.position;
                var line = new Dictionary<string, object>
                {
                    ["event"] = what,
                    ["seconds"] = Math.Round(run.Seconds, 2),
                    ["x"] = Math.Round(p.x, 2),
                    ["y"] = Math.Round(p.y, 2),
                    ["z"] = Math.Round(p.z, 2),
                };
                if (thing is not null)
                {
                    var what2 = thing.GetComponentInParent<LevelEditorObjectChild>();
                    line["what"] = what2 ? what2!.name : thing.name;
                    line["at"] = new[] { Math.Round(thing.transform.position.x, 2), Math.Round(thing.transform.position.z, 2) };
                }
                output.WriteLine(OutputJson.Line(line));
            }
            game.Frame(); // the bot's first frame: its skill and speed are set
            run.Bot.Jumped += _ => Event("bot_jump");
            run.Bot.Landed += _ => Event("bot_land");
            run.Bot.HitSomething += (_, o) => Event("bot_hit", o);
            output.WriteLine(run.Summary().Replace("\"event\":\"bot_lane\"", "\"event\":\"bot_lane_start\"", StringComparison.Ordinal));
            game.RunUntil(() => run.Done, run.TimeLimit);
            output.WriteLine(run.Summary());
            return run.Finished ? 0 : 1;
        }
        finally
        {
            if (options.DataDir is null) Directory.Delete(data, true);
        }
    }

    public Bot Bot { get; }
    public int LevelId { get; }
    public int Lane { get; }
    /// <summary>Where the lane's finish line is (world z).</summary>
    public float FinishZ { get; }
    /// <summary>Game seconds the bot has been running.</summary>
    public double Seconds => driver.seconds;
    public bool Finished => Bot.finished;
    public bool Fell => driver.fell;
    public bool Done => Finished || Fell;

    /// <summary>Generous time for the lane: three times its length at the bot's speed, and a little more.</summary>
    public double TimeLimit => 3.0 * (FinishZ - startZ) / Math.Max(Bot.speed, 0.1f) + 20.0;

    private readonly LaneDriver driver;
    private readonly float startZ;

    private BotLaneRun(Bot bot, int levelId, int lane, float startZ, float finishZ, LaneDriver driver)
    {
        Bot = bot;
        LevelId = levelId;
        Lane = lane;
        this.startZ = startZ;
        FinishZ = finishZ;
        this.driver = driver;
    }

    /// <summary>Sets the run up on <paramref name="game"/>, which must be on its start screen; throws with a clear message when it cannot.</summary>
    public static BotLaneRun Start(HeadlessGame game, Options options)
    {
        var lm = game.Main.LevelManager;
        if (options.LevelId is int wanted)
        {
            if (lm.GetLevel(wanted) is null) throw new ArgumentException($"there is no level {wanted} (levels: {string.Join(", ", game.Session.Levels.Select(l => l.LevelID))})");
            lm.CreateLevel(wanted);
        }
        var level = lm.mLastCreatedLevel ?? throw new InvalidOperationException("no level is built on the start screen");
        var root = lm.lastCreatedLevelTemplate ?? throw new InvalidOperationException("no level is built on the start screen");
        var platforms = root.GetComponentsInChildren<LevelEditorPlatform>();
        if (platforms.Length == 0) throw new InvalidOperationException($"level {level.LevelID} has no platforms");
        int lanes = platforms[0].transform.childCount;
        if (options.Lane < 0 || options.Lane >= lanes) throw new ArgumentException($"lane {options.Lane} does not exist; level {level.LevelID} has lanes 0 to {lanes - 1}");

        // The lane's ground, one surface per platform; only "Ground" is walked on (not balloons or seated runners).
        var laneParts = platforms.Select(p => p.transform.GetChild(options.Lane)).ToList();
        float lowest = float.PositiveInfinity, finishZ = float.NaN;
        foreach (var part in laneParts)
        {
            var surface = part.gameObject.AddComponent<NavMeshSurface>();
            surface.collectObjects = CollectObjects.Children;
            surface.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
            surface.collectTag = "Ground";
            surface.BuildNavMesh();
            foreach (var a in surface.navMeshData!.Areas) lowest = Math.Min(lowest, Math.Min(a.HeightAt(a.MinX, a.MinZ), a.HeightAt(a.MaxX, a.MaxZ)));
            if (LevelEditorUtils.Search(part.gameObject, LevelEditorPlatform.FinishName) is { } finish) finishZ = finish.transform.position.z;
        }
        if (float.IsNaN(finishZ)) throw new InvalidOperationException($"lane {options.Lane} of level {level.LevelID} has no finish line");

        // The lane's racers step aside: the first runner standing in it and every runner waiting on its balloons.
        var start = laneParts[0].position;
        foreach (var racer in new MonoBehaviour?[] { lm.mainAi1, lm.mainAi2, lm.mainPlayer })
            if (racer && MathF.Abs(racer!.transform.position.x - start.x) < LevelUtility.OpponentLaneDistance) racer.gameObject.SetActive(false);
        foreach (var segment in root.GetComponentsInChildren<LevelUtility>())
        {
            if (!laneParts.Contains(segment.transform)) continue;
            segment.AI?.SetActive(false);
            segment.player?.SetActive(false);
        }

        var bot = DemoBot.Create(start, options.Look);
        if (options.Skill is int skill)
        {
            bot.skillFromLevel = false;
            bot.skill = skill;
        }
        var driverObject = new GameObject("BotLaneDriver");
        var driver = driverObject.AddComponent<LaneDriver>();
        driver.bot = bot;
        driver.fallLimit = lowest - 5f;
        return new BotLaneRun(bot, level.LevelID, options.Lane, start.z, finishZ, driver);
    }

    /// <summary>Points the main camera at the bot from behind and above for the rest of the run (for pictures).</summary>
    public void FollowWithCamera(HeadlessGame game)
    {
        var cam = game.Main.MainCamera;
        if (cam.GetComponent<CameraManager>() is { } manager) manager.enabled = false;
        driver.cameraTransform = cam.transform;
        game.Main.Canvas.enabled = false;
    }

    /// <summary>One JSON line saying how the run went.</summary>
    public string Summary() => OutputJson.Line(new Dictionary<string, object>
    {
        ["event"] = "bot_lane",
        ["level"] = LevelId,
        ["lane"] = Lane,
        ["skill"] = Bot.skill,
        ["speed"] = Math.Round(Bot.speed, 2),
        ["result"] = Finished ? "finished" : Fell ? "fell" : "running",
        ["seconds"] = Math.Round(Seconds, 2),
        ["z"] = Math.Round(Bot.transform.position.z, 2),
        ["finishZ"] = Math.Round(FinishZ, 2),
        ["jumps"] = Bot.jumps,
        ["collected"] = Bot.collected,
        ["obstaclesHit"] = Bot.obstaclesHit,
    });

    /// <summary>Runs the level clock, watches for a fall, and keeps the camera on the bot.</summary>
    private sealed class LaneDriver : MonoBehaviour
    {
        public Bot? bot;
        public Transform? cameraTransform;
        public float fallLimit;
        [NonSerialized] public double seconds;
        [NonSerialized] public bool fell;

        // Behind, above and looking down a little, as the race camera does.
        public static readonly Vector3 CameraOffset = new(0f, 4.5f, -7.5f);
        public const float CameraPitch = 20f;

        protected override void Update()
        {
            if (!bot || bot!.finished || fell) return;
            seconds += Time.deltaTime;
            GameManager.LevelTime += Time.deltaTime;
            if (bot.transform.position.y < fallLimit)
            {
                fell = true;
                bot.gameObject.SetActive(false);
            }
        }

        protected override void LateUpdate()
        {
            if (!cameraTransform || !bot) return;
            var p = bot!.transform.position;
            cameraTransform!.position = new Vector3(p.x, Math.Max(p.y, 0f) + CameraOffset.y, p.z + CameraOffset.z);
            cameraTransform.rotation = Quaternion.Euler(CameraPitch, 0f, 0f);
        }
    }
}
