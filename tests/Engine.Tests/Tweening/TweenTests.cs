/*
 * Checks the tween engine from single ease values up to sequences, loops, killing, pausing and the
 * reuse of tween objects. Most tests place objects with Obj, start tweens on them and step the
 * Harness, comparing positions and callback logs at chosen times. Frames last a quarter second
 * where exact positions matter, so a linear tween of one second moves a quarter of its way in
 * each. The Harness is made before any tween, since it advances the time they run on. Callbacks
 * are recorded in lists and counters, so their order and number are checked as well as the values.
 */
namespace Engine.Tests;

public class TweenTests
{
    private const double Q = 0.25; // frames of a quarter second keep the timeline arithmetic exact

    /// <summary>
    /// A new object on the x axis with y and z at 0, so a test can follow one coordinate.
    /// </summary>
    private static Transform Obj(string name = "o", float x = 0f)
    {
        var t = new GameObject(name).transform;
        t.position = new Vector3(x, 0f, 0f);
        return t;
    }

    /// <summary>
    /// Points with values that can be worked out by hand: InOutQuad at 0.25 is 2 * 0.25 * 0.25 =
    /// 0.125, InExpo at 0.5 is 2 to the power -5 = 0.03125, and OutBounce at 0.2 is 7.5625 * 0.04 =
    /// 0.3025. The Back and Elastic eases leave the range 0 to 1 on purpose. Results are compared
    /// to four decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)] // unset is OutQuad
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void EaseValuesAtKnownPoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    /// <summary>
    /// Compared without tolerance, because some formulas miss the ends by themselves: 2 to the
    /// power -10 at the start of InExpo is about 0.001, which would show as a small jump. Unset is
    /// part of the enum and is covered too.
    /// </summary>
    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOneExactly()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        }
    }

    [Fact]
    public void FirstUpdateAppliesTheFirstDeltaAndTheEndValueIsExact()
    {
        var h = new Harness();
        var o = Obj(x: 0.1f);
        int completes = 0, updates = 0;
        var t = o.DOMoveX(0.7f, 1f).OnUpdate(() => updates++).OnComplete(() => completes++);
        h.Frames(1);
        float p = 1f / 60f;
        // With p = 1/60 OutQuad gives 1 - (59/60) * (59/60) = 0.03306, so x is 0.1 + 0.6 * 0.03306
        // = 0.1198. A tween that skipped its first delta would still stand at 0.1.
        Assert.Equal(0.1f + 0.6f * (1f - (1f - p) * (1f - p)), o.position.x, 5); // default ease OutQuad
        h.Frames(58);
        Assert.True(t.IsActive());
        Assert.Equal(0, completes);
        h.Frames(1); // the 60th frame of 1/60 s lands on the end despite rounding in the sum
        // No tolerance here: the last frame must set the end value itself and not a rounded sum.
        Assert.Equal(0.7f, o.position.x);
        Assert.Equal(1, completes);
        // The frame that completes the tween counts as an update too.
        Assert.Equal(60, updates);
        Assert.False(t.IsActive());
        h.Frames(5);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void SequenceTimingAndCallbackOrder()
    {
        var h = new Harness();
        Transform a = Obj("a"), b = Obj("b"), c = Obj("c"), d = Obj("d");
        var log = new List<string>();
        // The timeline: a runs from 0 to 1, b beside it from 0 to 0.5, cb fires at 1, the interval
        // lasts until 1.5 and c runs from 1.5 to 2. Early fires at 0.25, and d is inserted at 0.5
        // but waits 0.25, so it moves from 0.75 to 1. The total is 2 seconds.
        var seq = Tweens.Sequence()
            .Append(a.DOMoveX(1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(b.DOMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendCallback(() => log.Add("cb"))
            .AppendInterval(0.5f)
            .Append(c.DOMoveX(1f, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add("c start")))
            .InsertCallback(0.25f, () => log.Add("early"))
            .Insert(0.5f, d.DOMoveX(1f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f))
            .OnComplete(() => log.Add("seq"));
        Assert.Equal(2f, seq.Duration());

        h.Frames(1, Q); // 0.25
        // Both have run 0.25 seconds, which is a quarter of a but half of b.
        Assert.Equal((0.25f, 0.5f), (a.position.x, b.position.x));
        Assert.Equal(new[] { "early" }, log);
        h.Frames(2, Q); // 0.75: d waited out its delay inside the timeline
        Assert.Equal((0.75f, 1f, 0f), (a.position.x, b.position.x, d.position.x));
        h.Frames(1, Q); // 1.0
        Assert.Equal(1f, d.position.x);
        // The order follows time on the timeline and not the order of the calls above: b ended at
        // 0.5, a at 1, and the callback at that same moment comes after the tween it was appended
        // to.
        Assert.Equal(new[] { "early", "b", "a", "cb" }, log);
        h.Frames(2, Q); // 1.5: the interval is over, c begins
        // At exactly 1.5 c has started, and so fired OnStart, but has not moved yet.
        Assert.Equal(0f, c.position.x);
        Assert.Equal("c start", log[^1]);
        h.Frames(2, Q);
        Assert.Equal(1f, c.position.x);
        Assert.Equal(new[] { "early", "b", "a", "cb", "c start", "seq" }, log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void PrependIntervalAndPrependShiftTheTimeline()
    {
        var h = new Harness();
        Transform a = Obj("a"), b = Obj("b");
        // Each prepend pushes back what is already there: a starts at 0, moves to 0.5 with the
        // interval and to 1 with b, which takes 0 to 0.5. The length is 1.5.
        var seq = Tweens.Sequence()
            .Append(a.DOMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .PrependInterval(0.5f)
            .Prepend(b.DOMoveX(1f, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1.5f, seq.Duration());
        h.Frames(2, Q);
        Assert.Equal((0f, 1f), (a.position.x, b.position.x));
        h.Frames(3, Q);
        // At 1.25 seconds a is halfway through its run from 1 to 1.5.
        Assert.Equal(0.5f, a.position.x);
    }

    /// <summary>
    /// Positions at 0.25, 1.25 and 2.5 seconds and at the end. In the second loop Restart is at
    /// 0.25 again, Yoyo comes back from 1 and is at 0.75, and Incremental adds a whole length and
    /// is at 1.25. Three loops end at 1 for Yoyo, since the third goes forward.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.25f, 0.25f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.25f, 0.75f, 0.5f, 1f })]
    [InlineData(LoopType.Incremental, new[] { 0.25f, 1.25f, 2.5f, 3f })]
    public void LoopsOfATweener(LoopType type, float[] xs)
    {
        var h = new Harness();
        var o = Obj();
        int steps = 0;
        o.DOMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);
        h.Frames(1, Q); // 0.25
        Assert.Equal(xs[0], o.position.x, 5);
        h.Frames(4, Q); // 1.25
        Assert.Equal(xs[1], o.position.x, 5);
        h.Frames(5, Q); // 2.5
        Assert.Equal(xs[2], o.position.x, 5);
        // Runs on to 5 seconds, past the end at 3, so a fourth step or a drift after the end would
        // be noticed.
        h.Frames(10, Q);
        Assert.Equal(xs[3], o.position.x);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void EvenYoyoEndsAtTheStartAndEndlessLoopsKeepGoing()
    {
        var h = new Harness();
        Transform a = Obj("a"), b = Obj("b");
        int steps = 0, completes = 0;
        a.DOMoveX(1f, 0.5f).SetLoops(2, LoopType.Yoyo);
        var endless = b.DOMoveX(1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        h.Frames(4, Q);
        Assert.Equal(0f, a.position.x);
        // 401 frames are 100.25 seconds, or 200.5 loops of half a second: 200 steps are done and
        // the next loop, a forward one, is halfway at 0.5.
        h.Frames(397, Q); // 100.25 s
        Assert.True(endless.IsPlaying());
        Assert.Equal(200, steps);
        Assert.Equal(0, completes);
        Assert.Equal(0.5f, b.position.x, 4);
    }

    [Fact]
    public void SequenceLoopsYoyoAndRestart()
    {
        var h = new Harness();
        Transform a = Obj("a"), b = Obj("b");
        // On the way back the second tween has to be undone before the first, as both write the
        // same x. The timeline position mirrors around 2 seconds: at 2.5 it is 1.5, and at 3.5 it
        // is 0.5.
        var yoyo = Tweens.Sequence()
            .Append(a.DOMoveX(1f, 1f).SetEase(Ease.Linear))
            .Append(a.DOMoveX(2f, 1f).SetEase(Ease.Linear)) // the same property: order matters going back
            .SetLoops(2, LoopType.Yoyo);
        var calls = new List<string>();
        // One loop lasts half a second, so the three loops are over at 1.5, with a begin and an
        // end for each.
        Tweens.Sequence()
            .InsertCallback(0f, () => calls.Add("begin"))
            .Append(b.DOMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add("end"))
            .SetLoops(3, LoopType.Restart);

        h.Frames(3, Q); // 0.75: second loop of the restart sequence just began at 0.5
        Assert.Equal(0.5f, b.position.x);
        Assert.Equal(new[] { "begin", "end", "begin" }, calls);
        h.Frames(7, Q); // 2.5: yoyo on its way back, inside the second tween
        Assert.Equal(1.5f, a.position.x);
        Assert.Equal(new[] { "begin", "end", "begin", "end", "begin", "end" }, calls);
        h.Frames(4, Q); // 3.5: back inside the first tween
        Assert.Equal(0.5f, a.position.x);
        h.Frames(2, Q);
        Assert.Equal(0f, a.position.x);
        Assert.False(yoyo.IsActive());

        // One frame passing back over both tweens at once still leaves the first one's start.
        var c = Obj("c");
        Tweens.Sequence()
            .Append(c.DOMoveX(1f, 0.1f).SetEase(Ease.Linear))
            .Append(c.DOMoveX(2f, 0.1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        h.Frames(1, Q);
        // One pass lasts 0.2 seconds, so 0.25 is 0.05 into the way back. That mirrors to 0.15,
        // halfway through the second tween, which gives 1.5.
        Assert.Equal(1.5f, c.position.x, 4);
        h.Frames(1, Q);
        // The two tweens must be rewound in reverse order: if the second were rewound last, its
        // start value 1 would remain.
        Assert.Equal(0f, c.position.x);
    }

    [Fact]
    public void ZeroLengthStepsInARestartingSequenceReplayEveryLoop()
    {
        var h = new Harness();
        var a = Obj();
        int sets = 0;
        // One loop is a second long: a move to 1, a jump to 5 at 0.5 that takes no time, then a
        // wait. The jump has no length to pass through, so a loop could easily skip it.
        Tweens.Sequence()
            .Append(a.DOMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(a.DOMoveX(5f, 0f).OnComplete(() => sets++))
            .AppendInterval(0.5f)
            .SetLoops(2);
        h.Frames(3, Q); // 0.75
        Assert.Equal(5f, a.position.x);
        h.Frames(2, Q); // 1.25: second loop
        // The new loop must start again from 0 and not from the 5 left by the jump, so a quarter
        // second in, x is 0.5.
        Assert.Equal(0.5f, a.position.x);
        h.Frames(2, Q); // 1.75
        Assert.Equal(5f, a.position.x);
        Assert.Equal(2, sets);
    }

    [Fact]
    public void KillByTargetAndTargetDestruction()
    {
        var h = new Harness();
        Transform a = Obj("a"), b = Obj("b"), c = Obj("c");
        var log = new List<string>();
        a.DOMoveX(5f, 1f).OnKill(() => log.Add("a killed")).OnComplete(() => log.Add("a done"));
        a.DOScale(2f, 1f);
        var tb = b.DOMoveX(5f, 1f);
        int cUpdates = 0;
        c.DOMoveX(5f, 1f).OnUpdate(() => cUpdates++).OnComplete(() => log.Add("c done")).OnKill(() => log.Add("c killed"));
        h.Frames(6);
        Assert.True(Tweens.IsTweening(a));
        // Two tweens have a as their target, the move and the scale, so Kill returns 2. A plain
        // kill fires OnKill but not OnComplete, as the log shows.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        Assert.Equal(new[] { "a killed" }, log);

        Object.Destroy(c.gameObject);
        h.Frames(1); // destroyed at the end of this frame
        // Taken after the frame in which the object goes, since c may still be updated during that
        // frame.
        int seen = cUpdates;
        h.Frames(60);
        Assert.Equal(seen, cUpdates);
        Assert.Equal(new[] { "a killed" }, log); // no callbacks on the dead object
        Assert.False(Tweens.IsTweening(c));
        // By now b has run 67 frames, past its 60, so the end of its neighbours did not hold it
        // up.
        Assert.Equal(5f, b.position.x);
        Assert.False(tb.IsActive());
    }

    [Fact]
    public void NestedTweenOfADestroyedTargetStopsAndTheSequencePlaysOn()
    {
        var h = new Harness();
        Transform a = Obj("a"), b = Obj("b"), owner = Obj("owner");
        int bUpdates = 0, done = 0;
        Tweens.Sequence()
            .Append(a.DOMoveX(1f, 1f))
            .Join(b.DOMoveX(1f, 1f).OnUpdate(() => bUpdates++))
            .OnComplete(() => done++);
        // A tween of a plain number has no object of its own to follow, so SetLink ties it to the
        // owner. Its OnComplete adds 100, so a final count of 1 shows that only the sequence
        // completed.
        var linked = Tweens.Float(0f, 1f, 1f, _ => { }).SetLink(owner.gameObject).OnComplete(() => done += 100);
        h.Frames(10);
        Object.Destroy(b.gameObject);
        Object.Destroy(owner.gameObject);
        h.Frames(1);
        int seen = bUpdates;
        h.Frames(60);
        Assert.Equal(seen, bUpdates);
        Assert.Equal(1f, a.position.x);
        Assert.Equal(1, done);
        Assert.False(linked.IsActive());
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndFiresOnComplete()
    {
        var h = new Harness();
        Transform a = Obj("a"), b = Obj("b"), c = Obj("c");
        var log = new List<string>();
        // After three frames the tween is still in its 5 second delay. Completing it must still
        // fire OnStart first, then OnComplete and last OnKill.
        var ta = a.DOMoveX(3f, 1f).SetDelay(5f).OnStart(() => log.Add("start")).OnComplete(() => log.Add("done")).OnKill(() => log.Add("kill"));
        b.DOMoveX(3f, 1f).SetLoops(2, LoopType.Yoyo);
        var endless = c.DOMoveX(3f, 1f).SetLoops(-1).OnComplete(() => log.Add("endless done"));
        h.Frames(3);
        ta.Kill(complete: true);
        Assert.Equal(3f, a.position.x);
        Assert.Equal(new[] { "start", "done", "kill" }, log);
        b.DOComplete();
        Assert.Equal(0f, b.position.x); // an even yoyo completes at its start
        // Endless loops have no end to jump to, so the tween is killed without firing OnComplete.
        endless.Kill(true);
        Assert.False(endless.IsActive());
        Assert.DoesNotContain("endless done", log);
    }

    [Fact]
    public void UnscaledTweensRunAtTimeScaleZeroAndThroughPauseWhileScaledOnesFreeze()
    {
        var h = new Harness();
        Transform s = Obj("scaled"), u = Obj("unscaled");
        s.DOMoveX(1f, 1f).SetEase(Ease.Linear);
        u.DOMoveX(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        h.Frames(2, Q);
        // Half a second of real time has passed and no game time at all.
        Assert.Equal((0f, 0.5f), (s.position.x, u.position.x));
        Time.timeScale = 0.5f; // slow motion: the scaled one runs at half speed
        h.Frames(1, Q);
        // A quarter second at half speed moves the scaled tween by 0.125 and the unscaled one by
        // the full 0.25.
        Assert.Equal((0.125f, 0.75f), (s.position.x, u.position.x));
        Time.timeScale = 1f;
        h.Loop.Paused = true;
        h.Frames(1, Q);
        Assert.Equal((0.125f, 1f), (s.position.x, u.position.x));
        h.Loop.Paused = false;
        h.Frames(1, Q);
        // The scaled tween goes on from 0.125 by one frame of 0.25; the paused frame is not made
        // up for.
        Assert.Equal(0.375f, s.position.x);
    }

    [Fact]
    public void DelayedCallIgnoresTheTimeScaleByDefault()
    {
        var h = new Harness();
        var log = new List<string>();
        Time.timeScale = 0f;
        Tweens.DelayedCall(1f, () => log.Add("real"));
        Tweens.DelayedCall(1f, () => log.Add("game"), ignoreTimeScale: false);
        // After 0.75 seconds neither call is due. The fourth frame reaches one real second, while
        // the game call needs four more frames after the scale goes back to 1.
        h.Frames(3, Q);
        Assert.Empty(log);
        h.Frames(1, Q);
        Assert.Equal(new[] { "real" }, log);
        Time.timeScale = 1f;
        h.Frames(4, Q);
        Assert.Equal(new[] { "real", "game" }, log);
    }

    [Fact]
    public void RotationTakesTheShortestWayUnlessAskedToGoBeyond360()
    {
        var h = new Harness();
        Transform a = Obj("a"), ring = Obj("ring");
        a.rotation = Quaternion.Euler(0f, 350f, 0f);
        a.DORotate(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear);
        // A full turn ends where it began, so the shortest way would not move at all;
        // FastBeyond360 makes it pass through the whole circle.
        ring.DOLocalRotate(new Vector3(0f, 0f, -360f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        h.Frames(1, Q);
        // The short way from 350 to 10 is 20 degrees forward, so a quarter of it gives 355. The
        // ring has turned by -90, which reads as 270.
        Assert.Equal(355f, a.eulerAngles.y, 2);
        Assert.Equal(270f, ring.localEulerAngles.z, 2);
        h.Frames(1, Q);
        // The angle between rotations is compared, because a heading near 0 may just as well read
        // as almost 360.
        Assert.Equal(0f, Quaternion.Angle(a.rotation, Quaternion.identity), 1); // through 0, not back through 180
        Assert.Equal(180f, ring.localEulerAngles.z, 2);
        h.Frames(2, Q);
        Assert.Equal(10f, a.eulerAngles.y, 2);
        Assert.Equal(0f, Quaternion.Angle(ring.localRotation, Quaternion.identity), 1);
    }

    [Fact]
    public void LookAtTurnsTowardAPointOptionallyAboutOneAxis()
    {
        var h = new Harness();
        Transform free = Obj("free"), yOnly = Obj("y");
        free.DOLookAt(new Vector3(10f, 10f, 0f), 0.5f);
        // With only Y free the height of the point plays no part, so the object turns 90 degrees
        // to face along x. The free one also tilts up toward the point.
        yOnly.DOLookAt(new Vector3(10f, 10f, 0f), 0.5f, AxisConstraint.Y);
        h.Frames(2, Q);
        Assert.True(Vector3.Angle(free.forward, new Vector3(1f, 1f, 0f)) < 0.1f);
        Assert.Equal(90f, yOnly.eulerAngles.y, 2);
        Assert.True(Vector3.Angle(yOnly.forward, Vector3.right) < 0.1f); // no pitch
    }

    [Fact]
    public void RelativeFromAndGenericTweens()
    {
        var h = new Harness();
        Transform a = Obj("a", x: 1f), b = Obj("b", x: 2f);
        // Relative adds the value to the start, so a goes from 1 to 3. From swaps the ends, so b
        // starts at 7 and returns to its own 2.
        a.DOMoveX(2f, 1f).SetRelative();
        b.DOMoveX(7f, 1f).From();
        Assert.Equal(7f, b.position.x); // From applies the start at once
        var color = new Color(1f, 0f, 0f, 1f);
        // These tweens have no object: they read and write the local variables through the two
        // lambdas, so the variables can be checked directly.
        Tweens.To(() => color, c => color = c, new Color(0f, 0f, 1f, 1f), 1f).SetEase(Ease.Linear);
        var faded = Color.white;
        Tweens.ToAlpha(() => faded, c => faded = c, 0f, 1f).SetEase(Ease.Linear);
        float number = 0f, f = 0f;
        var rot = Quaternion.identity;
        Tweens.Float(10f, 20f, 1f, v => number = v).SetEase(Ease.Linear);
        Tweens.To(() => f, v => f = v, 4f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => rot, q => rot = q, Quaternion.Euler(0f, 90f, 0f), 1f).SetEase(Ease.Linear);
        var v2 = Vector2.zero;
        Tweens.To(() => v2, v => v2 = v, new Vector2(2f, 4f), 1f).SetEase(Ease.Linear);
        // Half a second of one second, so the linear tweens stand midway. ToAlpha must leave the
        // other three channels of the color alone.
        h.Frames(2, Q);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), faded);
        Assert.Equal((15f, 2f), (number, f));
        Assert.Equal(45f, rot.eulerAngles.y, 2);
        Assert.Equal(new Vector2(1f, 2f), v2);
        h.Frames(2, Q);
        Assert.Equal((3f, 2f), (a.position.x, b.position.x));
        Assert.Equal((20f, 4f), (number, f));
    }

    [Fact]
    public void KillingAndCreatingTweensInsideCallbacksIsSafe()
    {
        var h = new Harness();
        Transform a = Obj("a"), b = Obj("b"), c = Obj("c");
        var log = new List<string>();
        // Filled in only after the tween on a is made, so that a is updated before b. It is set
        // before the first frame runs, when the lambda first uses it.
        Tweener? tb = null;
        a.DOMoveX(1f, 0.5f).OnUpdate(() => { tb!.Kill(); Tweens.Kill(a); }).OnKill(() => log.Add("a killed"));
        tb = b.DOMoveX(1f, 0.5f).OnKill(() => log.Add("b killed"));
        c.DOMoveX(1f, 0.25f).OnComplete(() =>
        {
            log.Add("c done");
            Tweens.KillAll();
            c.DOMoveY(1f, 0.25f).OnComplete(() => log.Add("c second done"));
        });
        h.Frames(1, Q);
        // The update of a kills b first and then its own tween, which gives the order of the first
        // two lines. Then c reaches its end and kills everything from inside its own callback.
        Assert.Equal(new[] { "b killed", "a killed", "c done" }, log);
        Assert.Equal(0f, b.position.x); // b was killed before its turn came
        Assert.Equal(0f, c.position.y); // the tween made in the callback starts in the next frame
        Assert.True(Tweens.IsTweening(c));
        // The second tween on c was made after KillAll, so it must survive that call and run its
        // full quarter second here.
        h.Frames(1, Q);
        Assert.Equal(1f, c.position.y);
        Assert.Equal("c second done", log[^1]);
    }

    [Fact]
    public void PausedTweensHoldUntilPlayed()
    {
        var h = new Harness();
        var a = Obj();
        var t = a.DOMoveX(1f, 1f).SetEase(Ease.Linear).Pause();
        h.Frames(2, Q);
        Assert.Equal(0f, a.position.x);
        // A paused tween still counts as tweening its target unless the caller asks for playing
        // ones only.
        Assert.False(t.IsPlaying());
        Assert.True(Tweens.IsTweening(a));
        Assert.False(Tweens.IsTweening(a, alsoCheckIfPlaying: true));
        t.Play();
        h.Frames(2, Q);
        // The two frames spent paused do not count, so half a second after Play it is halfway.
        Assert.Equal(0.5f, a.position.x);
    }

    [Fact]
    public void RecycledTweensReuseTheirObjects()
    {
        var h = new Harness();
        Tweens.Manager.Recycle = true;
        var a = Obj();
        var first = a.DOMoveX(1f, 0.25f);
        h.Frames(1, Q);
        Assert.False(first.IsActive());
        var second = a.DOMoveX(0f, 0.25f).SetEase(Ease.Linear);
        // The first tween has ended, so its object may serve the second. The linear ease is set
        // anew because settings belong to a tween and not to its object.
        Assert.Same(first, second);
        Assert.True(second.IsActive());
        h.Frames(1, Q);
        Assert.Equal(0f, a.position.x);

        // A nested tween whose target died stays with its sequence until the sequence ends, so a new tween never
        // gets an object the sequence still drives.
        Transform b = Obj("b"), c = Obj("c");
        var seq = Tweens.Sequence().Append(a.DOMoveX(1f, 2f)).Join(b.DOMoveX(1f, 2f));
        h.Frames(1, Q);
        Object.Destroy(b.gameObject);
        // With b gone its nested tween has stopped, but its object must not be handed out while
        // seq is still active, or the next tween would be driven from two places.
        h.Frames(2, Q); // gone at the end of the first, noticed in the second
        var fresh = c.DOMoveY(5f, 10f).SetEase(Ease.Linear);
        h.Frames(1, Q);
        // A quarter second of ten is 0.025 of the way to 5, so 0.125. Driven by the old sequence
        // as well, it would not match.
        Assert.Equal(0.125f, c.position.y, 5);
        Assert.True(seq.IsActive());
        Assert.True(fresh.IsActive());
    }

    [Fact]
    public void OnlyTweensMarkedRecyclableAreReusedWhenRecyclingIsOff()
    {
        var h = new Harness();
        var a = Obj();
        var kept = a.DOMoveX(1f, 0.25f);
        // Both tweens end in the next frame, but only this one gives its object back for reuse.
        var loose = a.DOMoveY(1f, 0.25f).SetRecyclable();
        h.Frames(1, Q);
        var next = a.DOMoveX(0f, 0.25f);
        var after = a.DOMoveX(0f, 0.25f);
        Assert.Same(loose, next); // the marked one serves the next tween, unmarked again
        Assert.NotSame(kept, after);
        Assert.False(kept.IsActive());
        h.Frames(1, Q);
        // The mark does not pass on to the tween that reuses the object, so next ended without
        // giving it back and third gets another one.
        var third = a.DOMoveZ(1f, 0.25f);
        Assert.NotSame(next, third);
    }

    [Fact]
    public void AHandleToARecyclableTweenEndsWithItAndNotWithTheTweenThatReusesItsObject()
    {
        var h = new Harness();
        var a = Obj();
        var first = a.DOMoveX(1f, 0.25f).SetRecyclable();
        // The handle stands for this one run of the tween. A plain reference could not tell it
        // from a later tween that uses the same object.
        var lane = new TweenHandle(first);
        Assert.True(lane.IsActive());
        // A handle that was never given a tween can be asked as well and reports inactive.
        Assert.False(default(TweenHandle).IsActive());
        h.Frames(1, Q);
        Assert.False(lane.IsActive());
        var reused = a.DOMoveY(1f, 1f).SetRecyclable();
        Assert.Same(first, reused); // the object the first one had, playing again
        Assert.True(reused.IsActive());
        // The object is playing again, yet the old handle must stay ended: it is bound to the
        // first run.
        Assert.False(lane.IsActive());
        // A handle taken now follows the second run and ends with it, here by a kill instead of by
        // reaching the end.
        var killed = new TweenHandle(reused);
        a.DOKill();
        Assert.False(killed.IsActive());
    }

    [Fact]
    public void BadInputIsRefusedClearly()
    {
        var h = new Harness();
        var a = Obj();
        Assert.Throws<ArgumentOutOfRangeException>(() => a.DOMoveX(1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.DOMoveX(1f, 1f).SetDelay(float.NaN));
        // An endless tween has no length, so nothing could follow it on a timeline and it is
        // refused as a part of one.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(a.DOMoveX(1f, 1f).SetLoops(-1)));
        var running = a.DOMoveY(1f, 1f);
        var seq = Tweens.Sequence();
        // One frame starts both: a running tween can no longer be put into a sequence, and a
        // sequence that has started takes no more steps.
        h.Frames(1);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        var nested = a.DOScale(2f, 1f);
        // Belonging to one sequence already rules out a second, since two timelines would then
        // drive the same tween.
        Tweens.Sequence().Append(nested);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(nested));
    }
}
