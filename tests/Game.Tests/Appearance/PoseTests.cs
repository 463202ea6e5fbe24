/*
 * Checks the animations by playing states on a bare bone rig, without a character model, and
 * measuring where the bones end up. Rig builds the skeleton, gives its Animator the shared
 * controller and the bones, and hands all three to the test, which disposes the harness. A test
 * then plays a state, runs frames so that the pose reaches the bones, and reads transforms or the
 * current state. The balloon test does the same with its own controller and a single bone.
 */
using VantorGames;
using static VantorGames.CharacterRig;

namespace Game.Tests;

public class PoseTests
{
    private static (FlowHarness h, Animator a, Transform[] bones) Rig()
    {
        var h = new FlowHarness();
        var root = new GameObject("model");
        var bones = CharacterRig.Build(root.transform, new Proportions());
        var a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = CharacterPoses.Controller;
        a.SetBones(bones);
        return (h, a, bones);
    }

    /// <summary>
    /// Foot and Hand take a point below the joint in the bone's own space and turn it into a world
    /// position, so the rotation of every parent bone counts too.
    /// </summary>
    private static Vector3 Foot(Transform[] b, int shin) => b[shin].TransformPoint(new Vector3(0f, -0.36f, 0f));
    private static Vector3 Hand(Transform[] b, int lower) => b[lower].TransformPoint(new Vector3(0f, -0.25f, 0f));

    [Fact]
    public void TheRunSwingsOppositeLimbsForwardTogether()
    {
        var (h, a, b) = Rig();
        using var _ = h;
        a.PlayImmediate("Run", 0.25f); // a quarter cycle: the left leg is forward
        // The frame is needed to pose the bones, and its tiny step keeps the clip practically at
        // the requested moment.
        h.Frames(1, dt: 0.0001);
        Assert.True(Foot(b, ShinL).z > 0.15f, $"left foot {Foot(b, ShinL)}");
        Assert.True(Foot(b, ShinR).z < -0.1f, $"right foot {Foot(b, ShinR)}");
        Assert.True(Hand(b, LowerArmR).z > Hand(b, LowerArmL).z, "the right arm swings with the left leg");
    }

    [Fact]
    public void RaisedArmsGoUpAndOut()
    {
        var (h, a, b) = Rig();
        using var _ = h;
        a.PlayImmediate("Jump", 1f);
        h.Frames(1, dt: 0.0001);
        var shoulderHeight = b[UpperArmL].position.y;
        Assert.True(Hand(b, LowerArmL).y > shoulderHeight && Hand(b, LowerArmR).y > shoulderHeight);
        // The left side is at negative x, so out means below -0.3 for the left hand and above 0.3
        // for the right.
        Assert.True(Hand(b, LowerArmL).x < -0.3f && Hand(b, LowerArmR).x > 0.3f);
    }

    [Fact]
    public void TheSevenDancesAreSevenDifferentMoves()
    {
        var (h, a, b) = Rig();
        using var _ = h;
        a.PlayImmediate("Dance");
        var traces = new List<float[]>();
        for (int d = 0; d < CharacterPoses.DanceCount; d++)
        {
            a.SetFloat("Dance", d);
            var trace = new List<float>();
            foreach (float t in new[] { 0.1f, 0.3f, 0.55f, 0.8f })
            {
                // Four moments are sampled, because two different dances may still cross in the
                // same pose at one of them.
                a.Play("Dance", 0, t);
                h.Frames(1, dt: 0.0001);
                foreach (var bone in b) { var e = bone.localRotation; trace.AddRange([e.x, e.y, e.z, bone.localPosition.y]); }
                trace.AddRange([Hand(b, LowerArmL).y, Hand(b, LowerArmR).y]);
            }
            traces.Add(trace.ToArray());
        }
        // Compares each pair once; seven dances make 21 pairs. Traces line up entry by entry, as
        // all are recorded in the same order, and identical dances would give a sum of 0.
        for (int i = 0; i < traces.Count; i++)
            for (int j = i + 1; j < traces.Count; j++)
            {
                float diff = traces[i].Zip(traces[j], (x, y) => MathF.Abs(x - y)).Sum();
                Assert.True(diff > 1f, $"dances {i} and {j} look alike ({diff})");
            }
    }

    [Fact]
    public void EveryStateGivesAFinitePoseAtEveryMoment()
    {
        var (h, a, b) = Rig();
        using var _ = h;
        foreach (var state in CharacterPoses.Controller.States)
        {
            a.PlayImmediate(state.name);
            for (int i = 0; i < 40; i++)
            {
                // Forty steps of 0.05 s cover two seconds per state, long enough for a one-shot
                // such as Roll to pass into the state that follows it.
                h.Frames(1, dt: 0.05);
                foreach (var bone in b)
                {
                    var p = bone.position;
                    // A NaN or infinity in any coordinate survives the addition, so one check
                    // covers all three.
                    Assert.True(float.IsFinite(p.x + p.y + p.z), $"{state.name} at {i}");
                    Assert.InRange(bone.localScale.y, 0.5f, 1.5f);
                }
            }
        }
    }

    [Fact]
    public void OneShotsRunOnAndAFallStaysDownWhileFailIsSet()
    {
        var (h, a, _) = Rig();
        using var _h = h;
        a.Play("Roll");
        h.Seconds(0.8);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        a.Play("Hit");
        h.Seconds(0.6);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));

        a.SetBool("Fail", true);
        h.Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Fail"));
        // With the flag still set, even an explicit Play must not get the runner up.
        a.Play("Run");
        h.Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Fail"));
        // A revive clears the flag before running again.
        a.SetBool("Fail", false);
        a.Play("Run");
        h.Seconds(0.5);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void ABalloonBumpsFlatThenSettlesBackToIdle()
    {
        using var h = new FlowHarness();
        var balloon = new GameObject("balloon");
        var body = new GameObject("body").transform;
        body.SetParent(balloon.transform, false);
        var a = balloon.AddComponent<Animator>();
        a.runtimeAnimatorController = BalloonAnimation.Controller;
        a.SetBones(body);
        h.Frames(5);
        a.Play("Bump");
        float lowest = 1f;
        // The squash is brief, so the height is sampled after every frame and the smallest value
        // kept.
        for (int i = 0; i < 12; i++) { h.Frames(1); lowest = Math.Min(lowest, body.localScale.y); }
        Assert.True(lowest < 0.85f, $"flattened to {lowest}");
        h.Seconds(1.2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.InRange(body.localScale.y, 0.97f, 1.03f);
    }
}
