namespace Engine;

/// <summary>
/// A sound held in memory: mono samples from −1 to 1 at <see cref="frequency"/> samples a second.
/// The samples belong to the clip; the mixer reads them from its own thread, so they are not changed after creation.
/// </summary>
public sealed class AudioClip
{
    public string name { get; }
    public int frequency { get; }
    /// <summary>The samples; read-only by contract.</summary>
    public float[] samples { get; }
    public int samplesCount => samples.Length;
    public float length => samples.Length / (float)frequency;

    public AudioClip(string name, float[] samples, int frequency)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"a clip needs a positive sample rate, got {frequency}");
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }

    /// <summary>The samples as signed 16-bit values (what a WAV file or a device buffer holds).</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    /// <summary>Writes the clip as a 16-bit mono PCM WAV file.</summary>
    public void WriteWav(string path) => WriteWav(path, ToPcm16(), frequency);

    /// <summary>Writes 16-bit mono PCM samples as a WAV file.</summary>
    public static void WriteWav(string path, short[] pcm, int frequency)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var w = new BinaryWriter(File.Create(path));
        int bytes = pcm.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(frequency);
        w.Write(frequency * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in pcm) w.Write(s);
    }
}

/// <summary>
/// What can be measured of a sound without listening to it: its peak, how it starts and ends, flat-topped (clipped)
/// stretches, and its roughness: the size of the largest jump in the wave. A jump (a note cut off, a note changing
/// without a fade, a hard clip) spreads over the whole spectrum and shows as a full-band line in a spectrogram;
/// smooth tones, even bright ones, barely register. It is read from the sixth difference of neighbouring samples,
/// which turns a jump of size d into about 20·d and leaves a tone of a few kilohertz at a small fraction of itself.
/// </summary>
public readonly record struct ClipStats(float Peak, float First, float Last, int LongestFlatTop, float Roughness, int RoughestSample)
{
    /// <summary>The peak in decibels relative to full scale (0 dBFS = 1.0).</summary>
    public float PeakDbfs => Peak <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(Peak);

    /// <summary>The amplitude of a level in dBFS.</summary>
    public static float FromDbfs(float dbfs) => MathF.Pow(10f, dbfs / 20f);

    public static ClipStats Of(AudioClip clip) => Of(clip.samples);

    // Binomial weights of the sixth difference; a unit step peaks at 20.
    private static readonly float[] Sixth = [1f, -6f, 15f, -20f, 15f, -6f, 1f];

    /// <param name="s">The samples.</param>
    /// <param name="edgesAreSilence">False: a stretch cut out of a longer sound; its ends are not counted as jumps to silence.</param>
    public static ClipStats Of(ReadOnlySpan<float> s, bool edgesAreSilence = true)
    {
        if (s.Length == 0) return new ClipStats(0f, 0f, 0f, 0, 0f, 0);
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // A flat top: neighbouring samples holding the same value at the loudest part of the wave.
        int longest = 0, run = 0;
        for (int i = 1; i < s.Length; i++)
        {
            bool flat = s[i] == s[i - 1] && MathF.Abs(s[i]) >= peak * 0.98f && peak > 0f;
            run = flat ? run + 1 : 0;
            if (run > longest) longest = run;
        }
        float rough = 0f;
        int at = 0;
        // Samples outside the sound count as silence, so a sound that starts or stops on a jump is rough there too.
        int from = edgesAreSilence ? 0 : Sixth.Length - 1, to = edgesAreSilence ? s.Length + Sixth.Length - 1 : s.Length;
        for (int i = from; i < to; i++)
        {
            float d = 0f;
            for (int k = 0; k < Sixth.Length; k++) d += Sixth[k] * At(s, i - k);
            d = MathF.Abs(d) / 20f;
            if (d > rough) { rough = d; at = i - Sixth.Length / 2; }
        }
        return new ClipStats(peak, s[0], s[^1], longest, rough, Math.Clamp(at, 0, s.Length - 1));
    }

    private static float At(ReadOnlySpan<float> s, int i) => i < 0 || i >= s.Length ? 0f : s[i];
}
