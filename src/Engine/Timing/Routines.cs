using System.Collections;

namespace Engine;

/// <summary>Base of the things a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of game time (scaled; frozen at time scale 0). Reusable.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; internal set; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; internal set; } = seconds;
}

/// <summary>Resumes in the next fixed step, after the physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes at the end of the frame, after LateUpdate.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait with its own condition, checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>Waits until the condition holds (checked once per frame, after Update).</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal MonoBehaviour owner;
    internal readonly List<IEnumerator> stack = new(2);
    internal IEnumerator root;
    // Started without a handle (a delayed call): goes back to the scheduler's pool once out of every list.
    internal bool pooled;
    internal bool finished;
    internal WaitKind kind;
    internal double until;
    internal int yieldFrame;
    internal object? waitingOn;

    internal Coroutine(MonoBehaviour owner, IEnumerator root)
    {
        this.owner = owner;
        this.root = root;
        stack.Add(root);
    }

    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool IsDone => finished;
}

internal enum WaitKind { Frame, GameSeconds, RealSeconds, Fixed, EndOfFrame, Custom, Routine }

/// <summary>Advances routines at their points in the frame. Owned by a <see cref="Scene"/>.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> frameWaits = new();
    private readonly List<Coroutine> fixedWaits = new();
    private readonly List<Coroutine> endWaits = new();

    public int Count => frameWaits.Count + fixedWaits.Count + endWaits.Count;

    public Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        owner.routineCount++;
        Step(co);
        return co;
    }

    private readonly Stack<Coroutine> spare = new();
    private readonly Stack<DelayedCall> spareCalls = new();

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/> (game or real time) unless the owner stops its
    /// routines first: the same as a routine that waits and then calls, run at the same point of the frame and in the
    /// same order among the others, but without a handle, so its objects are reused.
    /// </summary>
    public void StartDelayed(MonoBehaviour owner, Action action, float seconds, bool realtime)
    {
        var call = spareCalls.Count > 0 ? spareCalls.Pop() : new DelayedCall();
        call.Set(action, seconds, realtime);
        StartUnheld(owner, call);
    }

    /// <summary>
    /// Runs <paramref name="routine"/> like <see cref="Start"/>, for a caller that keeps no handle: the routine object
    /// is the caller's to reuse, and what runs it comes from the pool of delayed calls.
    /// </summary>
    public void StartUnheld(MonoBehaviour owner, IEnumerator routine)
    {
        Coroutine co;
        if (spare.Count > 0)
        {
            co = spare.Pop();
            co.owner = owner;
            co.root = routine;
            co.finished = false;
            co.waitingOn = null;
            co.stack.Add(routine);
        }
        else co = new Coroutine(owner, routine) { pooled = true };
        owner.routineCount++;
        Step(co);
        if (co.finished) Release(co);
    }

    // Only once it is in no list: a stopped routine stays in its list, marked finished, until that list runs.
    private void Release(Coroutine co)
    {
        if (!co.pooled) return;
        if (co.root is DelayedCall call)
        {
            call.Set(null, 0f, false);
            spareCalls.Push(call);
        }
        co.owner = null!;
        co.root = null!;
        co.waitingOn = null;
        spare.Push(co);
    }

    /// <summary>The routine of a delayed call: wait, then call.</summary>
    private sealed class DelayedCall : IEnumerator
    {
        private readonly WaitForSeconds gameWait = new(0f);
        private readonly WaitForSecondsRealtime realWait = new(0f);
        private Action? action;
        private bool realtime;
        private int state;

        public void Set(Action? action, float seconds, bool realtime)
        {
            this.action = action;
            this.realtime = realtime;
            gameWait.Seconds = seconds;
            realWait.Seconds = seconds;
            state = 0;
        }

        public object? Current => state == 1 ? realtime ? realWait : gameWait : null;

        public bool MoveNext()
        {
            if (state == 0)
            {
                state = 1;
                return true;
            }
            if (state == 1)
            {
                state = 2;
                var a = action;
                action = null;
                a?.Invoke();
            }
            return false;
        }

        public void Reset() => state = 0;
    }

    /// <summary>Runs a routine until its next wait, then files it under that wait.</summary>
    private void Step(Coroutine co)
    {
        while (!co.finished)
        {
            var top = co.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine on '{SafeName(co.owner)}' failed: {e}");
                Finish(co);
                return;
            }
            if (co.finished) return; // stopped from inside itself
            if (!moved)
            {
                co.stack.RemoveAt(co.stack.Count - 1);
                if (co.stack.Count == 0) { Finish(co); return; }
                continue;
            }
            var current = top.Current;
            switch (current)
            {
                case null:
                    Wait(co, WaitKind.Frame);
                    return;
                case WaitForSeconds w:
                    co.until = Time.timeAsDouble + w.Seconds;
                    if (Time.inFixedTimeStep) co.until = Time.fixedTimeD + w.Seconds;
                    Wait(co, WaitKind.GameSeconds);
                    return;
                case WaitForSecondsRealtime r:
                    co.until = Time.unscaledTimeD + r.Seconds;
                    Wait(co, WaitKind.RealSeconds);
                    return;
                case WaitForFixedUpdate:
                    co.kind = WaitKind.Fixed;
                    fixedWaits.Add(co);
                    return;
                case WaitForEndOfFrame:
                    co.kind = WaitKind.EndOfFrame;
                    endWaits.Add(co);
                    return;
                case CustomYieldInstruction custom:
                    co.waitingOn = custom;
                    Wait(co, WaitKind.Custom);
                    return;
                case Coroutine other:
                    co.waitingOn = other;
                    Wait(co, WaitKind.Routine);
                    return;
                case IEnumerator nested:
                    co.stack.Add(nested); // runs at once, like a call
                    continue;
                default:
                    Wait(co, WaitKind.Frame);
                    return;
            }
        }
    }

    private void Wait(Coroutine co, WaitKind kind)
    {
        co.kind = kind;
        co.yieldFrame = Time.frameCount;
        frameWaits.Add(co);
    }

    private static bool Ready(Coroutine co)
    {
        switch (co.kind)
        {
            case WaitKind.Frame: return Time.frameCount > co.yieldFrame;
            case WaitKind.GameSeconds: return Time.timeD >= co.until - 1e-7;
            case WaitKind.RealSeconds: return Time.unscaledTimeD >= co.until - 1e-7;
            case WaitKind.Custom:
                try { return !((CustomYieldInstruction)co.waitingOn!).keepWaiting; }
                catch (Exception e) { Log.Error($"routine wait on '{SafeName(co.owner)}' failed: {e}"); return true; }
            case WaitKind.Routine: return ((Coroutine)co.waitingOn!).finished;
            default: return false;
        }
    }

    /// <summary>Resumes every frame-phase routine whose wait is over (after Update).</summary>
    public void RunFrame() => Resume(frameWaits, checkReady: true);

    /// <summary>Resumes routines waiting for a fixed step (after the physics step).</summary>
    public void RunFixed() => Resume(fixedWaits, checkReady: false);

    public void RunEndOfFrame() => Resume(endWaits, checkReady: false);

    private void Resume(List<Coroutine> list, bool checkReady)
    {
        if (list.Count == 0) return;
        int count = list.Count;
        int write = 0;
        // Routines filed during this pass go to the end and are kept for the next one.
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            if (i >= count || co.finished || (checkReady && !Ready(co)))
            {
                if (!co.finished) list[write++] = co;
                else Release(co);
                continue;
            }
            co.waitingOn = null;
            Step(co);
            if (co.finished) Release(co);
        }
        // Anything Step appended past the snapshot has to survive compaction.
        if (write < list.Count) list.RemoveRange(write, list.Count - write);
    }

    public void Stop(Coroutine co)
    {
        if (co.finished) return;
        Finish(co);
    }

    public void Stop(MonoBehaviour owner, IEnumerator routine)
    {
        StopWhere(frameWaits, owner, routine);
        StopWhere(fixedWaits, owner, routine);
        StopWhere(endWaits, owner, routine);
    }

    public void StopAll(MonoBehaviour owner)
    {
        if (owner.routineCount == 0) return;
        StopWhere(frameWaits, owner, null);
        StopWhere(fixedWaits, owner, null);
        StopWhere(endWaits, owner, null);
    }

    private void StopWhere(List<Coroutine> list, MonoBehaviour owner, IEnumerator? root)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            if (ReferenceEquals(co.owner, owner) && (root is null || ReferenceEquals(co.root, root))) Finish(co);
        }
    }

    private static void Finish(Coroutine co)
    {
        if (co.finished) return;
        co.finished = true;
        co.owner.routineCount--;
        co.stack.Clear();
    }

    private static string SafeName(Component c) => c.IsAttached ? c.name : "?";
}
