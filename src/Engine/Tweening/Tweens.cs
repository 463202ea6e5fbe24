namespace Engine;

/// <summary>
/// Entry points of the tween system of the active scene: generic getter/setter tweens, plain numbers, sequences,
/// delayed calls, and kill/query by target. Transform tweens are the DO… extension methods of <see cref="TransformTweens"/>.
/// Other components add their own on top of <see cref="To(Func{float}, Action{float}, float, float)"/> with
/// <see cref="TweenSettings.SetTarget"/>, e.g. <c>Tweens.To(() => img.fillAmount, v => img.fillAmount = v, 1f, 0.5f).SetTarget(img)</c>;
/// a target that is a scene object also binds the tween's life to it.
/// </summary>
public static class Tweens
{
    /// <summary>The tween system of the active scene.</summary>
    public static TweenSystem Manager =>
        (Scene.Active ?? throw new InvalidOperationException("tweens need an active scene")).GetSystem<TweenSystem>();

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Custom(TweenProp.CustomFloat, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Custom(TweenProp.CustomVector2, getter, setter, new Vector4(endValue.x, endValue.y, 0f, 0f), duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Custom(TweenProp.CustomVector3, getter, setter, endValue, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Custom(TweenProp.CustomColor, getter, setter, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a), duration);

    /// <summary>Turns along the shortest way to <paramref name="endValue"/>.</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
    {
        var t = Custom(TweenProp.CustomQuaternion, getter, setter, default, duration);
        t.endQ = endValue;
        return t;
    }

    /// <summary>Tweens only the alpha of a colour, leaving its other channels as they are at each step.</summary>
    public static Tweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Custom(TweenProp.CustomAlpha, getter, setter, new Vector4(endAlpha, 0f, 0f, 0f), duration);

    /// <summary>A number going from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> at every step.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var t = New(TweenProp.VirtualFloat, duration);
        t.setter = onUpdate;
        t.startV = new Vector4(from, 0f, 0f, 0f);
        t.endV = new Vector4(to, 0f, 0f, 0f);
        t.changeV = new Vector4(to - from, 0f, 0f, 0f);
        t.startFixed = true;
        return t;
    }

    /// <summary>An empty sequence to build with Append, Join, Insert...</summary>
    public static Sequence Sequence() => Manager.NewSequence();

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, of real time by default (it runs
    /// at time scale 0 and through a pause); pass false for game time.
    /// </summary>
    public static Tweener DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = New(TweenProp.None, delay);
        t.onComplete = callback;
        t.unscaled = ignoreTimeScale;
        return t;
    }

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    /// <summary>Whether a top-level tween filed under <paramref name="target"/> is alive (and, if asked, not paused).</summary>
    public static bool IsTweening(object target, bool alsoCheckIfPlaying = false) => Manager.IsTweening(target, alsoCheckIfPlaying);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    internal static Tweener New(TweenProp prop, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts a finite number of seconds, 0 or more");
        var t = Manager.NewTweener();
        t.prop = prop;
        t.duration = duration;
        return t;
    }

    private static Tweener Custom(TweenProp prop, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = New(prop, duration);
        t.getter = getter;
        t.setter = setter;
        t.endV = end;
        return t;
    }
}
