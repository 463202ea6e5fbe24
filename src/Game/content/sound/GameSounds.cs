namespace VantorGames.Content;

/// <summary>
/// The game's sounds, made from code: the effects and the two music loops, with their levels in the mix.
/// Every sound is scaled so its loudest sample sits at <see cref="PeakDbfs"/>, under the mixer's −1 dBFS ceiling.
/// </summary>
public static class GameSounds
{
    public const string Bounce = Sfx.Bounce, Collect = Sfx.Collect, Hit = Sfx.Hit, Coin = Sfx.Coin, Win = Sfx.Win, Fail = Sfx.Fail, Click = Sfx.Click;
    public const string MenuMusic = Sfx.MenuMusic, RaceMusic = Sfx.RaceMusic;

    /// <summary>Where each sound's peak sits before mixing.</summary>
    public const float PeakDbfs = -1.5f;

    /// <summary>Each sound's level in the mix: effects the player causes stand out, the music sits under them.</summary>
    public static readonly IReadOnlyDictionary<string, float> Levels = new Dictionary<string, float>
    {
        [Bounce] = 0.9f,
        [Collect] = 0.55f,
        [Hit] = 0.9f,
        [Coin] = 0.7f,
        [Win] = 0.85f,
        [Fail] = 0.8f,
        [Click] = 0.35f,
        [MenuMusic] = 0.42f,
        [RaceMusic] = 0.38f,
    };

    private static readonly Lazy<(AudioClip[] effects, AudioClip[] music)> made = new(Make);

    public static IReadOnlyList<AudioClip> Effects => made.Value.effects;
    public static IReadOnlyList<AudioClip> Music => made.Value.music;

    /// <summary>
    /// Starts making the sounds on a spare core, so the start-up's other work goes on meanwhile;
    /// <see cref="Install"/> takes them once they are ready. The same sounds either way.
    /// </summary>
    public static void MakeInBackground() => ThreadPool.QueueUserWorkItem(_ => _ = made.Value);

    /// <summary>Puts every sound into the mixer (made once per run).</summary>
    public static void Install(AudioMixer mixer)
    {
        foreach (var c in Effects) mixer.AddEffect(c, Levels[c.name]);
        foreach (var c in Music) mixer.AddMusic(c, Levels[c.name]);
    }

    private static (AudioClip[], AudioClip[]) Make() =>
        ([
            Clip(Bounce, MakeBounce()), Clip(Collect, MakeCollect()), Clip(Hit, MakeHit()), Clip(Coin, MakeCoin()),
            Clip(Win, MakeWin()), Clip(Fail, MakeFail()), Clip(Click, MakeClick()),
        ],
        [Clip(MenuMusic, MakeMenuLoop()), Clip(RaceMusic, MakeRaceLoop())]);

    private static AudioClip Clip(string name, Synth s) => new(name, s.Normalised(PeakDbfs), Synth.Rate);

    private static float P(int semitonesFromA4) => Synth.Pitch(semitonesFromA4);

    // A soft rubbery boing: a falling tone with a little wobble.
    private static Synth MakeBounce()
    {
        var s = new Synth(0.3f);
        s.Sweep(0f, 0.3f, t => 170f + 280f * MathF.Exp(-t * 14f) + 14f * MathF.Sin(MathF.PI * 2f * 9f * t), 1f,
            new Synth.Envelope(0.004f, 8f, 0.05f), Synth.Sine);
        return s;
    }

    // A quick rising pop.
    private static Synth MakeCollect()
    {
        var s = new Synth(0.17f);
        s.Sweep(0f, 0.17f, t => 520f + 5200f * t, 1f, new Synth.Envelope(0.003f, 14f, 0.03f), Synth.Bell);
        return s;
    }

    // A thud: a low falling tone under a puff of dull noise.
    private static Synth MakeHit()
    {
        var s = new Synth(0.32f);
        s.Sweep(0f, 0.32f, t => 95f + 70f * MathF.Exp(-t * 30f), 0.8f, new Synth.Envelope(0.003f, 10f, 0.05f), Synth.Sine);
        s.Noise(0f, 0.2f, 1800f, 0.5f, new Synth.Envelope(0.002f, 30f, 0.04f), seed: 7);
        return s;
    }

    // Two bright notes, the second rising out of the first.
    private static Synth MakeCoin()
    {
        var s = new Synth(0.4f);
        s.Note(0f, 0.1f, 988f, 0.5f, new Synth.Envelope(0.002f, 10f, 0.02f), Synth.SoftSquare);
        s.Note(0.075f, 0.325f, 1319f, 0.5f, new Synth.Envelope(0.003f, 9f, 0.07f), Synth.SoftSquare);
        return s;
    }

    // A little major arpeggio that rings out.
    private static Synth MakeWin()
    {
        var s = new Synth(1.05f);
        int[] notes = [3, 7, 10];
        for (int i = 0; i < notes.Length; i++)
            s.Note(i * 0.13f, 0.32f, P(notes[i]), 0.6f, new Synth.Envelope(0.005f, 6f, 0.07f), Synth.Bell);
        s.Note(0.39f, 0.66f, P(15), 0.65f, new Synth.Envelope(0.006f, 3f, 0.18f), Synth.Bell);
        s.Note(0.39f, 0.66f, P(3), 0.2f, new Synth.Envelope(0.01f, 3f, 0.18f), Synth.SoftTriangle);
        return s;
    }

