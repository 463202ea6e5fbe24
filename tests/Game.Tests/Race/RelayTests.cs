/*
 * Checks the relay on a bare test course: landing on a balloon area, launching the next runner,
 * and what obstacles, growth, the finish, restart and revive do to the run. Each test builds its
 * own RaceCourse, sets weight, size or state by hand, drops trigger volumes ahead of the runner
 * and steps time until the state it waits for appears. A landing passes through the level manager,
 * which launches the seated runner after a delay, clears the weight and moves the camera on.
 * Assertions read the runner, the level manager (LM), the game manager (GM), the recorded haptics
 * and the analytics.
 */
using VantorGames;

namespace Game.Tests;

public class RelayTests
{
    /// <summary>The runner comes down onto a balloon area, as it would from a ramp jump.</summary>
    private static void Land(RaceCourse c, string area, float z = 6f)
    {
        // The state is set by hand because the course has no ramp here. The area is then placed
        // ahead and time runs until the runner's triggered flag shows the touch, which comes
        // before the next runner's launch.
        c.Main.playerState = PlayerState.Jumping;
        c.Volume(area, z);
        Assert.True(c.RunUntil(() => c.Main.triggered, 3f), "the runner reaches the balloon area");
    }

    /// <summary>
    /// Rows give area, starting weight, launch power, upward and forward speed. They fit up = power
    /// + 2, held at 10, and forward = power / 2 + 2. For weight 5 in the red area: 5 drops to 4, (4
    /// + 5) x 0.6 = 5.4, so up is 7.4 and forward 4.7. For weight 10 in the green area: 18 would
    /// give 20 upward, held at 10, and 11 forward.
    /// </summary>
    [Theory]
    [InlineData("RedArea", 0, 5f, 7f, 4.5f)]       // power 5 at the least
    [InlineData("GreenArea", 0, 8f, 10f, 6f)]      // the perfect bonus 3 + 5
    [InlineData("GreenArea", 10, 18f, 10f, 11f)]   // 10 + 3 perfect bonus + 5
    [InlineData("RedArea", 5, 5.4f, 7.4f, 4.7f)]   // weight 5 -> 4, 0.6 x 9
    [InlineData("RedArea", 3, 5f, 7f, 4.5f)]       // weight stays, power 5
    public void A_landing_launches_the_next_runner_with_power_from_the_weight(string area, int weight, float power, float up, float forward)
    {
        using var c = new RaceCourse();
        c.Start();
        c.LM.Weight = weight;
        var next = c.Seated[0];
        // The next runner is already awake and under physics before the landing, so the launch can
        // give it a velocity at once.
        Assert.True(next.gameObject.activeSelf);
        Assert.False(next.rigidbody!.isKinematic);
        Land(c, area);
        // The landing changes the weight before the power is worked out: green adds 3, red takes 1
        // but leaves a weight of 3 or less alone.
        int expectedWeight = area == "GreenArea" ? weight + 3 : weight > 3 ? weight - 1 : weight;
        Assert.Equal(expectedWeight, c.LM.Weight);
        // Checks the formula apart from the physics. In the red area with weight 3, (3 + 5) x 0.6
        // = 4.8 is lifted to the least power of 5.
        Assert.Equal(power, PlayerController.LaunchPower(expectedWeight + 5, area == "GreenArea" ? BaloonArea.Green : BaloonArea.Red), 4);
        // A red landing that costs no weight shows no word, so the number of texts is 0 or 1 and
        // the word is read just when there is one.
        bool textShown = area == "GreenArea" || weight > 3;
        var texts = c.Main.GetComponentsInChildren<BaloonTextAnimation>();
        Assert.Equal(textShown ? 1 : 0, texts.Length);
        if (textShown) Assert.Equal(area == "GreenArea" ? "PERFECT" : "GOOD", texts[0].tm!.text);

        // Half a second later the level manager launches the seated runner.
        Assert.True(c.RunUntil(() => next.launched, 1f));
        var v = next.rigidbody!.velocity;
        Assert.Equal(up, v.y, 1);
        Assert.Equal(forward, v.z, 1);
        // The launch uses up the weight, so the next runner begins collecting from zero, and the
        // current player and the camera move on together.
        Assert.Equal(0, c.LM.Weight);
        Assert.Equal(1, c.LM.currentPlayer);
        Assert.Same(next.transform, c.Cam.target);
        var bounce = c.H.Analytics.Events("bounced_from_bubble").Single();
        Assert.Equal(area == "GreenArea" ? "Green" : "Red", bounce.Param("position"));
    }

