/*
 * Checks the follow camera, the party light pulse, and the fever and size stages of a racer that
 * is not the player. The camera and pulse tests use a RaceCourse and change the camera or effects
 * directly between steps. The last test puts the stage and fever controllers on a bare object with
 * a FakeOpponent, changes its size and calls CheckButtstate to make the stage follow.
 */
using VantorGames;

namespace Game.Tests;

public class CameraAndFeverTests
{
    [Fact]
    public void Without_a_target_the_camera_stays_even_with_a_swing_flag_set()
    {
        using var c = new RaceCourse();
        var before = c.Cam.transform.position;
        c.Cam.target = null;
        c.Cam.isLookAt = true;
        // Long enough for a swing to end with a target set; the flag staying on shows that without
        // one the swing does not run down either.
        c.Steps(30);
        Assert.Equal(before, c.Cam.transform.position);
        Assert.True(c.Cam.isLookAt);
    }

    [Fact]
    public void The_camera_follows_height_and_depth_keeps_its_x_and_the_ramp_swing_ends_after_half_a_second()
    {
        using var c = new RaceCourse();
        c.Start();
        // Gives the camera time to settle into a steady distance behind the runner before it is
        // measured.
        c.Steps(100);
        var cam = c.Cam.transform.position;
        var target = c.Main.transform.position;
        Assert.Equal(0f, cam.x, 3);
        // A tenth of the way per step trails a runner at 5.6 units/s by about one unit.
        Assert.InRange(target.z + c.Cam.offSet.z - cam.z, 0.9f, 1.25f);
        c.Cam.isLookAt = true;
        c.Steps(1);
        // The game can't be restarted while the swing is on.
        Assert.False(c.LM.mGameIsRestartable);
        c.Seconds(0.6f);
        Assert.False(c.Cam.isLookAt);
        Assert.True(c.Cam.transform.position.x > 0.5f, "the swing moved the camera aside");
    }

    [Fact]
    public void A_level_reset_undoes_the_finish_lowering_of_the_offset()
    {
        using var c = new RaceCourse();
        // Vector3 is a value type, so this copy is not touched when the offset is lowered on the
        // next line.
        var start = c.Cam.offSet;
        c.Cam.offSet.y -= 1f;
        c.Main.ResetPlayer();
        Assert.Equal(start, c.Cam.offSet);
        Assert.Same(c.Main.transform, c.Cam.target);
    }

    [Fact]
    public void The_party_pulse_runs_once_and_restarts_fresh_after_a_stop()
    {
        using var c = new RaceCourse();
        var fx = c.Effects;
        fx.PartyStartColor = new Color(1f, 0f, 0f, 0.2f);
        fx.PartyEndColor = new Color(0f, 0f, 1f, 0.4f);
        fx.StartPartyEffect();
        var first = fx.partySequence;
        // Moves the colour away from its start, so a second start that began the pulse again would
        // show.
        c.H.Frames(15);
        var mid = fx.PartyLightsEffect!.color;
        fx.StartPartyEffect();
        // Starting while the pulse runs changes nothing: the same sequence carries on from the
        // same colour.
        Assert.Same(first, fx.partySequence);
        Assert.Equal(mid, fx.PartyLightsEffect.color);
        fx.StopPartyEffect();
        Assert.False(fx.PartyLightsEffect.gameObject.activeSelf);
        // Stopping ends the old sequence, so the next start has to make a new one, from the start
        // colour.
        Assert.False(first!.IsActive());
        fx.StartPartyEffect();
        Assert.NotSame(first, fx.partySequence);
        Assert.Equal(fx.PartyStartColor, fx.PartyLightsEffect.color);
        Assert.True(fx.PartyLightsEffect.gameObject.activeSelf);
    }

    /// <summary>
    /// Holds just the state and size that IFeverRacer asks for, so the controllers can run without
    /// a player or an AiController.
    /// </summary>
    private sealed class FakeOpponent : MonoBehaviour, IFeverRacer
    {
        public PlayerState playerState { get; set; }
        public float BodySize { get; set; }
    }

    [Fact]
    public void An_opponent_keeps_its_own_fever_and_stage_without_a_medium_word()
    {
        using var h = new FlowHarness();
        var go = new GameObject("opponent");
        var racer = go.AddComponent<FakeOpponent>();
        var stages = go.AddComponent<ButtStateController>();
        var fever = go.AddComponent<FeverController>();
        var template = GameObject.CreateTemplate("text").AddComponent<TextMesh>();
        stages.ButtStateAnimation = template;
        h.Frames(1);
        racer.BodySize = 40f;
        stages.CheckButtstate();
        Assert.Equal(ButtState.M, stages.buttState);
        // Size 40 is the medium stage, which changes without a word for an opponent.
        Assert.Empty(go.GetComponentsInChildren<TextMesh>());
        racer.BodySize = 90f;
        stages.CheckButtstate();
        Assert.Equal(PlayerState.Fever, racer.playerState);
        Assert.Equal(5f, fever.feverTimer);
        Assert.Equal("THICC", go.GetComponentsInChildren<TextMesh>().Last().text);
        // Two of the timer's five seconds pass, so the fever is still on when the hit comes.
        h.Seconds(2);
        Assert.True(fever.feverMode);
        fever.ObstacleHit();
        Assert.Equal(56f, racer.BodySize);
        // The hit changes the size at once; the end of the fever and the return to Moving are
        // checked two frames later. At 56 the stage is still L.
        h.Frames(2);
        Assert.False(fever.feverMode);
        Assert.Equal(PlayerState.Moving, racer.playerState);
        Assert.Equal(ButtState.L, stages.buttState);
    }
}
