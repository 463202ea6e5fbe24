using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using VantorGames;

namespace Headless;

/// <summary>
/// Plays levels of the play order through the real flow with the autopilot and prints one JSON line per level
/// played and a summary with the simulated-to-wall time ratio.
/// </summary>
public static class RaceRun
{
    public sealed record Options(int Levels, string? DataDir, int Seed, double FailRate, IReadOnlyDictionary<string, string> Remote,
        string? LevelFiles = null);

    /// <summary>
    /// How long the simulator waits for a race before calling the run stuck: three times as long as a runner at
    /// this speed takes to cover the course, and a minute more for the relays, slow motion and the end.
    /// </summary>
    public static double RaceCapSeconds(LevelEditor.Level? level, float speedMultiplier)
    {
        float length = level is null ? 500f : LevelEditor.LevelFile.CourseLength(level);
        float speed = PlayerController.BaseSpeed * Math.Max(speedMultiplier, 0.05f);
        return 60.0 + 3.0 * length / speed;
    }

    public static Options? Parse(string[] args, TextWriter error)
    {
        int levels = 33, seed = 1;
        double failRate = 0;
        string? dir = null, levelFiles = null;
        var remote = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--levels":
                        levels = int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                            ? n : throw new ArgumentException($"--levels needs a whole number above 0, not \"{args[i]}\"");
                        break;
                    case "--data-dir": dir = Next(); break;
                    case "--level-files": levelFiles = Next(); break;
                    case "--seed":
                        seed = int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
                            ? s : throw new ArgumentException($"--seed needs a whole number, not \"{args[i]}\"");
                        break;
                    case "--fail-rate":
                        failRate = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 1
                            ? p : throw new ArgumentException($"--fail-rate needs a chance from 0 to 1, not \"{args[i]}\"");
                        break;
                    case "--remote":
                        var kv = Next();
                        int eq = kv.IndexOf('=');
                        if (eq <= 0) throw new ArgumentException($"--remote needs KEY=VALUE, not \"{kv}\"");
                        remote[kv[..eq]] = kv[(eq + 1)..];
                        break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException ex)
            {
                error.WriteLine($"simulator: {ex.Message}");
                return null;
            }
        }
        return new Options(levels, dir, seed, failRate, remote, levelFiles);
    }

    public static int Run(Options o, TextWriter output)
    {
        string dir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "balloon-relay-race-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        // A data folder of the caller's keeps the progress between runs, as a player's would; it must be usable.
        DataFolder.Override(dir);
        if (DataFolder.CheckWritable() is { } why)
            return Stuck(output, $"the data folder {DataFolder.Path} cannot be used ({why.TrimEnd('.')})", 2);
        if (o.Remote.Count > 0)
            File.WriteAllText(Path.Combine(dir, RemoteConfigFile.FileName), JsonSerializer.Serialize(o.Remote));
        List<LevelEditor.Level>? levels = null;
        if (o.LevelFiles is not null)
        {
            if (!Directory.Exists(o.LevelFiles)) return Stuck(output, $"no level folder {o.LevelFiles}", 2);
            levels = GameAssets.LoadLevelFiles(o.LevelFiles);
        }
        Engine.Random.InitState(o.Seed);
        using var game = new HeadlessGame(dir, persistPreferences: o.DataDir is not null, poses: false, levels: levels);
        var pilot = new Autopilot(game, o.Seed, o.FailRate);
        var main = game.Main;
        var lm = main.LevelManager;
        var gm = main.GameManager;
        var wall = Stopwatch.StartNew();
        double simStart = game.Elapsed;
        int wins = 0, fails = 0;

        for (int played = 0; played < o.Levels; played++)
        {
            if (!game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI && main.MainStateMachine.CurrentState == main.MenuStateMachine, 20))
                return Stuck(output, "the start screen never came back");
            game.RunSeconds(0.2);
            int level = lm.CurrentLevel;
            if (main.StartUI.Problem is { } problem)
            {
                // A level that cannot be raced: skip it as a player would, or stop when there is nothing to play.
                if (!pilot.TapFirstReady(main.StartUI.NextLevelButton))
                    return Stuck(output, $"level {level}: {problem}");
                output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["level"] = level, ["result"] = "skipped", ["problem"] = problem }));
                continue;
            }
            int levelId = lm.GetCurrentLevelID();
            double cap = RaceCapSeconds(lm.GetLevel(), gm.PlayerSpeedMultiplier);
            var levelWatch = Stopwatch.StartNew();
            game.TapOn(main.TapToStartButton);
            pilot.LearnLevel();
            var maxStage = ButtState.XS;
            bool fever = false;
            double raceStart = game.Elapsed;
            while (gm.IsGameRunning)
            {
                if (game.Elapsed - raceStart > cap) return Stuck(output, $"level {level} (id {levelId}) did not end within {cap:0} s");
                pilot.Drive();
                game.Frame();
                foreach (var p in lm.players)
                    if (p && p.gameObject.activeInHierarchy && p.buttState > maxStage) maxStage = p.buttState;
                fever |= gm.feverMode;
            }
            float raceSeconds = GameManager.LevelTime;
            int bounces = lm.currentPlayer;
            // The opponents run on behind the player (or after a failure) until each chain has a place or has stopped.
            // After a failure the end screen plays at a fifth of the speed, and the opponents with it.
            if (!game.RunUntil(() => lm.OpponentsDone, cap / EndUI.LossTimeScale))
                return Stuck(output, $"level {level} (id {levelId}): the opponents never finished");
            var aiPlaces = lm.aiPlaces.ToArray();
            if (!game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI, 20))
                return Stuck(output, $"level {level} never reached the end screen");
            bool win = main.EndUI.IsWin;
            int place = win ? main.EndUI.MyPlace : -1;
            // The remote waits before Continue or Retry show are at most 25 s of real time.
            if (!game.RunUntil(() => pilot.TapFirstReady(main.Race.ContinueButton, main.Race.RetryButton), 60))
                return Stuck(output, $"level {level}: no way out of the end screen");
            if (win) wins++; else fails++;
            output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["level"] = level,
                ["levelId"] = levelId,
                ["result"] = win ? "win" : "fail",
                ["place"] = place,
                ["raceSeconds"] = Math.Round(raceSeconds, 2),
                ["wallMs"] = Math.Round(levelWatch.Elapsed.TotalMilliseconds, 1),
                ["bounces"] = bounces,
                ["aiPlaces"] = aiPlaces,
                ["maxStage"] = ButtStates.Text(maxStage),
                ["fever"] = fever,
            }));
        }
        double simulated = game.Elapsed - simStart;
        double wallSeconds = wall.Elapsed.TotalSeconds;
        output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["summary"] = true,
            ["levels"] = o.Levels,
            ["wins"] = wins,
            ["fails"] = fails,
            ["simulatedSeconds"] = Math.Round(simulated, 1),
            ["wallSeconds"] = Math.Round(wallSeconds, 2),
            ["ratio"] = Math.Round(simulated / Math.Max(wallSeconds, 1e-6), 1),
            ["peakMB"] = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0),
        }));
        game.Session.Publisher.Analytics.Flush();
        return 0;
    }

    // Paths and messages stay readable: no \u0027 for every quote.
    private static readonly JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static int Stuck(TextWriter output, string what, int code = 1)
    {
        output.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object> { ["error"] = what }, Readable));
        return code;
    }
}