    [Fact]
    public void The_first_area_touched_wins_and_a_second_deploy_does_nothing()
    {
        using var c = new RaceCourse();
        c.Start();
        c.LM.Weight = 5;
        c.Main.playerState = PlayerState.Jumping;
        // The areas stand 0.8 apart, so the runner can touch the red one as well before the
        // delayed launch. A second hit would show up as another bounce event.
        c.Volume("GreenArea", 6f);
        c.Volume("RedArea", 6.8f);
        Assert.True(c.RunUntil(() => c.Seated[0].launched, 3f));
        Assert.Equal(0, c.LM.Weight);
        // By the pattern of the rows above, weight 5 in green gives power 13 and a forward speed
        // of 8.5. A repeated Deploy with 18 would raise that to 11, so an unchanged velocity shows
        // that the call was ignored.
        var v = c.Seated[0].rigidbody!.velocity;
        c.Seated[0].Deploy(18f, BaloonArea.Green);
        Assert.Equal(v, c.Seated[0].rigidbody!.velocity);
        Assert.Single(c.H.Analytics.Events("bounced_from_bubble"));
    }

    [Fact]
    public void One_second_after_the_hand_over_the_runner_behind_goes_and_the_one_ahead_comes()
    {
        using var c = new RaceCourse(seated: 3);
        c.Start();
        // Seated runners further along stay asleep until the relay gets near them; at the start
        // just the first seated runner and its balloon are live.
        Assert.False(c.Seated[1].gameObject.activeSelf);
        Assert.True(c.Balloons[0].enabled);
        Land(c, "GreenArea");
        Assert.True(c.RunUntil(() => c.Seated[0].launched, 1f));
        // 0.9 and then 0.2 seconds bracket the change: nothing has switched shortly before one
        // second, and everything has shortly after it.
        c.Seconds(0.9f);
        Assert.True(c.Main.gameObject.activeSelf);
        Assert.True(c.Seated[0].gameObject.activeSelf);
        Assert.False(c.Seated[1].gameObject.activeSelf);
        c.Seconds(0.2f);
        Assert.False(c.Main.gameObject.activeSelf);
        Assert.False(c.Balloons[0].enabled);
        Assert.True(c.Seated[1].gameObject.activeSelf);
        Assert.False(c.Seated[1].rigidbody!.isKinematic);
        Assert.True(c.Balloons[1].enabled);
    }

    [Fact]
    public void The_relay_is_ordered_by_distance_from_the_first_runner()
    {
        // Moves the runners before Start, so that the relay has to be built from their new
        // distances: 0 for the main runner, then 45, then 95.
        using var c = new RaceCourse(seated: 2);
        // Swap the scene order: the far runner first in the candidate list.
        c.Seated[0].transform.position = new Vector3(0f, 0f, 95f);
        c.Seated[1].transform.position = new Vector3(0f, 0f, 45f);
        c.Start();
        Assert.Equal([c.Main, c.Seated[1], c.Seated[0]], c.LM.players);
    }

