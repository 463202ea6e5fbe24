/*
 * Checks two sets of pure calculations with plain numbers: the stage that belongs to a body size,
 * and the way a drag becomes sideways movement and turning. For steering, Difference turns two
 * pointer positions into a signed amount, which SteeredX and TargetYaw then use; TurnToward eases
 * the body to the resulting angle.
 */
using VantorGames;

namespace Game.Tests;

public class StageAndSteeringTests
{
    /// <summary>
    /// Stages are 14 wide and a bound belongs to the stage below it: 14 is still XS and 14.0001 is
    /// S. Sizes under zero stay XS, and the top stage has no upper bound among these rows.
    /// </summary>
    [Theory]
    [InlineData(-20f, ButtState.XS)]
    [InlineData(14f, ButtState.XS)]
    [InlineData(14.0001f, ButtState.S)]
    [InlineData(28f, ButtState.S)]
    [InlineData(42f, ButtState.M)]
    [InlineData(56f, ButtState.L)]
    [InlineData(70f, ButtState.XL)]
    [InlineData(84f, ButtState.XXL)]
    [InlineData(84.0001f, ButtState.THICK)]
    [InlineData(104.7f, ButtState.THICK)]
    public void Bounds_belong_to_the_lower_stage(float size, ButtState expected) =>
        Assert.Equal(expected, ButtStates.Of(size));

    [Fact]
    public void Stage_texts_are_the_announced_words() =>
        Assert.Equal(["XSMALL", "SMALL", "MEDIUM", "LARGE", "XLARGE", "XXLARGE", "THICC"],
            Enum.GetValues<ButtState>().Select(ButtStates.Text));

    [Fact]
    public void A_drag_beyond_twenty_pixels_in_one_step_counts_as_twenty()
    {
        // The amount is the start minus the current position, times the gain, so a drag to the
        // right is negative: (480 - 500) x 12 = -240.
        float far = PlayerSteering.Difference(440f, 500f, 12f);
        float twenty = PlayerSteering.Difference(480f, 500f, 12f);
        Assert.Equal(twenty, far);
        Assert.Equal(-240f, far);
        // Dragging right moves to +x: a 20-pixel drag on a 540-pixel screen moves 240 / 1080 units.
        Assert.Equal(240f / 1080f, PlayerSteering.SteeredX(0f, far, 540, -1.3f, 1.3f), 5);
    }

    /// <summary>
    /// The turn is 3 degrees a pixel, held at 20: 6 pixels give 18, and 7 would give 21.
    /// </summary>
    [Theory]
    [InlineData(7f, 20f)]
    [InlineData(6f, 18f)]
    [InlineData(-7f, -20f)]
    [InlineData(0f, 0f)]
    public void Seven_pixels_of_drag_ask_for_the_full_turn(float pixelsRight, float yaw)
    {
        float d = PlayerSteering.Difference(100f, 100f + pixelsRight, 12f);
        Assert.Equal(yaw, PlayerSteering.TargetYaw(d), 4);
    }

    [Fact]
    public void Steering_stops_at_the_clamps()
    {
        float d = PlayerSteering.Difference(100f, 120f, 12f);
        Assert.Equal(1.3f, PlayerSteering.SteeredX(1.3f, d, 540, -1.3f, 1.3f));
        Assert.Equal(-1.3f, PlayerSteering.SteeredX(-1.3f, -d, 540, -1.3f, 1.3f));
    }

    [Fact]
    public void The_body_eases_back_to_straight_without_a_drag()
    {
        var q = Quaternion.Euler(0f, 20f, 0f);
        // Each call closes 0.3 of the remaining angle, so after forty calls 20 x 0.7^40, far below
        // 0.01 degrees, is left.
        for (int i = 0; i < 40; i++) q = PlayerSteering.TurnToward(q, PlayerSteering.TargetYaw(0f), 0.3f);
        Assert.True(Quaternion.Angle(q, Quaternion.identity) < 0.01f);
        var once = PlayerSteering.TurnToward(Quaternion.identity, 20f, 0.3f);
        Assert.InRange(once.eulerAngles.y, 5.5f, 6.5f);
    }
}
