namespace Engine;

/// <summary>
/// Plays the scene's tweens once per frame, after Update and routines. Scaled tweens receive the frame's game
/// delta (nothing while the loop is paused or at time scale 0); unscaled ones the real delta. A tween whose
/// target or link has been destroyed is killed silently before it would touch it again. Tweens made during
/// the tween phase (in callbacks) start in the next frame.
/// </summary>
public sealed class TweenSystem : ISceneSystem
{
    private readonly List<Tween?> roots = new(256);
    private readonly List<Tween> dead = new();
    private readonly Stack<Tweener> tweenerPool = new();
    private readonly Stack<Sequence> sequencePool = new();
    private int holes;

    /// <summary>Changes whenever a top-level tween comes or goes or is filed under another object.</summary>
    internal int Version { get; private set; }

    internal void Changed() => Version++;

    public int Order => 0;

    /// <summary>
    /// Reuse the objects of killed tweens for new ones (no allocation per tween). Off by default: with it on, a
    /// reference kept to a tween after it finished may later point at an unrelated tween, so only turn it on where
    /// no code holds tweens past their end.
    /// </summary>
    public bool Recycle { get; set; }

    /// <summary>Top-level tweens alive now (nested ones count with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < roots.Count; i++) if (roots[i] is { alive: true }) n++;
            return n;
        }
    }

    /// <summary>
    /// Fills the pools up to <paramref name="tweeners"/> tweeners and <paramref name="sequences"/> sequences, at a
    /// moment when allocating is cheap (a level being built): tweens that never come back take pooled objects too,
    /// so without this the reused ones run out again in the middle of every race.
    /// </summary>
    public void Reserve(int tweeners, int sequences = 0)
    {
        while (tweenerPool.Count < tweeners) tweenerPool.Push(new Tweener());
        while (sequencePool.Count < sequences) sequencePool.Push(new Sequence());
    }

    internal Tweener NewTweener()
    {
        var t = tweenerPool.Count > 0 ? tweenerPool.Pop() : new Tweener();
        t.ResetForReuse();
        t.Activate(this);
        return t;
    }

    internal Sequence NewSequence()
    {
        var s = sequencePool.Count > 0 ? sequencePool.Pop() : new Sequence();
        s.ResetForReuse();
        s.Activate(this);
        return s;
    }

    internal void Add(Tween t)
    {
        t.system = this;
        t.slot = roots.Count;
        roots.Add(t);
        Version++;
    }

    /// <summary>Takes a tween out of the top-level list (it joined a sequence).</summary>
    internal void Detach(Tween t)
    {
        int i = t.slot;
        if (i >= 0 && i < roots.Count && ReferenceEquals(roots[i], t))
        {
            roots[i] = null;
            holes++; // compacted after the next update pass
            Version++;
        }
        t.slot = -1;
    }

    internal void Dead(Tween t)
    {
        Detach(t);
        if (Recycle || t.recyclable) dead.Add(t);
    }

    public void Update()
    {
        float scaled = Time.frameDelta;
        float real = Time.unscaledDeltaTime;
        int count = roots.Count; // tweens made from callbacks wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var t = roots[i];
            if (t is null) continue;
            if (t.IsBoundDead()) { t.KillInternal(false); continue; }
            if (!t.playing) continue;
            try
            {
                t.Advance((t.unscaled ? real : scaled) * t.timeScale);
            }
            catch (Exception e)
            {
                Log.Error($"tween on {Describe(t.target)} failed and was killed: {e}");
                t.KillInternal(false);
            }
        }
        if (holes > 0) Compact();
        if (dead.Count > 0) ReturnDead();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < roots.Count; r++)
        {
            var t = roots[r];
            if (t is null) continue;
            t.slot = w;
            roots[w++] = t;
        }
        roots.RemoveRange(w, roots.Count - w);
        holes = 0;
        Version++;
    }

    private void ReturnDead()
    {
        // Only outside the update pass, so a tween still on the call stack is never handed out again.
        int n = dead.Count;
        for (int i = 0; i < n; i++)
            if (dead[i] is Sequence seq) seq.CollectNested(dead);
        foreach (var t in dead)
        {
            if (t.alive) continue;
            t.ResetForReuse();
            if (t is Tweener tw) tweenerPool.Push(tw);
            else if (t is Sequence s) sequencePool.Push(s);
        }
        dead.Clear();
    }

    /// <summary>Kills the top-level tweens filed under <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        int count = roots.Count; // tweens started by the OnComplete of a killed one are left alone
        for (int i = 0; i < count; i++)
        {
            var t = roots[i];
            if (t is null || !t.alive || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Adds every scene object a live top-level tween is filed under or linked to.</summary>
    internal void AddTargetsTo(HashSet<Object> targets)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i] is not { alive: true } t) continue;
            if (t.targetObject is { } o) targets.Add(o);
            if (t.link is { } l) targets.Add(l);
        }
    }

    public bool IsTweening(object target, bool alsoCheckIfPlaying = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < roots.Count; i++)
        {
            var t = roots[i];
            if (t is null || !t.alive || !ReferenceEquals(t.target, target)) continue;
            if (!alsoCheckIfPlaying || t.IsPlaying()) return true;
        }
        return false;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = roots.Count;
        for (int i = 0; i < count; i++)
        {
            var t = roots[i];
            if (t is null || !t.alive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void Shutdown()
    {
        for (int i = 0; i < roots.Count; i++) roots[i]?.KillInternal(false);
        roots.Clear();
        Version++;
        holes = 0;
        dead.Clear();
    }

    private static string Describe(object? target) => target switch
    {
        null => "nothing",
        Object o when !o.isDestroyed => $"'{o.name}'",
        _ => target.GetType().Name,
    };
}
