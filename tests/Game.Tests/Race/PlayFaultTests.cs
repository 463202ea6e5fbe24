using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>Faults found in play, each in the real scene as a player meets it.</summary>
public sealed class PlayFaultTests : GameDataTest
{
    private static void UntilSlowMotion(HeadlessGame game, Autopilot pilot)
    {
        var lm = game.Main.LevelManager;
        Assert.True(game.RunUntil(() =>
        {
            pilot.Drive();
            return lm.players[lm.currentPlayer].isSlowMo;
        }, 30));
    }

    [Fact]
    public void A_press_on_restart_in_slow_motion_is_not_a_drop_and_a_press_on_the_track_is()
    {
        using var game = new HeadlessGame(folder, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var main = game.Main;
        var pilot = new Autopilot(game, 1, 0) { NoTap = true };
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        UntilSlowMotion(game, pilot);
        var runner = main.LevelManager.players[0];
        game.TapOn(main.Race.RestartButton);
        Assert.False(runner.IsFalling);
        Assert.True(runner.isSlowMo);
        Assert.True(main.GameManager.IsGameRunning);
        game.Input.Tap(new Vector2(HeadlessGame.ScreenWidth / 2f, HeadlessGame.ScreenHeight / 2f));
        game.Frame();
        Assert.True(runner.IsFalling);
    }

    [Fact]
    public void After_a_missed_balloon_and_retry_the_camera_is_back_in_its_own_place()
    {
        using var game = new HeadlessGame(folder, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var main = game.Main;
        var cam = main.Race.Camera;
        var startPosition = cam.transform.position;
        var startRotation = cam.transform.eulerAngles;
        var pilot = new Autopilot(game, 1, 0) { NoTap = true };
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        Assert.True(game.RunUntil(() => { pilot.Drive(); return !main.GameManager.IsGameRunning; }, 60));
        // The ramp swing turned the camera aside, and no landing turned it back.
        Assert.True(Vector3.Distance(cam.transform.eulerAngles, startRotation) > 1f);
        Assert.True(game.RunUntil(() => pilot.TapFirstReady(main.EndUI.RetryButton), 20));
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI, 5));
        // The runner settles on the start and the camera behind it, where it stood before the first race.
        game.RunSeconds(2);
        Assert.True(Vector3.Distance(cam.transform.position, startPosition) < 0.02f, $"camera at {cam.transform.position}, started at {startPosition}");
        Assert.True(Vector3.Distance(cam.transform.eulerAngles, startRotation) < 0.01f, $"camera turned {cam.transform.eulerAngles}");
    }
}
