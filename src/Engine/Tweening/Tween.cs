namespace Engine;

/// <summary>
/// Base of everything the tween system plays: a <see cref="Tweener"/> animates one value, a
/// <see cref="Sequence"/> plays other tweens on a timeline. A tween is created playing and advances in the
/// frame's tween phase (after Update and routines); the first update applies that frame's delta, so a
/// one-second tween made in a frame's Update has moved 1/60 by the end of that frame at 60 fps and lands
/// exactly on its end value in its 60th frame. A finished tween is killed (its OnComplete, then OnKill).
/// Settings are made with the chained extension methods of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    // Done within this much of the end, so sums of frame deltas that miss by rounding still finish on time.
    internal const float EndSlack = 1e-5f;

    // ---- settings ----
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal float delay;
    internal bool unscaled;
    internal object? target;
    internal Object? targetObject, link;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    // ---- state ----
    internal bool alive;
    internal bool recyclable; // nothing holds it past its end: its object may serve a later tween
    internal bool playing;
    internal bool started;
    internal bool complete;
    internal float delayElapsed;
    internal int completedLoops;
    internal float position;   // time within the current loop, in playing order
    internal float elapsed;    // time past the delay, over all loops
    internal Sequence? parent;
    internal TweenSystem? system;
    internal int slot = -1;
    // How many times the object has been handed out again: tells a kept handle's tween from a later one.
    internal int reuses;

    /// <summary>Multiplies the time this tween receives (1 = normal speed).</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>The object this tween is filed under for <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/>.</summary>
    public object? Target => target;

    /// <summary>Seconds of one loop, or of all loops (endless: infinity). The delay is not included.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Seconds played (after the delay), within the current loop or over all loops.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? elapsed : position;

    public int CompletedLoops() => complete ? Math.Max(1, loops) : completedLoops;

    /// <summary>False once the tween has been killed (a finished tween is killed automatically).</summary>
    public bool IsActive() => alive;

    /// <summary>Active, not paused and not finished.</summary>
    public bool IsPlaying() => alive && playing && !complete;

    public bool IsComplete() => complete;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end and fires OnComplete
    /// (an endless tween has no end and is just killed). OnKill fires either way. A tween inside a sequence
    /// lives and dies with the sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!alive) return;
        if (parent is not null)
        {
            Log.Warning("a tween inside a sequence is killed with its sequence, not on its own");
            return;
        }
        if (complete && loops >= 0 && !this.complete)
        {
            Complete();
            if (!alive) return;
        }
        KillInternal(true);
    }

    /// <summary>Jumps to the end (skipping any delay), fires OnComplete and kills the tween. Callbacks inside a
    /// sequence are not fired on the way. Does nothing to an endless tween.</summary>
    public void Complete()
    {
        if (!alive || complete || loops < 0) return;
        if (parent is not null)
        {
            Log.Warning("a tween inside a sequence completes with its sequence, not on its own");
            return;
        }
        delayElapsed = delay;
        Forward(Duration() - elapsed + 1f, ownCallbacks: true, innerCallbacks: false);
    }

    internal float FullDuration => loops < 0 ? float.PositiveInfinity : duration * Math.Max(1, loops);

    internal bool IsBoundDead() =>
        (targetObject is not null && targetObject.isDestroyed) || (link is not null && link.isDestroyed);

    /// <summary>One frame of a top-level tween: the delay first, then the timeline.</summary>
    internal void Advance(float dt)
    {
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - EndSlack) return;
            dt = Math.Max(0f, delayElapsed - delay);
            delayElapsed = delay;
        }
        else if (started && dt <= 0f) return;
        Forward(dt, true, true);
    }

    /// <summary>
    /// Moves a nested tween to <paramref name="e"/> seconds into its timeline; below 0 means the playhead is before
    /// its place, which sets a started tween back to its start.
    /// </summary>
    internal void GotoAbsolute(float e, bool callbacks)
    {
        if (e < 0f)
        {
            if (started && (elapsed > 0f || complete)) JumpBack(0f);
            return;
        }
        float full = FullDuration;
        if (e > full) e = full;
        if (!started) Forward(e, callbacks, callbacks);
        else if (e > elapsed || (!complete && e >= full)) Forward(e - elapsed, callbacks, callbacks);
        else if (e < elapsed) JumpBack(e);
    }

    /// <summary>Plays forward by <paramref name="dt"/>, loop by loop, firing the callbacks it passes.</summary>
    internal void Forward(float dt, bool ownCallbacks, bool innerCallbacks)
    {
        if (complete || !alive) return;
        bool includeFrom = false;
        if (!started)
        {
            started = true;
            Startup();
            includeFrom = true;
            if (ownCallbacks && onStart is not null) { Fire(onStart); if (!alive) return; }
        }
        bool endless = loops < 0;
        int totalLoops = endless ? int.MaxValue : Math.Max(1, loops);

        if (duration <= 0f)
        {
            // Nothing to play: the end at once (loops of nothing are one).
            elapsed = 0f;
            position = 0f;
            completedLoops = 0;
            complete = true; // renders the end value
            Render(0, 0f, 0f, true, innerCallbacks);
            if (!alive) return;
            Finish(ownCallbacks);
            return;
        }

        float remaining = dt;
        if (!endless && elapsed + dt >= duration * totalLoops - EndSlack)
            remaining = duration * totalLoops - elapsed + 1f; // finish exactly, whatever the rounding
        elapsed = endless ? elapsed + dt : Math.Min(elapsed + dt, duration * totalLoops);

        bool finished = false;
        int crossed = 0;
        while (true)
        {
            float space = duration - position;
            bool back = loopType == LoopType.Yoyo && (completedLoops & 1) == 1;
            float prevLocal = back ? duration - position : position;
            if (remaining < space)
            {
                position += remaining;
                Render(completedLoops, prevLocal, back ? duration - position : position, includeFrom, innerCallbacks);
                break;
            }
            remaining -= space;
            position = duration;
            Render(completedLoops, prevLocal, back ? 0f : duration, includeFrom, innerCallbacks);
            includeFrom = false;
            if (!alive) return;
            if (completedLoops + 1 >= totalLoops) { finished = true; break; }
            completedLoops++;
            position = 0f;
            if (ownCallbacks && onStepComplete is not null) { Fire(onStepComplete); if (!alive) return; }
            if (loopType != LoopType.Yoyo)
            {
                RewindForLoop();
                includeFrom = true;
            }
            // A tiny loop under a long frame: skip whole loops instead of playing each one.
            if (++crossed > 16 && remaining > 2f * duration)
            {
                int skip = (int)(remaining / duration) - 1;
                skip -= skip & 1; // keep the yoyo direction
                if (!endless) skip = Math.Min(skip, totalLoops - 1 - completedLoops);
                if (skip > 0)
                {
                    completedLoops += skip;
                    remaining -= skip * duration;
                }
            }
        }
        if (!alive) return;
        if (finished) { Finish(ownCallbacks); return; }
        if (ownCallbacks && onUpdate is not null) Fire(onUpdate);
    }

    private void Finish(bool ownCallbacks)
    {
        complete = true;
        if (ownCallbacks)
        {
            if (onUpdate is not null) { Fire(onUpdate); if (!alive) return; }
            if (onStepComplete is not null) { Fire(onStepComplete); if (!alive) return; }
            if (onComplete is not null) { Fire(onComplete); if (!alive) return; }
        }
        if (parent is null) KillInternal(ownCallbacks);
    }

    /// <summary>Sets a nested tween back to an earlier time without callbacks (its sequence restarts or plays backwards).</summary>
    internal void JumpBack(float e)
    {
        complete = false;
        if (duration <= 0f)
        {
            elapsed = 0f;
            Render(0, 0f, 0f, false, false); // not complete: the start value
            return;
        }
        int totalLoops = loops < 0 ? int.MaxValue : Math.Max(1, loops);
        int loop = e <= 0f ? 0 : Math.Min((int)(e / duration), totalLoops - 1);
        float pos = Math.Clamp(e - loop * duration, 0f, duration);
        bool yoyo = loopType == LoopType.Yoyo;
        bool oldBack = yoyo && (completedLoops & 1) == 1;
        bool back = yoyo && (loop & 1) == 1;
        float oldLocal = oldBack ? duration - position : position;
        float local = back ? duration - pos : pos;
        float prev = loop == completedLoops ? oldLocal : back ? 0f : duration;
        completedLoops = loop;
        position = pos;
        elapsed = e;
        Render(loop, prev, local, false, false);
    }

    internal void Fire(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Error($"tween callback failed: {e}"); }
        // The callback may have destroyed what the tween animates: then it must not touch it again.
        if (alive && IsBoundDead()) KillInternal(false);
    }

    /// <summary>Marks the tween dead, optionally firing OnKill, and lets the system drop it.</summary>
    internal virtual void KillInternal(bool callbacks)
    {
        if (!alive) return;
        alive = false;
        playing = false;
        system?.Changed();
        if (callbacks && onKill is not null)
        {
            try { onKill(); }
            catch (Exception e) { Log.Error($"tween OnKill failed: {e}"); }
        }
        // Nested tweens are handed back with their sequence, never on their own: it still holds them.
        if (parent is null) system?.Dead(this);
    }

    /// <summary>Called once, on the first update after the delay: read start values.</summary>
    internal abstract void Startup();

    /// <summary>
    /// Shows the timeline at <paramref name="local"/> seconds into loop <paramref name="loop"/> (already mapped for
    /// yoyo direction), coming from <paramref name="prevLocal"/>. <paramref name="includeFrom"/>: things placed
    /// exactly at <paramref name="prevLocal"/> count as passed (the loop has just begun).
    /// </summary>
    internal abstract void Render(int loop, float prevLocal, float local, bool includeFrom, bool callbacks);

    /// <summary>Back to the start of the timeline for a restarting loop.</summary>
    internal virtual void RewindForLoop() { }

    /// <summary>Clears everything so the object can be handed out again.</summary>
    internal virtual void ResetForReuse()
    {
        duration = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        delay = 0f;
        unscaled = false;
        target = null;
        targetObject = link = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
        alive = playing = started = complete = false;
        delayElapsed = 0f;
        completedLoops = 0;
        position = elapsed = 0f;
        parent = null;
        slot = -1;
        timeScale = 1f;
        recyclable = false;
        reuses++;
    }

    internal void Activate(TweenSystem owner)
    {
        alive = true;
        playing = true;
        owner.Add(this);
    }
}

/// <summary>
/// A kept reference to a recyclable tween: active while that tween is, and not once its object serves a later
/// tween. Keep one of these where a stored tween would be asked <see cref="Tween.IsActive"/> later.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int reuses;

    public TweenHandle(Tween tween)
    {
        this.tween = tween;
        reuses = tween.reuses;
    }

    public bool IsActive() => tween is not null && tween.reuses == reuses && tween.alive;
}
