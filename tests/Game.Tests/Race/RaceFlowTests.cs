/*
 * Plays whole levels of the real main scene without a window and checks the outcome that reaches
 * the screens, the report lines and the analytics log. Two tests hand a complete run to RaceRun
 * and read back the JSON lines it writes; the others build a HeadlessGame and move it on
 * themselves. Those follow one order: let the scene settle, tap the start button, have the
 * Autopilot learn the level, then call Drive from inside the RunUntil condition, so that the pilot
 * acts whenever the condition is tested. Time scale, the quality device and the quality level are
 * static, so a test that changes the device puts it back in a finally block.
 */
using System.Globalization;
using System.Text.Json;
using Headless;
using PangolinSDK;
using VantorGames;
using VantorGames.Content;

namespace Game.Tests;

/// <summary>The race through the real main scene, headless, played by the simulator's autopilot.</summary>
public sealed class RaceFlowTests : GameDataTest
{
    /// <summary>
    /// Splits the report at line feeds and parses each piece as a JSON document of its own. Empty
    /// pieces are dropped because the text after a closing line feed would otherwise reach the
    /// parser and throw. The documents are left undisposed, since their root elements are read
    /// after this method returns.
    /// </summary>
    private static List<JsonElement> Lines(StringWriter w) =>
        w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    [Fact]
    public void The_autopilot_wins_the_first_levels_one_after_another_through_the_end_screen()
    {
        var output = new StringWriter();
        // Asks for two levels, which gives three lines: one for each level and a closing one that
        // carries the number of wins.
        int code = RaceRun.Run(new RaceRun.Options(2, folder, 1, 0, new Dictionary<string, string>()), output);
        Assert.Equal(0, code);
        var lines = Lines(output);
        Assert.Equal(3, lines.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(i + 1, lines[i].GetProperty("level").GetInt32());
            Assert.Equal("win", lines[i].GetProperty("result").GetString());
            // The two opponents race too: the three places are 1, 2 and 3 between them.
            var places = lines[i].GetProperty("aiPlaces").EnumerateArray().Select(p => p.GetInt32()).Append(lines[i].GetProperty("place").GetInt32());
            // Sorting makes the check independent of who took which place, while a shared or
            // missing place still fails: places 1, 1 and 3 would not equal 1, 2, 3.
            Assert.Equal([1, 2, 3], places.Order());
            Assert.True(lines[i].GetProperty("bounces").GetInt32() >= 1);
        }
        // "level" counts the levels played from 1, while "levelId" names the content that was
        // loaded; here levels 1 and 2 are the IDs 46 and 20.
        Assert.Equal([46, 20], lines.Take(2).Select(l => l.GetProperty("levelId").GetInt32()));
        Assert.Equal(2, lines[2].GetProperty("wins").GetInt32());
    }

    [Fact]
    public void After_a_miss_at_the_first_balloon_of_the_longest_level_the_opponents_still_run_on_to_their_places()
    {
        // Behind the failed end screen the world runs slowed down, so the opponents take several minutes of frames.
        var longest = LevelLibrary.Load().MaxBy(LevelEditor.LevelFile.CourseLength)!;
        var output = new StringWriter();
        // The remote setting puts the longest course in first place, so a run of one level plays
        // it. The invariant culture keeps the number's text the same on a machine with other
        // regional settings.
        var remote = new Dictionary<string, string> { ["level_IDs"] = longest.LevelID.ToString(CultureInfo.InvariantCulture) };
        int code = RaceRun.Run(new RaceRun.Options(1, folder, 1, 0, remote, NoTap: true), output);
        // Passes the report as the failure message, so a non-zero exit code comes with what the
        // run wrote.
        Assert.True(code == 0, output.ToString());
        var line = Lines(output)[0];
        Assert.Equal("fail", line.GetProperty("result").GetString());
        Assert.Equal(0, line.GetProperty("bounces").GetInt32());
        // The failed player takes no place, so the opponents share out 1 and 2 between them.
        Assert.Equal([1, 2], line.GetProperty("aiPlaces").EnumerateArray().Select(p => p.GetInt32()).Order());
    }

