/*
 * Stress-tests the headless game by playing short runs in child processes and judging what each
 * leaves behind. HeadlessSoak.Run loops over Trial, which prepares the data folder, has
 * ChildRun.Play start and perhaps kill a child, then lets Judge compare the child's output with
 * the save. The data folder is carried from trial to trial, so a later run starts from the
 * progress and files the earlier ones left. Order matters within a trial: the saved level is read
 * before the bad file goes in, and the bad file is taken away before the save is judged. Failures
 * collect in one list, which decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using VantorGames;

namespace Soak;

/// <summary>
/// Trials of the headless game in child processes on one player's data folder. A trial writes random remote
/// values, may put a bad file in the way, runs a few levels (maybe killing the process with kill -9 at a random
/// moment) and then checks that the run ended on its own or was killed, never got stuck or threw, kept every level
/// won on top of what the save held before, and left a save and an analytics log that read cleanly.
/// </summary>
public sealed class HeadlessSoak(int levels, int seed, double killRate, double badRate, string? keep, int maxMinutes = 0)
{
    /// <summary>
    /// Tally for one kind of sabotage. A finished trial counts as either Held or Failed; Killed
    /// overlaps with both, because a killed run is judged too.
    /// </summary>
    private sealed class Row
    {
        public int Trials, Killed, Held, Failed;
    }

    /// <summary>
    /// The one source of chance for remote values, sabotage, run length and kill time. A seed
    /// repeats the draws, but where a kill lands in the game still depends on the machine's speed.
    /// </summary>
    private readonly System.Random rng = new(seed);
    private readonly Dictionary<string, Row> rows = new(StringComparer.Ordinal);
    private readonly List<string> failures = new();
    private int wins, fails, skipped, longestRun;
    /// <summary>
    /// longRunPeakMB covers only 25-level runs that exited with 0 unkilled, so memory growth over a
    /// long run can be compared with the overall peak.
    /// </summary>
    private double peakMB, longRunPeakMB;

    /// <summary>
    /// Returns 0 when no trial failed, 1 when at least one did, and 2 when the level files cannot
    /// be found.
    /// </summary>
    public int Run(TextWriter output)
    {
        string root = keep ?? Path.Combine(Path.GetTempPath(), "balloon-relay-soak-" + Guid.NewGuid().ToString("N")[..8]);
        var place = new Sabotage.Place(Path.Combine(root, "data"), Path.Combine(root, "levels"));
        Directory.CreateDirectory(place.Data);
        string? shipped = GameAssets.FindFolder();
        if (shipped is null)
        {
            output.WriteLine("soak: no assets/levels folder found");
            return 2;
        }
        // The child is pointed at this copy through --level-files, and the sabotage gets the same
        // place, so neither is handed the shipped folder.
        Directory.CreateDirectory(place.Levels);
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "levels"), "*.json"))
            File.Copy(f, Path.Combine(place.Levels, Path.GetFileName(f)), overwrite: true);
        output.WriteLine(maxMinutes > 0 ? $"soak: up to {levels} levels or {maxMinutes} minutes in {root}" : $"soak: {levels} levels in {root}");

        var wall = Stopwatch.StartNew();
        int played = 0, trial = 0;
        // Every trial plays or is killed; the cap on trials only guards against a run of very early kills.
        var budget = maxMinutes > 0 ? TimeSpan.FromMinutes(maxMinutes) : TimeSpan.MaxValue;
        // The limits are checked only between trials, so the last one may overshoot them. With
        // levels = 100, at most 300 trials start, even if kills come too early for any level to be
        // counted.
        while (played < levels && trial < levels * 3 && wall.Elapsed < budget)
        {
            trial++;
            // Lost and skipped levels count as played too, not just wins.
            played += Trial(place, trial, output);
            if (trial % 50 == 0) output.WriteLine($"soak: {trial} trials, {played} levels, {failures.Count} failed");
        }
        PrintTable(output, played, wall.Elapsed);
        // A folder named by the caller stays for inspection; only the generated scratch folder is
        // removed.
        if (keep is null) TryDelete(root);
        return failures.Count == 0 ? 0 : 1;
    }

    private int Trial(Sabotage.Place place, int number, TextWriter output)
    {
        // NextDouble is below 1 and at least 0, so a rate of 0 never picks a bad file and a rate
        // of 1 always does.
        var sabotage = rng.NextDouble() < badRate ? Sabotage.All[rng.Next(Sabotage.All.Count)] : Sabotage.None;
        var row = rows.TryGetValue(sabotage.Name, out var r) ? r : rows[sabotage.Name] = new Row();
        row.Trials++;
        string remote = RemoteSampler.ToJson(RemoteSampler.Sample(rng));
        File.WriteAllText(place.Remote, remote);
        // What the game could still read before this trial: a bad save is judged against its backup.
        int before = SaveCheck.Level(place.Data);
        Action? undo;
        try { undo = sabotage.Apply(place, rng); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"soak: trial {number}: could not place \"{sabotage.Name}\" ({e.Message}); played without it");
            undo = null;
        }
        // When the run is expected to carry on, the bad file may leave an older save as the
        // readable one, so the lower level is the fair baseline. If the save read 8 and now reads
        // 7, the run is judged from 7. When an error is expected, the baseline stays as it was.
        if (sabotage.ExpectedError is null) before = Math.Min(before, SaveCheck.Level(place.Data));

        // About one trial in ten is a long run of 25 levels; the others ask for 1 to 6.
        int perRun = rng.Next(10) == 0 ? 25 : rng.Next(1, 7);
        bool kill = rng.NextDouble() < killRate;
        // The window grows with the run: 150 to 1299 ms for one level, 150 to 10899 ms for 25. A
        // child that finishes sooner is not killed.
        int killAfterMs = rng.Next(150, 900 + perRun * 400);
        var result = ChildRun.Play(place, perRun, rng.Next(), kill ? killAfterMs : null);
        // Must come before Judge, which reads the save from the same folder. If the undo fails,
        // the trial is failed at once and its result is left out of the win, loss and memory
        // totals.
        try { undo?.Invoke(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(row, number, sabotage, $"could not take the bad file away again ({e.Message})");
            return result.Levels;
        }
        if (result.Killed) row.Killed++;
        wins += result.Wins;
        fails += result.Fails;
        skipped += result.Skipped;
        peakMB = Math.Max(peakMB, result.PeakMB);
        if (perRun == 25 && !result.Killed && result.Code == 0)
        {
            longestRun = Math.Max(longestRun, result.Levels);
            longRunPeakMB = Math.Max(longRunPeakMB, result.PeakMB);
        }

        string? fault = Judge(sabotage, result, before, place);
        if (fault is null) row.Held++;
        else Fail(row, number, sabotage, $"{fault}\n    remote values {remote}");
        return result.Levels;
    }

    /// <summary>
    /// Returns the first fault found, or null when the trial held. The order puts causes before
    /// symptoms: a hang or an exception is reported ahead of the odd exit code or lost progress it
    /// may have led to.
    /// </summary>
    private static string? Judge(Sabotage sabotage, ChildRun.Result result, int before, Sabotage.Place place)
    {
        if (result.TimedOut) return "the run neither ended nor could be stopped in time";
        if (result.Exception is { } e) return "an exception: " + e;
        if (!result.Killed || result.Code is not null)
        {
            // Here stopping is the right outcome, so the error text is what counts and the exit
            // code is only quoted in the message.
            if (sabotage.ExpectedError is { } expected)
            {
                if (result.Error is null || !result.Error.Contains(expected, StringComparison.Ordinal))
                    return $"expected a run that stops saying \"{expected}\", got exit {result.Code} {result.Error}";
            }
            else if (result.Code == 1) return "stuck: " + result.Error;
            else if (result.Code != 0) return $"exit code {result.Code}: {result.Error ?? result.LastStderr}";
        }
        // Lost levels add nothing. From level index 4, two wins, one skip and three losses need a
        // save of at least 7. A higher value passes, since a kill can fall after a level is saved
        // but before its line is printed.
        int after = SaveCheck.Level(place.Data);
        // Every level won or skipped is on disk by the time its line is printed.
        if (after < before + result.Wins + result.Skipped)
            return $"progress lost: the save held level index {before}, {result.Wins + result.Skipped} more were played, it now holds {after}";
        if (SaveCheck.Problem(place.Data, cleanExit: !result.Killed) is { } bad) return bad;
        return null;
    }

    /// <summary>
    /// Reports the fault at once as well as storing it, so a long soak shows failures while it is
    /// still running.
    /// </summary>
    private void Fail(Row row, int number, Sabotage sabotage, string fault)
    {
        row.Failed++;
        string line = $"trial {number} ({sabotage.Name}): {fault}";
        failures.Add(line);
        Console.WriteLine("FAILED " + line);
    }

    private void PrintTable(TextWriter output, int played, TimeSpan wall)
    {
        output.WriteLine();
        output.WriteLine("| trial | trials | killed -9 | held | failed |");
        output.WriteLine("|---|---:|---:|---:|---:|");
        var all = new Row();
        // Walks the known kinds in a fixed order, so the table does not depend on which came up
        // first; kinds that were never drawn are left out.
        foreach (var name in new[] { Sabotage.None.Name }.Concat(Sabotage.All.Select(s => s.Name)))
        {
            if (!rows.TryGetValue(name, out var row)) continue;
            output.WriteLine($"| {name} | {row.Trials} | {row.Killed} | {row.Held} | {row.Failed} |");
            all.Trials += row.Trials;
            all.Killed += row.Killed;
            all.Held += row.Held;
            all.Failed += row.Failed;
        }
        output.WriteLine($"| **all** | **{all.Trials}** | **{all.Killed}** | **{all.Held}** | **{all.Failed}** |");
        output.WriteLine();
        string longRun = longestRun > 0 ? string.Create(CultureInfo.InvariantCulture, $", of a {longestRun}-level run {longRunPeakMB:0} MB") : "";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{played} levels played ({wins} won, {fails} lost, {skipped} skipped) in {wall.TotalMinutes:0.0} min; peak memory of a run {peakMB:0} MB{longRun}"));
        // Only the first line is repeated here; the remote values on the second line were printed
        // when the trial failed.
        foreach (var f in failures) output.WriteLine("FAILED " + f.Split('\n')[0]);
    }

    private static void TryDelete(string folder)
    {
        // A folder that cannot be deleted must not change the soak's result.
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>One child run of the race and what it printed.</summary>
public static class ChildRun
{
    /// <summary>
    /// Code is null when the run was killed on schedule. Error is the last error the child reported
    /// as JSON, while Exception is the first output line that mentions one, with standard output
    /// searched first.
    /// </summary>
    public sealed record Result(int? Code, bool Killed, bool TimedOut, int Wins, int Fails, int Skipped, string? Error, string? Exception,
        string? LastStderr, double PeakMB)
    {
        public int Levels => Wins + Fails + Skipped;
    }

    /// <summary>
    /// Runs this same program again with --child and waits for it to end; a null killAfterMs lets
    /// it finish by itself within ten minutes.
    /// </summary>
    public static Result Play(Sabotage.Place place, int levels, int seed, int? killAfterMs)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string self = Environment.ProcessPath ?? "dotnet";
        // When started through the dotnet host, the process path is the host itself, so the
        // assembly has to be the first argument, ahead of --child.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        start.FileName = self;
        foreach (var a in new[] { "--child", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--data-dir", place.Data,
                     "--level-files", place.Levels, "--seed", seed.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = new List<string>();
        var stderr = new List<string>();
        // The handlers run on other threads, hence the locks. Reading both streams as they come
        // also keeps the child from blocking on a full pipe.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool killed = false, timedOut = false;
        if (killAfterMs is int ms && !process.WaitForExit(ms))
        {
            process.Kill(entireProcessTree: true); // SIGKILL: no chance to save or flush
            killed = true;
        }
        // Applies after a scheduled kill as well, so a process that does not go away is reported
        // as timed out.
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            timedOut = true;
        }
        // The waits with a time limit can return before the last output lines are handled; this
        // one also waits for both streams to end, so the counts below are complete.
        process.WaitForExit();
        int? code = killed ? null : process.ExitCode;

        int wins = 0, lost = 0, skips = 0;
        string? error = null, exception = null;
        double peak = 0;
        lock (stdout)
        {
            foreach (var line in stdout)
            {
                if (line.Contains("Exception", StringComparison.Ordinal)) exception ??= line;
                // Plain log lines are passed over; only JSON objects carry results.
                if (!line.StartsWith('{')) continue;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    var e = doc.RootElement;
                    // A line is read as one kind only, in this order: one with an error is not
                    // also counted as a level.
                    if (e.TryGetProperty("error", out var err)) error = err.GetString();
                    else if (e.TryGetProperty("peakMB", out var p)) peak = p.GetDouble();
                    else if (e.TryGetProperty("result", out var res))
                    {
                        switch (res.GetString())
                        {
                            case "win": wins++; break;
                            case "skipped": skips++; break;
                            // Any result other than win or skipped counts as a loss.
                            default: lost++; break;
                        }
                    }
                }
                catch (JsonException) { } // a line cut off by the kill
            }
        }
        lock (stderr)
        {
            exception ??= stderr.FirstOrDefault(l => l.Contains("Exception", StringComparison.Ordinal));
            return new Result(code, killed, timedOut, wins, lost, skips, error, exception, stderr.LastOrDefault(), peak);
        }
    }
}
