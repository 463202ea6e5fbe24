/*
 * Plays levels against one data folder, stops, and checks that the next run starts from what the
 * last one stored. The first test runs the simulator in-process through RaceRun and compares its
 * JSON lines with the analytics log; the second starts it as a child process, kills it part-way
 * and compares the lines it got out with the preference file. Runs within a test share the
 * inherited `folder`, so their order matters: each expects the level after the one stored before
 * it. The kill test needs the simulator's dll to be built already.
 */
using System.Diagnostics;
using System.Text.Json;
using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>Progress that outlives the program: the simulator's data folder, the analytics of the coins, kill -9.</summary>
public sealed class SaveTests : GameDataTest
{
    /// <summary>
    /// Strict: any non-empty line that is not JSON throws, so this suits only the output of a run
    /// that ended by itself.
    /// </summary>
    private static List<JsonElement> Lines(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    private static string Run(string dir, int levels)
    {
        var output = new StringWriter();
        Assert.Equal(0, RaceRun.Run(new RaceRun.Options(levels, dir, 1, 0, new Dictionary<string, string>()), output));
        return output.ToString();
    }

    [Fact]
    public void ASecondRunOnTheSameDataFolderGoesOnFromTheStoredLevelAndBalance()
    {
        // Two levels give at least three lines: one for each level, then a closing one whose coins
        // must equal the balance after level 2.
        var first = Lines(Run(folder, 2));
        Assert.Equal([1, 2], first.Take(2).Select(l => l.GetProperty("level").GetInt32()));
        Assert.All(first.Take(2), l => Assert.Equal("continue", l.GetProperty("endScreen").GetString()));
        int coins = first[1].GetProperty("coins").GetInt32();
        Assert.True(coins > first[0].GetProperty("coins").GetInt32());
        Assert.Equal(coins, first[2].GetProperty("coins").GetInt32());

        var second = Lines(Run(folder, 1));
        Assert.Equal(3, second[0].GetProperty("level").GetInt32());
        Assert.True(second[0].GetProperty("coins").GetInt32() > coins);

        // Every coin change is in the analytics log with the balance it leads to.
        var log = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The log is appended to across runs, hence five entries: 0 coins and two wins from the
        // first run, then the second run's opening balance, equal to the first's last, and its one
        // win.
        var transactions = log.Where(l => l.GetProperty("call").GetString() == "Transaction").ToList();
        Assert.Equal(["initial", "level_completed", "level_completed", "initial", "level_completed"], transactions.Select(t => t.GetProperty("source").GetString()));
        Assert.Equal(0, transactions[0].GetProperty("finalAmount").GetInt32());
        Assert.Equal(coins, transactions[2].GetProperty("finalAmount").GetInt32());
        Assert.Equal(coins, transactions[3].GetProperty("finalAmount").GetInt32());
        Assert.Equal(second[0].GetProperty("coins").GetInt32(), transactions[4].GetProperty("finalAmount").GetInt32());
        // After each Continue, the skip of the tripled offer.
        for (int i = 0; i < log.Count; i++)
        {
            // The skip must be the very next entry and already carry the next level: a win logged
            // at level 2 is followed by a skip at level 3. A win that ends the log fails too, as
            // the index runs out.
            if (log[i].GetProperty("call").GetString() != "Transaction" || log[i].GetProperty("source").GetString() != "level_completed") continue;
            Assert.Equal("level_completed_claimx3_skipped", log[i + 1].GetProperty("name").GetString());
            Assert.Equal(log[i].GetProperty("level").GetInt32() + 1, log[i + 1].GetProperty("level").GetInt32());
        }
    }

    /// <summary>The simulator built next to these tests (same configuration).</summary>
    private static string SimulatorDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Read before the climb below moves `dir`: the output folder ends in
        // configuration/framework, and the simulator's path is rebuilt from the same two names.
        string framework = dir.Name, configuration = dir.Parent!.Name;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "BalloonRelay.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string dll = Path.Combine(dir!.FullName, "tools", "Simulator", "bin", configuration, framework, "Simulator.dll");
        Assert.True(File.Exists(dll), $"build the solution first: {dll} is missing");
        return dll;
    }

    // The kill can land in the middle of a line: only the last line may be cut short, and it is left out.
    static List<JsonElement> WholeLines(List<string> lines)
    {
        // Text that is not JSON is dropped first, so "last" means the last line starting with a
        // brace. A broken line before that one still throws.
        var json = lines.Where(l => l.StartsWith('{')).ToList();
        var read = new List<JsonElement>();
        for (int i = 0; i < json.Count; i++)
        {
            try { read.Add(JsonDocument.Parse(json[i]).RootElement); }
            catch (JsonException) when (i == json.Count - 1) { }
        }
        return read;
    }

