/*
 * Checks the tap that drops a runner out of its ramp jump, from three sides. The first test plays
 * single drops at chosen offsets and compares where they land; the second lets the jump run on
 * without a tap and follows the runner to the ground. The third goes through RaceRun, reading the
 * JSON it writes line by line, once with the autopilot tapping and once with its taps switched
 * off.
 */
using System.Text.Json;
using Headless;
using LevelEditor;
using VantorGames;

namespace Game.Tests;

/// <summary>The drop from a ramp jump onto the balloon, in the real scene: it takes a tap at the right moment.</summary>
public sealed class DropTests : GameDataTest
{
    [Fact]
    public void A_drop_tap_lands_on_the_centre_in_its_window_on_the_rim_either_side_and_misses_beyond()
    {
        using var game = new HeadlessGame(folder, poses: false);
        // Marks the tutorial as seen, so the jump is played without it.
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        // Offsets in real seconds from the moment the runner is over the balloon's middle.
        var cases = new (BaloonHardness Balloon, double Offset, string Landing)[]
        {
            (BaloonHardness.Medium, 0, "Green"),
            (BaloonHardness.Medium, -0.25, "Red"),
            (BaloonHardness.Medium, 0.27, "Red"),
            (BaloonHardness.Medium, -0.55, "miss"),
            (BaloonHardness.Medium, 0.55, "miss"),
            // An easy balloon forgives what a hard one does not.
            (BaloonHardness.Easy, 0.18, "Green"),
            (BaloonHardness.Hard, 0.18, "Red"),
        };
        // One game serves the whole list of cases. Each result carries its balloon and offset as
        // text, so a failed comparison shows which case went wrong; an offset of 0 prints as
        // +0.00.
        var landed = cases.Select(c => $"{c.Balloon} {c.Offset:+0.00;-0.00}: {DropWindows.Drop(game, c.Balloon, c.Offset)}").ToList();
        Assert.Equal(cases.Select(c => $"{c.Balloon} {c.Offset:+0.00;-0.00}: {c.Landing}"), landed);
    }

    [Fact]
    public void Without_a_tap_the_jump_carries_the_runner_past_its_balloon_and_the_run_is_lost_where_it_comes_down()
    {
        using var game = new HeadlessGame(folder, poses: false);
        Preferences.SetInt(TutorialManager.TUTORIAL_LAUNCH_PREFS, 1);
        var main = game.Main;
        var lm = main.LevelManager;
        // With NoTap the autopilot still drives, but leaves out the drop tap.
        var pilot = new Autopilot(game, 1, 0) { NoTap = true };
        int missed = 0;
        lm.BalloonMissed += () => missed++;
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        Assert.True(game.RunUntil(() => { pilot.Drive(); return !main.GameManager.IsGameRunning; }, 60));
        var runner = lm.players[0];
        Assert.Equal(PlayerState.Fail, runner.playerState);
        // The event must fire once for the lost jump, not again on later frames.
        Assert.Equal(1, missed);
        Assert.False(runner.triggered);
        float balloonZ = lm.solvers[0].transform.position.z;
        var where = runner.transform.position;
        // Two units beyond the balloon's middle shows that the runner flew over it and did not
        // fall short.
        Assert.True(where.z > balloonZ + 2f, $"came down at z {where.z}, the balloon is at {balloonZ}");
        // It stays where it came down.
        game.RunSeconds(1);
        // Compared to two decimals, so a settling of less than about a hundredth passes but a
        // slide along the track does not.
        Assert.Equal(where.z, runner.transform.position.z, 2);
        Assert.Equal(where.x, runner.transform.position.x, 2);
    }

    [Fact]
    public void The_race_run_reports_each_landing_and_the_margin_and_without_taps_wins_nothing()
    {
        var output = new StringWriter();
        Assert.Equal(0, RaceRun.Run(new RaceRun.Options(1, folder, 1, 0, new Dictionary<string, string>()), output));
        // Each output line is a JSON document of its own, and the first one describes the first
        // race.
        var won = JsonDocument.Parse(output.ToString().Split('\n')[0]).RootElement;
        Assert.Equal("win", won.GetProperty("result").GetString());
        var landings = won.GetProperty("landings").EnumerateArray().Select(l => l.GetString()).ToList();
        // Landings and bounces are reported separately, so their counts are checked against each
        // other.
        Assert.Equal(won.GetProperty("bounces").GetInt32(), landings.Count);
        Assert.All(landings, l => Assert.Equal("Green", l));
        // First, ahead of both opponents.
        Assert.True(won.GetProperty("margin").GetDouble() > 0);

        var silent = new StringWriter();
        string other = Path.Combine(folder, "no-tap");
        Assert.Equal(0, RaceRun.Run(new RaceRun.Options(2, other, 1, 0, new Dictionary<string, string>(), NoTap: true), silent));
        // Two races are asked for here, which gives two race lines followed by a line of totals;
        // that is why the wins are read from index 2.
        var lines = silent.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(lines.Take(2), l =>
        {
            Assert.Equal("fail", l.GetProperty("result").GetString());
            Assert.Equal(["miss"], l.GetProperty("landings").EnumerateArray().Select(x => x.GetString()));
            // A lost run has no margin to report, and the property is then present with a JSON
            // null.
            Assert.Equal(JsonValueKind.Null, l.GetProperty("margin").ValueKind);
        });
        Assert.Equal(0, lines[2].GetProperty("wins").GetInt32());
    }
}
