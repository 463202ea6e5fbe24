using System.Text.Json;
using PangolinSDK;
using Headless;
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
        File.WriteAllText(Path.Combine(folder, "remote-config.json"), """{ "character_speed": "1.75", "level_IDs": "3,7" }""");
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
            Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI && main.MainStateMachine.CurrentState == main.MenuStateMachine, 3.2));
        }
        // The balance at start-up, the start of the level, the end screen's report of the win, and the level's coins
        // paid as the game closed on the won screen.
        var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"));
        Assert.Equal(4, lines.Length);
        Assert.Equal("level_completed", JsonDocument.Parse(lines[3]).RootElement.GetProperty("source").GetString());
        var initial = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(("Transaction", "initial", 0), (initial.GetProperty("call").GetString(), initial.GetProperty("source").GetString(), initial.GetProperty("finalAmount").GetInt32()));
        Assert.Equal("LevelCompleted", JsonDocument.Parse(lines[2]).RootElement.GetProperty("call").GetString());
        var line = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal("LevelStarted", line.GetProperty("call").GetString());
        Assert.Equal(1, line.GetProperty("level").GetInt32());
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
        game.Input.Press(new Vector2(p.x, p.y + 200f)).Release(new Vector2(p.x, p.y + 200f));
        game.RunSeconds(0.1);
        Assert.Same(game.Main.StartUI, game.Main.MenuStateMachine.CurrentState);
        Assert.False(GameManager.IsTappedAndStarted);
    }
}
