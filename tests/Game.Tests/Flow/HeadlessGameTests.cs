/*
 * Plays the complete game without a display: a test builds a HeadlessGame over its data folder,
 * advances simulated time with RunSeconds or RunUntil, and feeds keys and taps through the
 * scripted input. Results are read from the two state machines, the static members of the
 * managers, or the analytics file. Order matters: configuration must be in the folder before the
 * game is built, and the analytics file is complete only after the game is disposed. Managers are
 * found through the active scene, so the later tests check teardown and two scenes living side by
 * side.
 */
using System.Text.Json;
using Headless;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>The whole game as the simulator runs it: data folder, shipped levels, pointer taps.</summary>
public sealed class HeadlessGameTests : GameDataTest
{
    [Fact]
    public void SpaceOnTheStartScreenStartsTheRunLikeATap()
    {
        using var game = new HeadlessGame(folder);
        var main = game.Main;
        game.RunSeconds(0.5);
        game.Input.KeyDown(KeyCode.Space).KeyUp(KeyCode.Space);
        game.RunSeconds(0.1);
        Assert.Same(main.Gameplay, main.MainStateMachine.CurrentState);
        Assert.True(GameManager.IsTappedAndStarted);
    }

    [Fact]
    public void ATapOnTheStartScreenStartsTheLevelAndWritesItToTheAnalyticsFile()
    {
        // Written before the game is built because the values are used at start-up: 1.75 becomes
        // the speed multiplier, and the list makes LevelID 3 the first level played while the
        // label still shows 1.
        File.WriteAllText(Path.Combine(folder, "remote-config.json"), """{ "character_speed": "1.75", "level_IDs": "3,7" }""");
        // The block ends before the file is read, since closing the game is what pays the coins
        // and so produces the last of the five lines.
        using (var game = new HeadlessGame(folder))
        {
            var main = game.Main;
            game.RunSeconds(0.5);
            Assert.Same(main.StartUI, main.MenuStateMachine.CurrentState);
            Assert.Equal(1.75f, main.GameManager.PlayerSpeedMultiplier);
            Assert.Equal("1", main.LevelLabel.text);

            game.TapOn(main.TapToStartButton);
            Assert.Same(main.Gameplay, main.MainStateMachine.CurrentState);
            Assert.True(GameManager.IsTappedAndStarted);
            Assert.True(game.Session.Publisher.Analytics.Flush());

            // The race is not here yet: the level end is driven directly, as the finish line would.
            main.GameManager.LevelPassed(1f, true, 1);
            // Both machines have to arrive within 3.2 simulated seconds: the menu at the end
            // screen, and the main one back at the menu.
            Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI && main.MainStateMachine.CurrentState == main.MenuStateMachine, 3.2));
        }
        // The quality chosen at start-up, the balance at start-up, the start of the level, the end screen's report of
        // the win, and the level's coins paid as the game closed on the won screen.
        var all = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"));
        Assert.Equal(5, all.Length);
        Assert.Equal("quality_setting_high", JsonDocument.Parse(all[0]).RootElement.GetProperty("name").GetString());
        // Dropping the quality line shifts the indexes: 0 is the opening balance, 1 the level
        // start, 2 the completion and 3 the coins.
        var lines = all[1..];
        Assert.Equal("level_completed", JsonDocument.Parse(lines[3]).RootElement.GetProperty("source").GetString());
        var initial = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(("Transaction", "initial", 0), (initial.GetProperty("call").GetString(), initial.GetProperty("source").GetString(), initial.GetProperty("finalAmount").GetInt32()));
        Assert.Equal("LevelCompleted", JsonDocument.Parse(lines[2]).RootElement.GetProperty("call").GetString());
        var line = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("LevelStarted", line.GetProperty("call").GetString());
        Assert.Equal(1, line.GetProperty("level").GetInt32());
        // The level number sent is the player's position, 1, while LevelID is the entry at that
        // position in "3,7".
        Assert.Equal(3, line.GetProperty("params").GetProperty("LevelID").GetInt32());
        Assert.Equal("Hard", line.GetProperty("params").GetProperty("Level_Hardness").GetString());
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void ATapBesideTheButtonDoesNotStart()
    {
        using var game = new HeadlessGame(folder);
        game.RunSeconds(0.2);
        var p = game.ScreenPointOf(game.Main.TapToStartButton);
        // Press and release share one point, 200 pixels from the button's centre, so only the
        // position can keep the tap from starting the run.
        game.Input.Press(new Vector2(p.x, p.y + 200f)).Release(new Vector2(p.x, p.y + 200f));
        game.RunSeconds(0.1);
        Assert.Same(game.Main.StartUI, game.Main.MenuStateMachine.CurrentState);
        Assert.False(GameManager.IsTappedAndStarted);
    }

    [Fact]
    public void A_torn_down_main_scene_leaves_nothing_reachable_and_a_new_one_plays_a_level()
    {
        // Both are declared outside the block so that the dead scene can still be inspected after
        // the game is disposed.
        MainScene first;
        Scene firstScene;
        using (var game = new HeadlessGame(folder))
        {
            first = game.Main;
            firstScene = game.Scene;
            game.RunSeconds(0.3);
            game.TapOn(first.TapToStartButton);
            game.RunSeconds(1);
            Assert.True(GameManager.LevelTime > 0.5f);
        }
        Assert.True(firstScene.IsTornDown);
        Assert.Null(Scene.Active);
        Assert.Empty(firstScene.RootObjects);
        // The object converts to bool here, so this checks that it was destroyed, not that the
        // reference held by the old MainScene was cleared.
        Assert.False(first.GameManager);
        Assert.False(first.LevelManager.lastCreatedLevelTemplate);
        Assert.Null(GameManager.Instance);
        Assert.Null(LevelManager.Instance);
        Assert.Null(StartUI.Instance);
        Assert.Null(CameraManager.Instance);
        Assert.Null(OpponentsIndicatorController.Instance);

        using var again = new HeadlessGame(folder);
        var main = again.Main;
        Assert.Same(main.GameManager, GameManager.Instance);
        Assert.Same(main.LevelManager, LevelManager.Instance);
        Assert.Same(main.StartUI, StartUI.Instance);
        // The earlier game left this above 0.5, so zero shows that the time did not carry over to
        // the new scene.
        Assert.Equal(0f, GameManager.LevelTime);
        Assert.False(GameManager.IsTappedAndStarted);
        var pilot = new Autopilot(again, 1, 0);
        again.RunSeconds(0.3);
        again.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        // The condition also does the steering: each evaluation drives the pilot once and then
        // reports whether the race has ended. The level has to be learned after the tap and before
        // this loop.
        Assert.True(again.RunUntil(() => { pilot.Drive(); return !main.GameManager.IsGameRunning; }, RaceRun.MaxRaceSeconds));
        Assert.True(again.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI, 10));
        Assert.True(main.EndUI.IsWin);
        Assert.Equal(1, main.LevelManager.CurrentLevelRawIndex);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void Each_scene_sees_only_its_own_managers()
    {
        var a = new Scene();
        new GameLoop(a, new ManualClock(), new ScriptedInput());
        var mainA = MainScene.Build(GameAssets.LoadLevels());
        var b = new Scene();
        new GameLoop(b, new ManualClock(), new ScriptedInput());
        // The second scene has no managers yet, and those of the first are already out of sight,
        // so the lookup gives null instead of falling back to them.
        Assert.Null(GameManager.Instance);
        var mainB = MainScene.Build(GameAssets.LoadLevels());
        Assert.Same(mainB.GameManager, GameManager.Instance);
        // Written while b is active; once a is active again the same static reads 0, so the value
        // belongs to a scene and not to the process.
        GameManager.LevelTime = 5f;
        a.MakeActive();
        Assert.Same(mainA.GameManager, GameManager.Instance);
        Assert.Same(mainA.LevelManager, LevelManager.Instance);
        Assert.Equal(0f, GameManager.LevelTime);
        b.Teardown();
        a.Teardown();
    }
}
