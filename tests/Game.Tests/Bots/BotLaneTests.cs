/*
 * Runs the demonstration bot through whole lanes of real levels and checks the lane-run tool
 * around it. The first test steps a HeadlessGame itself and reads the outcome off the run and its
 * bot; the others go through BotLaneRun.Parse and BotLaneRun.Run, with string writers catching
 * output and errors. Parse answers a bad option with null, while Run answers an unknown level with
 * an exit code, so the two refusals are checked differently.
 */
using System.Text.Json;
using Headless;
using VantorGames;

namespace Game.Tests;

/// <summary>The demonstration bot running lanes of the shipped level files in the headless host.</summary>
public sealed class BotLaneTests : GameDataTest
{
    [Theory]
    // level (null: the first of the play order), lane, skill (null: the level's)
    [InlineData(null, 1, null)]
    [InlineData(34, 0, 100)]
    [InlineData(12, 2, 0)]
    public void TheBotRunsALaneOfARealLevelToItsFinishJumpingEveryRamp(int? level, int lane, int? skill)
    {
        using var game = new HeadlessGame(folder, poses: false);
        game.RunSeconds(0.5);
        var run = BotLaneRun.Start(game, new BotLaneRun.Options(level, lane, skill));
        // A null level is settled by the run, so the description is looked up by run.LevelId and
        // not by the parameter.
        var description = game.Main.LevelManager.GetLevel(run.LevelId)!;
        Assert.True(game.RunUntil(() => run.Done, run.TimeLimit), run.Summary());
        Assert.True(run.Finished, run.Summary());
        // One jump leads from each platform to the next: a level of 5 platforms must give 4 jumps.
        Assert.Equal(description.platformDatas.Count - 1, run.Bot.jumps);
        Assert.InRange(run.Bot.transform.position.z, run.FinishZ - 1.5f, run.FinishZ + 0.5f);
        // The race itself never started: the bot ran on the start screen's level.
        Assert.False(GameManager.IsTappedAndStarted);
        Assert.Same(game.Main.StartUI, game.Main.MenuStateMachine.CurrentState);
        // Hits are checked only at the two ends of the skill range; with the level's own skill any
        // number passes.
        if (skill == 100) Assert.InRange(run.Bot.obstaclesHit, 0, 1);
        if (skill == 0) Assert.True(run.Bot.obstaclesHit > 0);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheSimulatorsLaneRunPrintsItsStartJumpsAndResult()
    {
        var options = BotLaneRun.Parse(["--bot-lane", "--level", "46", "--lane", "0", "--skill", "90", "--data-dir", folder], TextWriter.Null)!;
        var output = new StringWriter();
        Assert.Equal(0, BotLaneRun.Run(options, output, TextWriter.Null));
        // The output is one JSON object per line, so each line is parsed by itself.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        string Event(JsonElement e) => e.GetProperty("event").GetString()!;
        Assert.Equal("bot_lane_start", Event(lines[0]));
        Assert.Equal(90, lines[0].GetProperty("skill").GetInt32());
        var last = lines[^1];
        Assert.Equal("bot_lane", Event(last));
        Assert.Equal("finished", last.GetProperty("result").GetString());
        // Jumps and landings are both counted against the reported total, so a jump without its
        // landing fails here.
        Assert.Equal(last.GetProperty("jumps").GetInt32(), lines.Count(l => Event(l) == "bot_jump"));
        Assert.Equal(last.GetProperty("jumps").GetInt32(), lines.Count(l => Event(l) == "bot_land"));
    }

    [Theory]
    [InlineData("--lane 3", "--lane needs a whole number from 0 to 2")]
    [InlineData("--skill x", "--skill needs a whole number from 0 to 100")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--fast", "unknown option --fast")]
    public void BadOptionsAreRefusedWithAClearLine(string args, string message)
    {
        var error = new StringWriter();
        Assert.Null(BotLaneRun.Parse(args.Split(' '), error));
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnknownLevelIsRefusedByName()
    {
        var error = new StringWriter();
        Assert.Equal(2, BotLaneRun.Run(new BotLaneRun.Options(LevelId: 999, DataDir: folder), TextWriter.Null, error));
        Assert.Contains("there is no level 999", error.ToString(), StringComparison.Ordinal);
    }
}
