/*
 * Turns a ResultTable into a PNG bar chart, or a line chart when grouped bars would be too many.
 * Draw gets the x positions from Positions, adds one series per name in bars, then fixes the axis
 * limits and saves. Positions also decides between numeric ticks and row labels, and lines are
 * used only with numeric ticks. The font is looked up once and shared by later plots.
 */
using ScottPlot;

namespace Report;

/// <summary>Draws a result table as a bar chart, grouped or stacked, as a PNG.</summary>
public static class Charts
{
    public const int Width = 960, Height = 420;
    /// <summary>
    /// Null until the first Font call, then the name reused by each later plot, so the font file is
    /// registered once.
    /// </summary>
    private static string? fontName;

    /// <summary>A few series read better in the colours they stand for.</summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["green"] = Color.FromHex("#2ca02c"),
        ["red"] = Color.FromHex("#d62728"),
        ["miss"] = Color.FromHex("#7f7f7f"),
        ["first"] = Color.FromHex("#e6b422"),
        ["second"] = Color.FromHex("#9aa5b1"),
        ["third"] = Color.FromHex("#b87333"),
        ["completed"] = Color.FromHex("#2ca02c"),
        ["failed"] = Color.FromHex("#d62728"),
        ["skipped"] = Color.FromHex("#ff7f0e"),
    };

    /// <summary>The game's own font for every plot, when it sits beside the program.</summary>
    private static string Font()
    {
        if (fontName is not null) return fontName;
        var file = Path.Combine(AppContext.BaseDirectory, "fonts", "Quicksand-Medium.ttf");
        if (File.Exists(file))
        {
            Fonts.AddFontFile("Quicksand", file);
            fontName = "Quicksand";
        }
        else fontName = Fonts.Default;
        return fontName;
    }

    public static void Draw(string path, string title, string xLabel, string yLabel, ChartKind kind,
        ResultTable table, IReadOnlyList<string> bars, bool legend = true)
    {
        var plot = new Plot();
        plot.Font.Set(Font());
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);

        var xs = Positions(table, out var labels);
        plot.Axes.Bottom.TickGenerator = labels is not null
            ? new ScottPlot.TickGenerators.NumericManual(xs, labels)
            : new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Counts are whole numbers: no ticks between them.
        bool whole = table.Rows.All(r => r.Skip(1).All(v => v is not double d || d == Math.Floor(d)));
        // Looks at every column but the first, drawn or not; empty and text cells count as whole,
        // while a single 2.5 brings back fractional ticks.
        if (whole) plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };

        // Must return before the limits at the end, because Min and Max throw on an empty array.
        if (table.Rows.Count == 0)
        {
            plot.Add.Annotation("Nothing of this kind in the log", Alignment.MiddleCenter);
            plot.Axes.SetLimits(0, 1, 0, 1);
            plot.SavePng(path, Width, Height);
            return;
        }

        var palette = new ScottPlot.Palettes.Category10();
        int colourIndex = 0;
        // Each call for an unnamed series takes the next palette colour, so it is called just once
        // per drawn series. Series found in Named use up no palette colour.
        Color ColourOf(string name) => Named.TryGetValue(name, out var c) ? c : palette.GetColor(colourIndex++);

        double width = 0.8;
        if (xs.Length > 1)
        {
            // Bars fill 80% of the smallest gap between neighbouring rows, with the gap capped at
            // 1: positions 0, 0.5, 1 give width 0.4, and 10, 20 give 0.8. Repeated positions give
            // a gap of 0 and leave the default 0.8.
            double step = double.MaxValue;
            for (int i = 1; i < xs.Length; i++) step = Math.Min(step, Math.Abs(xs[i] - xs[i - 1]));
            if (step is > 0 and < double.MaxValue) width = 0.8 * Math.Min(step, 1);
        }
        // Running ends of each row's stack, one for positive values growing up from zero and one
        // for negative values growing down.
        var below = new double[xs.Length];
        var above = new double[xs.Length];
        var barList = new List<Bar>();
        bool negative = false;
        // Side by side, many series over many levels make bars a few pixels wide: lines read better then.
        bool asLines = kind == ChartKind.Grouped && bars.Count > 1 && labels is null && table.Rows.Count * bars.Count > 120;
        for (int s = 0; s < bars.Count; s++)
        {
            int col = table.Column(bars[s]);
            // A name missing from the table draws nothing and takes no colour, but still counts in
            // bars.Count, so grouped bars keep an empty slot for it.
            if (col < 0) continue;
            var colour = ColourOf(bars[s]);
            // With 4 series, 31 rows make 124 points and become lines, while 30 rows make 120 and
            // stay bars. Empty cells are drawn as 0 here.
            if (asLines)
            {
                var ys = table.Rows.Select(r => r[col] is double d ? d : 0).ToArray();
                negative |= ys.Any(y => y < 0);
                var line = plot.Add.Scatter(xs, ys, colour);
                line.LineWidth = 2;
                line.MarkerSize = 0;
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = bars[s], LineColor = colour, LineWidth = 2 });
                continue;
            }
            // All bars end up in one shared plot item, so the legend needs its own entry per
            // series.
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = bars[s], FillColor = colour });
            for (int r = 0; r < table.Rows.Count; r++)
            {
                double v = table.Rows[r][col] is double d ? d : 0;
                if (v == 0) continue;
                negative |= v < 0;
                var bar = new Bar { FillColor = colour, LineWidth = 0 };
                if (kind == ChartKind.Stacked)
                {
                    // The ref makes the addition below update the array itself. Values 3, -2, 4 in
                    // one row give bars 0 to 3, 0 to -2 and 3 to 7.
                    ref double start = ref v >= 0 ? ref above[r] : ref below[r];
                    bar.Position = xs[r];
                    bar.Size = width;
                    bar.ValueBase = start;
                    bar.Value = start + v;
                    start += v;
                }
                else
                {
                    double w = width / bars.Count;
                    // Centres each series in its share of the row's width: at x = 5 with width 0.8
                    // and two series, the centres are 4.8 and 5.2.
                    bar.Position = xs[r] - width / 2 + w * (s + 0.5);
                    bar.Size = w;
                    bar.ValueBase = 0;
                    bar.Value = v;
                }
                barList.Add(bar);
            }
        }
        if (barList.Count > 0) plot.Add.Bars(barList);
        if (negative) plot.Add.HorizontalLine(0, 1, Colors.Black);
        if (legend && plot.Legend.ManualItems.Count > 0) plot.ShowLegend(Edge.Right);
        else plot.Legend.IsVisible = false;
        plot.Axes.AutoScale();
        // Without negative values the bars stand directly on the x axis. The x limits are set
        // after this so that automatic scaling does not replace them.
        if (!negative) plot.Axes.Margins(bottom: 0);
        // Every row keeps its slot, also one whose bars are all zero.
        plot.Axes.SetLimitsX(xs.Min() - width, xs.Max() + width);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>Where each row sits on the x axis: its number, or its place in the table for named rows.</summary>
    private static double[] Positions(ResultTable table, out string[]? labels)
    {
        labels = null;
        // One x value that is not a number, even an empty one, switches the whole table to places
        // 0, 1, 2 and so on, with the values as labels.
        if (table.Rows.All(r => r[0] is double)) return table.Rows.Select(r => (double)r[0]!).ToArray();
        labels = table.Rows.Select(r => ResultTable.Format(r[0])).ToArray();
        return Enumerable.Range(0, table.Rows.Count).Select(i => (double)i).ToArray();
    }
}
