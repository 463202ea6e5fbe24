namespace Engine;

/// <summary>Chained settings and callbacks for tweens: <c>t.SetEase(Ease.InBack).SetLoops(2, LoopType.Yoyo).OnComplete(...)</c>.</summary>
public static class TweenSettings
{
    public static Tweener SetEase(this Tweener t, Ease ease)
    {
        t.ease = ease;
        t.customEase = null;
        return t;
    }

    /// <summary>A custom curve from linear progress in [0, 1] to eased progress (0 and 1 are always kept exact).</summary>
    public static Tweener SetEase(this Tweener t, Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.customEase = curve;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: without end; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops are −1 (endless) or a count");
        if (t.parent is not null) throw new InvalidOperationException("the loops of a tween inside a sequence are fixed when it is added");
        t.loops = loops == 0 ? 1 : loops;
        t.loopType = loopType;
        return t;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before starting (no effect once started).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (!(delay >= 0f) || float.IsInfinity(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "must be a finite number of seconds, 0 or more");
        if (t.parent is not null) throw new InvalidOperationException("the delay of a tween inside a sequence is fixed when it is added");
        if (!t.started) t.delay = delay;
        return t;
    }

    /// <summary>True: runs on real time, ignoring the time scale and the loop's pause.</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween
    {
        t.unscaled = ignoreTimeScale;
        return t;
    }

    /// <summary>
    /// The caller keeps no reference to the tween past its end, so its object is reused for a later one (a tween
    /// started every frame then allocates nothing). A tween asked about later is kept as a <see cref="TweenHandle"/>.
    /// </summary>
    public static T SetRecyclable<T>(this T t) where T : Tween
    {
        t.recyclable = true;
        return t;
    }

    /// <summary>Files the tween under <paramref name="target"/> for kill and query by target; a scene object also binds its life.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        t.targetObject = target as Object;
        t.system?.Changed();
        return t;
    }

    /// <summary>Kills the tween silently (no callbacks) when <paramref name="owner"/> is destroyed.</summary>
    public static T SetLink<T>(this T t, Object owner) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(owner);
        t.link = owner;
        t.system?.Changed();
        return t;
    }

    /// <summary>The end value is an offset from the start value (no effect once started).</summary>
    public static Tweener SetRelative(this Tweener t, bool isRelative = true)
    {
        if (!t.started && !t.startFixed) t.relative = isRelative;
        return t;
    }

    /// <summary>
    /// Plays from the given value to the current one instead: the current value is read now and the given one is
    /// applied at once. With <paramref name="isRelative"/> the given value is an offset from the current one.
    /// </summary>
    public static Tweener From(this Tweener t, bool isRelative = false)
    {
        if (t.prop is TweenProp.None or TweenProp.VirtualFloat)
            throw new InvalidOperationException("From needs a tween of a property");
        if (t.started || t.startFixed) throw new InvalidOperationException("From must be set before the tween starts");
        t.relative = isRelative;
        t.MakeFrom();
        return t;
    }

    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.onStart = callback; return t; }

    /// <summary>Called after every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.onUpdate = callback; return t; }

    /// <summary>Called at the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween { t.onStepComplete = callback; return t; }

    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.onComplete = callback; return t; }

    /// <summary>Called when the tween is killed (also after it completes), but not when its target died.</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.onKill = callback; return t; }

    public static T Pause<T>(this T t) where T : Tween
    {
        if (t.parent is not null) Log.Warning("a tween inside a sequence pauses with its sequence");
        else if (t.alive) t.playing = false;
        return t;
    }

    public static T Play<T>(this T t) where T : Tween
    {
        if (t.parent is not null) Log.Warning("a tween inside a sequence plays with its sequence");
        else if (t.alive) t.playing = true;
        return t;
    }
}