    [Fact]
    public void Kill9AtAnyMomentKeepsEverySavedLevelAndCoin()
    {
        string dll = SimulatorDll();
        var rng = new System.Random(16);
        string file = Path.Combine(folder, FilePreferenceStore.DefaultFileName);
        // The autopilot also shops: coins spent in the store and on gift boxes come back as items, so what must never
        // go back is the coins plus what the bought items cost.
        long price = RemoteKeys.OpenNow.Default, giftPrice = RemoteKeys.OpenGiftCoin.Default;
        // Id 0 is not counted here, while Hats counts it and leaves out negative ids. A missing or
        // unreadable list counts as 0, which lowers the worth and so shows up as lost progress.
        int Bought(FilePreferenceStore saved, string key) =>
            saved.TryGet(key, out var v) && PlayerPreferences.TryParseOwned(v.String, out var ids, out _) ? ids.Count(id => id != 0) : 0;
        int Hats(FilePreferenceStore saved) =>
            saved.TryGet(PlayerPreferences.accessoriesListString, out var v) && PlayerPreferences.TryParseOwned(v.String, out var ids, out _) ? ids.Count(id => id >= 0) : 0;
        // These run across all trials, because the file's item lists also hold what earlier trials
        // bought.
        int savedLevel = 0, boughtPrinted = 0, giftsPrinted = 0;
        long savedWorth = 0;
        for (int trial = 0; trial < 8; trial++)
        {
            var lines = new List<string>();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", dll, "--levels", "500", "--data-dir", folder, "--seed", trial.ToString() }) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            // The handler runs on another thread, hence the lock; null marks the end of the
            // stream. Standard error is read as well, or a full pipe could block the child.
            child.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            // Past a level or two, then at a moment that falls anywhere in a level (saves included).
            int wantLines = 1 + rng.Next(3);
            // Running out of the 60 seconds only ends the wait; the count check after the kill
            // then fails the trial.
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < 60)
            {
                lock (lines) if (lines.Count >= wantLines) break;
                Thread.Sleep(5);
            }
            Thread.Sleep(rng.Next(0, 120));
            child.Kill();
            // Without a timeout this also waits until the redirected output is fully read, so
            // `lines` is complete afterwards.
            child.WaitForExit();
            List<JsonElement> printed;
            lock (lines) printed = WholeLines(lines);
            Assert.True(printed.Count >= wantLines, $"trial {trial}: the simulator printed {printed.Count} lines");

            // The file reads, nothing was set aside as unreadable, and nothing that was shown is lost.
            Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
            var store = new FilePreferenceStore(file);
            Assert.NotNull(store.LoadedFrom);
            Assert.False(store.IsReadOnly);
            int level = store.TryGet(LevelManager.LEVEL_PREFS, out var l) ? l.Int : 0;
            int coins = store.TryGet("COIN", out var c) ? c.Int : 0;
            // Buying moves value from coins to items and leaves the sum alone: at a price of 100,
            // going from 250 coins to 150 plus one item is still 250.
            long worth = coins + price * (Bought(store, PlayerPreferences.colorListString) + Bought(store, PlayerPreferences.characterListString))
                + giftPrice * Hats(store);
            boughtPrinted += printed.Sum(p => p.TryGetProperty("store", out var bought) ? bought.GetArrayLength() : 0);
            giftsPrinted += printed.Count(p => p.TryGetProperty("gift", out var g) && g.GetProperty("opened").GetString() == "coins");
            var last = printed[^1];
            // A win at level 5 requires 5 to be stored, any other result only 4. More is accepted,
            // since a save may land before its line is printed.
            int won = last.GetProperty("level").GetInt32() - (last.GetProperty("result").GetString() == "win" ? 0 : 1);
            Assert.True(level >= won, $"trial {trial}: level {level} behind the printed {last}");
            Assert.True(worth >= last.GetProperty("coins").GetInt32() + price * boughtPrinted + giftPrice * giftsPrinted, $"trial {trial}: {coins} coins behind the printed {last}");
            Assert.True(level >= savedLevel && worth >= savedWorth, $"trial {trial}: progress went back from {savedLevel}/{savedWorth} to {level}/{worth}");
            // The next run goes on from here.
            Assert.Equal(savedLevel + 1, printed[0].GetProperty("level").GetInt32());
            (savedLevel, savedWorth) = (level, worth);
        }
        // Not going back is not enough: the eight trials together must have won at least eight
        // levels.
        Assert.True(savedLevel >= 8);
    }
}
