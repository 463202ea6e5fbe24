/*
 * Runs animators inside a real scene and game loop on a manual clock, checking state changes,
 * blends, parameters, transitions, speed and cloning. Controller() builds a state machine whose
 * states each hold the bone at a known x, Rig() puts it on a one-bone character, and the harness
 * then steps frames of a chosen length. Tests read the result off bone.localPosition: x tells
 * which state or blend is showing, and y less the rest height of 1 is the normalised time. A pose
 * reaches the bone only when a frame runs, so each check of the bone follows a step.
 */
namespace Engine.Tests;

public class AnimatorTests
{
    // Each state puts bone 0 at x = its "place" and y = its normalised time, so a test can read both the
    // blend and the clock off one transform.
    private static IPoseDriver At(float x) => new PoseDriver((in PoseContext c, Pose p) =>
    {
        p.Offset(0, new Vector3(x, c.NormalizedTime, 0f));
        // Yaw is tied to x at 9 degrees a unit, so Run at x 10 ends at 90 degrees and a rotation
        // blend can be checked beside the position.
        p.Rotate(0, 0f, x * 9f, 0f);
    });

    /// <summary>
    /// Idle is added first and is where a fresh animator starts. States without a length last one
    /// second, so their normalised time equals seconds played at speed 1.
    /// </summary>
    private static AnimatorController Controller()
    {
        var c = new AnimatorController("test");
        c.AddState("Idle", At(0f));
        c.AddState("Run", At(10f), length: 0.5f);
        c.AddState("Hit", At(-10f), loop: false);
        c.AddState("Fast", At(20f), speed: 2f);
        c.AddFloat("Dance", 3f);
        c.AddBool("Fail");
        c.AddInt("Count");
        c.AddTrigger("Open");
        // Play() without a duration blends over this time: four frames of 0.05 s.
        c.playBlendTime = 0.2f;
        return c;
    }

    /// <summary>
    /// Pass a controller to test extra transitions. The bone gets its rest height of 1 before
    /// SetBones, and the poses are offsets from that rest.
    /// </summary>
    private static (Harness h, Animator a, Transform bone) Rig(AnimatorController? controller = null)
    {
        var h = new Harness();
        var go = new GameObject("character");
        var bone = new GameObject("body").transform;
        bone.SetParent(go.transform, false);
        bone.localPosition = new Vector3(0f, 1f, 0f);
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller ?? Controller();
        a.SetBones(bone);
        return (h, a, bone);
    }

    [Fact]
    public void StartsInTheDefaultStateAndSwitchesByName()
    {
        var (h, a, bone) = Rig();
        h.Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, bone.localPosition.x, 3);

        // PlayImmediate skips the 0.2 s blend, so a single frame is enough to land exactly on x
        // 10.
        a.PlayImmediate("Run");
        h.Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.Equal(10f, bone.localPosition.x, 3);

