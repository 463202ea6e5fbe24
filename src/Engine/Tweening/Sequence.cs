namespace Engine;

/// <summary>
/// A timeline of tweens and callbacks. Tweens added to it belong to it: they play when the sequence's
/// playhead reaches them, their own delay shifts their place on the timeline, and they die with the sequence.
/// Build it before it starts (in the frame it was made, before the tween phase). The timeline is linear
/// (sequences take no ease). Callbacks on the timeline fire when the playhead passes them going forward, so a
/// yoyo sequence fires them on its forward legs only. A nested tween follows the sequence's clock (its own
/// SetUpdate, time scale and pause do not apply) and is not found by <see cref="Tweens.Kill"/>: give the sequence
/// the target. A nested tween whose target dies just stops; the sequence plays on.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float start;
        public Tween? tween;
        public Action? callback;
    }

    // Room for a few from the start: sequences are made ahead, while a level is built, and filled mid-race.
    private readonly List<Item> items = new(4);
    private float lastInsert;

    internal Sequence() { }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Insert(duration, tween);
        return this;
    }

    /// <summary>Adds a tween at the start of the timeline, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.delay + tween.FullDuration);
        Place(0f, tween);
        lastInsert = 0f;
        return this;
    }

    /// <summary>Adds a tween at the same time as the tween added before it.</summary>
    public Sequence Join(Tween tween)
    {
        Insert(lastInsert, tween);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds into the timeline.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        CheckTime(atPosition, nameof(atPosition));
        Adopt(tween);
        Place(atPosition, tween);
        lastInsert = atPosition;
        return this;
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        CheckTime(interval, nameof(interval));
        CheckBuildable();
        duration += interval;
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything later.</summary>
    public Sequence PrependInterval(float interval)
    {
        CheckTime(interval, nameof(interval));
        CheckBuildable();
        Shift(interval);
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline (it fires when the playhead gets there).</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Adds a callback at <paramref name="atPosition"/> seconds into the timeline.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(atPosition, nameof(atPosition));
        CheckBuildable();
        AddItem(new Item { start = atPosition, callback = callback });
        if (atPosition > duration) duration = atPosition;
        return this;
    }

    private void CheckBuildable()
    {
        if (!alive) throw new InvalidOperationException("this sequence has been killed");
        if (started || delayElapsed > 0f) throw new InvalidOperationException("a sequence cannot change once it has started playing");
    }

    private static void CheckTime(float t, string name)
    {
        if (!(t >= 0f) || float.IsInfinity(t)) throw new ArgumentOutOfRangeException(name, t, "must be a finite number of seconds, 0 or more");
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuildable();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (!tween.alive) throw new ArgumentException("the tween has been killed", nameof(tween));
        if (tween.parent is not null) throw new ArgumentException("the tween already belongs to a sequence", nameof(tween));
        if (tween.started || tween.delayElapsed > 0f) throw new ArgumentException("the tween is already playing on its own", nameof(tween));
        if (tween.loops < 0) throw new ArgumentException("a tween with endless loops cannot be part of a sequence", nameof(tween));
        system?.Detach(tween);
        tween.parent = this;
    }

    private void Place(float at, Tween tween)
    {
        float start = at + tween.delay;
        tween.delayElapsed = tween.delay; // the delay is now a place on the timeline
        AddItem(new Item { start = start, tween = tween });
        float end = start + tween.FullDuration;
        if (end > duration) duration = end;
    }

    // Kept in start order, ties in insertion order, so passing the timeline forward meets them as authored.
    private void AddItem(Item item)
    {
        int i = items.Count;
        while (i > 0 && items[i - 1].start > item.start) i--;
        items.Insert(i, item);
    }

    private void Shift(float by)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.start += by;
            items[i] = it;
        }
        duration += by;
        lastInsert += by;
    }

    internal override void Startup() { }

    internal override void Render(int loop, float prevLocal, float local, bool includeFrom, bool callbacks)
    {
        if (local >= prevLocal)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.tween is null)
                {
                    if (!callbacks || it.start > local) continue;
                    if (includeFrom ? it.start < prevLocal : it.start <= prevLocal) continue;
                    Fire(it.callback!);
                    if (!alive) return;
                    continue;
                }
                var c = it.tween;
                if (!c.alive || (!c.started && local < it.start)) continue;
                if (c.IsBoundDead()) { c.KillInternal(false); continue; }
                c.GotoAbsolute(local - it.start, callbacks);
                if (!alive) return;
            }
        }
        else
        {
            // Backwards: later tweens first, so the earlier ones have the last word on shared properties.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var c = items[i].tween;
                if (c is null || !c.alive || !c.started) continue;
                if (c.IsBoundDead()) { c.KillInternal(false); continue; }
                c.GotoAbsolute(local - items[i].start, false);
                if (!alive) return;
            }
        }
    }

    internal override void RewindForLoop()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var c = items[i].tween;
            if (c is null || !c.alive || !c.started) continue;
            if (c.IsBoundDead()) { c.KillInternal(false); continue; }
            c.GotoAbsolute(-1f, false);
        }
    }

    internal override void KillInternal(bool callbacks)
    {
        if (!alive) return;
        base.KillInternal(callbacks);
        for (int i = 0; i < items.Count; i++) items[i].tween?.KillInternal(callbacks);
    }

    /// <summary>Every tween inside this one, nested sequences' included.</summary>
    internal void CollectNested(List<Tween> into)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i].tween;
            if (c is null) continue;
            into.Add(c);
            if (c is Sequence s) s.CollectNested(into);
        }
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        items.Clear();
        lastInsert = 0f;
    }
}
