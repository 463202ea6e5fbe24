using System.Data.Common;
using System.Globalization;

namespace Report;

public enum ChartKind { Grouped, Stacked }

/// <summary>
/// One plot's query: a plain SQL file whose leading comment lines say how to draw its result
/// (<c>-- title:</c>, <c>-- about:</c>, <c>-- chart: grouped|stacked</c>, <c>-- series:</c> the columns drawn,
/// by default every number column, <c>-- x:</c> and <c>-- y:</c> axis labels). The first column of
/// the result is the x axis; a result with the columns <c>series</c> and <c>value</c> is spread into one column
/// per series.
/// </summary>
public sealed record Query(string Name, string Sql, string Title, string About, ChartKind Chart,
    IReadOnlyList<string> Series, string XLabel, string YLabel)
{
    public static Query Load(string path)
    {
        var sql = File.ReadAllText(path);
        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in sql.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("--", StringComparison.Ordinal)) break;
            var text = line[2..].Trim();
            int colon = text.IndexOf(':');
            if (colon <= 0) continue;
            var key = text[..colon].Trim();
            var value = text[(colon + 1)..].Trim();
            header[key] = header.TryGetValue(key, out var earlier) ? earlier + " " + value : value;
        }
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        // "3-places" is drawn third and written as places.png.
        int dash = name.IndexOf('-');
        if (dash > 0 && name[..dash].All(char.IsAsciiDigit)) name = name[(dash + 1)..];
        static IReadOnlyList<string> List(string? s) =>
            s is null ? [] : s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var chart = header.GetValueOrDefault("chart", "grouped") switch
        {
            "grouped" => ChartKind.Grouped,
            "stacked" => ChartKind.Stacked,
            var other => throw new ReportException($"{path}: unknown chart kind \"{other}\" (grouped or stacked)"),
        };
        return new Query(name, sql, header.GetValueOrDefault("title", name), header.GetValueOrDefault("about", ""),
            chart, List(header.GetValueOrDefault("series")),
            header.GetValueOrDefault("x", ""), header.GetValueOrDefault("y", ""));
    }

    /// <summary>The plot queries of a folder, in the order of their number prefix.</summary>
    public static List<Query> LoadAll(string folder) =>
        Directory.EnumerateFiles(folder, "*.sql")
            .OrderBy(f => NumberPrefix(System.IO.Path.GetFileName(f)))
            .ThenBy(f => f, StringComparer.Ordinal)
            .Select(Load)
            .ToList();

    private static int NumberPrefix(string file)
    {
        int dash = file.IndexOf('-');
        return dash > 0 && int.TryParse(file[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
    }
}

/// <summary>The rows a query returned: column names and values (numbers as double, everything else as text).</summary>
public sealed class ResultTable
{
    public IReadOnlyList<string> Columns { get; }
    public IReadOnlyList<object?[]> Rows { get; }

    public ResultTable(IReadOnlyList<string> columns, IReadOnlyList<object?[]> rows)
    {
        Columns = columns;
        Rows = rows;
    }

    public int Column(string name)
    {
        for (int i = 0; i < Columns.Count; i++)
            if (string.Equals(Columns[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>The value in a row by column name, as a number (0 when empty).</summary>
    public double Number(int row, string column) => Rows[row][Column(column)] is double d ? d : 0;

    public static ResultTable Read(DbDataReader reader)
    {
        var columns = new string[reader.FieldCount];
        for (int i = 0; i < columns.Length; i++) columns[i] = reader.GetName(i);
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[columns.Length];
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : Normalise(reader.GetValue(i));
            rows.Add(row);
        }
        return new ResultTable(columns, rows);
    }

    private static object Normalise(object v) => v switch
    {
        sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal
            => Convert.ToDouble(v, CultureInfo.InvariantCulture),
        System.Numerics.BigInteger b => (double)b,
        DateTime t => t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>A long (x, series, value) result spread into one column per series, in order of first appearance.</summary>
    public ResultTable Spread()
    {
        int s = Column("series"), v = Column("value");
        if (s < 0 || v < 0 || Columns.Count != 3) return this;
        int x = 3 - s - v;
        var names = new List<string>();
        var xs = new List<object?>();
        var xKeys = new HashSet<string>(StringComparer.Ordinal);
        var cells = new Dictionary<(string x, string series), double>();
        foreach (var row in Rows)
        {
            var series = row[s]?.ToString() ?? "(none)";
            if (!names.Contains(series)) names.Add(series);
            var key = Key(row[x]);
            if (xKeys.Add(key)) xs.Add(row[x]);
            cells[(key, series)] = cells.GetValueOrDefault((key, series)) + (row[v] is double d ? d : 0);
        }
        var columns = new List<string> { Columns[x] };
        columns.AddRange(names);
        var rows = xs.Select(xv =>
        {
            var r = new object?[columns.Count];
            r[0] = xv;
            for (int i = 0; i < names.Count; i++) r[i + 1] = cells.GetValueOrDefault((Key(xv), names[i]));
            return r;
        }).ToList();
        return new ResultTable(columns, rows);
    }

    private static string Key(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    public static string Format(object? v) => v switch
    {
        null => "",
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => d.ToString("0", CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
