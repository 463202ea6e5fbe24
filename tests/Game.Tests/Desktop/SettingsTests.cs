/*
 * Changes settings through the panel, the keys and the settings object, and checks their effect on
 * the running game and on the preference file. Tests of saving open a HeadlessGame with
 * persistPreferences on the test's folder, dispose it, and then read the file or start a second
 * game from it. The settings act on static state such as Audio, QualitySettings and Screen, which
 * outlives a game, so Dispose puts it back after each test.
 */
using System.Text.Json;
using Engine.UI;
using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>The settings panel and its settings, played through the real game and kept in the preference file.</summary>
[Collection(ProcessWide.Name)] // the settings drive the one sound mix
public sealed class SettingsTests : GameDataTest
{
    /// <summary>
    /// These values belong to the process and not to a game, so disposing the game does not reset
    /// them. A new setting that writes to static state needs its reset here too, or later tests
    /// start with the changed value.
    /// </summary>
    public override void Dispose()
    {
        Preferences.Store = new MemoryPreferenceStore();
        QualitySettings.SetQualityLevel(2);
        Audio.muted = false;
        Audio.volume = 1f;
        Audio.musicVolume = 1f;
        Audio.PlayMusic(null);
        Screen.ResetToDefaults();
        Application.ResetQuit();
        base.Dispose();
    }

    private string PreferencesFile => Path.Combine(folder, FilePreferenceStore.DefaultFileName);

    private static void Key(HeadlessGame game, KeyCode k)
    {
        // Both events are queued before the first frame, which makes a tap. A modifier such as Alt
        // has to be pressed before this call and released after it.
        game.Input.KeyDown(k).KeyUp(k);
        game.Frame();
        game.Frame();
    }

    /// <summary>
    /// One tall and one wide window, as the panel's layout has to hold in both shapes.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TheSliderValuesStandClearOfTheFocusFrameAndTheBackHintClearOfItsButton(int width, int height)
    {
        using var game = new HeadlessGame(folder, size: (width, height));
        var d = game.Main.Desktop;
        game.RunSeconds(0.3);
        game.TapOn(d.SettingsButton);
        var p = d.SettingsPanel;
        foreach (var (slider, value) in new[] { (p.VolumeSlider!, p.VolumeValue!), (p.MusicSlider!, p.MusicValue!) })
        {
            EventSystem.current!.Focus(slider);
            // The frame gives the focus frame time to move to the slider; its target is checked
            // before its rectangle is measured, so that a stale position is not compared.
            game.Frame();
            Assert.Same(slider, d.Focus.target);
            var frame = d.Focus.GetComponent<RectTransform>()!.worldRect;
            var label = value.rectTransform.worldRect;
            Assert.True(label.xMin >= frame.xMax, $"{value.text} starts at {label.xMin:0.0}, inside the focus frame ending at {frame.xMax:0.0}");
        }
        // "ESC TO GO BACK" stands under BACK, clear of it and of the card's edge
        var back = p.BackButton!.GetComponent<RectTransform>()!;
        var card = (RectTransform)back.parent!;
        var hint = card.Find("Hint")!.GetComponent<Text>()!;
        var line = hint.rectTransform.worldRect;
        // World y grows upwards, so the top of the hint must not lie above the bottom of BACK.
        Assert.True(line.yMax <= back.worldRect.yMin, $"the hint reaches {line.yMax:0.0}, into BACK from {back.worldRect.yMin:0.0}");
        // The margin grows with the window: at least 9.6 px at a height of 960 and 7.2 px at 720.
        Assert.True(line.yMin - card.worldRect.yMin >= 0.01f * height, $"the hint is {line.yMin - card.worldRect.yMin:0.0} px from the card's foot");
    }

