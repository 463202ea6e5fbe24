/*
 * Runs an external simulator many times and turns what it prints into win rates, places, margins
 * and race lengths for each level. Balance.Run fixes the play order, starts one simulator process
 * per player kind and seed, several at a time, and has RunOne follow each process's output through
 * Consume and ReadLine. The finished runs are pooled by Figures, laid out by Table, and then
 * printed and written as text, plots and an HTML page. The parallel runs share only an array with
 * one slot each and a scratch folder with one subfolder each, and everything after them happens on
 * the calling thread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Report;

/// <summary>How one kind of player plays: its name and the simulator options that make it.</summary>
public sealed record PlayerKind(string Name, string About, IReadOnlyList<string> SimulatorArgs);

/// <summary>
/// Seeds is a count: the runs use seeds 1 to Seeds. Jobs goes to Parallel.For as its degree of
/// parallelism, which must be positive or -1 for no limit; 0 throws. Simulator is a path handed to
/// the dotnet host as its first argument, and its folder is also where the level files are looked
/// for.
/// </summary>
public sealed record BalanceOptions(
    int Seeds,
    IReadOnlyDictionary<string, string> Remote,
    string OutDir,
    int Jobs,
    double RimOffset,
    string Simulator);

/// <summary>One level played, as the simulator's line tells it.</summary>
public sealed record LevelPlayed(string Kind, int Seed, int Level, int LevelId, bool Win, int Place, double RaceSeconds,
    double? Margin, IReadOnlyList<string> Landings, bool Fever);

/// <summary>One simulator run: a kind of player with one seed, and how it ended.</summary>
public sealed record BalanceRun(string Kind, int Seed, IReadOnlyList<LevelPlayed> Levels, string Ended, bool Complete);

/// <summary>
/// The figures of one level of the play order for one kind of player: attempts, those completed (in any place) and
/// those won (in first place); place, margin and race length are means over the completed ones.
/// </summary>
public sealed record LevelFigures(int Attempts, int Completed, int Firsts, double? Place, double? Margin, double? RaceSeconds)
{
    /// <summary>
    /// Null rather than 0 when nothing was played, so that "no data" stays apart from "never
    /// completed". The cast keeps the fraction: 3 of 4 gives 0.75, where integer division would
    /// give 0.
    /// </summary>
    public double? CompletedRate => Attempts == 0 ? null : (double)Completed / Attempts;
    /// <summary>
    /// Firsts are counted among the completed attempts, so this is at most CompletedRate.
    /// </summary>
    public double? WinRate => Attempts == 0 ? null : (double)Firsts / Attempts;
}

/// <summary>
/// Balance mode: the headless autopilot plays the play order with several seeds, as a good player and as one who
/// lands only on the rim, one simulator process per core; the figures per level id are printed as a table and
/// drawn. It knows the simulator only by its command line and the JSON lines it prints.
/// </summary>
public static class Balance
{
    /// <summary>A run that fails the same level this many times in a row is stuck there; it stops.</summary>
    public const int MaxFailsInRow = 10;

    /// <summary>
    /// The names are keys as well as labels: they join runs to figures, prefix the table's columns
    /// and name the scratch subfolders, so they must differ from each other. The offset is shown
    /// with at most three decimals but passed on in round-trip form, and the invariant culture
    /// keeps its decimal point a point on any machine.
    /// </summary>
    public static IReadOnlyList<PlayerKind> Kinds(double rimOffset) =>
    [
        new("good", "lands every balloon where the autopilot aims, the green centre", []),
        new("rim", $"drops {rimOffset.ToString("0.###", CultureInfo.InvariantCulture)} s after the ideal moment, onto the red rim",
            ["--tap-offset", rimOffset.ToString("R", CultureInfo.InvariantCulture)]),
    ];

    /// <summary>
    /// Returns 0 when each run played the order through and 1 otherwise. The reports are written in
    /// both cases, so a 1 still leaves usable figures behind.
    /// </summary>
    public static int Run(BalanceOptions o, TextWriter output, TextWriter error)
    {
        if (!File.Exists(o.Simulator)) throw new ReportException($"no simulator at {o.Simulator} (build tools/Simulator, or name it with --simulator)");
        // The path is made full first, because a bare file name has an empty folder part.
        var order = PlayOrder(o.Remote, Path.GetDirectoryName(Path.GetFullPath(o.Simulator))!);
        var kinds = Kinds(o.RimOffset);
        // The process id and the random part keep two balance runs started at the same time out of
        // each other's data.
        var scratch = Path.Combine(Path.GetTempPath(), $"balloon-relay-balance-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        // Jobs are listed kind by kind. With 3 seeds, indexes 0 to 2 are "good" with seeds 1 to 3,
        // and index 4 is "rim" with seed 2.
        var jobs = kinds.SelectMany(k => Enumerable.Range(1, o.Seeds).Select(seed => (kind: k, seed))).ToList();
        // Each iteration writes only its own slot, so no lock is needed and the order of the runs
        // doesn't depend on which process ends first. The text table relies on that to come out
        // the same each time.
        var runs = new BalanceRun[jobs.Count];
        var watch = Stopwatch.StartNew();
        try
        {
            // An exception in one iteration leaves here wrapped in an AggregateException, once the
            // iterations already under way have ended.
            Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs }, i =>
            {
                var (kind, seed) = jobs[i];
                runs[i] = RunOne(o, kind, seed, order.Count, Path.Combine(scratch, $"{kind.Name}-{seed}"));
            });
        }
        finally
        {
            // Nothing in this class creates the folder, only its path is passed on, so it may not
            // exist when no simulator got far enough.
            if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
        }
        watch.Stop();

        var figures = Figures(runs, order, kinds.Select(k => k.Name).ToList());
        var table = Table(figures, order, kinds.Select(k => k.Name).ToList());
        // The table alone goes to the output; remarks and timing go to the error writer, so
        // captured output can be compared between runs.
        output.Write(Text(table));
        foreach (var r in runs.Where(r => !r.Complete)) error.WriteLine($"balance: {r.Kind} seed {r.Seed}: {r.Ended}");
        Write(o, kinds, order, runs, figures, table, watch.Elapsed);
        error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"balance: {runs.Length} runs ({o.Seeds} seeds x {kinds.Count} players, {o.Jobs} at a time) in {watch.Elapsed.TotalSeconds:0.0} s -> {Path.Combine(o.OutDir, "balance.html")}"));
        return runs.All(r => r.Complete) ? 0 : 1;
    }

    /// <summary>
    /// The level ids the game plays, in order: the remote "level_IDs" (or the built-in order), without the ids
    /// that have no level file beside the simulator, as the game leaves those out.
    /// </summary>
    public static IReadOnlyList<int> PlayOrder(IReadOnlyDictionary<string, string> remote, string simulatorFolder)
    {
        var levels = Path.Combine(simulatorFolder, "assets", "levels");
        var builtIn = Parse(VantorGames.RemoteKeys.LevelIDs.Default)!;
        // One part that is not a whole number rejects the whole remote text, not just that part:
        // "3,x,5" gives the built-in order, not 3 and 5.
        var ids = remote.TryGetValue(VantorGames.RemoteKeys.LevelIDs.Name, out var text) ? Parse(text) ?? builtIn : builtIn;
        // Without a levels folder there is nothing to check against, so each id counts as
        // playable.
        bool Playable(int id) => !Directory.Exists(levels) || File.Exists(Path.Combine(levels, $"level_{id}.json"));
        var kept = ids.Where(Playable).ToList();
        // A remote order whose ids all lack a file falls back to the built-in one, filtered in the
        // same way. Past the next check the order has at least one level, and ids that occur twice
        // are still in it twice.
        if (kept.Count == 0) kept = builtIn.Where(Playable).ToList();
        if (kept.Count == 0) throw new ReportException($"none of the level ids of the play order has a level file in {levels}");
        return kept;

        static List<int>? Parse(string s)
        {
            var list = new List<int>();
            foreach (var part in s.Split(','))
            {
                if (!int.TryParse(part.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) return null;
                list.Add(id);
            }
            return list;
        }
    }

    /// <summary>
    /// Blocks until its process has exited, so the scratch folder is no longer in use by it when
    /// Run deletes that folder.
    /// </summary>
    private static BalanceRun RunOne(BalanceOptions o, PlayerKind kind, int seed, int orderLength, string dataDir)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(o.Simulator);
        // The limit is four times the order, to leave room for repeated attempts: an order of 20
        // levels passes 80. Arguments added to ArgumentList are quoted as needed, so paths with
        // spaces arrive whole.
        foreach (var a in new[] { "--levels", (orderLength * 4).ToString(CultureInfo.InvariantCulture),
                     "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
            start.ArgumentList.Add(a);
        foreach (var a in kind.SimulatorArgs) start.ArgumentList.Add(a);
        foreach (var (key, value) in o.Remote)
        {
            start.ArgumentList.Add("--remote");
            start.ArgumentList.Add($"{key}={value}");
        }

        using var process = Process.Start(start) ?? throw new ReportException("the simulator could not be started");
        var stderr = new StringBuilder();
        // The handler runs on another thread, hence the lock here and at the read below. A null
        // Data marks the end of the stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        // The error output is drained in the background while the lines are read below; otherwise
        // a full error pipe could block the simulator and leave both sides waiting.
        process.BeginErrorReadLine();
        // Lines are pulled one at a time, so Consume returns as soon as it has its answer, even
        // while the simulator is still playing.
        var (levels, ended, complete) = Consume(Lines(process.StandardOutput), kind.Name, seed, orderLength);
        // The run goes on into the replayed end of the order; what it would add is not asked for.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Without a timeout this also waits for the redirected error output to reach its end, so
        // the text read below is complete.
        process.WaitForExit();
        if (ended is null)
        {
            string said;
            lock (stderr) said = stderr.ToString().Trim();
            ended = process.ExitCode != 0
                ? $"the simulator stopped with exit code {process.ExitCode}: {(said.Length > 0 ? said : "(nothing on its error output)")}"
                : $"ran out of attempts after level {levels.LastOrDefault()?.Level ?? 0}; the levels after it were not reached";
        }
        return new BalanceRun(kind.Name, seed, levels, ended, complete);
    }

    private static IEnumerable<string> Lines(TextReader reader)
    {
        while (reader.ReadLine() is { } line) yield return line;
    }

    /// <summary>
    /// Reads a run's lines until it has played the order through (a win at its last level), has failed one level
    /// <see cref="MaxFailsInRow"/> times in a row, or stopped with an error; null when the lines just ran out.
    /// </summary>
    public static (List<LevelPlayed> Levels, string? Ended, bool Complete) Consume(IEnumerable<string> lines, string kind, int seed, int orderLength)
    {
        // Attempts read before an early stop are returned too, and they count in the figures.
        var levels = new List<LevelPlayed>();
        int failsInRow = 0;
        foreach (var line in lines)
        {
            var read = ReadLine(line, kind, seed);
            if (read.Error is not null) return (levels, read.Error, false);
            if (read.Played is not { } p) continue;
            levels.Add(p);
            // A win sets the count back to 0: nine losses, a win and nine more losses go on, while
            // a tenth loss in a row stops the run.
            failsInRow = p.Win ? 0 : failsInRow + 1;
            // Level is compared as a position in the order, not as a level id: with 20 levels, a
            // win at level 20 ends the run.
            if (p.Win && p.Level >= orderLength) return (levels, $"played the order through in {levels.Count} attempts", true);
            if (failsInRow >= MaxFailsInRow)
                return (levels, $"failed level {p.Level} (id {p.LevelId}) {MaxFailsInRow} times in a row; the levels after it were not reached", false);
        }
        return (levels, null, false);
    }

    /// <summary>The dotnet host this program runs on, to start the simulator the same way.</summary>
    private static string DotnetHost()
    {
        // A program started through its own executable is not "dotnet" here; then DOTNET_HOST_PATH
        // is used if it names an existing file, and last the plain name, left to the system's
        // search path.
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>What one line of the simulator says: a level played, a stop with its reason, or nothing of interest.</summary>
    public static (LevelPlayed? Played, string? Error) ReadLine(string line, string kind, int seed)
    {
        JsonElement e;
        try
        {
            using var doc = JsonDocument.Parse(line);
            // The element reads from the document's memory, which is released at the end of this
            // block; the clone outlives it.
            e = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return (null, null);
        }
        // Looking up a property on anything but an object throws, so bare numbers, strings and
        // arrays are dropped first.
        if (e.ValueKind != JsonValueKind.Object) return (null, null);
        if (e.TryGetProperty("error", out var err)) return (null, $"the simulator stopped: {err}");
        if (!e.TryGetProperty("levelId", out var id) || !e.TryGetProperty("result", out var result)) return (null, null);
        static double? Number(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
        var landings = e.TryGetProperty("landings", out var l) && l.ValueKind == JsonValueKind.Array
            ? l.EnumerateArray().Select(x => x.ToString()).ToList()
            : [];
        // The defaults for missing numbers can't pass for good results: place -1 is never first,
        // and level 0 never reaches the end of the order. A missing margin stays null, so the mean
        // leaves it out.
        return (new LevelPlayed(kind, seed,
            (int)(Number(e, "level") ?? 0), id.GetInt32(), result.GetString() == "win",
            (int)(Number(e, "place") ?? -1), Number(e, "raceSeconds") ?? 0, Number(e, "margin"), landings,
            e.TryGetProperty("fever", out var f) && f.ValueKind == JsonValueKind.True), null);
    }

    /// <summary>Figures per level id and kind.</summary>
    public static Dictionary<(int id, string kind), LevelFigures> Figures(IEnumerable<BalanceRun> runs, IReadOnlyList<int> order,
        IReadOnlyList<string> kinds)
    {
        var played = runs.SelectMany(r => r.Levels).ToList();
        var figures = new Dictionary<(int, string), LevelFigures>();
        // An id that stands twice in the order gets one entry, which pools the attempts from both
        // positions.
        foreach (var id in order.Distinct())
            foreach (var kind in kinds)
            {
                var all = played.Where(p => p.LevelId == id && p.Kind == kind).ToList();
                var completed = all.Where(p => p.Win).ToList();
                var margins = completed.Where(p => p.Margin is not null).Select(p => p.Margin!.Value).ToList();
                // Average throws on an empty sequence of plain numbers, hence the null cases. Four
                // attempts with three wins at places 1, 2 and 1 give 3 completed, 2 firsts and a
                // mean place of 1.33.
                figures[(id, kind)] = new LevelFigures(all.Count, completed.Count, completed.Count(p => p.Place == 1),
                    completed.Count > 0 ? completed.Average(p => p.Place) : null,
                    margins.Count > 0 ? margins.Average() : null,
                    completed.Count > 0 ? completed.Average(p => p.RaceSeconds) : null);
            }
        return figures;
    }

    /// <summary>
    /// The order must match the values Table adds for each kind, as columns and cells are paired
    /// only by position.
    /// </summary>
    private static readonly string[] Measures = ["attempts", "completed", "win_rate", "place", "margin", "seconds"];

    /// <summary>One row per level of the order: position, id, then each kind's figures.</summary>
    public static ResultTable Table(Dictionary<(int id, string kind), LevelFigures> figures, IReadOnlyList<int> order,
        IReadOnlyList<string> kinds)
    {
        var columns = new List<string> { "position", "level_id" };
        foreach (var k in kinds) columns.AddRange(Measures.Select(m => $"{k}_{m}"));
        var rows = new List<object?[]>();
        var seen = new HashSet<int>();
        for (int i = 0; i < order.Count; i++)
        {
            // A repeated id keeps its first position only: the order 5, 7, 5, 9 gives rows at
            // positions 1, 2 and 4.
            if (!seen.Add(order[i])) continue;
            var row = new List<object?> { (double)(i + 1), order[i].ToString(CultureInfo.InvariantCulture) };
            foreach (var k in kinds)
            {
                var f = figures[(order[i], k)];
                row.AddRange([(double)f.Attempts, Round(f.CompletedRate), Round(f.WinRate), Round(f.Place), Round(f.Margin), Round(f.RaceSeconds)]);
            }
            rows.Add(row.ToArray());
        }
        return new ResultTable(columns, rows);
    }

    /// <summary>
    /// Null passes through and is printed as "-" by Text. A tie goes to the even digit, so 0.125
    /// becomes 0.12.
    /// </summary>
    private static object? Round(double? v) => v is { } d ? Math.Round(d, 2) : null;

    /// <summary>The table as aligned text, the same for the same runs, for diffing two balance runs.</summary>
    public static string Text(ResultTable t)
    {
        var cells = new List<string[]> { t.Columns.ToArray() };
        cells.AddRange(t.Rows.Select(r => r.Select(v => v is null ? "-" : ResultTable.Format(v)).ToArray()));
        // The header is one of the rows measured, so a column is at least as wide as its name.
        var widths = Enumerable.Range(0, t.Columns.Count).Select(c => cells.Max(r => r[c].Length)).ToArray();
        var text = new StringBuilder();
        foreach (var r in cells)
            text.AppendLine(string.Join("  ", r.Select((c, i) => c.PadLeft(widths[i]))).TrimEnd());
        return text.ToString();
    }

    /// <summary>
    /// The page names its pictures by file name alone, so it has to stay in the same folder as the
    /// PNG files.
    /// </summary>
    private static void Write(BalanceOptions o, IReadOnlyList<PlayerKind> kinds, IReadOnlyList<int> order,
        IReadOnlyList<BalanceRun> runs, Dictionary<(int id, string kind), LevelFigures> figures, ResultTable table, TimeSpan took)
    {
        Directory.CreateDirectory(o.OutDir);
        File.WriteAllText(Path.Combine(o.OutDir, "balance.txt"), Text(table), new UTF8Encoding(false));
        var names = kinds.Select(k => k.Name).ToList();
        var page = new HtmlPage("Balloon Relay: balance report");
        page.Paragraph($"The headless autopilot played the play order ({order.Count} levels) with seeds 1 to {o.Seeds} as each kind of player"
            + (o.Remote.Count > 0 ? ", with the remote values " + string.Join(", ", o.Remote.Select(kv => $"{kv.Key}={kv.Value}")) : ", on the built-in remote values")
            + string.Create(CultureInfo.InvariantCulture, $"; {runs.Count} runs took {took.TotalSeconds:0.0} s."));
        foreach (var k in kinds) page.Paragraph($"{k.Name}: {k.About}.");
        if (runs.Any(r => !r.Complete))
            page.Paragraph("Some runs did not play the whole order; their levels played so far are counted. See the runs below.", "warn");

        var plots = new (string file, string title, string y, Func<LevelFigures, double?> value)[]
        {
            ("balance-win-rate", "Win rate by level (first place)", "share of attempts", f => f.WinRate),
            ("balance-place", "Place by level (levels completed)", "mean place", f => f.Place),
            ("balance-margin", "Margin to the nearest opponent (levels completed)", "seconds (below 0: behind)", f => f.Margin),
            ("balance-race-seconds", "Race length (levels completed)", "seconds", f => f.RaceSeconds),
        };
        foreach (var (file, title, y, value) in plots)
        {
            var rows = order.Distinct().Select(id =>
            {
                var row = new object?[names.Count + 1];
                row[0] = id.ToString(CultureInfo.InvariantCulture);
                // A missing value is drawn as 0, so an empty bar can mean "never completed" as
                // well as a true zero; the table below the plots tells them apart.
                for (int k = 0; k < names.Count; k++) row[k + 1] = value(figures[(id, names[k])]) is { } v ? v : 0.0;
                return row;
            }).ToList();
            var t = new ResultTable(["level_id", .. names], rows);
            Charts.Draw(Path.Combine(o.OutDir, file + ".png"), title, "level id, in play order", y, ChartKind.Grouped, t, names);
            page.Heading(title).Image(file + ".png", title);
        }

        page.Heading("The numbers");
        page.Paragraph("Per level id in play order: attempts, the share completed (in any place), the share won (first place), "
            + "mean place, mean margin (seconds ahead of the nearest opponent; below 0, behind it) and mean race length, the last "
            + "three over the levels completed. The same table is printed by the run and kept in balance.txt.");
        page.Table(table);

        page.Heading("Landings");
        var landings = new ResultTable(["player", "levels", "green", "red", "miss", "fever levels"], names.Select(n =>
        {
            // Landings are counted over all attempts of the kind, lost ones included, unlike the
            // means above.
            var played = runs.Where(r => r.Kind == n).SelectMany(r => r.Levels).ToList();
            var all = played.SelectMany(p => p.Landings).ToList();
            return new object?[]
            {
                n, (double)played.Count, (double)all.Count(x => x == "Green"), (double)all.Count(x => x == "Red"),
                (double)all.Count(x => x.Equals("miss", StringComparison.OrdinalIgnoreCase)), (double)played.Count(p => p.Fever),
            };
        }).ToList());
        page.Table(landings);

        page.Heading("Runs");
        page.Table(new ResultTable(["player", "seed", "attempts", "how it ended"],
            runs.Select(r => new object?[] { r.Kind, (double)r.Seed, (double)r.Levels.Count, r.Ended }).ToList()));
        // The page is written last, after the text file and the pictures it shows.
        page.Write(Path.Combine(o.OutDir, "balance.html"));
    }
}
