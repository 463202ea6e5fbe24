using System.Text;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>Measures text for layout. The window backend installs its font's metrics; headless runs use an estimate.</summary>
public interface IFontMetrics
{
    /// <summary>Advance width of <paramref name="s"/> at <paramref name="fontSize"/> (units of the font size).</summary>
    float Measure(ReadOnlySpan<char> s, float fontSize, bool bold);
    /// <summary>Distance between baselines of consecutive lines, for a line spacing of 1.</summary>
    float LineHeight(float fontSize, bool bold);
}

/// <summary>Headless estimate: a fixed advance per character, wider when bold.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float Measure(ReadOnlySpan<char> s, float fontSize, bool bold) => s.Length * fontSize * (bold ? 0.6f : 0.55f);
    public float LineHeight(float fontSize, bool bold) => fontSize * 1.2f;
}

/// <summary>A text label: string, size, bold, colour and alpha, alignment, wrapping and shrink-to-fit.</summary>
public sealed class Text : Graphic
{
    private static IFontMetrics sharedMetrics = new EstimatedFontMetrics();
    [ThreadStatic] private static IFontMetrics? ownMetrics;

    /// <summary>
    /// The metrics every label lays itself out with. Set on a thread, they hold for that thread's labels and become
    /// the default of threads that set none (as the window's are for the whole program).
    /// </summary>
    public static IFontMetrics Metrics
    {
        get => ownMetrics ?? sharedMetrics;
        set
        {
            ownMetrics = value;
            sharedMetrics = value;
        }
    }

    private string textV = "";
    public int fontSize = 48;
    public bool bold = true;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    /// <summary>Shrink (or grow) the font between the best-fit bounds so the text fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 48;

    public Text() => raycastTarget = false;

    public string text
    {
        get => textV;
        set => textV = value ?? "";
    }

    [NonSerialized] private TextLayout? laidOut;
    [NonSerialized] private (string text, Rect rect, int size, bool bold, TextAnchor align, HorizontalWrapMode h, VerticalWrapMode v, float spacing, bool fit, int min, int max, IFontMetrics metrics) laidOutFor;

    /// <summary>
    /// Lays out the text in its rectangle with the current metrics. A label drawn the same way as last time gets the
    /// same layout back (drawn every frame, so a still label lays itself out once); treat it as read-only. The layout
    /// is laid out anew in place when the label changes, so a counter that ticks makes no garbage beyond its string.
    /// </summary>
    public TextLayout Layout()
    {
        var key = (textV, rectTransform.rect, fontSize, bold, alignment, horizontalOverflow, verticalOverflow, lineSpacing,
            resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, Metrics);
        if (laidOut is not null && ReferenceEquals(laidOutFor.metrics, Metrics) && laidOutFor.Equals(key))
            return laidOut;
        laidOut = TextLayout.Compute(textV, key.Item2, this, Metrics, laidOut);
        laidOutFor = key;
        return laidOut;
    }
}

/// <summary>The laid-out lines of a label, in local units (y up).</summary>
public sealed class TextLayout
{
    public readonly struct Line
    {
        public readonly string text;
        /// <summary>Left end of the line and its baseline-independent top, in local units.</summary>
        public readonly float x, top, width;
        public Line(string text, float x, float top, float width) { this.text = text; this.x = x; this.top = top; this.width = width; }
    }

    public float fontSize;
    public float lineHeight;
    // room for one line from the start: a label laid out ahead while empty takes its first line without growing
    public readonly List<Line> lines = new(1);
    /// <summary>True when the text did not fit (it was cut at the bottom or runs past the sides).</summary>
    public bool overflowed;

    // the lines before they are placed, kept for the next layout
    private readonly List<string> broken = new(1);

    /// <summary>Lays out <paramref name="text"/>, into <paramref name="into"/> when given (its old lines are dropped).</summary>
    public static TextLayout Compute(string text, Rect rect, Text settings, IFontMetrics metrics, TextLayout? into = null)
    {
        var layout = into ?? new TextLayout();
        int size = settings.fontSize;
        if (settings.resizeTextForBestFit)
        {
            int lo = Math.Max(1, Math.Min(settings.resizeTextMinSize, settings.resizeTextMaxSize));
            int hi = Math.Max(lo, settings.resizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(text, rect, settings, metrics, mid, layout.broken)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        return Place(layout, text, rect, settings, metrics, size);
    }

    private static bool Fits(string text, Rect rect, Text s, IFontMetrics m, int size, List<string> lines)
    {
        Break(text, rect.width, s.horizontalOverflow == HorizontalWrapMode.Wrap, s.bold, m, size, lines);
        float lh = m.LineHeight(size, s.bold) * s.lineSpacing;
        if (lines.Count * lh > rect.height + 0.01f && lines.Count > 0) return false;
        foreach (var l in lines)
            if (m.Measure(l, size, s.bold) > rect.width + 0.01f) return false;
        return true;
    }

    private static TextLayout Place(TextLayout layout, string text, Rect rect, Text s, IFontMetrics m, int size)
    {
        layout.fontSize = size;
        layout.lineHeight = m.LineHeight(size, s.bold) * s.lineSpacing;
        layout.overflowed = false;
        layout.lines.Clear();
        var lines = layout.broken;
        Break(text, rect.width, s.horizontalOverflow == HorizontalWrapMode.Wrap, s.bold, m, size, lines);
        int shown = lines.Count;
        if (s.verticalOverflow == VerticalWrapMode.Truncate && layout.lineHeight > 0f)
        {
            int fit = Math.Max(0, (int)MathF.Floor((rect.height + 0.01f) / layout.lineHeight));
            if (fit < shown) { shown = fit; layout.overflowed = true; }
        }
        float blockHeight = shown * layout.lineHeight;
        int col = (int)s.alignment % 3, row = (int)s.alignment / 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.yMax - (rect.height - blockHeight) * 0.5f,
            _ => rect.yMin + blockHeight,
        };
        for (int i = 0; i < shown; i++)
        {
            float w = m.Measure(lines[i], size, s.bold);
            if (w > rect.width + 0.01f) layout.overflowed = true;
            float x = col switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - w) * 0.5f,
                _ => rect.xMax - w,
            };
            layout.lines.Add(new Line(lines[i], x, top - i * layout.lineHeight, w));
        }
        lines.Clear();
        return layout;
    }

    /// <summary>Splits at newlines and, when wrapping, at spaces (a word longer than the line is split by characters).</summary>
    private static void Break(string text, float width, bool wrap, bool bold, IFontMetrics m, float size, List<string> result)
    {
        result.Clear();
        if (text.Length == 0) return;
        // one line that fits, as most labels are: the text itself, without splitting it
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0 && (!wrap || m.Measure(text, size, bold) <= width + 0.01f))
        {
            result.Add(text);
            return;
        }
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || m.Measure(para, size, bold) <= width + 0.01f) { result.Add(para); continue; }
            var line = new StringBuilder();
            foreach (var word in para.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (m.Measure(candidate, size, bold) <= width + 0.01f) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { result.Add(line.ToString()); line.Clear(); }
                // A word wider than the line on its own: split it by characters.
                var rest = word;
                while (rest.Length > 0 && m.Measure(rest, size, bold) > width + 0.01f)
                {
                    int n = 1;
                    while (n < rest.Length && m.Measure(rest.AsSpan(0, n + 1), size, bold) <= width + 0.01f) n++;
                    result.Add(rest[..n]);
                    rest = rest[n..];
                }
                line.Append(rest);
            }
            result.Add(line.ToString());
        }
    }
}