    [Fact]
    public void SettingsChangedOnThePanelSurviveARestartAndApplyAtOnce()
    {
        // The block disposes the first game before the file is read and before a second game opens
        // it.
        using (var game = new HeadlessGame(folder, persistPreferences: true))
        {
            var d = game.Main.Desktop;
            game.RunSeconds(0.3);
            game.TapOn(d.SettingsButton);
            Assert.True(d.SettingsPanel.IsOpen);
            var p = d.SettingsPanel;
            // Each tap flips a default: mute, frame rate and colour-blind zones go on, camera
            // shake and key hints go off. The second run expects exactly this pattern.
            game.TapOn(p.MuteToggle!);
            game.TapOn(p.CameraShakeToggle!);
            game.TapOn(p.FrameRateToggle!);
            game.TapOn(p.ColourBlindToggle!);
            game.TapOn(p.KeyHintsToggle!);
            game.TapOn(p.QualityButtons[(int)GraphicsQuality.Low]!);
            // The volume from the keyboard: focus the slider and take it down two steps.
            EventSystem.current!.Focus(p.VolumeSlider!);
            Key(game, KeyCode.LeftArrow);
            Key(game, KeyCode.LeftArrow);
            Assert.Equal("60%", p.VolumeValue!.text);
            Assert.True(Audio.muted);
            Assert.Equal(0.6f, Audio.volume, 4);
            Assert.Equal(0, QualitySettings.GetQualityLevel());
            // The level manager's flag follows low quality, here at once because no race is
            // running.
            Assert.True(game.Main.LevelManager.isAndroid);
            Assert.False(game.Main.Race.Vibrations.VibrationsOn);
            // The label is given 0.6 s of frames before its text is read.
            game.RunSeconds(0.6);
            Assert.True(d.FrameRate.Label!.enabled);
            Assert.EndsWith(" FPS", d.FrameRate.Label.text);
            Key(game, KeyCode.Escape);
            Assert.False(p.IsOpen);
            Assert.Same(game.Main.StartUI, game.Main.MenuStateMachine.CurrentState); // Escape went back, nothing else

            // Mid-race, from the pause panel: music down; then the window closes with the game still paused.
            game.TapOn(game.Main.TapToStartButton);
            game.RunSeconds(0.5);
            Key(game, KeyCode.Escape);
            game.TapOn(d.Pause.SettingsButton!);
            Assert.True(p.IsOpen);
            // The settings replace the pause panel on screen without ending the pause; Escape then
            // goes back one step only.
            Assert.False(d.Pause.Panel!.activeSelf);
            EventSystem.current!.Focus(p.MusicSlider!);
            Key(game, KeyCode.LeftArrow);
            Key(game, KeyCode.Escape); // back to the pause panel, still paused
            Assert.True(d.Pause.Panel!.activeSelf);
            Assert.True(d.Pause.IsPaused);
        }

        // The file holds them, and the next run starts with them in force.
        var saved = File.ReadAllText(PreferencesFile);
        Assert.Contains("\"settings_quality\": \"low\"", saved);
        // The first game left these static values as the settings demand. Setting them to the
        // opposite means the checks below pass only if the second game applies what it loaded.
        Audio.muted = false;
        QualitySettings.SetQualityLevel(2);
        using (var game = new HeadlessGame(folder, persistPreferences: true))
        {
            var s = game.Main.Desktop.Settings;
            game.RunSeconds(0.2);
            Assert.Equal((true, false, true, true, false), (s.Muted, s.CameraShake, s.ShowFrameRate, s.ColourBlindZones, s.KeyHints));
            Assert.Equal(GraphicsQuality.Low, s.Quality);
            Assert.Equal(0.6f, s.Volume, 4);
            // One press of the left key is worth 0.1 on the slider.
            Assert.Equal(GameSettings.DefaultMusicVolume - 0.1f, s.MusicVolume, 4);
            Assert.True(Audio.muted);
            // The first game was closed while paused, and that pause must not carry over, unlike
            // the mute.
            Assert.False(Audio.paused);
            Assert.Equal(0, QualitySettings.GetQualityLevel());
            Assert.True(game.Main.LevelManager.isAndroid);
            Assert.False(game.Main.Desktop.KeyHints.Hints!.activeSelf);
        }
        // Healthy saved values must load without a single complaint in the log.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Settings:"));
    }

