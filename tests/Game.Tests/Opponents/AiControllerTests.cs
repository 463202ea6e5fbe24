/*
 * Checks how an opponent runner picks lanes, jump speed, skill and indicator slot, and how it
 * behaves when it meets obstacles, collectables, a ramp, the finish, a fall or a wall. The choices
 * are tested by calling AiController directly; the behaviour is played out on an OpponentCourse,
 * which is started, stepped until the runner reaches a state, and then read through the runner's
 * and level manager's fields. Contact volumes are mostly placed 0.8 ahead of the runner's current
 * z, so they have to be added after the steps that move it there. Random picks are drawn hundreds
 * of times and compared as sets, so a missing lane fails as surely as a forbidden one.
 */
using VantorGames;

namespace Game.Tests;

public class AiControllerTests
{
    /// <summary>
    /// The lanes are worked out from the runner's x when BuildPaths runs, so the position is set
    /// first. For x -10 they are -10, -11.2 and -8.8: the centre, then 1.2 to each side.
    /// </summary>
    private static AiController OnLanes(float x)
    {
        var go = new GameObject("Ai");
        // While the object is inactive the component's Awake is held back, so the lanes come from
        // the explicit BuildPaths call alone.
        go.SetActive(false);
        var ai = go.AddComponent<AiController>();
        go.transform.position = new Vector3(x, 0f, 0f);
        ai.BuildPaths();
        return ai;
    }

    [Fact]
    public void Avoiding_from_a_lane_takes_either_other_lane_and_from_between_lanes_any_of_the_three()
    {
        using var h = new FlowHarness();
        var ai = OnLanes(-10f);
        Assert.Equal(new[] { -10f, -11.2f, -8.8f }, ai.Paths.Select(p => p.x).ToArray());
        // Being 0.05 off the centre still counts as standing on that lane, so the centre is never
        // drawn.
        var fromCentre = Enumerable.Range(0, 200).Select(_ => ai.GetPathAvoid(new Vector3(-10.05f, 0f, 5f)).x).ToHashSet();
        Assert.Equal(new HashSet<float> { -11.2f, -8.8f }, fromCentre);
        var fromLeft = Enumerable.Range(0, 200).Select(_ => ai.GetPathAvoid(new Vector3(-11.2f, 0f, 5f)).x).ToHashSet();
        Assert.Equal(new HashSet<float> { -10f, -8.8f }, fromLeft);
        // At -10.6 the runner is 0.6 from both the centre and the left lane and counts as on
        // neither, so no lane is ruled out.
        var between = Enumerable.Range(0, 300).Select(_ => ai.GetPathAvoid(new Vector3(-10.6f, 0f, 5f)).x).ToHashSet();
        Assert.Equal(3, between.Count);
    }

    [Theory]
    // An obstacle off the centre: the centre lane goes first, left and right stay.
    [InlineData(-10.5f, new[] { -11.2f, -8.8f })]
    [InlineData(-11.2f, new[] { -11.2f, -8.8f })]
    // On the centre lane: the left lane is the first one away from it.
    [InlineData(-10f, new[] { -10f, -8.8f })]
    public void Catching_drops_the_first_lane_away_from_the_obstacle_and_picks_one_of_the_two_left(float obstacleX, float[] expected)
    {
        using var h = new FlowHarness();
        var ai = OnLanes(-10f);
        // Lanes are looked at in the order centre, left, right, and one is dropped. With the
        // obstacle at -11.2 the centre is already away from it and goes, so the obstacle's own
        // lane stays among the picks.
        var picks = Enumerable.Range(0, 200).Select(_ => ai.GetPathCatch(new Vector3(obstacleX, 0f, 9f)).x).ToHashSet();
        Assert.Equal(expected.ToHashSet(), picks);
    }

