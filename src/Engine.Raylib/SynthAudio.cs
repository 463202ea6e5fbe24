using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The game's sound effects, made from code at start-up: "bounce", "collect", "hit", "coin" and "win".
/// Without a sound device every effect still has its name and playing does nothing.
/// </summary>
public sealed unsafe class SynthAudio : IAudioBackend, IDisposable
{
    public const int Rate = 44100;
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, short[]> samples = new(StringComparer.Ordinal);
    private bool paused;

    /// <summary>Whether a sound device opened.</summary>
    public bool DeviceReady { get; }

    public SynthAudio(bool openDevice = true)
    {
        foreach (var (name, pcm) in Effects()) samples[name] = pcm;
        if (!openDevice) return;
        if (!LooksLikeThereIsADevice())
        {
            Log.Info("No sound device: playing silently");
            return;
        }
        RL.InitAudioDevice();
        DeviceReady = RL.IsAudioDeviceReady();
        if (!DeviceReady)
        {
            Log.Info("No sound device: playing silently");
            return;
        }
        foreach (var (name, pcm) in samples)
        {
            fixed (short* p = pcm)
            {
                var w = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Rate, SampleSize = 16, Channels = 1, Data = p };
                var s = RL.LoadSoundFromWave(w);
                if (RL.IsSoundValid(s)) sounds[name] = s;
            }
        }
    }

    // Opening audio on a Linux machine without any device makes the sound library print dozens of lines;
    // skip it when there is plainly nothing to open.
    private static bool LooksLikeThereIsADevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || Directory.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf");
    }

    /// <summary>The generated samples of an effect (16-bit mono at <see cref="Rate"/>).</summary>
    public IReadOnlyDictionary<string, short[]> Samples => samples;

    public bool Has(string effect) => samples.ContainsKey(effect);

    public void Play(string effect, float volume, float pitch)
    {
        if (paused || !sounds.TryGetValue(effect, out var s)) return;
        RL.SetSoundVolume(s, volume);
        RL.SetSoundPitch(s, pitch);
        RL.PlaySound(s);
    }

    public void SetPaused(bool value)
    {
        paused = value;
        if (value) foreach (var s in sounds.Values) RL.StopSound(s);
    }

    private static IEnumerable<(string, short[])> Effects()
    {
        const float Tau = MathF.PI * 2f;
        var noise = new RandomSource(7);
        // a soft rubbery boing: a falling sine with a little wobble
        yield return ("bounce", Synth(0.28f, t => MathF.Sin(Tau * (180f + 260f * MathF.Exp(-t * 14f)) * t + 2f * MathF.Sin(Tau * 9f * t)) * Env(t, 0.005f, 9f) * 0.7f));
        // a quick rising pop
        yield return ("collect", Synth(0.16f, t => MathF.Sin(Tau * (520f + 2600f * t) * t) * Env(t, 0.003f, 16f) * 0.55f));
        // a thud with a burst of noise
        yield return ("hit", Synth(0.3f, t => (MathF.Sin(Tau * (90f + 60f * MathF.Exp(-t * 30f)) * t) * 0.8f + (noise.NextFloat() * 2f - 1f) * MathF.Exp(-t * 35f) * 0.5f) * Env(t, 0.002f, 10f)));
        // two bright notes
        yield return ("coin", Synth(0.32f, t => Square(t < 0.07f ? 988f : 1319f, t) * Env(t, 0.002f, 8f) * 0.3f));
        // a little major arpeggio
        yield return ("win", Synth(0.9f, t =>
        {
            float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
            int i = Math.Min(3, (int)(t / 0.15f));
            float local = t - i * 0.15f;
            float env = i == 3 ? Env(local, 0.005f, 3f) : Env(local, 0.005f, 10f);
            return (MathF.Sin(Tau * notes[i] * t) * 0.6f + MathF.Sin(Tau * notes[i] * 2f * t) * 0.15f) * env * 0.7f;
        }));
    }

    private static float Env(float t, float attack, float decay) => MathF.Min(1f, t / attack) * MathF.Exp(-t * decay);
    private static float Square(float f, float t) => MathF.Sin(MathF.PI * 2f * f * t) >= 0f ? 1f : -1f;

    private static short[] Synth(float seconds, Func<float, float> f)
    {
        var s = new short[(int)(Rate * seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float fade = MathF.Min(1f, (s.Length - i) / (Rate * 0.01f)); // no click at the end
            s[i] = (short)(Math.Clamp(f(t) * fade, -1f, 1f) * short.MaxValue);
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var s in sounds.Values) RL.UnloadSound(s);
        sounds.Clear();
        if (DeviceReady) RL.CloseAudioDevice();
    }
}
