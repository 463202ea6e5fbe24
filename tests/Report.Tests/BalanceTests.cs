/*
 * Checks how simulator output becomes balance figures: reading attempts until a run ends,
 * averaging them per level, printing the table, choosing the play order, and the --balance command
 * line. The reading and averaging tests feed Balance JSON lines built by Line, without starting a
 * simulator, while one test goes through Cli with the real simulator and looks at the files it
 * writes. Files go below a scratch folder that Dispose removes.
 */
using Report;

namespace Report.Tests;

public sealed class BalanceTests : IDisposable
{
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "balance-tests-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
    }

    /// <summary>
    /// Builds one attempt as a JSON line. A failed attempt gets place -1 whatever place was passed,
    /// a null margin leaves the property out, and landings is split at spaces: "Red miss" becomes
    /// two quoted entries, an empty string an empty list.
    /// </summary>
    private static string Line(int level, int id, bool win, int place = 1, double seconds = 20, double? margin = null, string landings = "") =>
        $"{{\"level\":{level},\"levelId\":{id},\"result\":\"{(win ? "win" : "fail")}\",\"place\":{(win ? place : -1)},\"raceSeconds\":{seconds}," +
        (margin is { } m ? $"\"margin\":{m}," : "") +
        $"\"landings\":[{string.Join(",", landings.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(l => $"\"{l}\""))}],\"fever\":false}}";

    /// <summary>
    /// A row holds the lines, the attempts expected, part of the ending text and whether the order
    /// was completed; 0 attempts means the count is not checked. In the first row the unreadable
    /// line is skipped and the win at level 3 comes too late, leaving 3 attempts. The last row
    /// offers five failures more than the limit, and reading must stop at the limit.
    /// </summary>
    public static TheoryData<string[], int, string, bool> Endings => new()
    {
        // The last level of the order won: the run is through, whatever it would print after.
        { [Line(1, 46, true), "not json", Line(2, 20, false), Line(2, 20, true), Line(3, 46, true)], 3, "played the order through in 3 attempts", true },
        { [Line(1, 46, true), "{\"error\":\"level 2 (id 20): the opponents never finished\"}"], 0, "opponents never finished", false },
        { Enumerable.Repeat(Line(1, 46, false), Balance.MaxFailsInRow + 5).ToArray(), Balance.MaxFailsInRow, "failed level 1 (id 46) 10 times in a row", false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_run_is_read_until_it_is_through_stuck_or_stopped(string[] lines, int played, string ended, bool complete)
    {
        // The final 2 is the length of the play order, so a win at level 2 ends the run.
        var (levels, why, through) = Balance.Consume(lines, "good", 1, 2);
        if (played > 0) Assert.Equal(played, levels.Count);
        Assert.Contains(ended, why);
        Assert.Equal(complete, through);
    }

    [Fact]
    public void Figures_per_level_id_keep_the_play_order_and_average_over_levels_completed()
    {
        BalanceRun Run(string kind, int seed, params string[] lines)
        {
            var (levels, ended, complete) = Balance.Consume(lines, kind, seed, 2);
            return new BalanceRun(kind, seed, levels, ended ?? "", complete);
        }
        // Good at id 20 completes both attempts, at places 2 and 1: completed 1, but win rate 0.5,
        // place 1.5, margin (-1 + 3) / 2 = 1 and seconds (30 + 28) / 2 = 29. Rim at id 46
        // completes one attempt of two; the failed one's 9 seconds stay out, so its time is 26.
        // Without a completion at id 20, rim shows dashes.
        var runs = new[]
        {
            Run("good", 1, Line(1, 46, true, 1, 20, 2.5, "Green Green"), Line(2, 20, true, 2, 30, -1, "Green Green")),
            Run("good", 2, Line(1, 46, true, 1, 22, 1.5, "Green Green"), Line(2, 20, true, 1, 28, 3, "Green Green")),
            Run("rim", 1, Line(1, 46, false, seconds: 9, landings: "Red miss"), Line(1, 46, true, 3, 26, -4, "Red Red"),
                Line(2, 20, false, landings: "miss")),
        };
        var kinds = new[] { "good", "rim" };
        var table = Balance.Table(Balance.Figures(runs, [46, 20], kinds), [46, 20], kinds);
        // ReplaceLineEndings turns the literal's line breaks into the platform's; the blank last
        // line stands for the newline that closes the table.
        Assert.Equal(
            """
            position  level_id  good_attempts  good_completed  good_win_rate  good_place  good_margin  good_seconds  rim_attempts  rim_completed  rim_win_rate  rim_place  rim_margin  rim_seconds
                   1        46              2               1              1           1            2            21             2            0.5             0          3          -4           26
                   2        20              2               1            0.5         1.5            1            29             1              0             0          -           -            -

            """.ReplaceLineEndings(), Balance.Text(table));
    }

    [Fact]
    public void The_play_order_is_the_remote_one_without_ids_that_have_no_level()
    {
        var levels = Path.Combine(scratch, "assets", "levels");
        Directory.CreateDirectory(levels);
        // PlayOrder looks for a level's file, so 99 drops out of "3, 99,7" below, while an empty
        // object is enough as contents.
        foreach (var id in new[] { 3, 7, 46, 20 }) File.WriteAllText(Path.Combine(levels, $"level_{id}.json"), "{}");
        Assert.Equal([3, 7], Balance.PlayOrder(new Dictionary<string, string> { ["level_IDs"] = "3, 99,7" }, scratch));
        // A list that does not parse, or names no level at all, plays the built-in order.
        Assert.Equal([46, 20, 3, 7], Balance.PlayOrder(new Dictionary<string, string> { ["level_IDs"] = "3,x" }, scratch));
        Assert.Equal([46, 20, 3, 7], Balance.PlayOrder(new Dictionary<string, string> { ["level_IDs"] = "98,99" }, scratch));
    }

    [Fact]
    public void A_short_order_is_played_by_the_real_simulator_and_drawn()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var outDir = Path.Combine(scratch, "out");
        // Two seeds and two levels: the good player must get through at the first try with both
        // seeds, hence 2 attempts and completed 1 in both table rows.
        int code = Cli.Run(["--balance", "--seeds", "2", "--remote", "level_IDs=46,20", "--out", outDir], output, error);
        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, rows.Length);
        Assert.StartsWith("position  level_id  good_attempts", rows[0]);
        Assert.Matches(@"^\s+1\s+46\s+2\s+1\s", rows[1]);
        Assert.Matches(@"^\s+2\s+20\s+2\s+1\s", rows[2]);
        foreach (var f in new[] { "balance.html", "balance.txt", "balance-win-rate.png", "balance-place.png", "balance-margin.png", "balance-race-seconds.png" })
            Assert.True(File.Exists(Path.Combine(outDir, f)), f);
        // Both players played the order through: the good one from the ideal drop, the other through the rim.
        Assert.Equal(0, code);
        var html = File.ReadAllText(Path.Combine(outDir, "balance.html"));
        // The last two counts swap between the players: the good one has some of the first and
        // none of the second, the rim one the reverse.
        Assert.Matches(@"<td>good</td><td class=""n"">\d+</td><td class=""n"">[1-9]\d*</td><td class=""n"">0</td>", html);
        Assert.Matches(@"<td>rim</td><td class=""n"">\d+</td><td class=""n"">0</td><td class=""n"">[1-9]\d*</td>", html);
    }

    [Theory]
    [InlineData("--seeds needs a whole number above 0", "--balance", "--seeds", "0")]
    [InlineData("--remote needs KEY=VALUE", "--balance", "--remote", "level_IDs")]
    [InlineData("unknown option --parquet for --balance", "--balance", "--parquet", "x")]
    [InlineData("no simulator at", "--balance", "--simulator", "/nowhere/Simulator.dll")]
    public void Bad_balance_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, Cli.Run(args, TextWriter.Null, error));
        Assert.Contains(message, error.ToString());
    }
}