    /// <summary>
    /// The speed is 5 + r * spread * (1 - skill / 100). With spread 3, skill 30 and r 1 that is 5 +
    /// 3 * 0.7 = 7.1; at skill 100 the r term vanishes and the speed is 5 whatever r is.
    /// </summary>
    [Theory]
    [InlineData(100, -1f, 5f)]
    [InlineData(100, 1f, 5f)]
    [InlineData(0, -1f, 2f)]
    [InlineData(0, 1f, 8f)]
    [InlineData(30, 1f, 7.1f)]
    [InlineData(60, -1f, 3.8f)]
    [InlineData(75, 1f, 5.75f)]
    [InlineData(75, -1f, 4.25f)]
    public void Jump_speed_spreads_less_the_higher_the_skill(int skill, float r, float expected) =>
        Assert.Equal(expected, AiController.JumpSpeed(skill, 3f, r), 4);

    [Theory]
    [InlineData("E", 30)]
    [InlineData("M", 60)]
    [InlineData("H", 75)]
    public void Skill_comes_from_the_level_difficulty_and_its_remote_value(string letter, int expected)
    {
        var s = new LevelScene();
        s.SetRemote("level_IDs", "1");
        s.SetRemote("level_hardness", letter);
        s.MakeManager([LevelScene.MakeLevel(1)]);
        Assert.Equal(expected, AiController.ReadSkill());
        // Changed after the first read and without a new manager, so ReadSkill has to look the
        // value up again. Only the H level takes the 90; E and M keep 30 and 60.
        s.SetRemote("ai_hard_skill", "90");
        Assert.Equal(letter == "H" ? 90 : expected, AiController.ReadSkill());
    }

    [Fact]
    public void With_full_skill_an_obstacle_ahead_is_dodged_and_the_ramp_jump_is_five()
    {
        using var o = new OpponentCourse();
        // One unit wide, it blocks only the centre lane and leaves the side lanes, 1.2 away, open.
        // The default width of 4 would cover all three.
        var obstacle = o.Volume("Obstacle", 12f, width: 1f);
        o.Volume("Jump", 20f);
        o.Start(skill: 100);
        // Set after Start, because the reset in there would overwrite it. A hit on the way would
        // show as 30.
        o.Ai.Size = 50f;
        Assert.True(o.C.RunUntil(() => o.Ai.transform.position.z > 12.5f, 5f));
        Assert.Equal(50f, o.Ai.Size, 3); // no hit took 20 away
        float x = o.Ai.transform.position.x;
        // The side lanes lie 1.2 from the centre, so more than 1.1 means the runner has all but
        // reached one.
        Assert.True(MathF.Abs(x - OpponentCourse.LaneX) > 1.1f, $"moved to a side lane, x {x}");
        Assert.True(o.C.RunUntil(() => o.Ai.airborne, 3f));
        Assert.Equal(5f, o.Ai.lastJumpSpeed, 4);
        o.C.Steps(1);
        Assert.Equal(AiController.AirborneSpeed, o.Ai.rigidbody!.velocity.z, 3);
        // The lanes stay centred on -10 although the runner has moved aside; they are not rebuilt
        // around its current x.
        Assert.Equal(OpponentCourse.LaneX, o.Ai.Paths[0].x);
        _ = obstacle;
    }

