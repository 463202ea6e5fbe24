/*
 * Checks the sound mixer by pulling its output into a buffer and measuring that signal with
 * `ClipStats`, then the static `Audio` and `ScreenCapture` calls through the log lines of a
 * `Harness`. The mixer tests build soft-edged clips with `Tone`, render time forward with `Pull`,
 * and judge peak, flat tops and roughness. Time passes in a mixer only as samples are pulled, so
 * the order of `Pull` calls and state changes is the timeline of each test.
 */
namespace Engine.Tests;

/// <summary>
/// xunit does not run classes of one collection in parallel, which matters here because `Audio` and
/// `ScreenCapture` are static and shared by the whole process.
/// </summary>
[Collection(ProcessWide.Name)]
public class AudioAndCaptureTests
{
    private const int Rate = AudioMixer.OutputRate;

    // A tone that starts and ends softly, at a given peak.
    private static AudioClip Tone(string name, float seconds, float hz, float peak)
    {
        // The envelope is half a sine over the whole clip: 0 at the first sample, 1 in the middle
        // and 0 again at the last. A clip can therefore start, end or loop without a jump of its
        // own, and any roughness found in a mix comes from the mixer.
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float env = MathF.Sin(MathF.PI * i / (s.Length - 1));
            s[i] = MathF.Sin(2f * MathF.PI * hz * i / Rate) * env * peak;
        }
        return new AudioClip(name, s, Rate);
    }

    private static float[] Pull(AudioMixer m, float seconds)
    {
        var buf = new float[(int)(seconds * Rate)];
        // The mixer is asked for blocks of 441 samples, with the last one cut to what remains, so
        // faults at block borders show up too. A second call on the same mixer carries on where
        // the first ended.
        for (int at = 0; at < buf.Length; at += 441) m.Mix(buf.AsSpan(at, Math.Min(441, buf.Length - at)));
        return buf;
    }

    [Fact]
    public void ManyEffectsAtOnceStayUnderTheCeilingWithoutFlatTopsOrClicks()
    {
        var m = new AudioMixer();
        m.AddEffect(Tone("thud", 0.4f, 110f, 0.89f));
        m.AddEffect(Tone("ping", 0.3f, 1200f, 0.89f));
        m.AddMusic(Tone("loop", 1f, 220f, 0.89f));
        m.PlayMusic("loop");
        // Forty plays are more than the voices available, and the third argument climbs from 1 to
        // 1.39 so the voices do not all line up.
        for (int i = 0; i < 40; i++) m.Play(i % 2 == 0 ? "thud" : "ping", 1f, 1f + i * 0.01f);
        Assert.Equal(AudioMixer.MaxVoices, m.ActiveVoices); // the oldest make room, fading out
        var mix = Pull(m, 0.6f);
        // The music is still looping when the buffer ends, so the buffer's edges must not be
        // compared with silence or the cut itself would count as a click.
        var st = ClipStats.Of(mix, edgesAreSilence: false);
        Assert.True(st.Peak <= AudioMixer.Ceiling, $"peak {st.PeakDbfs} dBFS");
        Assert.True(st.Peak > AudioMixer.Ceiling * 0.8f, "the limiter turns down, it does not silence");
        Assert.Equal(0, st.LongestFlatTop);
        Assert.True(st.Roughness < 0.01f, $"roughness {st.Roughness} at {st.RoughestSample}");
    }

    [Fact]
    public void PauseHoldsEverythingWhereItIsAndMuteSilencesWithoutAClick()
    {
        AudioMixer Playing()
        {
            var m = new AudioMixer();
            m.AddEffect(Tone("long", 1f, 300f, 0.5f));
            m.Play("long");
            return m;
        }
        // An unpaused run of the same tone is the reference for where the paused one should be.
        var straight = Pull(Playing(), 0.5f);

        var paused = Playing();
        var before = Pull(paused, 0.2f);
        paused.Paused = true;
        // The fade has to be finished within these 0.05 seconds, because the samples in `held`
        // must be exactly zero.
        var fading = Pull(paused, 0.05f);
        var held = Pull(paused, 0.5f);
        Assert.All(held, v => Assert.Equal(0f, v));
        Assert.True(ClipStats.Of([.. before, .. fading], edgesAreSilence: false).Roughness < 0.01f, "pausing fades out");
        paused.Paused = false;
        // The tone resumes 0.2 to 0.25 s in, near its loudest, where it reaches about 0.5 * 0.99 =
        // 0.49. Had it run on during the pause it would be at 0.75 s, where the envelope leaves
        // only 0.5 * 0.71 = 0.35, well outside the tolerance of 0.05.
        var after = Pull(paused, 0.2f);
        // The sound carries on from where it was held (give or take the fade), not from where it would be by now.
        Assert.True(MathF.Abs(after.Max() - straight[(int)(0.25f * Rate)..(int)(0.45f * Rate)].Max()) < 0.05f);
        Assert.Equal(1, paused.ActiveVoices);

        var muted = Playing();
        // The tone must be under way before muting, or there would be no sound for a click to
        // occur in.
        Pull(muted, 0.1f);
        muted.Muted = true;
        var tail = Pull(muted, 0.2f);
        Assert.True(ClipStats.Of(tail, edgesAreSilence: false).Roughness < 0.01f);
        // The first 0.1 s is left for the fade. The one-second tone is still far from its end
        // here, so the silence can only come from muting.
        Assert.All(tail[(int)(0.1f * Rate)..], v => Assert.True(MathF.Abs(v) < 1e-4f));
    }

    [Fact]
    public void MusicFadesBetweenLoopsAndLoopsSeamlessly()
    {
        var m = new AudioMixer();
        m.AddMusic(Tone("a", 0.25f, 440f, 0.8f));
        m.AddMusic(Tone("b", 0.3f, 330f, 0.8f));
        Assert.True(m.PlayMusic("a"));
        var first = Pull(m, 1.2f); // several times round the loop
        Assert.True(m.PlayMusic("b"));
        Assert.True(m.PlayMusic("b")); // asking again carries on
        var change = Pull(m, 1.5f);
        Assert.Equal("b", m.CurrentMusic);
        // The two buffers are joined before measuring because the switch from "a" to "b" falls
        // right at the seam between them.
        Assert.True(ClipStats.Of([.. first, .. change], edgesAreSilence: false).Roughness < 0.01f);
        Assert.False(m.PlayMusic("nope"));
        // Null asks for no music. The name is cleared by the time one more second has been pulled.
        m.PlayMusic(null);
        Pull(m, 1f);
        Assert.Null(m.CurrentMusic);
    }

    /// <summary>
    /// Guards the yardstick of the other tests: clean sound must measure under 0.01 and faulty
    /// sound over 0.03, so a pass above means something.
    /// </summary>
    [Fact]
    public void TheRoughnessMeasureCatchesClicksAndClips()
    {
        // A note that changes pitch without a fade, a tone cut off in the middle, and a clipped tone.
        var change = new float[4000];
        // Both pitches count their phase from sample 0, so at sample 2000 the wave jumps to
        // another phase, just where the envelope is at its full 0.3.
        for (int i = 0; i < change.Length; i++)
            change[i] = MathF.Sin(2f * MathF.PI * (i < 2000 ? 523f : 659f) * i / Rate) * 0.3f * MathF.Sin(MathF.PI * i / change.Length);
        var cut = Tone("x", 0.2f, 440f, 0.5f).samples[..4000];
        var clipped = Tone("y", 0.2f, 200f, 1.6f).samples.Select(v => Math.Clamp(v, -1f, 1f)).ToArray();
        Assert.True(ClipStats.Of(change).Roughness > 0.03f);
        Assert.True(ClipStats.Of(cut).Roughness > 0.03f);
        Assert.True(ClipStats.Of(clipped).LongestFlatTop > 10);
        // At 2000 Hz neighbouring samples differ a lot, so a measure that only looked at steepness
        // would wrongly report this tone.
        Assert.True(ClipStats.Of(Tone("z", 0.2f, 2000f, 0.9f)).Roughness < 0.01f, "a clean bright tone is smooth");
    }

    [Fact]
    public void UnknownNamesAreLoggedOnce()
    {
        var h = new Harness();
        Audio.Play("boing");
        Audio.Play("boing");
        Audio.PlayMusic("humming");
        // `Assert.Single` wants exactly one matching line, so two plays of the same unknown name
        // may add only one warning.
        Assert.Single(h.LogLines.Lines, l => l.Message.Contains("'boing'"));
        Assert.Single(h.LogLines.Lines, l => l.Message.Contains("'humming'"));
    }

    [Fact]
    public void ScreenshotWithoutAWindowIsRefusedWithAWarning()
    {
        var h = new Harness();
        Assert.False(ScreenCapture.CaptureScreenshot("shot.png"));
        Assert.True(h.LogLines.Contains("not taken"));
        // A refused screenshot must not leave a request waiting for a later frame to pick up.
        Assert.False(ScreenCapture.TryTakeRequest(out _));
    }
}