    [Fact]
    public void A_mistimed_drop_misses_the_balloon_and_fails_the_run_at_slow_time_and_retry_replays_the_level()
    {
        using var game = new HeadlessGame(folder);
        var main = game.Main;
        // A fail rate of 1 makes the pilot mistime its drop, where the tests that need a clean run
        // pass 0.
        var pilot = new Autopilot(game, 1, failRate: 1);
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        // Drive sits inside the condition because the pilot has to steer while the run goes on;
        // the loop ends when the game stops running or the limit of 60 is reached.
        Assert.True(game.RunUntil(() => { pilot.Drive(); return !main.GameManager.IsGameRunning; }, 60));
        var runner = main.LevelManager.players[main.LevelManager.currentPlayer];
        Assert.Equal(PlayerState.Fail, runner.playerState);
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI, 5));
        Assert.Equal(EndUI.LossTimeScale, Time.timeScale);
        Assert.True(main.EndUI.FailContent!.activeSelf);
        Assert.False(main.EndUI.WinContent!.activeSelf);
        Assert.Equal(0, main.LevelManager.CurrentLevelRawIndex);
        // The log tells the miss from other failures, once, before the level's failure.
        Assert.True(game.Session.Publisher.Analytics.Flush());
        // Analytics is flushed first, so the records are in the file by now. A record without a
        // "name" is listed by its "call", which puts events such as missed_bubble and calls such
        // as LevelFailed into one list in file order.
        var calls = File.ReadAllLines(game.Session.Publisher.Analytics.Path).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.TryGetProperty("name", out var n) ? n.GetString() : e.GetProperty("call").GetString()).ToList();
        Assert.Single(calls, c => c == "missed_bubble");
        // IndexOf gives -1 for an absent entry, so a log without LevelFailed fails here too
        // instead of passing by accident.
        Assert.True(calls.IndexOf("missed_bubble") < calls.IndexOf("LevelFailed"));
        // TapFirstReady serves as the condition itself: it is tried again until it reports that
        // the retry button took the tap.
        Assert.True(game.RunUntil(() => pilot.TapFirstReady(main.EndUI.RetryButton!), 5));
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.StartUI, 2));
        // The failed end screen left the world slowed, so retry has to bring back normal time as
        // well as the level label, the start position and the standing runner.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("1", main.LevelLabel.text);
        Assert.Equal(Vector3.zero, main.Race.MainPlayer.transform.position);
        Assert.True(main.Race.MainPlayer.stopped);
    }

    [Fact]
    public void In_low_quality_the_player_lane_lands_on_the_stand_in_balloons_which_bump()
    {
        // A machine with little memory: the game chooses low quality as it starts.
        QualitySetter.Device = new FixedDevice(1024, 3000);
        // The device is set before the game is built, because quality is chosen at start-up. It is
        // static, so the finally block resets it even when an assertion throws.
        try
        {
            using var game = new HeadlessGame(folder);
            var main = game.Main;
            var lm = main.LevelManager;
            var pilot = new Autopilot(game, 1, 0);
            game.RunSeconds(0.3);
            game.TapOn(main.TapToStartButton);
            pilot.LearnLevel();
            Assert.True(lm.isAndroid);
            // Both flags latch: once set they stay set, so a live balloon or a bump that lasts a
            // single frame is still known after the loop.
            bool liveBalloonSeen = false, bumped = false;
            Assert.True(game.RunUntil(() =>
            {
                pilot.Drive();
                foreach (var s in lm.solvers)
                    if (s && s.isActiveAndEnabled) liveBalloonSeen = true;
                foreach (var s in lm.solvers)
                {
                    // Passing true includes inactive parents in the search. In low quality the
                    // live solvers are expected to be switched off, and a search of active objects
                    // could miss the balloon's LevelUtility.
                    var fake = s ? s.GetComponentInParent<LevelUtility>(true)?.fakeBaloon : null;
                    var animator = fake ? fake!.GetComponentInChildren<Animator>() : null;
                    if (animator && animator!.GetCurrentAnimatorStateInfo().name == "Bump") bumped = true;
                }
                return !main.GameManager.IsGameRunning;
            }, 90));
            Assert.False(liveBalloonSeen);
            Assert.True(bumped);
            Assert.True(lm.currentPlayer >= 1);
            Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI, 5));
            Assert.True(main.EndUI.IsWin);
        }
        finally
        {
            QualitySetter.Device = null!;
            QualitySettings.SetQualityLevel(2);
        }
    }

    [Fact]
    public void The_restart_control_abandons_the_run_and_the_same_level_starts_again()
    {
        using var game = new HeadlessGame(folder);
        var main = game.Main;
        var pilot = new Autopilot(game, 1, 0);
        game.RunSeconds(0.3);
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        // Runs past z = 8 first, so there is real progress for the restart to throw away.
        Assert.True(game.RunUntil(() => { pilot.Drive(); return main.Race.MainPlayer.transform.position.z > 8f; }, 10));
        // Lifts the pointer where it is and lets one frame see the release, so that the tap on the
        // restart control begins as a fresh press and not as part of the steering drag.
        game.Input.SetPointer(game.Input.Position, false);
        game.Frame();
        game.TapOn(main.Race.RestartButton);
        // No waiting here: the start screen, the stopped game and the runner's position must be
        // back by the time the tap returns.
        Assert.Same(main.StartUI, main.MenuStateMachine.CurrentState);
        Assert.False(main.GameManager.IsGameRunning);
        Assert.Equal(Vector3.zero, main.Race.MainPlayer.transform.position);
        Assert.Equal("1", main.LevelLabel.text);
        game.Session.Publisher.Analytics.Flush();
        Assert.Contains(File.ReadAllLines(Path.Combine(folder, "analytics.jsonl")), l => l.Contains("restart_tapped"));
        // Started again, the level plays to the end as before.
        game.TapOn(main.TapToStartButton);
        pilot.LearnLevel();
        Assert.True(game.RunUntil(() => { pilot.Drive(); return !main.GameManager.IsGameRunning; }, 90));
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI, 10));
        Assert.True(main.EndUI.IsWin);
    }
}
