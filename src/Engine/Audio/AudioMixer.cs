namespace Engine;

/// <summary>
/// Mixes the sound effects and one music loop into a mono stream. The game thread starts sounds; the sound device
/// pulls samples with <see cref="Mix"/> from its own thread (a lock keeps the two apart, and neither allocates).
/// <para>
/// Every effect has a mix level (its volume in the mix); effects follow the master volume, music also follows the
/// music volume. The sum goes through a limiter that never lets a sample past <see cref="Ceiling"/> (−1 dBFS), so
/// many effects at once get quieter together instead of clipping. Volume changes, mute, pause and music changes all
/// ramp over a few milliseconds, so none of them clicks. While paused nothing advances: effects and the music carry
/// on where they were when the pause ends.
/// </para>
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Sample rate of the mixed stream.</summary>
    public const int OutputRate = 44100;
    /// <summary>Most effects sounding at once; a new one takes the place of the oldest.</summary>
    public const int MaxVoices = 24;
    /// <summary>The loudest sample the mixer puts out: −1 dBFS.</summary>
    public static readonly float Ceiling = ClipStats.FromDbfs(-1f);

    private sealed class Entry(AudioClip clip, float level)
    {
        public readonly AudioClip Clip = clip;
        public float Level = level;
    }

    private struct Voice
    {
        public Entry? Entry;
        public double Position, Step;
        public float Gain;
        public long Started;
        /// <summary>Above 0: the voice is being let go and fades out over this many more samples.</summary>
        public int Ending;
    }

    private struct MusicSlot
    {
        public Entry? Entry;
        public double Position, Step;
        public float Fade, FadeStep;
    }

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> loops = new(StringComparer.Ordinal);
    private readonly Voice[] voices = new Voice[MaxVoices * 2];
    private MusicSlot music, fading;
    private long started;
    private float masterVolume = 1f, musicVolume = 1f;
    private bool muted, paused, suspended;
    // Smoothed gains, moved a little every sample toward their targets.
    private float master = 1f, musicGain = 1f, run = 1f, gain = 1f;
    // The limiter looks this many samples ahead (about a millisecond), so it turns down before a peak arrives
    // instead of flattening it.
    private const int LookAhead = 48;
    private readonly float[] ahead = new float[LookAhead + 1];
    private readonly float[] need = Filled(LookAhead + 1);
    private readonly float[] lows = Filled(LookAhead + 1);
    private int aheadAt, lowsAt, drained;

    private static float[] Filled(int n)
    {
        var a = new float[n];
        Array.Fill(a, 1f);
        return a;
    }

    /// <summary>Seconds a volume, mute or pause change takes to arrive (short enough to feel instant, long enough not to click).</summary>
    public const float RampSeconds = 0.012f;
    /// <summary>Seconds a music loop takes to fade in or out when the music changes.</summary>
    public const float MusicFadeSeconds = 0.6f;
    private const float LimiterRelease = 0.25f;

    private static readonly float RunStep = 1f / (RampSeconds * OutputRate);
    private static readonly float Ramp = 1f - MathF.Exp(-1f / (RampSeconds * OutputRate));
    private static readonly float Release = 1f - MathF.Exp(-1f / (LimiterRelease * OutputRate));

    /// <summary>Adds (or replaces) an effect with its level in the mix (0–1).</summary>
    public void AddEffect(AudioClip clip, float level = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate) effects[clip.name] = new Entry(clip, Math.Clamp(level, 0f, 1f));
    }

    /// <summary>Adds (or replaces) a music loop with its level in the mix (0–1).</summary>
    public void AddMusic(AudioClip clip, float level = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate) loops[clip.name] = new Entry(clip, Math.Clamp(level, 0f, 1f));
    }

    public bool HasEffect(string name) { lock (gate) return effects.ContainsKey(name); }
    public bool HasMusic(string name) { lock (gate) return loops.ContainsKey(name); }

    public AudioClip? GetEffect(string name) { lock (gate) return effects.TryGetValue(name, out var e) ? e.Clip : null; }
    public AudioClip? GetMusic(string name) { lock (gate) return loops.TryGetValue(name, out var e) ? e.Clip : null; }

    /// <summary>The effects and loops known, by name.</summary>
    public IReadOnlyList<string> EffectNames { get { lock (gate) return effects.Keys.Order(StringComparer.Ordinal).ToArray(); } }
    public IReadOnlyList<string> MusicNames { get { lock (gate) return loops.Keys.Order(StringComparer.Ordinal).ToArray(); } }

    /// <summary>The level of an effect or loop in the mix.</summary>
    public float LevelOf(string name)
    {
        lock (gate) return effects.TryGetValue(name, out var e) ? e.Level : loops.TryGetValue(name, out var m) ? m.Level : 0f;
    }

    public float MasterVolume { get => masterVolume; set { lock (gate) masterVolume = Clamp01(value); } }
    public float MusicVolume { get => musicVolume; set { lock (gate) musicVolume = Clamp01(value); } }
    public bool Muted { get => muted; set { lock (gate) muted = value; } }
    /// <summary>The game is paused: everything holds where it is.</summary>
    public bool Paused { get => paused; set { lock (gate) paused = value; } }
    /// <summary>The window is in the background: everything holds where it is.</summary>
    public bool Suspended { get => suspended; set { lock (gate) suspended = value; } }

    /// <summary>The loop playing (or fading in), null for none.</summary>
    public string? CurrentMusic { get { lock (gate) return music.Entry?.Clip.name; } }

    /// <summary>Effects sounding now, not counting those fading out to make room (for tests and the sound check).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (ref readonly var v in voices.AsSpan()) if (v.Entry is not null && v.Ending == 0) n++;
                return n;
            }
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Samples a voice that must make room takes to fade out (a cut-off voice would click).</summary>
    private const int StealFade = 220;

    /// <summary>Starts an effect at <paramref name="volume"/> (0–1, times its mix level) and <paramref name="pitch"/> (1 = as made). Returns whether the name is known.</summary>
    public bool Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!Start(name, volume, pitch)) return false;
        Played?.Invoke(name);
        return true;
    }

    /// <summary>Raised on the game thread with the name of every effect started.</summary>
    public event Action<string>? Played;

    private bool Start(string name, float volume, float pitch)
    {
        lock (gate)
        {
            if (!effects.TryGetValue(name, out var e)) return false;
            // At most MaxVoices sound at full strength; past that the oldest fades out to make room, in slots kept
            // for the purpose.
            int free = -1, oldestAt = -1, quietest = -1, playing = 0;
            long oldest = long.MaxValue;
            for (int i = 0; i < voices.Length; i++)
            {
                ref readonly var v = ref voices[i];
                if (v.Entry is null) { if (free < 0) free = i; continue; }
                if (v.Ending > 0)
                {
                    if (quietest < 0 || v.Ending < voices[quietest].Ending) quietest = i;
                    continue;
                }
                playing++;
                if (v.Started < oldest) { oldest = v.Started; oldestAt = i; }
            }
            if (playing >= MaxVoices) voices[oldestAt].Ending = StealFade;
            int slot = free >= 0 ? free : quietest >= 0 ? quietest : oldestAt;
            voices[slot] = new Voice
            {
                Entry = e,
                Position = 0,
                Step = (pitch > 0f && float.IsFinite(pitch) ? pitch : 1f) * e.Clip.frequency / OutputRate,
                Gain = Clamp01(volume) * e.Level,
                Started = ++started,
            };
            return true;
        }
    }

    /// <summary>Fades the music over to the loop <paramref name="name"/> (null: fades out). The same loop again carries on.</summary>
    public bool PlayMusic(string? name)
    {
        lock (gate)
        {
            Entry? next = null;
            if (name is not null && !loops.TryGetValue(name, out next)) return false;
            if (ReferenceEquals(music.Entry, next))
            {
                music.FadeStep = FadeStep(+1);
                return true;
            }
            // The outgoing loop fades from where it is; a loop that was fading out comes back from its own level.
            if (ReferenceEquals(fading.Entry, next) && next is not null)
                (music, fading) = (fading, music);
            else
            {
                if (music.Entry is not null) fading = music;
                music = next is null ? default : new MusicSlot { Entry = next, Step = (double)next.Clip.frequency / OutputRate };
            }
            music.FadeStep = FadeStep(+1);
            fading.FadeStep = FadeStep(-1);
            return true;
        }
    }

    private static float FadeStep(int sign) => sign / (MusicFadeSeconds * OutputRate);

    /// <summary>Stops every effect at once (the music keeps going).</summary>
    public void StopEffects()
    {
        lock (gate) Array.Clear(voices);
    }

    /// <summary>Fills <paramref name="output"/> with the next mono samples at <see cref="OutputRate"/>.</summary>
    public void Mix(Span<float> output)
    {
        lock (gate)
        {
            float masterTarget = muted ? 0f : masterVolume;
            float runTarget = paused || suspended ? 0f : 1f;
            for (int n = 0; n < output.Length; n++)
            {
                master += (masterTarget - master) * Ramp;
                musicGain += (musicVolume - musicGain) * Ramp;
                // pausing and resuming fade along a straight line, so the hold starts a moment later, not much later
                run = runTarget > run ? MathF.Min(runTarget, run + RunStep) : MathF.Max(runTarget, run - RunStep);
                if (runTarget == 0f && run <= 0f)
                {
                    // Held: nothing moves on. The limiter's delay line lets out its last samples first, then silence.
                    if (drained >= ahead.Length)
                    {
                        output[n..].Clear();
                        return;
                    }
                    drained++;
                    output[n] = Limit(0f);
                    continue;
                }
                drained = 0;
                float sum = 0f;
                for (int i = 0; i < voices.Length; i++)
                {
                    ref var v = ref voices[i];
                    if (v.Entry is null) continue;
                    var s = v.Entry.Clip.samples;
                    if (v.Position >= s.Length - 1)
                    {
                        v = default;
                        continue;
                    }
                    float fade = 1f;
                    if (v.Ending > 0)
                    {
                        fade = --v.Ending / (float)StealFade;
                        if (v.Ending == 0) { v = default; continue; }
                    }
                    sum += Sample(s, v.Position) * v.Gain * fade;
                    v.Position += v.Step;
                }
                float m = LoopSample(ref music) + LoopSample(ref fading);
                output[n] = Limit((sum + m * musicGain) * master * run);
            }
        }
    }

    // A look-ahead limiter. For the sample leaving the delay line it takes, over the samples around it, the lowest
    // gain that any sample up to LookAhead later needs to stay under the ceiling, and averages those: the average of
    // gains that are each low enough for this sample is low enough too, and it moves along straight ramps. The gain
    // then creeps back up slowly. So the output never passes the ceiling, keeps the shape of the wave (a loud stretch
    // is turned down, not flattened) and the gain never jumps.
    private float Limit(float x)
    {
        ahead[aheadAt] = x;
        float mag = MathF.Abs(x);
        need[aheadAt] = mag > Ceiling ? Ceiling / mag : 1f;
        aheadAt = (aheadAt + 1) % ahead.Length;
        float low = 1f;
        foreach (var v in need) low = MathF.Min(low, v);
        lows[lowsAt] = low;
        lowsAt = (lowsAt + 1) % lows.Length;
        float sum = 0f;
        foreach (var v in lows) sum += v;
        gain = MathF.Min(sum / lows.Length, gain + (1f - gain) * Release);
        // ahead[aheadAt] is now the oldest sample: the one that goes out. Rounding aside, the gain keeps it inside.
        return Math.Clamp(ahead[aheadAt] * gain, -Ceiling, Ceiling);
    }

    private static float LoopSample(ref MusicSlot slot)
    {
        if (slot.Entry is null) return 0f;
        slot.Fade = Math.Clamp(slot.Fade + slot.FadeStep, 0f, 1f);
        if (slot.Fade <= 0f && slot.FadeStep < 0f)
        {
            slot = default;
            return 0f;
        }
        var s = slot.Entry.Clip.samples;
        float v = Sample(s, slot.Position, wrap: true) * slot.Entry.Level * slot.Fade;
        slot.Position += slot.Step;
        if (slot.Position >= s.Length) slot.Position -= s.Length;
        return v;
    }

    private static float Sample(float[] s, double pos, bool wrap = false)
    {
        int i = (int)pos;
        float t = (float)(pos - i);
        float a = s[i];
        float b = i + 1 < s.Length ? s[i + 1] : wrap ? s[0] : 0f;
        return a + (b - a) * t;
    }
}
