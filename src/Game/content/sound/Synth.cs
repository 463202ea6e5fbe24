namespace VantorGames.Content;

/// <summary>
/// A small synthesiser for the game's sounds: notes with smooth envelopes laid into a sample buffer. Every note
/// starts from silence and fades back to it before it ends, so notes can follow and overlap each other without
/// a jump in the wave; the waveforms are sums of a few harmonics, so nothing reaches the top of the hearing range.
/// </summary>
internal sealed class Synth
{
    public const int Rate = AudioMixer.OutputRate;
    private const float Tau = MathF.PI * 2f;

    public readonly float[] Buffer;

    public Synth(float seconds) => Buffer = new float[(int)MathF.Round(seconds * Rate)];

    public float Seconds => Buffer.Length / (float)Rate;

    /// <summary>The shape of a note over time: a rise, an exponential decay, and a fade to silence at its end.</summary>
    public readonly record struct Envelope(float Attack, float Decay, float Release)
    {
        public float At(float t, float length)
        {
            if (t <= 0f || t >= length) return 0f;
            float rise = t < Attack ? Smooth(t / Attack) : 1f;
            float fall = Decay > 0f ? MathF.Exp(-t * Decay) : 1f;
            float left = length - t;
            float end = left < Release ? Smooth(left / Release) : 1f;
            return rise * fall * end;
        }
    }

    /// <summary>Eases 0→1 with a flat start and end (no corner where the envelope meets silence).</summary>
    public static float Smooth(float x) => x <= 0f ? 0f : x >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * x);

    /// <summary>A waveform over the phase in cycles (any real number).</summary>
    public delegate float Wave(double phase);

    public static float Sine(double p) => MathF.Sin((float)(Tau * (p - Math.Floor(p))));

    /// <summary>A square wave softened to its first odd harmonics (bright, but no hiss).</summary>
    public static float SoftSquare(double p)
    {
        float a = (float)(Tau * (p - Math.Floor(p)));
        return (MathF.Sin(a) + MathF.Sin(3f * a) / 3f + MathF.Sin(5f * a) / 5f) * 0.85f;
    }

    /// <summary>A triangle wave from its first odd harmonics (round and woody).</summary>
    public static float SoftTriangle(double p)
    {
        float a = (float)(Tau * (p - Math.Floor(p)));
        return (MathF.Sin(a) - MathF.Sin(3f * a) / 9f + MathF.Sin(5f * a) / 25f) * 0.93f;
    }

    /// <summary>A bell: the fundamental with a quieter octave and twelfth.</summary>
    public static float Bell(double p)
    {
        float a = (float)(Tau * (p - Math.Floor(p)));
        return MathF.Sin(a) * 0.7f + MathF.Sin(2f * a) * 0.2f + MathF.Sin(3f * a) * 0.1f;
    }

    /// <summary>Adds a note of a steady pitch.</summary>
    public void Note(float start, float length, float frequency, float gain, Envelope env, Wave wave) =>
        Sweep(start, length, t => frequency, gain, env, wave);

    /// <summary>Adds a note whose pitch follows <paramref name="frequency"/> (Hz at seconds into the note); the phase is integrated, so bends stay smooth.</summary>
    public void Sweep(float start, float length, Func<float, float> frequency, float gain, Envelope env, Wave wave)
    {
        int first = Math.Max(0, (int)MathF.Ceiling(start * Rate));
        length = MathF.Min(length, Seconds - start);
        int last = Math.Min(Buffer.Length - 1, (int)MathF.Floor((start + length) * Rate));
        double phase = 0;
        for (int i = first; i <= last; i++)
        {
            float t = i / (float)Rate - start;
            Buffer[i] += wave(phase) * env.At(t, length) * gain;
            phase += frequency(t) / Rate;
        }
    }

    /// <summary>Adds noise softened by a low-pass filter at <paramref name="cutoff"/> Hz (a thud, a puff).</summary>
    public void Noise(float start, float length, float cutoff, float gain, Envelope env, int seed)
    {
        var rng = new RandomSource(seed);
        int first = Math.Max(0, (int)MathF.Ceiling(start * Rate));
        length = MathF.Min(length, Seconds - start);
        int last = Math.Min(Buffer.Length - 1, (int)MathF.Floor((start + length) * Rate));
        float k = 1f - MathF.Exp(-Tau * cutoff / Rate);
        float y1 = 0f, y2 = 0f, y3 = 0f, y4 = 0f;
        for (int i = first; i <= last; i++)
        {
            float t = i / (float)Rate - start;
            float x = rng.NextFloat() * 2f - 1f;
            // four poles: a steep slope, so nothing hisses at the top of the spectrum
            y1 += (x - y1) * k;
            y2 += (y1 - y2) * k;
            y3 += (y2 - y3) * k;
            y4 += (y3 - y4) * k;
            Buffer[i] += y4 * env.At(t, length) * gain * 3f;
        }
    }

    /// <summary>Scales the buffer so its loudest sample sits at <paramref name="dbfs"/>.</summary>
    public float[] Normalised(float dbfs)
    {
        float peak = 0f;
        foreach (var v in Buffer) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
        {
            float k = ClipStats.FromDbfs(dbfs) / peak;
            for (int i = 0; i < Buffer.Length; i++) Buffer[i] *= k;
        }
        return Buffer;
    }

    /// <summary>The frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Pitch(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