    [Fact]
    public void A_hit_slows_the_runner_for_half_a_second_unless_it_has_jumped()
    {
        using var o = new OpponentCourse();
        o.Start(skill: 100);
        o.C.Steps(5);
        // The normal running speed is 5.6; a hit cuts it to a quarter, 1.4.
        Assert.Equal(4f * 1.4f, o.Ai.speed, 4);
        // Four units wide, this spans all three lanes, so even a runner of full skill can't dodge
        // it.
        o.Volume("Obstacle", o.Ai.transform.position.z + 0.8f);
        Assert.True(o.C.RunUntil(() => o.Ai.speed < 2f, 1f));
        Assert.Equal(1.4f, o.Ai.speed, 4);
        float slowFor = 0f;
        // Counts the slow time in whole steps from just after the hit. The 2 second cap ends the
        // loop if the speed never recovers, and the range check then fails.
        while (o.Ai.speed < 2f && slowFor < 2f) { o.C.Steps(1); slowFor += RaceCourse.Step; }
        Assert.InRange(slowFor, 0.44f, 0.56f);

        // Set by hand, so the same kind of volume now meets a runner that counts as jumping; its
        // speed must stay the airborne one.
        o.Ai.airborne = true;
        o.Volume("Obstacle", o.Ai.transform.position.z + 0.8f);
        o.C.Steps(30);
        Assert.Equal(AiController.AirborneSpeed, o.Ai.speed, 4);
    }

    /// <summary>
    /// An obstacle takes 20 only from a size above zero, so 10 drops to -10 while 0 and -5 stay as
    /// they are. A collectable adds 20 but stops at 100.
    /// </summary>
    [Theory]
    [InlineData("Obstacle", 10f, -10f)]
    [InlineData("Obstacle", 0f, 0f)]
    [InlineData("Obstacle", -5f, -5f)]
    [InlineData("Collectable", 100f, 100f)]
    [InlineData("Collectable", 30f, 50f)]
    public void Sizes_change_by_twenty_within_their_limits(string tag, float before, float after)
    {
        using var o = new OpponentCourse();
        o.Start();
        o.C.Steps(60); // past the stage check a second after the reset
        o.Ai.Size = before;
        o.Volume(tag, o.Ai.transform.position.z + 0.8f);
        o.C.Steps(20);
        Assert.Equal(after, o.Ai.Size, 3);
    }

    [Fact]
    public void A_collectable_at_seventy_announces_thicc_and_starts_the_fever_and_a_hit_ends_it()
    {
        using var o = new OpponentCourse();
        o.Start();
        o.C.Steps(60);
        o.Ai.Size = 70f;
        var item = o.Volume("Collectable", o.Ai.transform.position.z + 0.8f);
        o.C.Steps(20);
        Assert.Equal(90f, o.Ai.Size, 3);
        Assert.False(item.activeSelf);
        Assert.Equal(PlayerState.Fever, o.Ai.playerState);
        Assert.Contains(o.Ai.GetComponentsInChildren<ButtStateAnimation>(), a => a.tm!.text == "THICC");
        // The player state turns to Fever with the pickup; the fever mode, its speed and the wind
        // are checked two steps later.
        o.C.Steps(2);
        Assert.True(o.Ai.fever!.feverMode);
        Assert.Equal(AiController.FeverSpeed, o.Ai.speed, 4);
        Assert.True(o.Ai.fever.WindyEffect!.gameObject.activeSelf);

        o.Volume("Obstacle", o.Ai.transform.position.z + 0.8f);
        o.C.Steps(20);
        // A hit in fever leaves 56, not the 70 that the ordinary loss of 20 would give.
        Assert.Equal(56f, o.Ai.Size, 3);
        Assert.Equal(PlayerState.Moving, o.Ai.playerState);
        Assert.False(o.Ai.fever.WindyEffect.gameObject.activeSelf);
    }

