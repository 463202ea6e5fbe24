/*
 * Drives the headless game with simulated keys, taps and focus changes, and checks that a pause
 * stops the race and nothing else. A test brings the game to the wanted moment, mostly with an
 * Autopilot that has to be driven once per frame, then pauses and compares the state before and
 * after. Preferences.Store, Audio and Time are shared by the whole process, so the store is
 * replaced before a test and the sound put back after it.
 */
using Engine.UI;
using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>Pausing the real game: the keys, the panel, focus loss, and what may and may not happen meanwhile.</summary>
[Collection(ProcessWide.Name)] // it checks the one sound mix
public sealed class PauseTests : GameDataTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with empty preferences held in
    /// memory.
    /// </summary>
    public PauseTests() => Preferences.Store = new MemoryPreferenceStore();

    public override void Dispose()
    {
        // A test may end while still paused; Audio is static, so the flag would otherwise reach
        // the next test.
        Audio.paused = false;
        Audio.PlayMusic(null);
        base.Dispose();
    }

    private static void Key(HeadlessGame game, KeyCode k)
    {
        // Down and up are both queued before the first frame, so this is a tap and not a held key.
        // Callers that compare times must count the two frames run here.
        game.Input.KeyDown(k).KeyUp(k);
        game.Frame();
        game.Frame();
    }

    /// <summary>
    /// Starts a race and lets the pilot run it for the given game seconds. The caller owns the
    /// returned game and has to dispose it.
    /// </summary>
    private static (HeadlessGame game, Autopilot pilot) Racing(string folder, double seconds = 2)
    {
        var game = new HeadlessGame(folder, poses: false);
        game.RunSeconds(0.3);
        var pilot = new Autopilot(game, 1, 0);
        game.TapOn(game.Main.TapToStartButton);
        pilot.LearnLevel();
        double end = game.Elapsed + seconds;
        // The condition does the work: each check drives the pilot once, then looks at the clock.
        // The limit is a second longer than the wanted time, so the clock ends the run and not the
        // limit.
        game.RunUntil(() => { pilot.Drive(); return game.Elapsed >= end; }, seconds + 1);
        return (game, pilot);
    }

    private static PlayerController Runner(MainScene main) => main.LevelManager.players[main.LevelManager.currentPlayer];

    [Fact]
    public void EscapePausesTheRaceFreezingGameTimeButNotRealTimeAndResumesWithoutAJump()
    {
        var (game, _) = Racing(folder);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the game.
        using var _g = game;
        var main = game.Main;
        var pause = main.Desktop.Pause;
        var scaled = new GameObject("scaled").transform;
        var real = new GameObject("real").transform;
        scaled.DOMoveX(1f, 1f).SetEase(Ease.Linear);
        real.DOMoveX(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        Key(game, KeyCode.Escape);
        Assert.True(pause.IsPaused);
        Assert.True(pause.Panel!.activeInHierarchy);
        Assert.True(Audio.paused);
        // Read only after the key's two frames, so the values belong to the paused state and can
        // be compared exactly.
        float levelTime = GameManager.LevelTime, x = scaled.position.x, rx = real.position.x;
        var runner = Runner(main).transform.position;
        game.RunSeconds(0.5);
        Assert.Equal(levelTime, GameManager.LevelTime);
        Assert.Equal(runner, Runner(main).transform.position);
        Assert.Equal(x, scaled.position.x);
        // The tween moves 1 unit per second, so half a second adds about 0.5. It started shortly
        // before and lasts 1 s, so it cannot have reached its end yet.
        Assert.True(real.position.x > rx + 0.4f, "a real-time tween keeps going");
        // Steering keys and presses on the backdrop do nothing to the race meanwhile.
        game.Input.KeyDown(KeyCode.LeftArrow);
        game.Input.Press(new Vector2(270f, 900f)).Release();
        game.RunSeconds(0.3);
        game.Input.KeyUp(KeyCode.LeftArrow);
        game.Frame();
        Assert.Equal(runner, Runner(main).transform.position);

        // The upper bound checked below is 2.5 / 60, about 0.042 s, while the pause lasted more
        // than 0.8 s: catching up on the paused time would fail clearly.
        Key(game, KeyCode.P); // P resumes too
        Assert.False(pause.IsPaused);
        Assert.False(pause.Panel!.activeInHierarchy);
        Assert.False(Audio.paused);
        // Two frames since the key: game time moved on by those frames only.
        Assert.InRange(GameManager.LevelTime - levelTime, 0.01f, 2.5f / 60f);
    }

    [Fact]
    public void APressOrKeyOnThePanelInSlowMotionIsNeverTheDrop()
    {
        var game = new HeadlessGame(folder, poses: false);
        using var _g = game;
        var main = game.Main;
        game.RunSeconds(0.3);
        var pilot = new Autopilot(game, 1, 0);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        // Slow motion is where a press means the drop, so a panel press leaking through to the
        // race would show as falling.
        Assert.True(game.RunUntil(() => { pilot.Drive(); return Runner(main).isSlowMo; }, 60));
        var runner = Runner(main);
        // The pilot stops driving here, so the pointer is let go where it stands; the later tap on
        // the panel is then a press of its own.
        game.Input.SetPointer(game.Input.Position, false);
        Key(game, KeyCode.Escape);
        Assert.True(main.Desktop.Pause.IsPaused);
        game.TapOn(main.Desktop.Pause.ResumeButton!);
        Assert.False(main.Desktop.Pause.IsPaused);
        game.RunSeconds(0.2);
        Assert.False(runner.IsFalling);

        // From the keyboard: the focus goes to RESUME and Space presses it.
        Key(game, KeyCode.Escape);
        Key(game, KeyCode.Tab);
        Assert.Same(main.Desktop.Pause.ResumeButton, EventSystem.current!.currentSelected);
        Key(game, KeyCode.Space);
        Assert.False(main.Desktop.Pause.IsPaused);
        game.RunSeconds(0.2);
        Assert.False(runner.IsFalling);
        // Not falling is not enough, as the chance to drop could have passed; slow motion or a
        // time scale of 0 shows that it is still open.
        Assert.True(runner.isSlowMo || Time.timeScale == 0f, "still waiting for the drop");
    }

    [Fact]
    public void QuitAndRestartWorkEvenMidFlight()
    {
        var game = new HeadlessGame(folder, poses: false);
        using var _g = game;
        var main = game.Main;
        game.RunSeconds(0.3);
        var pilot = new Autopilot(game, 1, 0);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        Assert.True(game.RunUntil(() => { pilot.Drive(); return Runner(main).playerState == PlayerState.Jumping; }, 60));
        game.Input.SetPointer(game.Input.Position, false);
        game.RunSeconds(0.1);
        // Pins the precondition: the level manager bars a restart in mid-jump, so the restart
        // below has to work in spite of that flag.
        Assert.False(main.LevelManager.mGameIsRestartable); // the restart control would refuse now
        int level = main.LevelManager.CurrentLevel;

        Key(game, KeyCode.Escape);
        game.TapOn(main.Desktop.Pause.RestartButton!);
        game.RunSeconds(0.3);
        Assert.False(main.Desktop.Pause.IsPaused);
        Assert.Same(main.Gameplay, main.MainStateMachine.CurrentState);
        Assert.True(main.GameManager.IsGameRunning);
        // Only about 0.3 s have run since the restart, so a small value shows that the level clock
        // began again from 0.
        Assert.InRange(GameManager.LevelTime, 0f, 0.5f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(level, main.LevelManager.CurrentLevel);

        Key(game, KeyCode.Escape);
        game.TapOn(main.Desktop.Pause.QuitButton!);
        game.RunSeconds(0.3);
        Assert.Same(main.StartUI, main.MenuStateMachine.CurrentState);
        Assert.False(main.GameManager.IsGameRunning);
        // Only the turn around the vertical axis is compared, to one decimal; the pitch is not
        // checked here.
        Assert.Equal(Quaternion.Euler(MainScene.CameraPitch, 0f, 0f).eulerAngles.y, main.MainCamera.transform.rotation.eulerAngles.y, 1);
        // A second start shows that quitting left the game in a state a race can begin from.
        game.TapOn(main.TapToStartButton);
        Assert.True(main.GameManager.IsGameRunning);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LosingFocusPausesARaceOnlyWithTheSettingOn(bool setting, bool pauses)
    {
        var game = new HeadlessGame(folder, poses: false);
        using var _g = game;
        var main = game.Main;
        main.Desktop.Settings.PauseInBackground = setting;
        game.RunSeconds(0.3);
        // Not on the start screen: there is no race to pause.
        game.Loop.SetFocus(false);
        game.Frame();
        Assert.False(main.Desktop.Pause.IsPaused);
        game.Loop.SetFocus(true);

        // The same focus loss again, now with a race running, so the setting alone decides the
        // outcome.
        game.TapOn(main.TapToStartButton);
        game.RunSeconds(0.5);
        game.Loop.SetFocus(false);
        game.Frame();
        Assert.Equal(pauses, main.Desktop.Pause.IsPaused);
        // Coming back does not resume by itself: the player does.
        game.Loop.SetFocus(true);
        game.RunSeconds(0.2);
        Assert.Equal(pauses, main.Desktop.Pause.IsPaused);
    }
}
