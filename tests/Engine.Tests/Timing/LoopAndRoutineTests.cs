/*
 * Drives the main loop with frames of chosen length and checks fixed steps, input, pausing,
 * coroutines and delayed calls. Counter counts the loop's calls into a component, while Runner
 * offers one routine for each kind of wait and logs when the wait is over. A test builds a Harness
 * first, then its objects, and advances time only through the Harness or its Loop, so frame counts
 * translate directly into seconds: 60 default frames make one second, and a fixed step takes 0.02
 * of game time. ThreeSteps is a hand-written routine that can be run again, used to compare held
 * and unheld coroutines.
 */
using System.Collections;

namespace Engine.Tests;

public class LoopAndRoutineTests
{
    private class Counter : MonoBehaviour
    {
        public int fixedSteps;
        public int updates;
        public int tapsInFixed;
        protected internal override void FixedUpdate()
        {
            fixedSteps++;
            // Asks from inside a fixed step, where one tap could be counted several times in a
            // long frame or missed in a frame without steps.
            if (Input.GetMouseButtonDown(0)) tapsInFixed++;
        }
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// Each routine writes to the log only after its wait is over, so the log shows both whether
    /// and in what order waits ended. Outer also writes before its first wait.
    /// </summary>
    private class Runner : MonoBehaviour
    {
        public readonly List<string> log = new();
        public IEnumerator Game(float s) { yield return new WaitForSeconds(s); log.Add("game"); }
        public IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); log.Add("real"); }
        public IEnumerator Frames() { yield return null; log.Add("f1"); yield return null; log.Add("f2"); }
        public IEnumerator Fixed() { yield return new WaitForFixedUpdate(); log.Add("fixed"); }
        public IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); log.Add("until"); }
        /// <summary>
        /// Yielding another enumerator makes the outer routine wait until the inner one has run to
        /// its end.
        /// </summary>
        public IEnumerator Outer() { log.Add("outer-start"); yield return Inner(); log.Add("outer-end"); }
        private IEnumerator Inner() { yield return null; log.Add("inner"); }
    }

    [Theory]
    [InlineData(1.0, 60, 50)]   // one second of frames at scale 1: 50 steps of 0.02
    [InlineData(0.5, 60, 25)]   // half speed: half the steps
    [InlineData(0.0, 60, 0)]
    public void FixedStepsFollowScaledTime(double scale, int frames, int expectedSteps)
    {
        var h = new Harness();
        var c = new GameObject("c").AddComponent<Counter>();
        Time.timeScale = (float)scale;
        h.Frames(frames);
        // Adding up sixtieths of a second may leave the sum just under the last step, so one step
        // fewer is accepted. At scale 0 the range is -1 to 0, which leaves 0 as the only possible
        // count.
        Assert.InRange(c.fixedSteps, expectedSteps - 1, expectedSteps);
        Assert.Equal(frames, c.updates);
        Assert.Equal((float)(scale * frames / 60.0), Time.time, 3);
        Assert.Equal(frames / 60f, Time.unscaledTime, 3);
    }

    [Fact]
    public void LongFramesAreClampedAndBacklogDropped()
    {
        var h = new Harness();
        var c = new GameObject("c").AddComponent<Counter>();
        h.Loop.Frame(5.0); // a stalled frame
        // The frame of 5 seconds is cut to a third of a second, which holds 0.3333 / 0.02 = 16.67
        // steps, so 16 or 17 run. The remaining time is not made up later.
        Assert.Equal(1f / 3f, Time.unscaledDeltaTime, 4);
        Assert.InRange(c.fixedSteps, 16, 17);
    }

    [Fact]
    public void TapIsSeenByExactlyOneFixedStepEvenAcrossFramesWithoutSteps()
    {
        var h = new Harness();
        var c = new GameObject("c").AddComponent<Counter>();
        // Frames as long as one fixed step leave next to nothing over, so the 0.005 frame below
        // stays short of a step.
        h.Frames(3, 0.02);
        h.Input.Tap(new Vector2(10, 10));
        h.Loop.Frame(0.005); // no fixed step in this frame
        Assert.Equal(0, c.tapsInFixed);
        Assert.True(Input.GetMouseButtonDown(0)); // the frame itself saw it
        // With the 0.005 left over this makes 0.105 seconds, or five steps; the tap belongs to the
        // first of them alone.
        h.Loop.Frame(0.1); // five steps, one tap
        Assert.Equal(1, c.tapsInFixed);
        h.Frames(3, 0.02);
        Assert.Equal(1, c.tapsInFixed);
    }

    [Fact]
    public void PauseStopsGameTimeButNotRealTime()
    {
        var h = new Harness();
        var c = new GameObject("c").AddComponent<Counter>();
        h.Loop.Paused = true;
        h.Frames(30);
        Assert.Equal(0, c.fixedSteps);
        Assert.Equal(0f, Time.time);
        // Thirty frames are half a second of real time, and Update keeps running while the game is
        // paused.
        Assert.Equal(0.5f, Time.unscaledTime, 3);
        Assert.Equal(30, c.updates);
    }

    [Fact]
    public void PressesMadeWhilePausedNeverReachFixedStepsAndTheResumeDoesNotJump()
    {
        var h = new Harness();
        var c = new GameObject("c").AddComponent<Counter>();
        h.Frames(6);
        float before = Time.time;
        h.Loop.Paused = true;
        Assert.True(Time.isPaused);
        // One press begins and ends during the pause, and a second one is still down when the
        // pause is lifted. Neither may turn up in a fixed step afterwards.
        h.Input.Press(new Vector2(10f, 10f)).Release();
        h.Frames(2);
        h.Input.Press(new Vector2(10f, 10f));
        h.Frames(1);
        h.Loop.Paused = false; // resumed by that press (a button), before the next frame's steps
        h.Input.Release();
        h.Frames(1);
        Assert.False(Time.isPaused);
        Assert.Equal(0, c.tapsInFixed);
        // One frame's worth of game time since the pause, not the paused stretch.
        Assert.Equal(before + 1f / 60f, Time.time, 4);
        // A press made after resuming must count again, once, although three frames (0.05 seconds)
        // hold more than one step.
        h.Input.Press(new Vector2(10f, 10f)).Release();
        h.Frames(3);
        Assert.Equal(1, c.tapsInFixed);
    }

    [Fact]
    public void AtTimeScaleZeroRealWaitsFinishAndGameWaitsDoNot()
    {
        var h = new Harness();
        var r = new GameObject("r").AddComponent<Runner>();
        Time.timeScale = 0f;
        r.StartCoroutine(r.Game(0.5f));
        r.StartCoroutine(r.Real(0.5f));
        // One real second is enough for the 0.5 second real wait, while game time has not moved at
        // all.
        h.Seconds(1.0);
        Assert.Equal(new[] { "real" }, r.log);
        Time.timeScale = 1f;
        // The game wait still needs its full 0.5 seconds, as none of it passed at scale 0.
        h.Seconds(0.6);
        Assert.Equal(new[] { "real", "game" }, r.log);
    }

    [Fact]
    public void FrameFixedConditionAndNestedWaits()
    {
        var h = new Harness();
        var r = new GameObject("r").AddComponent<Runner>();
        bool flag = false;
        r.StartCoroutine(r.Frames());
        r.StartCoroutine(r.Outer());
        r.StartCoroutine(r.Until(() => flag));
        // StartCoroutine runs a routine up to its first yield at once, so Outer has logged before
        // any frame ran.
        Assert.Equal(new[] { "outer-start" }, r.log);
        h.Loop.Frame(0.001);
        // The inner routine ends in this frame and the outer one goes on in the same frame,
        // without losing one in between.
        Assert.Equal(new[] { "outer-start", "f1", "inner", "outer-end" }, r.log);
        h.Loop.Frame(0.001);
        Assert.Contains("f2", r.log);
        Assert.DoesNotContain("until", r.log);
        flag = true;
        h.Loop.Frame(0.001);
        Assert.Contains("until", r.log);
        r.StartCoroutine(r.Fixed());
        // Four short frames add up to 0.004 seconds, less than a step of 0.02; the next frame
        // brings it to 0.034 and so runs one.
        h.Loop.Frame(0.001); // no fixed step yet
        Assert.DoesNotContain("fixed", r.log);
        h.Loop.Frame(0.03);
        Assert.Contains("fixed", r.log);
    }

    [Fact]
    public void RoutinesStopWithTheirOwner()
    {
        var h = new Harness();
        var go = new GameObject("r");
        var r = go.AddComponent<Runner>();
        r.StartCoroutine(r.Game(0.2f));
        // Switching the object off ends its routines for good; switching it on again does not pick
        // them up.
        go.SetActive(false);
        go.SetActive(true);
        h.Seconds(0.5);
        Assert.Empty(r.log);
        r.StartCoroutine(r.Game(0.2f));
        // The wait would have ended within the half second that follows, so the empty log shows
        // that the owner's end stopped it.
        Object.Destroy(go);
        h.Seconds(0.5);
        Assert.Empty(r.log);
        Assert.Equal(0, h.Scene.Routines.Count);
    }
    [Fact]
    public void ADelayedCallRunsWhenTheSameRoutineWouldAndStopsWithItsOwner()
    {
        var h = new Harness();
        var r = new GameObject("r").AddComponent<Runner>();
        // At half speed 0.2 seconds of game time take 0.4 real ones, about 24 frames, and the real
        // waits about 12. The 40 frames below cover both.
        Time.timeScale = 0.5f;
        Action game = () => r.log.Add("call game"), real = () => r.log.Add("call real");
        // Started together, a routine and a delayed call of the same wait run in the same frame, in start order.
        r.StartCoroutine(r.Game(0.2f));
        r.StartDelayedCall(game, 0.2f);
        r.StartCoroutine(r.Real(0.2f));
        r.StartDelayedCall(real, 0.2f, realtime: true);
        var frameOf = new Dictionary<string, int>();
        for (int f = 0; f < 40; f++)
        {
            h.Frames(1);
            // TryAdd keeps the first frame in which a line was seen, even though the log is gone
            // through again in each frame.
            foreach (var e in r.log) frameOf.TryAdd(e, f);
        }
        Assert.Equal(new[] { "real", "call real", "game", "call game" }, r.log);
        Assert.Equal(frameOf["real"], frameOf["call real"]);
        Assert.Equal(frameOf["game"], frameOf["call game"]);

        // Switched off first: it never runs. Once warm, a call makes nothing new.
        r.log.Clear();
        r.StartDelayedCall(game, 0.1f);
        r.enabled = false;
        r.enabled = true;
        h.Seconds(1);
        Assert.Empty(r.log);
        // Only the start of the call is measured. The earlier calls on this runner have already
        // made whatever is kept for reuse, so the expected cost is zero bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.StartDelayedCall(game, 0.05f);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        h.Seconds(1);
        Assert.Equal(new[] { "call game" }, r.log);
        Assert.Equal(0, spent);
    }

    /// <summary>Three fixed steps, then a line in the log: a routine object that can be run again once it ended.</summary>
    private sealed class ThreeSteps(List<string> log, string name) : IEnumerator
    {
        /// <summary>
        /// One shared wait object, so that running the routine makes nothing new and the allocation
        /// check below stays meaningful.
        /// </summary>
        private static readonly WaitForFixedUpdate step = new();
        /// <summary>
        /// Steps still to wait for; -1 means not started, or ended and ready to start over.
        /// </summary>
        private int left = -1;
        public object? Current => step;
        /// <summary>
        /// The first call sets 3 and returns true, as do the second and third. The fourth finds 0,
        /// logs the name, goes back to -1 and ends the routine.
        /// </summary>
        public bool MoveNext()
        {
            if (left < 0) left = 3;
            if (left-- > 0) return true;
            log.Add(name);
            left = -1;
            return false;
        }
        /// <summary>
        /// Needed after a routine was stopped midway, as the count would otherwise carry on from
        /// where it stood.
        /// </summary>
        public void Reset() => left = -1;
    }

    [Fact]
    public void AnUnheldRoutineRunsLikeAHeldOneAgainAndAgainAndStopsWithItsOwner()
    {
        var h = new Harness();
        var r = new GameObject("r").AddComponent<Runner>();
        var held = new ThreeSteps(r.log, "held");
        var unheld = new ThreeSteps(r.log, "unheld");
        // The second round runs the same two objects again, which works because MoveNext puts the
        // count back when it ends.
        for (int round = 0; round < 2; round++)
        {
            r.StartCoroutine(held);
            r.StartUnheldCoroutine(unheld);
            var frameOf = new Dictionary<string, int>();
            // Ten frames are about 0.167 seconds, or eight fixed steps, more than the three each
            // routine waits for.
            for (int f = 0; f < 10; f++)
            {
                h.Frames(1);
                foreach (var e in r.log) frameOf.TryAdd(e, f);
            }
            Assert.Equal(new[] { "held", "unheld" }, r.log);
            Assert.Equal(frameOf["held"], frameOf["unheld"]);
            r.log.Clear();
        }

        // Stopped with its owner's routines, by its object, or with the owner switched off; once warm it makes nothing.
        r.StartUnheldCoroutine(unheld);
        r.StopAllCoroutines();
        // Long enough for the routine to finish if the stop had failed; the same holds for the two
        // runs below.
        h.Frames(10);
        unheld.Reset();
        r.StartUnheldCoroutine(unheld);
        r.StopCoroutine(unheld);
        h.Frames(10);
        unheld.Reset();
        r.StartUnheldCoroutine(unheld);
        r.enabled = false;
        r.enabled = true;
        h.Frames(10);
        Assert.Empty(r.log);
        unheld.Reset();
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.StartUnheldCoroutine(unheld);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        h.Frames(10);
        Assert.Equal(new[] { "unheld" }, r.log);
        Assert.Equal(0, spent);
        Assert.Equal(0, h.Scene.Routines.Count);
    }
}