    [Fact]
    public void Crossing_the_finish_takes_the_next_place_and_rides_its_podium()
    {
        using var o = new OpponentCourse();
        o.Start();
        // Set after Start so the reset can't clear it. The runner takes the next number, 2.
        o.C.LM.placement = 1; // somebody is already through
        o.Volume("Finish", 6f);
        Assert.True(o.C.RunUntil(() => o.Ai.place > 0, 3f));
        Assert.Equal(2, o.Ai.place);
        Assert.Equal(2, o.C.LM.aiPlaces[0]);
        Assert.False(o.Ai.isActive);
        o.C.Seconds(3f);
        var podium = Assert.Single(o.C.LM.placementPlatforms);
        Assert.Same(podium.transform, o.Ai.transform.parent);
        Assert.True(o.Ai.transform.position.y > 1.5f, $"raised with its podium, y {o.Ai.transform.position.y}");
        Assert.Equal("2", podium.GetComponent<PlacementPlatform>()!.placeLabel!.text);
        // OpponentCourse fills only mainAi1. With no second opponent, this one finishing must be
        // enough for OpponentsDone.
        Assert.True(o.C.LM.OpponentsDone || o.C.LM.mainAi2 is not null);

        // The next start brings the runner home off the podium, back at z 0, waiting.
        o.C.LM.ResetPlayers();
        Assert.Null(o.Ai.transform.parent);
        Assert.Equal(0f, o.Ai.transform.position.z, 3);
        Assert.Equal(0, o.C.LM.aiPlaces[0]);
        Assert.False(o.Ai.isActive);
        Assert.Equal(0f, o.Ai.Size, 3);
    }

    [Fact]
    public void A_runner_that_falls_off_ends_its_chain_without_a_place()
    {
        using var o = new OpponentCourse();
        o.Start();
        o.C.Steps(5);
        o.Ai.transform.position = new Vector3(30f, 0f, 5f); // beside every ground strip
        Assert.True(o.C.RunUntil(() => o.Ai.chainEnded, 5f));
        Assert.False(o.Ai.isActive);
        Assert.Equal(0, o.C.LM.aiPlaces[0]);
        // A place of 0 also fits a runner still on its way; this flag tells the level manager that
        // the chain is over.
        Assert.True(o.C.LM.aiChainEnded[0]);
    }

    [Fact]
    public void A_runner_held_in_place_ends_its_chain_without_a_place_and_says_why()
    {
        using var o = new OpponentCourse();
        o.Start();
        // Something solid across the lane that is no obstacle: the runner presses on against it and gets nowhere.
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(OpponentCourse.LaneX, 1f, 8f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.5f);
        // The wall's near face is at z 7.75, so past 7 the runner is up against it or about to be.
        Assert.True(o.C.RunUntil(() => o.Ai.transform.position.z > 7f, 3f));
        Assert.False(o.Ai.chainEnded);
        // Stops a second short of the limit, where the runner must still be trying; the 2 seconds
        // allowed next reach past it.
        o.C.Seconds(o.Ai.StuckSeconds - 1f);
        Assert.False(o.Ai.chainEnded, "a short hold is no reason to give up");
        Assert.True(o.C.RunUntil(() => o.Ai.chainEnded, 2f));
        Assert.False(o.Ai.isActive);
        Assert.Equal(0, o.C.LM.aiPlaces[0]);
        Assert.True(o.C.LM.aiChainEnded[0]);
        Assert.Contains(o.C.H.LogLines.Messages, m => m.Contains("has not moved on") && m.Contains("no place"));

        // The next start runs again, with no memory of the hold.
        Object.Destroy(wall);
        o.C.LM.ResetPlayers();
        o.Start();
        Assert.True(o.C.RunUntil(() => o.Ai.transform.position.z > 20f, 6f));
        Assert.False(o.Ai.chainEnded);
    }

    /// <summary>
    /// Chains 0 and 1 are their own slots whatever x is. For chain -1 the sign of x is not enough:
    /// -3 gives slot 0, but both 3 and -7 give slot 1.
    /// </summary>
    [Theory]
    [InlineData(0, -20f, 0)]
    [InlineData(1, -10f, 1)]
    [InlineData(0, 3f, 0)]
    [InlineData(-1, -3f, 0)]
    [InlineData(-1, 3f, 1)]
    [InlineData(-1, -7f, 1)]
    public void The_indicator_slot_follows_the_chain_and_only_an_unknown_one_goes_by_x(int chain, float x, int slot) =>
        Assert.Equal(slot, AiController.IndicatorSlot(chain, x));
}