    // Two falling notes, the second sagging.
    private static Synth MakeFail()
    {
        var s = new Synth(0.8f);
        s.Note(0f, 0.26f, P(-2), 0.6f, new Synth.Envelope(0.006f, 4f, 0.05f), Synth.SoftTriangle);
        s.Sweep(0.22f, 0.58f, t => P(-6) * (1f - 0.06f * Synth.Smooth(t / 0.58f)), 0.65f, new Synth.Envelope(0.008f, 2.5f, 0.16f), Synth.SoftTriangle);
        return s;
    }

    // A soft tick for buttons.
    private static Synth MakeClick()
    {
        var s = new Synth(0.06f);
        s.Sweep(0f, 0.06f, t => 1400f - 8000f * t, 1f, new Synth.Envelope(0.0015f, 40f, 0.02f), Synth.Sine);
        return s;
    }

    // The start screen: an easy-going loop of four bars at 96 beats a minute (C, Am, F, G) with a bell tune.
    private static Synth MakeMenuLoop()
    {
        const float Beat = 60f / 96f;
        var s = new Synth(16 * Beat);
        int[][] chords = [[3, 7, 10], [0, 3, 7], [-4, 0, 3], [-2, 2, 5]]; // C5 E5 G5 … in semitones from A4
        int[] roots = [-33, -36, -28, -26];
        var bass = new Synth.Envelope(0.01f, 2.2f, 0.08f);
        var pluck = new Synth.Envelope(0.005f, 5f, 0.05f);
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 4 * Beat;
            s.Note(t0, 1.6f * Beat, P(roots[bar]), 0.5f, bass, Synth.SoftTriangle);
            s.Note(t0 + 2 * Beat, 1.6f * Beat, P(roots[bar] + 7), 0.42f, bass, Synth.SoftTriangle);
            int[] arp = [chords[bar][0] - 12, chords[bar][1] - 12, chords[bar][2] - 12, chords[bar][0], chords[bar][2] - 12, chords[bar][1] - 12, chords[bar][0] - 12, chords[bar][1] - 12];
            for (int i = 0; i < arp.Length; i++)
                s.Note(t0 + i * Beat / 2f, 0.46f * Beat, P(arp[i]), 0.17f, pluck, Synth.Sine);
        }
        (int note, float beats)[] tune =
        [
            (7, 1), (10, 1), (15, 1.5f), (14, 0.5f),
            (12, 2), (7, 1), (3, 1),
            (8, 1), (12, 1), (15, 1), (12, 1),
            (10, 1.5f), (8, 0.5f), (5, 1),
        ];
        float at = 0f;
        var bell = new Synth.Envelope(0.006f, 2.4f, 0.1f);
        foreach (var (note, beats) in tune)
        {
            s.Note(at * Beat, beats * Beat * 0.95f, P(note), 0.3f, bell, Synth.Bell);
            at += beats;
        }
        return s;
    }

    // The race: a driving loop of four bars at 132 beats a minute (Am, F, C, G): kick, ticks, bass and lead.
    private static Synth MakeRaceLoop()
    {
        const float Beat = 60f / 132f;
        var s = new Synth(16 * Beat);
        int[] roots = [-36, -40, -33, -38];
        var kick = new Synth.Envelope(0.002f, 16f, 0.04f);
        var tick = new Synth.Envelope(0.001f, 70f, 0.015f);
        var bass = new Synth.Envelope(0.004f, 6f, 0.03f);
        for (int beat = 0; beat < 16; beat++)
        {
            float t0 = beat * Beat;
            s.Sweep(t0, 0.17f, t => 45f + 110f * MathF.Exp(-t * 28f), 0.55f, kick, Synth.Sine);
            s.Note(t0 + Beat / 2f, 0.045f, 5200f, 0.05f, tick, Synth.Sine);
            int root = roots[beat / 4];
            s.Note(t0, 0.44f * Beat, P(root), 0.34f, bass, Synth.SoftTriangle);
            s.Note(t0 + Beat / 2f, 0.44f * Beat, P(root + 12), 0.26f, bass, Synth.SoftTriangle);
        }
        (int note, float beats)[] lead =
        [
            (0, 0.5f), (3, 0.5f), (7, 1), (5, 0.5f), (3, 0.5f), (7, 1),
            (8, 1), (7, 0.5f), (5, 0.5f), (3, 1), (0, 1),
            (-2, 0.5f), (3, 0.5f), (7, 1), (10, 1), (7, 1),
            (5, 1), (2, 0.5f), (5, 0.5f), (10, 1.5f),
        ];
        float at = 0f;
        var env = new Synth.Envelope(0.005f, 2f, 0.04f);
        foreach (var (note, beats) in lead)
        {
            s.Note(at * Beat, beats * Beat * 0.9f, P(note), 0.2f, env, Synth.SoftSquare);
            at += beats;
        }
        return s;
    }
}
