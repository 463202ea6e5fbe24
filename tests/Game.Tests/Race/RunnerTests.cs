/*
 * Checks a single runner under physics: running, steering, jumping and dropping, and the ways a
 * run fails. Each test builds a RaceCourse, starts it, feeds input through the harness and
 * advances by fixed steps or until a state appears. Input is taken up by the step that follows it,
 * so a press, move or tap is followed by a step before its effect is read. Time scale and screen
 * size are static; the jump tests expect time back at 1, and the width test restores the screen
 * itself.
 */
using VantorGames;

namespace Game.Tests;

public class RunnerTests
{
    [Fact]
    public void The_main_runner_waits_until_started_then_runs_at_four_times_the_multiplier()
    {
        using var c = new RaceCourse();
        c.Steps(10);
        Assert.Equal(0f, c.Main.transform.position.z, 2);
        c.Start();
        // Fifty steps of 0.02 seconds make one second, so at 4 x 1.4 = 5.6 units per second the
        // runner should be near z = 5.6.
        c.Steps(50);
        Assert.Equal(4f * 1.4f, c.Main.speed, 4);
        Assert.InRange(c.Main.rigidbody!.velocity.z, 5.4f, 5.7f);
        Assert.InRange(c.Main.transform.position.z, 5.2f, 5.8f);
        Assert.True(Math.Abs(28f - c.Main.Size) < 0.01f, $"size {c.Main.Size} stage {c.Main.buttState}");
    }

    [Fact]
    public void A_drag_steers_per_physics_step_limited_to_twenty_pixels()
    {
        using var c = new RaceCourse();
        c.Start();
        c.Steps(5);
        c.H.Input.Press(new Vector2(200f, 300f));
        // This step registers the press as the drag's starting point; the position is read after
        // it, so x0 holds no part of the move to come.
        c.Steps(1);
        float x0 = c.Main.transform.position.x;
        c.H.Input.MoveTo(new Vector2(260f, 300f)); // 60 pixels right in one step
        c.Steps(1);
        float moved = c.Main.transform.position.x - x0;
        // The 60 pixels count as 20. On the 540-pixel screen that is 20 x 12 / 1080, about 0.222
        // units.
        Assert.Equal(20f * 12f / (2f * Screen.width), moved, 3);
        Assert.True(c.Main.transform.localEulerAngles.y > 5f, "a drag to the right turns the body to positive yaw");
        // Far to the right: the clamp holds while the body keeps turning.
        for (int i = 0; i < 40; i++)
        {
            // Moves by the full 20 pixels a step. Forty such steps would carry the runner almost 9
            // units, so the side limit of 1.3 is certain to be reached.
            c.H.Input.MoveTo(new Vector2(260f + 20f * (i + 1), 300f));
            c.Steps(1);
        }
        Assert.Equal(1.3f, c.Main.transform.position.x, 3);
        Assert.InRange(c.Main.transform.localEulerAngles.y, 19f, 20.01f);
        c.H.Input.Release();
        c.Steps(40);
        float yaw = c.Main.transform.localEulerAngles.y;
        // Angles are read from 0 up to 360, so a body a hair to the left of straight shows as just
        // under 360; both ends count as straight.
        Assert.True(yaw < 0.5f || yaw > 359.5f, $"eased back to straight, yaw {yaw}");
    }

    [Theory]
    [InlineData(540)]
    [InlineData(1080)]
    [InlineData(1920)]
    public void Arrow_keys_steer_the_same_distance_on_the_track_at_any_window_width(int width)
    {
        // Set before the course is built and put back in the finally block, because the size is
        // static and other tests reckon with 540 pixels.
        Engine.UI.UIScreen.SetSize(width, 960);
        try
        {
            using var c = new RaceCourse();
            c.Start();
            c.Steps(3);
            c.H.Input.KeyDown(KeyCode.RightArrow);
            c.Steps(4);
            // The key was held for four steps. The step after its release must add nothing, or the
            // distance would come to five steps' worth.
            c.H.Input.KeyUp(KeyCode.RightArrow);
            c.Steps(1);
            // Four steps of a 5-pixel drag on the 540-pixel screen, at the gain of 12.
            Assert.Equal(4f * 5f * 12f / (2f * 540f), c.Main.transform.position.x, 3);
        }
        finally { Engine.UI.UIScreen.SetSize(540, 960); }
    }

