using System.Diagnostics;
using System.Globalization;
using VantorGames;

namespace Headless;

/// <summary>
/// Plays levels of the play order through the real flow with the autopilot and prints one JSON line per level
/// played and a summary with the simulated-to-wall time ratio.
/// </summary>
public static class RaceRun
{
    /// <param name="TapOffset">Real seconds after the ideal moment at which the autopilot drops (negative: earlier).</param>
    /// <param name="NoTap">The autopilot never drops.</param>
    /// <param name="Size">The virtual screen (default 540×960).</param>
    /// <param name="Ads">How rewarded videos go: watched to the end, skipped, or failing to play.</param>
    public sealed record Options(int Levels, string? DataDir, int Seed, double FailRate, IReadOnlyDictionary<string, string> Remote,
        bool SecondChance = false, double TapOffset = 0, bool NoTap = false, (int Width, int Height)? Size = null, string? LevelFiles = null,
        AdViewer Ads = AdViewer.Watch);

    /// <summary>A generous wait for one race of a shipped level at the default speed (for tests that race one).</summary>
    public const double MaxRaceSeconds = 240;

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

    /// <param name="defaultLevels">Levels played without --levels (0: none, for a run of steps alone).</param>
    public static Options? Parse(string[] args, TextWriter error, int defaultLevels = 33)
    {
        int levels = defaultLevels, seed = 1;
        double failRate = 0, tapOffset = 0;
        bool secondChance = false, noTap = false;
        var ads = AdViewer.Watch;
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
                    case "--data-dir" or "--data": dir = Next(); break;
                    case "--level-files": levelFiles = Next(); break;
                    case "--second-chance": secondChance = true; break;
                    case "--seed":
                        seed = int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
                            ? s : throw new ArgumentException($"--seed needs a whole number, not \"{args[i]}\"");
                        break;
                    case "--fail-rate":
                        failRate = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 1
                            ? p : throw new ArgumentException($"--fail-rate needs a chance from 0 to 1, not \"{args[i]}\"");
                        break;
                    case "--tap-offset":
                        tapOffset = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && t is >= -5 and <= 5
                            ? t : throw new ArgumentException($"--tap-offset needs seconds from -5 to 5, not \"{args[i]}\"");
                        break;
                    case "--no-tap": noTap = true; break;
                    case "--ads":
                        var how = Next();
                        ads = how switch
                        {
                            "watch" => AdViewer.Watch,
                            "skip" => AdViewer.Skip,
                            "fail" => AdViewer.Fail,
                            _ => throw new ArgumentException($"--ads takes watch, skip or fail, not \"{how}\""),
                        };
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
        return new Options(levels, dir, seed, failRate, remote, secondChance, tapOffset, noTap, LevelFiles: levelFiles, Ads: ads);
    }