        // An unknown state leaves the animator where it was, with a warning naming the state.
        a.Play("Nope");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.True(h.LogLines.Contains("'Nope'"));
    }

    [Fact]
    public void PlayingTheCurrentStateKeepsItsTimeUnlessATimeIsGiven()
    {
        var (h, a, _) = Rig();
        // Half a second moves Idle's clock well off zero, so an unwanted restart would show. No
        // frame runs after this, which lets the times be compared exactly.
        h.Seconds(0.5);
        float before = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        a.Play("Idle");
        Assert.Equal(before, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.Play("Idle", 0, 0.25f);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void ParametersKeepTheirTypedValuesAndDefaults()
    {
        var (_, a, _) = Rig();
        Assert.Equal(3f, a.GetFloat("Dance"));
        a.SetFloat("Dance", 5f);
        a.SetBool("Fail", true);
        a.SetInteger("Count", 7);
        Assert.Equal(5f, a.GetFloat("Dance"));
        Assert.True(a.GetBool("Fail"));
        Assert.Equal(7, a.GetInteger("Count"));
        a.SetTrigger("Open");
        Assert.True(a.GetBool("Open"));
        a.ResetTrigger("Open");
        Assert.False(a.GetBool("Open"));

        // Wrong names and wrong types change nothing.
        a.SetFloat("Missing", 1f);
        // Fail is a bool that is true at this point; a write that ignored the type would turn it
        // false.
        a.SetFloat("Fail", 0f);
        Assert.True(a.GetBool("Fail"));
        Assert.Equal(0f, a.GetFloat("Missing"));

        // Rebind puts the controller's defaults back: Dance returns from 5 to 3 and Fail from true
        // to false.
        a.Rebind();
        Assert.Equal(3f, a.GetFloat("Dance"));
        Assert.False(a.GetBool("Fail"));
    }

    [Theory]
    [InlineData(1f, "Run", 2f)]     // 0.5 s state length: two cycles a second
    [InlineData(0.5f, "Run", 1f)]
    [InlineData(1.5f, "Fast", 3f)]  // animator speed times the state's own speed 2
    [InlineData(0f, "Run", 0f)]     // speed 0 holds the pose
    [InlineData(2f, "Hit", 1f)]     // a one-shot holds its last frame
    public void SpeedScalesNormalisedTime(float speed, string state, float expectedAfterOneSecond)
    {
        var (h, a, bone) = Rig();
        a.speed = speed;
        a.PlayImmediate(state);
        h.Seconds(1.0, dt: 0.05);
        // Normalised time is seconds * animator speed * state speed / state length. Fast gives 1 *
        // 1.5 * 2 / 1 = 3; looping states count on past 1, while Hit would reach 2 but is held at
        // 1.
        Assert.Equal(expectedAfterOneSecond, bone.localPosition.y - 1f, 2);
    }

    [Fact]
    public void AStateChangeBlendsFromTheOldPoseOverTheBlendTime()
    {
        var (h, a, bone) = Rig();
        // Idle has to be shown first, or there would be no pose to blend from.
        h.Frames(2, dt: 0.05);
        a.Play("Run"); // 0.2 s blend
        Assert.True(a.IsInTransition());
        var xs = new List<float>();
        // The frames end at 0.05, 0.1, 0.15, 0.2 and 0.25 s, so xs[3] is the first sample with the
        // blend complete.
        for (int i = 0; i < 5; i++) { h.Frames(1, dt: 0.05); xs.Add(bone.localPosition.x); }

        Assert.InRange(xs[0], 0.01f, 9.99f);          // a quarter in: neither pose
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2]);   // moving steadily toward the new pose
        Assert.Equal(10f, xs[3], 3);                   // done after 0.2 s
        Assert.False(a.IsInTransition());
        Assert.Equal(1f, a.TransitionWeight);
        // Rotations blend too: the yaw ends at the new state's 90 degrees.
        Assert.Equal(90f, bone.localEulerAngles.y, 1);
    }

    [Fact]
    public void AChangeInTheMiddleOfABlendStartsFromWhatIsShown()
    {
        var (h, a, bone) = Rig();
        h.Frames(1, dt: 0.05);
        a.Play("Run");
        // 0.1 s is half of the blend, so the bone is between Idle's 0 and Run's 10.
        h.Frames(2, dt: 0.05);
        float shown = bone.localPosition.x;
        a.Play("Hit");
        // One millisecond is a tiny part of the new blend toward x -10, so x may drop slightly but
        // must not rise, hence the lopsided range below.
        h.Frames(1, dt: 0.001);
        // No pop back to either end: the next frame is still next to the pose on screen.
        Assert.InRange(bone.localPosition.x, shown - 1f, shown + 0.01f);
        h.Frames(10, dt: 0.05);
        Assert.Equal(-10f, bone.localPosition.x, 3);
    }

    [Fact]
    public void AHiddenOrDisabledAnimatorKeepsTheStateAskedForAndShowsItLater()
    {
        var (h, a, bone) = Rig();
        h.Frames(1);
        a.gameObject.SetActive(false);
        a.Play("Run");
        a.SetFloat("Dance", 6f);
        h.Frames(3);
        Assert.Equal(0f, bone.localPosition.x, 3); // nobody stepped it

        a.gameObject.SetActive(true);
        // One frame of 1/60 s covers only a twelfth of a 0.2 s blend, so x 10 right away proves
        // that none was run.
        h.Frames(1);
        Assert.Equal(10f, bone.localPosition.x, 3); // no blend from an unseen pose
        Assert.Equal(6f, a.GetFloat("Dance"));

        a.enabled = false;
        a.PlayImmediate("Idle");
        h.Frames(3);
        Assert.Equal(10f, bone.localPosition.x, 3); // disabled: the last pose stays
        a.enabled = true;
        h.Frames(1);
        Assert.Equal(0f, bone.localPosition.x, 3);
    }

    [Fact]
    public void UnscaledAnimatorsRunAtTimeScaleZero()
    {
        var (h, a, bone) = Rig();
        Time.timeScale = 0f;
        h.Seconds(0.5);
        Assert.Equal(0f, bone.localPosition.y - 1f, 3);
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        // The scaled half second added nothing to the clock, so this one alone should bring it to
        // about 0.5.
        h.Seconds(0.5);
        Assert.InRange(bone.localPosition.y - 1f, 0.45f, 0.55f);
    }

    [Fact]
    public void TriggersAreConsumedByTheTransitionTheyFire()
    {
        var c = Controller();
        c.AddTransition(new AnimatorTransition { from = "Idle", to = "Run", parameter = "Open", duration = 0f });
        // The exit time is in normalised time: 1 is the end of Hit's one second. The checks below
        // look at 0.5 s, still in Hit, and at 1.1 s, back in Idle.
        c.AddTransition(new AnimatorTransition { from = "Hit", to = "Idle", exitTime = 1f, duration = 0f });
        var (h, a, _) = Rig(c);
        h.Frames(2);
        a.SetTrigger("Open");
        h.Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.False(a.GetBool("Open"));

        a.PlayImmediate("Hit");
        h.Seconds(0.5);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        h.Seconds(0.6);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // The controller rejects a transition to an unknown state, a second state of the same name
        // and a length of zero.
        Assert.Throws<InvalidOperationException>(() => c.AddTransition(new AnimatorTransition { to = "Nowhere", parameter = "Open" }));
        Assert.Throws<InvalidOperationException>(() => c.AddState("Run", null));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.AddState("Zero", null, length: 0f));
    }

    [Fact]
    public void AClonedCharacterDrivesItsOwnBonesFromItsOwnState()
    {
        var h = new Harness();
        var template = GameObject.CreateTemplate("character");
        var bone = new GameObject("body").transform;
        bone.SetParent(template.transform, false);
        var a = template.AddComponent<Animator>();
        a.runtimeAnimatorController = Controller();
        a.SetBones(bone);

        var one = Object.Instantiate(template);
        var two = Object.Instantiate(template);
        // Only one clone changes state. Had the clones shared a bone or a clock, the other clone
        // or the template would move too.
        one.GetComponent<Animator>()!.PlayImmediate("Run");
        h.Frames(1);
        Assert.Equal(10f, one.transform.GetChild(0).localPosition.x, 3);
        Assert.Equal(0f, two.transform.GetChild(0).localPosition.x, 3);
        Assert.Equal(0f, bone.localPosition.x, 3); // the template stays at rest
        Assert.True(two.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Theory]
    [InlineData(false, 0.4f, 0.4f)]  // seconds
    [InlineData(true, 0.8f, 0.4f)]   // a fraction of the target's 0.5 s cycle
    public void CrossFadesLastTheirGivenDuration(bool normalised, float duration, float expectedSeconds)
    {
        var (h, a, _) = Rig();
        h.Frames(1, dt: 0.05);
        if (normalised) a.CrossFade("Run", duration);
        else a.CrossFadeInFixedTime("Run", duration);
        // Samples are taken at 0.34 s and 0.44 s, on either side of the expected 0.4 s end, so
        // frame rounding can't decide the result.
        h.Seconds(expectedSeconds - 0.06, dt: 0.02);
        Assert.True(a.IsInTransition());
        h.Seconds(0.1, dt: 0.02);
        Assert.False(a.IsInTransition());
    }

    [Fact]
    public void WithPosesOffTheBonesStayPutWhileStatesAndTransitionsRunOn()
    {
        var c = Controller();
        c.AddTransition(new AnimatorTransition { from = "Hit", to = "Run", exitTime = 1f, duration = 0.1f });
        var (h, a, bone) = Rig(c);
        var system = h.Scene.GetSystem<AnimationSystem>();
        system.EvaluatePoses = false;
        h.Frames(1);
        a.Play("Hit");
        h.Frames(1, 0.05);
        Assert.True(a.IsInTransition()); // the change blends, as it would on screen
        h.Frames(9, 0.05);
        Assert.Equal(new Vector3(0f, 1f, 0f), bone.localPosition); // still the rest pose
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        // With the ten frames before, this makes 1.5 s since Play("Hit"): enough for the exit at 1
        // s and its 0.1 s blend.
        h.Frames(20, 0.05); // past Hit's one second: on to Run by its exit time
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        a.Play("Fast");
        h.Frames(1, 0.05);
        a.Play("Idle"); // a change in the middle of a blend, with no pose drawn to start from
        h.Frames(10, 0.05);
        a.Play("Run");
        h.Frames(10, 0.05);

        system.EvaluatePoses = true;
        // Run's blend ended while poses were off, so the first pose drawn must be Run's alone,
        // with nothing left of the changes before it.
        h.Frames(1, 0.05);
        Assert.Equal(10f, bone.localPosition.x, 3);
    }
}
