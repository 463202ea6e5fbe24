/*
 * Plays whole races in the headless game to check that each opponent chain passes from runner to
 * runner by way of the balloons and ends with a place. A test writes the remote config and opens
 * the game through Game, taps to start through Start, and then advances with Drive, which works
 * the player's controls while it waits for a condition. The level manager holds the first runner
 * of each chain, and nextAI leads from a runner to the one it launches.
 */
using Headless;
using PangolinSDK;
using VantorGames;

namespace Game.Tests;

/// <summary>The opponents in the real main scene, headless, on the shipped levels.</summary>
public sealed class OpponentRaceTests : GameDataTest
{
    /// <summary>
    /// The config file is written before the game is created on that folder, so its values are
    /// there from the beginning. The short run lets the scene come up before a test taps on it.
    /// </summary>
    private HeadlessGame Game(string remote = "{}")
    {
        File.WriteAllText(Path.Combine(folder, "remote-config.json"), remote);
        var game = new HeadlessGame(folder);
        game.RunSeconds(0.3);
        return game;
    }

    /// <summary>Runs with the autopilot at the player's controls (a runner left alone waits for the launch tap for ever).</summary>
    private static bool Drive(HeadlessGame game, Autopilot pilot, Func<bool> until, double seconds) =>
        game.RunUntil(() => { pilot.Drive(); return until(); }, seconds);

    /// <summary>
    /// The pilot learns the level only after the tap has started the race, so the order matters.
    /// </summary>
    private static Autopilot Start(HeadlessGame game)
    {
        var pilot = new Autopilot(game, 1, 0);
        game.TapOn(game.Main.TapToStartButton);
        pilot.LearnLevel();
        return pilot;
    }

    /// <summary>
    /// A chain that has ended counts as over too. A missed jump therefore stops the wait at once
    /// and is reported with its speed, not as a timeout.
    /// </summary>
    private static bool FirstJumpsOver(LevelManager lm) =>
        (lm.mainAi1!.nextAI is not null || lm.mainAi1.chainEnded) && (lm.mainAi2!.nextAI is not null || lm.mainAi2.chainEnded);

    [Fact]
    public void Every_ramp_jump_the_skills_can_produce_lands_on_the_balloon_and_launches_the_next_runner()
    {
        // Skill 0 spreads the jump speed over 2 to 8, wider than any difficulty's skill.
        using var game = Game("""{ "ai_easy_skill": "0", "ai_medium_skill": "0", "ai_hard_skill": "0" }""");
        var main = game.Main;
        var lm = main.LevelManager;
        var speeds = new List<float>();
        // Runs races until the speeds seen reach below 3 and above 7, close to both ends of 2 to
        // 8, or until 40 trials are used up.
        for (int trial = 0; trial < 40 && !(speeds.Count > 0 && speeds.Min() < 3f && speeds.Max() > 7f); trial++)
        {
            // A different seed for each trial gives new jump speeds, yet the same ones on every
            // run of the test.
            Engine.Random.InitState(trial + 7);
            var pilot = Start(game);
            Assert.True(Drive(game, pilot, () => FirstJumpsOver(lm), 20), "both first runners reach their balloon");
            foreach (var ai in new[] { lm.mainAi1!, lm.mainAi2! })
            {
                speeds.Add(ai.lastJumpSpeed);
                Assert.False(ai.chainEnded, $"a jump at speed {ai.lastJumpSpeed} missed its balloon");
                var next = ai.nextAI!;
                Assert.True(next.enabled && next.isMainAI, "the seated runner is launched");
                // The launched runner inherits the chain number, which the indicators and the
                // places go by.
                Assert.Equal(ai.chain, next.chain);
            }
            lm.Restart();
            // The time scale is global, so it is put back to 1 before the next trial.
            Time.timeScale = 1f;
            game.RunSeconds(1.1);
        }
        // Without this check, running out of trials with only middling speeds would pass
        // unnoticed.
        Assert.True(speeds.Min() < 3f && speeds.Max() > 7f, $"speeds {speeds.Min()} to {speeds.Max()}");
    }

    [Fact]
    public void A_launched_runner_reaches_the_next_platform_and_the_indicator_slot_follows_its_chain()
    {
        using var game = Game("""{ "opponent_indicator": "left_right" }""");
        var main = game.Main;
        var lm = main.LevelManager;
        var pilot = Start(game);
        var first = lm.mainAi1!;
        Assert.True(Drive(game, pilot, () => first.nextAI is not null, 20));
        var next = first.nextAI!;
        var balloon = next.transform.position;
        // The runner before it has stopped on the balloon; the indicator of chain 0 follows the new one.
        Assert.False(first.isActive);
        Assert.Same(next.transform, main.Indicators._activeAI0);
        Assert.True(Drive(game, pilot, () => !next.isFlying, 5), "the launch comes down on ground");
        Assert.True(next.transform.position.z > balloon.z + 8f, $"came down at z {next.transform.position.z}, balloon at {balloon.z}");
        // The condition is never true, so this simply plays on for one second and its result is
        // ignored.
        Drive(game, pilot, () => false, 1);
        Assert.True(next.isActive && next.rigidbody!.velocity.z > 5f);
        Assert.Equal(ButtStates.ChosenSize, next.Size, 3);
    }

    [Fact]
    public void A_runner_landing_in_its_fever_keeps_it_and_the_launched_one_starts_afresh()
    {
        using var game = Game();
        var main = game.Main;
        var lm = main.LevelManager;
        var pilot = Start(game);
        var first = lm.mainAi1!;
        Assert.True(Drive(game, pilot, () => first.airborne, 20));
        // The size is set in mid-air and the stage checked by hand, so the fever has already begun
        // when the runner lands.
        first.Size = 90f;
        first.buttStateController!.CheckButtstate();
        Assert.Equal(PlayerState.Fever, first.playerState);
        Assert.True(Drive(game, pilot, () => first.nextAI is not null, 5));
        game.Frame();
        Assert.True(first.fever!.feverMode);
        Assert.Equal(PlayerState.Fever, first.playerState);
        // Landing on the balloon takes the size from 90 to 80, but the fever goes on.
        Assert.Equal(80f, first.Size, 3);
        var next = first.nextAI!;
        Assert.Equal(PlayerState.Moving, next.playerState);
        Assert.Equal(ButtStates.ChosenSize, next.Size, 3);
        Assert.False(next.fever!.feverMode);
    }

    [Fact]
    public void Both_opponent_chains_run_to_the_finish_and_take_places()
    {
        using var game = Game();
        var main = game.Main;
        var lm = main.LevelManager;
        var pilot = Start(game);
        // Waits for the player's race to end as well, since the places can only be compared once
        // all three are given out.
        Assert.True(Drive(game, pilot, () => lm.OpponentsDone && !main.GameManager.IsGameRunning, 120), "all three finish");
        Assert.True(game.RunUntil(() => main.MenuStateMachine.CurrentState == main.EndUI, 10));
        var places = lm.aiPlaces.ToList();
        // A place of 0 would mean that a chain ended without finishing.
        Assert.DoesNotContain(0, places);
        Assert.Equal(places.Count, places.Distinct().Count());
        // With the player's place the three are 1, 2 and 3.
        Assert.Equal(3, lm.placement);
        // Sorted, because the finishing order is open; only a gap or a shared place fails.
        Assert.Equal([1, 2, 3], places.Append(main.EndUI.MyPlace).Order());
    }
}