    /// <param name="then">Runs on the same game after the levels (the simulator's steps); its result is the exit code.</param>
    public static int Run(Options o, TextWriter output, Func<HeadlessGame, int>? then = null)
    {
        string dir = o.DataDir ?? Path.Combine(Path.GetTempPath(), "balloon-relay-race-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        // The save lives in the data folder, so a second run on the same folder goes on where this one stopped; a
        // folder that cannot hold it stops the run at once.
        DataFolder.Override(dir);
        if (DataFolder.CheckWritable() is { } why)
            return Stuck(output, $"the data folder {DataFolder.Path} cannot be used ({why.TrimEnd('.')})", 2);
        if (o.Remote.Count > 0)
            AtomicFile.WriteAllText(Path.Combine(dir, RemoteConfigFile.FileName), OutputJson.Line(o.Remote));
        List<LevelEditor.Level>? levels = null;
        if (o.LevelFiles is not null)
        {
            if (!Directory.Exists(o.LevelFiles)) return Stuck(output, $"no level folder {o.LevelFiles}", 2);
            levels = GameAssets.LoadLevelFiles(o.LevelFiles);
        }
        Engine.Random.InitState(o.Seed);
        using var game = new HeadlessGame(dir, persistPreferences: true, poses: false, levels: levels, size: o.Size);
        // Measured drops take the first balloon like every other: the first-time hand, which waits over the middle
        // for a tap, counts as already shown.
        if (o.NoTap || o.TapOffset != 0) Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var pilot = new Autopilot(game, o.Seed, o.FailRate) { TakeSecondChance = o.SecondChance, TapOffset = o.TapOffset, NoTap = o.NoTap, Ads = o.Ads };
        // Whatever comes up over the screens (an advertisement, the rating panel) is answered before every frame.
        game.BeforeFrame += pilot.AnswerOverlays;
        if (o.Ads == AdViewer.Fail) game.Main.Ads.Network.FailVideos = true;
        var desk = new DesktopPilot(game, o.Seed);
        var shop = new StorePilot(game);
        var main = game.Main;
        var lm = main.LevelManager;
        var gm = main.GameManager;
        var end = main.EndUI;
        var prefs = main.Economy.Preferences;
        // Room for a long relay, and the names of the areas made once: the run measures what race frames allocate.
        var landings = new List<string>(64);
        lm.BalloonLanded += area => landings.Add(area switch
        {
            BaloonArea.Green => nameof(BaloonArea.Green),
            BaloonArea.Yellow => nameof(BaloonArea.Yellow),
            BaloonArea.Red => nameof(BaloonArea.Red),
            _ => area.ToString(),
        });
        lm.BalloonMissed += () => landings.Add("miss");
        // What the advertising did in the level, and which tutorial hands showed.
        var adLog = new List<string>();
        main.Ads.Ads.InterstitialRequested += () => adLog.Add("interstitial shown");
        main.Ads.Ads.RewardedEnded += r => adLog.Add($"{r.Type} video {r.Result.ToString().ToLowerInvariant()}");
        LevelResult? lastEnd = null;
        gm.LevelEnded += r => lastEnd = r;
        var hands = new List<string>();
        main.Race.Tutorial.HandShown += h =>
        {
            if (h != TutorialManager.TutorialAnims.SWIPE_TO_RUN && gm.IsGameRunning) hands.Add(h.ToString());
        };
        var wall = Stopwatch.StartNew();
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        double simStart = game.Elapsed;
        // What the steady race frames allocate: the game's frames alone, after the first second of each race.
        long raceBytes = 0, raceFrames = 0;
        int wins = 0, fails = 0;
        bool OnStartScreen() => main.MenuStateMachine.CurrentState == main.StartUI && main.MainStateMachine.CurrentState == main.MenuStateMachine;
        bool OnEndScreen() => main.MenuStateMachine.CurrentState == end && main.MainStateMachine.CurrentState == main.MenuStateMachine;
        var room = main.ChestState;
        var gift = main.Rooms.Gift;
        bool InChestRoom() => main.MainStateMachine.CurrentState == room;
        // What the reward rooms gave in the level being played.
        var chestsOpened = new List<Dictionary<string, object>>();
        Dictionary<string, object>? giftLine = null;
        room.Opened += c => chestsOpened.Add(c.Item is { } item
            ? new Dictionary<string, object> { ["chest"] = c.Chest + 1, ["item"] = item }
            : new Dictionary<string, object> { ["chest"] = c.Chest + 1, ["coins"] = c.Coins });
        gift.Opened += g =>
        {
            if (giftLine is null) return;
            giftLine["opened"] = g.By == GiftOpenedBy.Coins ? "coins" : "video";
            giftLine["item"] = g.Item ?? "nothing left";
        };

        for (int played = 0; played < o.Levels; played++)
        {
            if (!game.RunUntil(OnStartScreen, 20))
                return Stuck(output, "the start screen never came back");
            game.RunSeconds(0.2);
            int level = lm.CurrentLevel;
            if (main.StartUI.Problem is { } problem)
            {
                // A level that cannot be raced: skip it as a player would, or stop when there is nothing to play.
                if (!pilot.TapFirstReady(main.StartUI.NextLevelButton))
                    return Stuck(output, $"level {level}: {problem}");
                output.WriteLine(OutputJson.Line(new Dictionary<string, object> { ["level"] = level, ["result"] = "skipped", ["problem"] = problem }));
                continue;
            }
            int levelId = lm.GetCurrentLevelID();
            double cap = RaceCapSeconds(lm.GetLevel(), gm.PlayerSpeedMultiplier);
            landings.Clear();
            // An interstitial after the last level (or its retry) is closed before this one starts.
            if (!game.RunUntil(() => !pilot.OverlayUp, 30)) return Stuck(output, $"level {level}: an advertisement over the start screen never closed");
            var levelWatch = Stopwatch.StartNew();
            bool settingsVisited = played == 0 && desk.VisitSettings();
            var bought = shop.Visit();
            if (shop.Problem is { } storeProblem) return Stuck(output, $"level {level}: {storeProblem}");
            // TAP TO START, or the swipe-to-run hand that stands in for it the first time level id 1 is set up.
            hands.Clear();
            if (main.Race.Tutorial.IsShown(TutorialManager.TutorialAnims.SWIPE_TO_RUN)) hands.Add("SWIPE_TO_RUN");
            if (!pilot.TapFirstReady(main.TapToStartButton, main.Services.SwipeToRunButton))
                return Stuck(output, $"level {level} (id {levelId}): nothing on the start screen starts it");
            pilot.LearnLevel();
            pilot.NewLevel();
            desk.BeginRace();
            var maxStage = ButtState.XS;
            bool fever = false;
            double raceStart = game.Elapsed;
            var choices = new List<string>();
            int secondChances = 0;
            chestsOpened.Clear();
            giftLine = null;
            var roomChoices = new List<string>();
            float raceSeconds;
            int bounces;
            int[] aiPlaces;
            float[] aiFinishTimes;
            while (true)
            {
                while (gm.IsGameRunning)
                {
                    if (game.Elapsed - raceStart > cap) return Stuck(output, $"level {level} (id {levelId}) did not end within {cap:0} s");
                    desk.Drive();
                    pilot.Drive();
                    bool steady = game.Elapsed - raceStart >= 1.0;
                    long before = steady ? GC.GetAllocatedBytesForCurrentThread() : 0;
                    game.Frame();
                    if (steady)
                    {
                        raceBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                        raceFrames++;
                    }
                    foreach (var p in lm.players)
                        if (p && p.gameObject.activeInHierarchy && p.buttState > maxStage) maxStage = p.buttState;
                    fever |= gm.feverMode;
                }
                raceSeconds = GameManager.LevelTime;
                bounces = lm.currentPlayer;
                // The opponents run on behind the player (or after a failure) until each chain has a place or has stopped.
                // After a failure the end screen plays at a fifth of the speed, and the opponents with it. A player about
                // to take the second chance takes it as the end screen offers it, while the race is still on.
                if (!(lastEnd is { Win: false } && pilot.MayTakeSecondChance) && !game.RunUntil(() => lm.OpponentsDone, cap / EndUI.LossTimeScale))
                    return Stuck(output, $"level {level} (id {levelId}): the opponents never finished");
                aiPlaces = lm.aiPlaces.ToArray();
                aiFinishTimes = lm.aiFinishTimes.ToArray();
                if (!game.RunUntil(() => OnEndScreen() || InChestRoom(), 20))
                    return Stuck(output, $"level {level} never reached the end screen");
                // A won level with a full chest bar: the chest room first, then on to the end screen.
                double roomShown = game.Elapsed;
                while (InChestRoom())
                {
                    if (game.Elapsed - roomShown > 60) return Stuck(output, $"level {level}: no way out of the chest room");
                    if (pilot.DriveChestRoom(room) is { } tappedInRoom) roomChoices.Add(tappedInRoom);
                    else game.Frame();
                }
                if (!game.RunUntil(OnEndScreen, 20))
                    return Stuck(output, $"level {level} never reached the end screen after the chest room");
                pilot.NewEndScreen();
                // The end screen, played until it is left: for the start screen, or for the race after a second chance.
                double shown = game.Elapsed;
                while (OnEndScreen())
                {
                    if (game.Elapsed - shown > 60) return Stuck(output, $"level {level}: no way out of the end screen");
                    // The gift screen opens over the end screen when the gift bar fills.
                    if (gift.isActiveAndEnabled)
                    {
                        giftLine ??= new Dictionary<string, object> { ["opened"] = "no" };
                        if (game.Elapsed - shown > 60) return Stuck(output, $"level {level}: no way out of the gift screen");
                        if (pilot.DriveGift(gift) is { } giftTap) AddTap(giftLine, giftTap);
                        else game.Frame();
                        continue;
                    }
                    if (pilot.DriveEndScreen(end) is { } tapped) choices.Add(tapped);
                    else game.Frame();
                }
                // Left by the last tap: a second chance goes back to the race, anything else to the start screen.
                if (choices.Count == 0 || choices[^1] != "second_chance") break;
                secondChances++;
                if (!game.RunUntil(() => gm.IsGameRunning, 5)) return Stuck(output, $"level {level}: the second chance never went back to the race");
                // The race goes on from here: it has as long again to end.
                raceStart = game.Elapsed;
            }
            bool win = end.IsWin;
            int place = win ? end.MyPlace : -1;
            // The reward lands as the end screen is left; the balance is read once it has.
            if (!game.RunUntil(() => prefs.PendingCoinChanges == 0, 5)) return Stuck(output, $"level {level}: the reward never landed");
            if (win) wins++; else fails++;
            var line = new Dictionary<string, object?>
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
                ["endScreen"] = string.Join(",", choices),
                ["secondChances"] = secondChances,
                ["coins"] = prefs.GetCoin(),
                ["paused"] = desk.PausedThisRace,
                ["landings"] = landings.ToArray(),
                ["margin"] = Margin(raceSeconds, win, aiPlaces, aiFinishTimes),
            };
            if (roomChoices.Count > 0 || chestsOpened.Count > 0)
                line["chestRoom"] = new Dictionary<string, object> { ["tapped"] = string.Join(",", roomChoices), ["chests"] = chestsOpened.ToArray() };
            if (giftLine is not null) line["gift"] = giftLine;
            if (settingsVisited) line["settings"] = "opened and closed";
            // what it bought in the store before this race (it goes in when the store button's mark shows)
            if (bought is not null) line["store"] = bought;
            if (adLog.Count > 0) line["ads"] = adLog.ToArray();
            if (pilot.OverlayLog.Count > 0) line["overlays"] = pilot.OverlayLog.ToArray();
            if (hands.Count > 0) line["hands"] = hands.ToArray();
            adLog.Clear();
            pilot.OverlayLog.Clear();
            output.WriteLine(OutputJson.Line(line));
        }
        double simulated = game.Elapsed - simStart;
        double wallSeconds = wall.Elapsed.TotalSeconds;
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
        if (o.Levels > 0) output.WriteLine(OutputJson.Line(new Dictionary<string, object>
        {
            ["summary"] = true,
            ["levels"] = o.Levels,
            ["wins"] = wins,
            ["fails"] = fails,
            ["simulatedSeconds"] = Math.Round(simulated, 1),
            ["wallSeconds"] = Math.Round(wallSeconds, 2),
            ["ratio"] = Math.Round(simulated / Math.Max(wallSeconds, 1e-6), 1),
            // processor time of every thread (the runtime's compiler and collector too): steadier on a busy machine
            ["cpuSeconds"] = Math.Round(cpuSeconds, 2),
            ["cpuRatio"] = Math.Round(simulated / Math.Max(cpuSeconds, 1e-6), 1),
            ["bytesPerRaceFrame"] = raceFrames == 0 ? 0 : Math.Round((double)raceBytes / raceFrames, 1),
            ["coins"] = prefs.GetCoin(),
            ["level"] = lm.CurrentLevel,
            ["peakMB"] = Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0),
        }));
        int code = then?.Invoke(game) ?? 0;
        game.Session.Publisher.Analytics.Flush();
        return code;
    }

    /// <summary>
    /// Seconds by which the player finished ahead of the first opponent to finish (negative: that many behind it);
    /// none when the player or both opponents did not finish.
    /// </summary>
    public static double? Margin(float playerFinish, bool playerFinished, int[] aiPlaces, float[] aiFinishTimes)
    {
        if (!playerFinished) return null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < aiPlaces.Length; i++)
            if (aiPlaces[i] > 0) best = Math.Min(best, aiFinishTimes[i]);
        return float.IsPositiveInfinity(best) ? null : Math.Round(best - playerFinish, 2);
    }

    private static void AddTap(Dictionary<string, object> line, string tap) =>
        line["tapped"] = line.TryGetValue("tapped", out var before) ? before + "," + tap : tap;

    private static int Stuck(TextWriter output, string what, int code = 1)
    {
        output.WriteLine(OutputJson.ReadableLine(new Dictionary<string, object> { ["error"] = what }));
        return code;
    }
}
