namespace VantorGames.Content;

/// <summary>
/// The limits every sound of the game keeps, so none clicks or clips: it starts and ends at silence, its peak sits at
/// or below −1 dBFS, no stretch of it is flat-topped, and its roughness (see <see cref="ClipStats"/>) stays under
/// <see cref="MaxRoughness"/>, well below what a note changing without a fade gives.
/// </summary>
public static class SoundLimits
{
    public static readonly float MaxPeak = ClipStats.FromDbfs(-1f);
    /// <summary>Silence at the ends: under half a step of 16-bit sound.</summary>
    public const float Silence = 0.5f / 32768f;
    public const float MaxRoughness = 0.01f;

    /// <summary>What is wrong with a sound, one line each; empty when it keeps every limit.</summary>
    public static IReadOnlyList<string> Check(AudioClip clip)
    {
        var st = ClipStats.Of(clip);
        var problems = new List<string>();
        if (st.Peak > MaxPeak) problems.Add($"peaks at {st.PeakDbfs:0.00} dBFS, above -1");
        if (MathF.Abs(st.First) > Silence) problems.Add($"starts at {st.First:0.0000}, not silence");
        if (MathF.Abs(st.Last) > Silence) problems.Add($"ends at {st.Last:0.0000}, not silence");
        if (st.LongestFlatTop > 0) problems.Add($"flat-topped for {st.LongestFlatTop + 1} samples");
        if (st.Roughness > MaxRoughness) problems.Add($"clicks at {st.RoughestSample / (float)clip.frequency:0.000} s (roughness {st.Roughness:0.000})");
        return problems;
    }
}