    [Fact]
    public void ABrokenValueFallsBackToItsDefaultWithOneLogLineAndIsMended()
    {
        // Six entries are broken in different ways: a flag of 3, a volume stored among the ints, a
        // music volume out of range, two unknown words and a flag stored as text. Only
        // settings_key_hints is good, and its 0 must survive.
        File.WriteAllText(PreferencesFile, """
            {
              "format": 1,
              "ints": { "settings_mute": 3, "settings_volume": 1, "settings_key_hints": 0 },
              "floats": { "settings_music_volume": 7.5 },
              "strings": { "settings_quality": "ultra", "settings_window": "wide", "settings_show_frame_rate": "yes" }
            }
            """);
        using (var game = new HeadlessGame(folder, persistPreferences: true))
        {
            var s = game.Main.Desktop.Settings;
            game.RunSeconds(0.2);
            Assert.False(s.Muted);
            Assert.Equal(GameSettings.DefaultVolume, s.Volume);
            Assert.Equal(GameSettings.DefaultMusicVolume, s.MusicVolume);
            Assert.Equal(GraphicsQuality.Auto, s.Quality);
            Assert.Null(s.Window);
            Assert.False(s.ShowFrameRate);
            Assert.False(s.KeyHints); // a good value stays as it was
        }
        var lines = log.Lines.Where(l => l.Message.StartsWith("Settings:")).Select(l => l.Message).ToList();
        foreach (var key in new[] { "settings_mute", "settings_volume", "settings_music_volume", "settings_quality", "settings_window", "settings_show_frame_rate" })
            Assert.Single(lines, l => l.Contains($"\"{key}\""));
        // With one line for each of the six keys, a total of six also proves that the good key
        // caused none.
        Assert.Equal(6, lines.Count);

        // Written back healthy: the next run reads it without a word.
        using var doc = JsonDocument.Parse(File.ReadAllText(PreferencesFile));
        Assert.Equal(0, doc.RootElement.GetProperty("ints").GetProperty("settings_mute").GetInt32());
        Assert.Equal("auto", doc.RootElement.GetProperty("strings").GetProperty("settings_quality").GetString());
        // The complaints of the first run are cleared, so any line found below comes from the
        // second.
        log.Clear();
        using (new HeadlessGame(folder, persistPreferences: true)) { }
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Settings:"));
    }

    [Fact]
    public void TheColourBlindZonesRedrawEveryBalloonAtOnceAndKeepTheirSizes()
    {
        using var game = new HeadlessGame(folder, poses: false);
        var main = game.Main;
        game.RunSeconds(0.3);
        // The search includes inactive objects, and both helpers search anew on each call, so they
        // also see the balloons of a level built later.
        BalloonZones[] Zones() => Object.FindObjectsOfType<BalloonZones>(true);
        string[] Looks() => Zones().Where(z => z.look).Select(z => z.look!.sharedMesh!.name).ToArray();
        Assert.NotEmpty(Zones());
        Assert.All(Looks(), n => Assert.StartsWith("BalloonZones", n));
        // The safe names begin with BalloonZones as well, so the check above cannot tell the two
        // looks apart; this one does.
        Assert.DoesNotContain(Looks(), n => n.Contains("Safe"));

        game.TapOn(main.Desktop.SettingsButton);
        game.TapOn(main.Desktop.SettingsPanel.ColourBlindToggle!);
        Assert.All(Looks(), n => Assert.StartsWith("BalloonZonesSafe", n));
        foreach (var z in Zones())
        {
            // the same zone sizes, only another look
            var plain = z.looks[(int)z.shown]!.bounds.size;
            var safe = z.look!.sharedMesh!.bounds.size;
            Assert.Equal(plain.x, safe.x, 2);
            Assert.Equal(plain.z, safe.z, 2);
        }
        game.TapOn(main.Desktop.SettingsPanel.BackButton!);

        // The next level is built with them too; switching off mid-race puts the plain zones back at once.
        game.TapOn(main.TapToStartButton);
        game.RunSeconds(0.3);
        Assert.All(Looks(), n => Assert.StartsWith("BalloonZonesSafe", n));
        // Set on the settings object and read with no frame in between, so the redraw has to
        // happen within the assignment.
        main.Desktop.Settings.ColourBlindZones = false;
        Assert.DoesNotContain(Looks(), n => n.Contains("Safe"));
    }