    [Fact]
    public void Obstacles_slow_and_shrink_with_immunity_while_recovering_and_fail_a_tiny_body()
    {
        using var c = new RaceCourse();
        c.Start();
        // One hit costs 14.1 of size and 3 of weight. Size goes from 30 to 15.9, and weight from 2
        // to -1, so weight is not held at zero.
        c.LM.Weight = 2;
        c.Main.Size = 30f;
        c.Volume("Obstacle", 3f);
        // Stands close behind the first obstacle, so the runner reaches it during recovery, when a
        // hit must change nothing.
        c.Volume("Obstacle", 3.8f);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Recovery, 2f));
        c.Steps(1);
        // Recovery runs at the bare multiplier of 1.4 instead of four times it.
        Assert.Equal(1.4f, c.Main.speed, 4);
        Assert.Equal(30f - 14.1f, c.Main.Size, 3);
        Assert.Equal(-1, c.LM.Weight);
        Assert.Contains(HapticTypes.Warning, c.Haptics.Pulses);
        c.Seconds(0.8f); // through the second obstacle while still recovering
        Assert.Equal(30f - 14.1f, c.Main.Size, 3);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Moving, 1f));

        // 15.9 is not below 15: an ordinary hit, leaving 1.8; the next one fails.
        c.Volume("Obstacle", c.Main.transform.position.z + 1f);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Recovery, 2f));
        Assert.Equal(1.8f, c.Main.Size, 3);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Moving, 2f));
        c.Volume("Obstacle", c.Main.transform.position.z + 1f);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Fail, 2f));
        // Failing sets a fixed size of -20; an ordinary hit would have left 1.8 - 14.1 = -12.3.
        Assert.Equal(-20f, c.Main.Size, 3);
        Assert.False(c.GM.IsGameRunning);
        Assert.Contains(HapticTypes.Failure, c.Haptics.Pulses);
    }

    [Fact]
    public void With_obstacle_failing_off_a_tiny_body_only_spills_nothing_and_keeps_its_size()
    {
        using var c = new RaceCourse();
        // The setting is replaced before Start, so the run begins with obstacle failing off.
        PangolinSDK.RemoteConfig.GetInstance().Replace(new Dictionary<string, string?> { ["hitting_obstacle_fail"] = "false" });
        c.Start();
        // Just under the limit of 15, where a hit would fail the run with the setting on. Here it
        // is an ordinary hit: 14.9 - 14.1 = 0.8.
        c.Main.Size = 14.9f;
        c.Volume("Obstacle", 2f);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Recovery, 2f));
        Assert.Equal(0.8f, c.Main.Size, 3);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Moving, 2f));
        // A size below zero has nothing left to give, so the hit still causes recovery but takes
        // nothing off.
        c.Main.Size = -1f;
        c.Volume("Obstacle", c.Main.transform.position.z + 1f);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Recovery, 2f));
        Assert.Equal(-1f, c.Main.Size, 3);
    }

    [Fact]
    public void Growing_into_the_top_stage_starts_a_five_second_fever_with_its_words_and_party()
    {
        using var c = new RaceCourse();
        c.Start();
        // Size and stage are set together to agree: 82 lies in XXL, which ends at 84. One
        // collectable adds 4.7 and gives 86.7, past the bound and into the top stage.
        c.Main.Size = 82f;
        c.Main.buttState = ButtState.XXL;
        for (int i = 0; i < 3; i++) c.Volume("Collectable", 2f + i);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Fever, 2f));
        Assert.Equal(82f + 4.7f, c.Main.Size, 3);
        Assert.True(c.Effects.IsPulsing);
        var stageTexts = c.Main.GetComponentsInChildren<ButtStateAnimation>().Select(t => t.tm!.text).ToList();
        Assert.Equal(["THICC"], stageTexts);
        c.Seconds(0.5f);
        Assert.Single(c.H.Analytics.Events("entered_thick_state"));
        Assert.True(c.GM.feverMode);
        Assert.Equal(6f, c.Main.speed);
        // Half a second has been run since the fever was seen, so its start is reckoned back from
        // now. The range below allows for whole steps on either side of five seconds.
        float started = Time.time - 0.5f;
        Assert.True(c.RunUntil(() => c.Main.playerState != PlayerState.Fever, 6f));
        Assert.InRange(Time.time - started, 4.9f, 5.2f);
        // The fever ends at 56, which is the upper bound of L and still belongs to it.
        Assert.Equal(56f, c.Main.Size, 3);
        Assert.Equal(ButtState.L, c.Main.buttState);
        c.Steps(1);
        Assert.False(c.Effects.IsPulsing);
    }

    [Fact]
    public void An_obstacle_ends_the_fever_at_once()
    {
        using var c = new RaceCourse();
        c.Start();
        c.Main.Size = 90f;
        // Turns the size set by hand into a stage change; the two steps after it let the game
        // manager take up the fever.
        c.Main.CheckButtstate();
        c.Steps(2);
        Assert.True(c.GM.feverMode);
        c.Volume("Obstacle", c.Main.transform.position.z + 1f);
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Recovery, 2f));
        // Ending the fever replaces the usual loss: the size goes to 56, as when the fever runs
        // out, and not to 90 - 14.1 = 75.9.
        Assert.Equal(56f, c.Main.Size, 3);
        Assert.Equal(ButtState.L, c.Main.buttState);
        c.Steps(1);
        Assert.False(c.GM.feverMode);
    }

    [Fact]
    public void Finishers_take_places_in_crossing_order_and_ride_podiums_that_rise_by_place()
    {
        using var c = new RaceCourse();
        c.Start();
        c.LM.placement = 1; // an opponent crossed first
        c.Volume("Finish", 4f);
        // placement counts those who have crossed: it stood at 1, so this runner makes it 2 and
        // takes second place.
        Assert.True(c.RunUntil(() => c.Main.stopped && c.LM.placement == 2, 3f));
        Assert.True(c.RunUntil(() => c.LM.placementPlatforms.Count == 1, 1f));
        Time.timeScale = 0f; // podiums rise on real time
        var podium = c.LM.placementPlatforms[0];
        float y0 = podium.transform.position.y;
        var pp = podium.GetComponent<PlacementPlatform>()!;
        Assert.Equal("2", pp.placeLabel!.text);
        // Colours are indexed from zero, so second place uses entry 1.
        Assert.Equal(c.LM.placementPlatformColors[1], pp.platformRenderer!.material.color);
        // The runner becomes a child of the podium, which is how it is carried up.
        Assert.Same(podium.transform, c.Main.transform.parent);
        c.Seconds(2.1f);
        // The rise shrinks by 0.5 for each place: 2.2 for first, 1.7 for second, 1.2 for third.
        Assert.Equal(y0 + 1.7f, podium.transform.position.y, 2);
        Assert.Equal(2.2f, LevelManager.PodiumRise(1), 4);
        Assert.Equal(1.2f, LevelManager.PodiumRise(3), 4);
        Time.timeScale = 1f;
        Assert.True(c.RunUntil(() => c.H.LogLines.Messages.Any() || !c.GM.IsGameRunning, 0.1f));
        Assert.False(c.GM.IsGameRunning);
    }

    [Fact]
    public void Winning_advances_the_level_index_and_failing_leaves_it()
    {
        using var c = new RaceCourse();
        // The raw index counts from zero while analytics counts levels from 1. Index 5 is
        // therefore reported as level 6, although the index has moved on to 6 by then; the failure
        // that follows is level 7 and leaves the index alone.
        c.LM.SetLevel(5);
        Assert.Equal(5, c.LM.EndGame(true, 2));
        Assert.Equal(6, c.LM.CurrentLevelRawIndex);
        var done = c.H.Analytics.Calls("LevelCompleted").Single();
        Assert.Equal(6, done.Level);
        Assert.Equal(2, done.Param("position"));
        Assert.Equal(0, c.LM.EndGame(false, 1));
        Assert.Equal(6, c.LM.CurrentLevelRawIndex);
        Assert.Equal(7, c.H.Analytics.Calls("LevelFailed").Single().Level);
    }

    [Fact]
    public void Two_restart_taps_within_a_second_restart_once()
    {
        using var c = new RaceCourse();
        c.Start();
        c.Steps(20);
        c.LM.Restart();
        Assert.Equal(0f, c.Main.transform.position.z, 3);
        // Restart ended the run and does nothing without one, as the last call shows. The flag is
        // set again so that the elapsed time is what blocks the second tap.
        c.GM.IsGameRunning = true;
        c.Seconds(0.5f);
        c.LM.Restart();
        Assert.Single(c.H.Analytics.Events("restart_tapped"));
        // 0.5 + 0.6 = 1.1 seconds after the first restart, so the guard of one second has passed.
        c.Seconds(0.6f);
        c.LM.Restart();
        Assert.Equal(2, c.H.Analytics.Events("restart_tapped").Count());
        Assert.False(c.GM.IsGameRunning);
        c.LM.Restart(); // no run in progress
        Assert.Equal(2, c.H.Analytics.Events("restart_tapped").Count());
    }

    [Fact]
    public void A_revive_brings_a_failed_runner_back_in_the_fever_where_it_last_stood()
    {
        using var c = new RaceCourse();
        c.Start();
        // Gives the runner time on the strip, so there is a good place to come back to before it
        // is pushed off.
        c.Steps(40);
        c.Main.transform.position = new Vector3(3f, 0.2f, c.Main.transform.position.z); // off the strip
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Fail, 5f));
        // Failing ended the run, so it is marked as running again before the runner is revived.
        c.GM.IsGameRunning = true;
        c.Main.Revive();
        Assert.Equal(PlayerState.Fever, c.Main.playerState);
        Assert.Equal(9, c.LM.Weight);
        Assert.True(c.Effects.IsPulsing);
        // Back on the track at x = 0, not at x = 3 where it was pushed off.
        Assert.InRange(c.Main.transform.position.y, -0.1f, 1f);
        Assert.Equal(0f, c.Main.transform.position.x, 2);
        c.Steps(30);
        Assert.Equal(6f, c.Main.speed);
        Assert.True(c.Main.rigidbody!.velocity.z > 5f);
        Assert.True(c.GM.feverMode);
    }
}
