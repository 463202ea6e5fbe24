using System.Globalization;
using System.Text;
using DuckDB.NET.Data;

namespace Report;

public sealed record AnalyticsOptions(IReadOnlyList<string> Inputs, string OutDir, string? ParquetDir = null);

/// <summary>One plot: its query, the numbers behind it and the picture drawn from them.</summary>
public sealed record PlotResult(Query Query, ResultTable Table, string Png);

/// <summary>A log file with the number of its lines that were events.</summary>
public sealed record FileResult(LogFile File, long Events)
{
    public long NotEvents => File.Lines - Events;
}

public sealed record AnalyticsResult(IReadOnlyList<FileResult> Files, IReadOnlyList<PlotResult> Plots, string Html,
    string? Parquet)
{
    public long Lines => Files.Sum(f => f.File.Lines);
    public long Events => Files.Sum(f => f.Events);
    public long NotEvents => Files.Sum(f => f.NotEvents);
    public PlotResult Plot(string name) => Plots.Single(p => p.Query.Name == name);
}

/// <summary>
/// Reads analytics logs through the column store and writes report.html with a PNG and a CSV per plot. The
/// store reads the JSON lines itself at each query, so a big log is never held whole here; the queries are
/// the plain SQL files in <c>queries/</c>.
/// </summary>
public static class AnalyticsReport
{
    public static string QueryFolder => Path.Combine(AppContext.BaseDirectory, "queries");

    public static AnalyticsResult Run(AnalyticsOptions o, TextWriter log)
    {
        var paths = LogFiles.Resolve(o.Inputs);
        Directory.CreateDirectory(o.OutDir);
        var counted = paths.Select(LogFiles.Count).ToList();

        using var db = Store.Open();
        Store.Execute(db, File.ReadAllText(Path.Combine(QueryFolder, "events.sql"))
            .Replace("$files", "[" + string.Join(", ", paths.Select(Store.Literal)) + "]", StringComparison.Ordinal));

        var summary = Store.Run(db, File.ReadAllText(Path.Combine(QueryFolder, "summary.sql")));
        var eventsByFile = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int r = 0; r < summary.Rows.Count; r++)
            eventsByFile[(string)summary.Rows[r][summary.Column("player")]!] = (long)summary.Number(r, "events");
        var files = counted.Select(f => new FileResult(f, eventsByFile.GetValueOrDefault(f.Path))).ToList();

        var plots = new List<PlotResult>();
        foreach (var q in Query.LoadAll(Path.Combine(QueryFolder, "plots")))
        {
            var table = Store.Run(db, q.Sql).Spread();
            var bars = q.Series.Count > 0
                ? q.Series
                : table.Columns.Skip(1).Where(c => table.Rows.All(r => r[table.Column(c)] is double or null)).ToList();
            var png = Path.Combine(o.OutDir, q.Name + ".png");
            // A single series named by the query is the plot's title; any other series need their names shown.
            Charts.Draw(png, q.Title, q.XLabel, q.YLabel, q.Chart, table, bars, legend: q.Series.Count != 1);
            WriteCsv(Path.Combine(o.OutDir, q.Name + ".csv"), table);
            plots.Add(new PlotResult(q, table, png));
        }

        string? parquet = null;
        if (o.ParquetDir is not null)
        {
            Directory.CreateDirectory(o.ParquetDir);
            parquet = Path.GetFullPath(Path.Combine(o.ParquetDir, "events.parquet"));
            Store.Execute(db, $"copy events to {Store.Literal(parquet)} (format parquet)");
        }

        var result = new AnalyticsResult(files, plots, Path.Combine(o.OutDir, "report.html"), parquet);
        WriteHtml(result, summary);
        log.WriteLine($"report: {result.Events} events from {files.Count} file(s), {result.NotEvents} line(s) that are not events -> {result.Html}");
        if (parquet is not null) log.WriteLine($"report: events written as Parquet to {parquet}");
        return result;
    }

    private static void WriteHtml(AnalyticsResult r, ResultTable summary)
    {
        var page = new HtmlPage("Balloon Relay: analytics report");
        page.Paragraph($"{r.Events} events from {r.Files.Count} log file(s) ({r.Lines} lines). Each file is one player.");
        if (r.NotEvents > 0)
            page.Paragraph($"{r.NotEvents} line(s) are not events (not JSON, cut short, or missing the time, call or level every "
                + "event carries) and are left out of every number below. By file:", "warn");
        var files = new ResultTable(
            ["file", "lines", "events", "not events", "blank", "first event", "last event", "highest level started"],
            r.Files.Select(f =>
            {
                int row = -1;
                for (int i = 0; i < summary.Rows.Count; i++)
                    if ((string?)summary.Rows[i][0] == f.File.Path) row = i;
                object? S(string c) => row < 0 ? null : summary.Rows[row][summary.Column(c)];
                return new object?[]
                {
                    f.File.Path, (double)f.File.Lines, (double)f.Events, (double)f.NotEvents, (double)f.File.BlankLines,
                    S("first_event"), S("last_event"), S("highest_level_started"),
                };
            }).ToList());
        page.Table(files);
        foreach (var p in r.Plots)
        {
            page.Heading(p.Query.Title);
            if (p.Query.About.Length > 0) page.Paragraph(p.Query.About);
            page.Image(Path.GetFileName(p.Png), p.Query.Title);
            if (p.Table.Rows.Count == 0) page.Paragraph("No events of this kind in these logs.");
            else page.Table(p.Table, $"The numbers ({p.Table.Rows.Count} rows; also in {p.Query.Name}.csv)");
            page.Code(p.Query.Sql, "The query");
        }
        page.Write(r.Html);
    }

    private static void WriteCsv(string path, ResultTable t)
    {
        static string Cell(object? v)
        {
            var s = ResultTable.Format(v);
            return s.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
        }
        var text = new StringBuilder();
        text.AppendLine(string.Join(",", t.Columns.Select(Cell)));
        foreach (var row in t.Rows) text.AppendLine(string.Join(",", row.Select(Cell)));
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
    }
}

/// <summary>The embedded column store, in memory; the log itself stays in its files.</summary>
internal static class Store
{
    public static DuckDBConnection Open()
    {
        var db = new DuckDBConnection("DataSource=:memory:");
        db.Open();
        // Each reading thread keeps buffers of its own: a few threads read a log nearly as fast as all of
        // them, in a fraction of the memory.
        Execute(db, $"set threads = {Math.Min(4, Environment.ProcessorCount)}");
        // An attempt is found with an as-of join; the store would plan a small-looking one (its guess for a
        // JSON file) as a plain inequality join, which on a big log makes billions of rows.
        Execute(db, "set asof_loop_join_threshold = 0");
        return db;
    }

    public static void Execute(DuckDBConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static ResultTable Run(DuckDBConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var reader = cmd.ExecuteReader();
        return ResultTable.Read(reader);
    }

    /// <summary>A text as an SQL string literal, for the statements that take no parameters (views, copies).</summary>
    public static string Literal(string s)
    {
        if (s.Contains('\0')) throw new ReportException("a path may not contain a NUL character");
        return "'" + s.Replace("'", "''") + "'";
    }

}
