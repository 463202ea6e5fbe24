/*
 * Runs the analytics report over log files and checks what comes out: the CSV beside each plot,
 * the HTML page, the Parquet copy and the line counts. The logs are stored fixtures, a file of
 * junk lines, or a log written here through the game's own analytics calls. Output goes below a
 * scratch folder that Dispose deletes after the test. The last test goes through the command line
 * instead and checks its exit code and error text.
 */
using DuckDB.NET.Data;
using PangolinSDK;
using Report;
using VantorGames;

namespace Report.Tests;

public sealed class AnalyticsReportTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures");
    /// <summary>
    /// xUnit builds a new instance per test case, so eight hex digits of a fresh GUID keep the
    /// folders of different cases apart. Nothing is created here: a test that writes its own input
    /// makes the folder first, and Dispose has to cope with it missing.
    /// </summary>
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "report-tests-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
    }

    private AnalyticsResult Report(params string[] inputs) =>
        AnalyticsReport.Run(new AnalyticsOptions(inputs, Path.Combine(scratch, "out")), TextWriter.Null);

    /// <summary>The numbers behind each plot for the two fixture players, as the CSV beside the plot holds them.</summary>
    public static TheoryData<string, string> FixturePlots => new()
    {
        { "funnel", "level,players,started,completed,failed|1,2,2,2,0|2,2,3,1,2|3,1,1,1,0|4,1,1,1,1" },
        { "landings", "level,green,red,miss|1,2,1,0|2,3,0,2|3,0,2,0|4,1,0,0" },
        { "places", "level,first,second,third|1,1,1,0|2,0,1,0|3,0,0,1|4,1,0,0" },
        // Level 2's first attempt fails without a fever and its retry reaches one: one in three attempts
        // over both players, never the retry's fever counted for the failed attempt too.
        { "fever", "level,attempts,with_fever,fever_rate|1,2,1,0.5|2,3,1,0.333|3,1,1,1|4,1,1,1" },
        { "coins", "level,level_completed,level_completed_claimx3,character_store_unlock_random (spent)|1,25,0,0|2,0,45,0|3,5,0,-50|4,25,0,0" },
        { "ads", "level,interstitial,rewarded,completed,skipped,clicked|1,1,0,0,0,0|2,1,1,1,0,1|3,0,1,0,1,0|4,0,1,1,0,0" },
        { "rewarded", "offer,asked,completed,skipped|multiplied coins,1,1,0|second chance,1,1,0|store coins,1,0,1|gift box,0,0,0|chest,0,0,0" },
        { "store", "page,opened,unlocks,coins_spent,equipped,coin_videos|character,1,1,50,1,0|color,1,0,0,0,1|accessories,0,0,0,0,0|dance,0,0,0,0,0" },
    };

    [Theory]
    [MemberData(nameof(FixturePlots))]
    public void Fixture_players_give_the_numbers_behind_each_plot(string plot, string expected)
    {
        var r = Report(Fixtures);
        var p = r.Plot(plot);
        // The CSV shares the PNG's name apart from the extension. Joining its lines with | lets
        // one string compare header, rows and row order together.
        var csv = File.ReadAllLines(Path.ChangeExtension(p.Png, ".csv"));
        Assert.Equal(expected, string.Join("|", csv));
        Assert.True(new FileInfo(p.Png).Length > 1000, $"{plot}.png was not drawn");
    }

    [Fact]
    public void Lines_that_are_not_events_are_counted_per_file_and_shown()
    {
        var r = Report(Fixtures);
        // Single throws unless exactly one path matches, so another fixture whose name ends in
        // play.jsonl would break this test.
        var play = r.Files.Single(f => f.File.Path.EndsWith("play.jsonl", StringComparison.Ordinal));
        var second = r.Files.Single(f => f.File.Path.EndsWith("second.jsonl", StringComparison.Ordinal));
        // Not JSON, a line cut short, JSON that is no call, and a blank line.
        Assert.Equal((55, 51, 4, 1), (play.File.Lines, play.Events, play.NotEvents, play.File.BlankLines));
        Assert.Equal((6, 6, 0), (second.File.Lines, second.Events, second.NotEvents));
        var html = File.ReadAllText(r.Html);
        Assert.Contains("4 line(s) are not events", html);
        foreach (var p in r.Plots) Assert.Contains($"src=\"{p.Query.Name}.png\"", html);
    }

    [Fact]
    public void What_the_game_writes_is_read_back_whole()
    {
        // Odd characters in the path reach the store as a parameter and the page escaped.
        var dir = Path.Combine(scratch, "it's & co");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "analytics.jsonl");
        var clock = new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The clock moves 250 ms at each reading and returns the moved time, so the first reading
        // is 0.250 s past midnight and no two are equal. The block's end matters too: it disposes
        // the log before the report opens the file.
        using (var log = new AnalyticsLog(file, () => clock = clock.AddMilliseconds(250)))
        {
            // Client is static, so the finally block clears it even when a call throws; otherwise
            // later tests would send their events to a disposed log.
            Pangolin.Client = log;
            try
            {
                // Nine calls of five kinds. They tell of a failed first attempt at level 1 and a
                // completed retry, which gives the funnel below two starts, one completion and one
                // failure.
                Pangolin.Transaction("star", 1, 0, 0, "initial");
                Pangolin.LevelStarted(1, Params.New().Set("LevelID", 46).Set("Level_Hardness", "Hard"));
                Pangolin.Event("bounced_from_bubble", 1, Params.New().Set("position", "Red"));
                // Plain JSON has no NaN, yet this event must still be read: it is the one that
                // makes the fever rate 1 of 2 attempts, 0.5.
                Pangolin.Event("entered_thick_state", 1, Params.New().Set("level_ID", 46).Set("speed", double.NaN));
                Pangolin.Event("missed_bubble", 1);
                Pangolin.LevelFailed(1, Params.New().Set("LevelID", 46));
                Pangolin.LevelStarted(1, Params.New().Set("LevelID", 46).Set("Level_Hardness", "Hard"));
                Pangolin.LevelCompleted(1, Params.New().Set("LevelID", 46).Set("position", 2));
                Pangolin.Transaction("star", 1, 9, 9, "level_completed");
                Assert.True(log.Flush());
            }
            finally { Pangolin.Client = null; }
        }
        // The quote would end a SQL string literal early if the path were pasted in unescaped.
        var parquetDir = Path.Combine(scratch, "pq'");
        var r = AnalyticsReport.Run(new AnalyticsOptions([dir], Path.Combine(scratch, "out"), parquetDir), TextWriter.Null);
        Assert.Equal((9L, 0L), (r.Events, r.NotEvents));
        Assert.Equal("level,players,started,completed,failed|1,1,2,1,1", Csv(r, "funnel"));
        Assert.Equal("level,green,red,miss|1,0,1,1", Csv(r, "landings"));
        Assert.Equal("level,attempts,with_fever,fever_rate|1,2,1,0.5", Csv(r, "fever"));
        Assert.Contains("it&#39;s &amp; co", File.ReadAllText(r.Html));

        // The Parquet copy holds every event with its columns, for a warehouse to load.
        using var db = new DuckDBConnection("DataSource=:memory:");
        db.Open();
        using var cmd = db.CreateCommand();
        // Expected are 9 events, 5 distinct calls, amounts 0 + 9 = 9 and level id 46. The cast
        // fixes the sum's type to bigint so that GetInt64 can read it.
        cmd.CommandText = "select count(*), count(distinct call), cast(sum(amount) as bigint), max(level_id) from read_parquet($p)";
        cmd.Parameters.Add(new DuckDBParameter("p", r.Parquet!));
        using var reader = cmd.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal((9L, 5L, 9L, 46), (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt32(3)));
    }

    private static string Csv(AnalyticsResult r, string plot) =>
        string.Join("|", File.ReadAllLines(Path.ChangeExtension(r.Plot(plot).Png, ".csv")));

    [Fact]
    public void A_log_with_no_events_gives_empty_plots_not_a_failure()
    {
        Directory.CreateDirectory(scratch);
        var file = Path.Combine(scratch, "garbage.jsonl");
        File.WriteAllText(file, "nothing here\n{\"call\":\"Event\"}\n");
        var r = Report(file);
        Assert.Equal((2L, 0L, 2L), (r.Lines, r.Events, r.NotEvents));
        // Just these two are checked for having no rows, since some others list fixed rows even at
        // zero, as the fixture's "gift box,0,0,0" shows.
        Assert.All(r.Plots.Where(p => p.Query.Name is "funnel" or "landings"), p => Assert.Empty(p.Table.Rows));
        Assert.All(r.Plots, p => Assert.True(File.Exists(p.Png)));
    }

    [Theory]
    [InlineData("no such file or folder", "missing.jsonl")]
    [InlineData("no .jsonl log files in the folder", "EMPTY")]
    [InlineData("unknown option --levels", "--levels", "3")]
    [InlineData("--out needs a value", "FIXTURES", "--out")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        var empty = Path.Combine(scratch, "empty");
        Directory.CreateDirectory(empty);
        // Attribute arguments must be constants, so the rows carry marker words that become
        // scratch or fixture paths here. Other words, such as --levels, pass through unchanged.
        args = args.Select(a => a == "EMPTY" ? empty : a == "FIXTURES" ? Fixtures : a == "missing.jsonl" ? Path.Combine(scratch, a) : a).ToArray();
        var error = new StringWriter();
        Assert.Equal(2, Cli.Run(args, TextWriter.Null, error));
        Assert.Contains(message, error.ToString());
    }
}