    [Fact]
    public void AQualityChangeDuringARaceWaitsForTheRunToEnd()
    {
        using var game = new HeadlessGame(folder, poses: false);
        var main = game.Main;
        var s = main.Desktop.Settings;
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        game.RunSeconds(0.5);
        s.Quality = GraphicsQuality.Low;
        game.Frame();
        // The flag still has its old value one frame after the change: during a race the new
        // quality is held back.
        Assert.False(main.LevelManager.isAndroid);
        // Set by hand so that Restart is accepted at this moment; the restart ends the run and
        // lets the waiting quality through.
        main.LevelManager.mGameIsRestartable = true;
        main.LevelManager.Restart();
        game.Frame();
        Assert.True(main.LevelManager.isAndroid);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void TheStartScreenQuitsTheGameAndFullScreenFollowsItsKeys()
    {
        using var game = new HeadlessGame(folder);
        var main = game.Main;
        game.RunSeconds(0.3);
        Key(game, KeyCode.F11);
        Assert.True(Screen.fullScreen);
        // Alt stays down across the whole tap of Return, so the game sees the two together. F11
        // switched full screen on, and this has to switch it off.
        game.Input.KeyDown(KeyCode.LeftAlt);
        Key(game, KeyCode.Return);
        game.Input.KeyUp(KeyCode.LeftAlt);
        game.RunSeconds(0.1);
        Assert.False(Screen.fullScreen);
        Assert.Same(main.StartUI, main.MenuStateMachine.CurrentState); // Alt+Enter did not start the race
        Assert.False(main.GameManager.IsGameRunning);
        game.TapOn(main.Desktop.SettingsButton);
        game.TapOn(main.Desktop.SettingsPanel.FullScreenToggle!);
        Assert.True(Screen.fullScreen);
        game.TapOn(main.Desktop.SettingsPanel.BackButton!);

        // Checked before the tap, so the flag can only come from the quit button.
        Assert.False(Application.isQuitting);
        game.TapOn(main.Desktop.QuitButton);
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void TheWindowIsRememberedOnceItSettles()
    {
        // The times are passed in by hand, so the wait is tested without running frames. The
        // change to b at 0.3 starts it anew: at 0.6 b has stood for 0.3 s, which is too short, and
        // at 0.9 for 0.6 s, which is enough.
        using var game = new HeadlessGame(folder, persistPreferences: true);
        var s = game.Main.Desktop.Settings;
        var a = new WindowPlacement(40, 60, 600, 900);
        var b = a with { Width = 640 };
        s.RememberWindow(a, 0.0);
        s.RememberWindow(a, 0.2);
        Assert.Null(s.Window); // still moving, maybe
        s.RememberWindow(b, 0.3);
        s.RememberWindow(b, 0.6);
        Assert.Null(s.Window);
        s.RememberWindow(b, 0.9);
        Assert.Equal(b, s.Window);
        // With settled set, a placement is kept at its first sight, without the wait.
        s.RememberWindow(b with { FullScreen = true }, 1.0, settled: true);
        Assert.Equal(b with { FullScreen = true }, s.Window);
        // Formatting and parsing must give back an equal placement, the full-screen flag included.
        Assert.Equal(s.Window, GameSettings.ParseWindow(GameSettings.FormatWindow(s.Window!.Value)));
    }
}