    [Fact]
    public void A_runner_failed_by_an_obstacle_stops_where_it_failed()
    {
        using var c = new RaceCourse();
        c.Volume("Obstacle", 4f);
        c.Start();
        // Below the limit of 15, so the hit fails the run instead of shrinking the body.
        c.Main.Size = 5f;
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Fail, 3f));
        float z = c.Main.transform.position.z;
        c.Seconds(1.5f);
        Assert.Equal(z, c.Main.transform.position.z, 2);
        Assert.False(c.GM.IsGameRunning);
    }

    [Fact]
    public void Arrow_keys_steer_like_a_drag()
    {
        using var c = new RaceCourse();
        c.Start();
        c.Steps(3);
        c.H.Input.KeyDown(KeyCode.RightArrow);
        c.Steps(10);
        c.H.Input.KeyUp(KeyCode.RightArrow);
        c.Steps(1);
        // Ten steps at 5 pixels each would come to about 0.56 units, so 0.2 is a loose bound that
        // proves the direction and a clear movement.
        Assert.True(c.Main.transform.position.x > 0.2f, $"x {c.Main.transform.position.x}");
    }

    [Fact]
    public void A_ramp_jump_flies_at_jumping_speed_then_slows_time_and_a_tap_drops_straight_down()
    {
        using var c = new RaceCourse();
        c.Volume("Jump", 4f);
        c.Start();
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Jumping, 3f));
        // The strip has no ramp to fly from: kept in the air, as a ramp's jump would be.
        c.Main.rigidbody!.useGravity = false;
        c.Steps(2);
        Assert.Equal(9f, c.Main.speed);
        // Slow motion begins some way into the jump, not with it; the landing indicator is looked
        // for one step later.
        Assert.True(c.RunUntil(() => c.Main.isSlowMo, 1f));
        Assert.Equal(0.5f, Time.timeScale);
        c.Steps(1);
        Assert.True(c.Main.indicator!.activeSelf);
        c.H.Input.Tap(new Vector2(300f, 300f));
        c.Steps(1);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(c.Main.IsFalling);
        float z = c.Main.transform.position.z;
        c.Steps(15);
        // Forward motion is gone during the drop: fifteen steps leave z where the tap found it.
        Assert.Equal(z, c.Main.transform.position.z, 3);
    }

    [Fact]
    public void Before_the_launch_tutorial_a_tap_does_nothing_and_the_balloon_middle_freezes_time()
    {
        using var c = new RaceCourse(tutorialSeen: false);
        // The area lies well beyond the ramp trigger, so the flight toward it lasts long enough
        // for slow motion and for the early tap.
        var green = c.Volume("GreenArea", 14f, depth: 1.2f);
        c.Volume("Jump", 4f);
        c.Start();
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Jumping, 3f));
        // High above the track, flying toward the balloon.
        c.Main.rigidbody!.useGravity = false;
        var p = c.Main.transform.position;
        // At a height of 3 with gravity off the runner passes over the balloon without touching
        // its area, so the freeze comes from being above its middle.
        c.Main.transform.position = new Vector3(p.x, 3f, p.z);
        Assert.True(c.RunUntil(() => c.Main.isSlowMo, 3f));
        c.H.Input.Tap(new Vector2(300f, 300f));
        c.Steps(1);
        Assert.False(c.Main.IsFalling);
        Assert.True(c.RunUntil(() => Time.timeScale == 0f, 3f), "the hand waits over the balloon's middle");
        Assert.True(c.Tutorial.anims[6].activeSelf);
        // The same tap that was ignored a moment ago now drops the runner, closes the hand and
        // sets time going again.
        c.H.Input.Tap(new Vector2(300f, 300f));
        c.Steps(1);
        Assert.True(c.Main.IsFalling);
        Assert.False(c.Tutorial.anims[6].activeSelf);
        Assert.Equal(1f, Time.timeScale);
        _ = green;
    }

    [Fact]
    public void A_runner_that_falls_off_the_course_fails_the_run()
    {
        using var c = new RaceCourse();
        c.Start();
        // x = 3 is outside the steering limit of 1.3, so there is no ground below and the runner
        // falls.
        c.Main.transform.position = new Vector3(3f, 0.2f, 5f); // beside the ground strip
        Assert.True(c.RunUntil(() => c.Main.playerState == PlayerState.Fail, 5f));
        Assert.False(c.GM.IsGameRunning);
        Assert.Contains(HapticTypes.Failure, c.Haptics.Pulses);
        Assert.True(c.Main.stopped);
        // Running off the side is no balloon missed.
        Assert.Empty(c.H.Analytics.Events("missed_bubble"));
    }
}
