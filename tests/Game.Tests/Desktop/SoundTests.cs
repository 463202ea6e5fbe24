/*
 * Holds each effect and music clip to SoundLimits, first alone and then mixed together, and checks
 * in a headless race that the right sounds are requested at the right moments. The mix test
 * renders through an AudioMixer of its own, while the race test listens to the shared Audio.Mixer.
 * That shared state is why the race test unsubscribes in a finally block and why Dispose stops the
 * music before the base class cleans up.
 */
using Headless;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

[Collection(ProcessWide.Name)]
public sealed class SoundTests : GameDataTest
{
    public override void Dispose()
    {
        Audio.PlayMusic(null);
        base.Dispose();
    }

    public static TheoryData<string> Sounds() => new(GameSounds.Effects.Concat(GameSounds.Music).Select(c => c.name));

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EverySoundStartsAndEndsSilentPeaksUnderMinusOneDbfsAndNeverClicks(string name)
    {
        var clip = GameSounds.Effects.Concat(GameSounds.Music).Single(c => c.name == name);
        Assert.Empty(SoundLimits.Check(clip));
        Assert.True(clip.length > 0.05f);
    }

    [Fact]
    public void TheMixOfEverySoundAtOnceStaysWithinTheLimits()
    {
        var mixer = new AudioMixer();
        GameSounds.Install(mixer);
        Assert.Equal(["bounce", "click", "coin", "collect", "fail", "hit", "win"], mixer.EffectNames);
        Assert.Equal(["menu", "race"], mixer.MusicNames);
        mixer.PlayMusic(Sfx.RaceMusic);
        var mix = new float[AudioMixer.OutputRate * 4];
        for (int at = 0, n = 0; at < mix.Length; at += 512, n++)
        {
            // With 512-sample blocks, n % 10 starts all the effects together every 5120 samples,
            // so they overlap their own earlier plays as well as the race music.
            if (at < AudioMixer.OutputRate * 2 && n % 10 == 0)
                foreach (var name in mixer.EffectNames) mixer.Play(name);
            // The last two seconds start nothing new, so the ending of the mix, which must also
            // pass the limits, holds only what is still dying away.
            if (at >= AudioMixer.OutputRate * 2) mixer.PlayMusic(null);
            mixer.Mix(mix.AsSpan(at, Math.Min(512, mix.Length - at)));
        }
        Assert.Empty(SoundLimits.Check(new AudioClip("mix", mix, AudioMixer.OutputRate)));
    }

    [Fact]
    public void ARacePlaysItsEffectsAndTheMusicFollowsTheScreens()
    {
        var played = new List<string>();
        Audio.Mixer.Played += played.Add;
        try
        {
            using var game = new HeadlessGame(folder, poses: false);
            var main = game.Main;
            game.RunSeconds(0.5);
            Assert.Equal(Sfx.MenuMusic, Audio.currentMusic);
            var pilot = new Autopilot(game, 1, 0);
            game.TapOn(main.TapToStartButton);
            pilot.LearnLevel();
            game.RunSeconds(0.2);
            Assert.Equal(Sfx.RaceMusic, Audio.currentMusic);
            Assert.Contains(Sfx.Click, played);
            Assert.True(game.RunUntil(() => { pilot.Drive(); return !main.GameManager.IsGameRunning; }, 120));
            Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI, 20));
            Assert.Contains(Sfx.Bounce, played);
            Assert.Contains(Sfx.Collect, played);
            Assert.Contains(main.EndUI.IsWin ? Sfx.Win : Sfx.Fail, played);
            game.Frame();
            Assert.Equal(Sfx.MenuMusic, Audio.currentMusic);
        }
        finally
        {
            // A delegate made again from the same list and method equals the one added, so this
            // really removes it.
            Audio.Mixer.Played -= played.Add;
        }
    }
}
