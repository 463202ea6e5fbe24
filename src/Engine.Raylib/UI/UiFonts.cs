using Engine.UI;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The UI typeface in two weights, baked on demand at the pixel size it is drawn at (sizes are bucketed so a
/// pulsing label does not bake a new atlas every frame) so text stays crisp at any size. Also the metrics that
/// text layout uses, read from the same glyphs.
/// </summary>
internal sealed unsafe class UiFonts : IFontMetrics, IDisposable
{
    private const int MetricsSize = 64;
    private const int MaxCached = 24;
    private static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat("×•…–—‘’“”€".Select(c => (int)c)).Distinct().ToArray();

    private readonly string boldPath, regularPath;
    private readonly Dictionary<(bool bold, int size), Font> baked = new(MaxCached + 1);
    private readonly Font metricsBold, metricsRegular;
    private readonly float[] advBold = new float[0x2100], advRegular = new float[0x2100];

    /// <summary>Fonts baked since start-up and the time that took.</summary>
    public int Bakes { get; private set; }
    public double BakeMs { get; private set; }

    public UiFonts(string fontFolder)
    {
        boldPath = Path.Combine(fontFolder, "Quicksand-Bold.ttf");
        regularPath = Path.Combine(fontFolder, "Quicksand-Medium.ttf");
        foreach (var p in new[] { boldPath, regularPath })
            if (!File.Exists(p)) throw new FileNotFoundException($"UI font missing: {p}", p);
        metricsBold = Load(boldPath, MetricsSize);
        metricsRegular = Load(regularPath, MetricsSize);
        FillAdvances(metricsBold, advBold);
        FillAdvances(metricsRegular, advRegular);
    }

    private static Font Load(string path, int size)
    {
        var f = RL.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (f.Texture.Id == 0 || !RL.IsFontValid(f)) throw new InvalidDataException($"UI font could not be loaded: {path}");
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // Text is drawn from the atlas; the glyph bitmaps it was packed from would only hold memory (tens of MB at
        // the sizes a big window asks for). Emptied here, so unloading the font later has nothing left to free twice.
        for (int i = 0; i < f.GlyphCount; i++)
        {
            RL.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
        return f;
    }

    private static void FillAdvances(Font f, float[] adv)
    {
        for (int i = 0; i < adv.Length; i++) adv[i] = -1f;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            if (g.Value < 0 || g.Value >= adv.Length) continue;
            float a = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
            adv[g.Value] = a / f.BaseSize;
        }
    }

    public float Measure(ReadOnlySpan<char> s, float fontSize, bool bold)
    {
        var adv = bold ? advBold : advRegular;
        float w = 0f;
        foreach (char c in s)
        {
            float a = c < adv.Length ? adv[c] : -1f;
            w += a >= 0f ? a : adv['?'];
        }
        return w * fontSize;
    }

    public float LineHeight(float fontSize, bool bold) => fontSize * 1.25f;

    private long frame;
    private int bakesThisFrame;
    // sized for what it holds before it is emptied: growing mid-race would be garbage
    private readonly Dictionary<(bool, int), (long First, long Last)> asked = new(AskedRoom * 2);
    private const int AskedRoom = 256;

    /// <summary>Frames a new text size must be asked for in a row before it gets its own atlas.</summary>
    public const int SteadyFrames = 3;

    // When each baked size was last drawn: sizes a window no longer asks for (it was made smaller) are let go.
    private readonly Dictionary<(bool, int), long> lastUsed = new(MaxCached + 1);

    /// <summary>Frames a baked size may go undrawn before its atlas is unloaded.</summary>
    public const int IdleFrames = 600;

    /// <summary>Called once per drawn frame.</summary>
    public void BeginFrame()
    {
        frame++;
        bakesThisFrame = 0;
        if (asked.Count > AskedRoom) asked.Clear();
        if (frame % 120 == 0) UnloadIdle(frame - IdleFrames);
        // Once the new size has drawn a few frames, what it did not draw belongs to the old size (the frame of the
        // change itself may still have been laid out for the old one).
        if (resizedAt >= 0 && frame - resizedAt >= SteadyFrames * 4)
        {
            UnloadIdle(resizedAt + 2);
            resizedAt = -1;
        }
    }

    private long resizedAt = -1;

    /// <summary>The window changed size: the sizes it drew before are let go once the new ones are baked.</summary>
    public void ScreenResized() => resizedAt = frame;

    private readonly List<(bool, int)> idle = new(MaxCached + 1);

    private void UnloadIdle(long usedBefore)
    {
        foreach (var (key, last) in lastUsed)
            if (last < usedBefore) idle.Add(key);
        foreach (var key in idle) Unload(key);
        idle.Clear();
    }

    private void Unload((bool, int) key)
    {
        lastUsed.Remove(key);
        RL.UnloadFont(baked[key]);
        baked.Remove(key);
    }

    /// <summary>
    /// A font baked near <paramref name="pixelSize"/>; draw it scaled by pixelSize / BaseSize. A size not baked yet is
    /// often one frame of a text that grows or shrinks, so until it has been asked for <see cref="SteadyFrames"/> frames
    /// in a row the nearest baked size stands in for it, and at most one size is baked per frame: a bake takes
    /// several milliseconds, and a pop-up text would otherwise bake one for every frame of its animation.
    /// </summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = Bucket(pixelSize);
        var key = (bold, size);
        if (baked.TryGetValue(key, out var f))
        {
            lastUsed[key] = frame;
            return f;
        }
        var seen = asked.TryGetValue(key, out var a) && a.Last >= frame - 1 ? (a.First, frame) : (frame, frame);
        asked[key] = seen;
        if ((bakesThisFrame > 0 || frame - seen.Item1 < SteadyFrames - 1) && Nearest(bold, size) is { } near) return near;
        bakesThisFrame++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        f = Load(bold ? boldPath : regularPath, size);
        Bakes++;
        BakeMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        baked[key] = f;
        lastUsed[key] = frame;
        while (baked.Count > MaxCached) Unload(LeastRecent(key));
        return f;
    }

    // the size drawn longest ago, other than the one just baked
    private (bool, int) LeastRecent((bool, int) keep)
    {
        (bool, int) oldest = default;
        long when = long.MaxValue;
        foreach (var (key, last) in lastUsed)
            if (last < when && key != keep) { when = last; oldest = key; }
        return oldest;
    }

    // The baked font of this weight closest in size, within a factor of 1.6 (a larger one first: it scales down cleanly).
    private Font? Nearest(bool bold, int size)
    {
        int best = 0;
        float bestCost = float.MaxValue;
        foreach (var (b, s) in baked.Keys)
        {
            if (b != bold) continue;
            float ratio = s >= size ? (float)s / size : 1.25f * size / s;
            if (ratio > 1.6f || ratio >= bestCost) continue;
            bestCost = ratio;
            best = s;
        }
        if (best == 0) return null;
        lastUsed[(bold, best)] = frame;
        return baked[(bold, best)];
    }

    private static int Bucket(float px)
    {
        int s = Math.Max(6, (int)MathF.Ceiling(px));
        if (s <= 28) return s;
        if (s <= 64) return (s + 3) / 4 * 4;
        if (s <= 160) return (s + 7) / 8 * 8;
        return Math.Min(400, (s + 31) / 32 * 32);
    }

    public int GlyphIndex(Font f, int codepoint) => RL.GetGlyphIndex(f, codepoint);

    public void Dispose()
    {
        foreach (var f in baked.Values) RL.UnloadFont(f);
        baked.Clear();
        RL.UnloadFont(metricsBold);
        RL.UnloadFont(metricsRegular);
    }
}
