namespace Engine;

/// <summary>
/// Tweens of a transform. Each one is filed under the transform (so <c>Tweens.Kill(transform)</c> stops it) and dies
/// silently with it. Scale tweens work on the local scale (world scale is not settable).
/// </summary>
public static class TransformTweens
{
    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration) => Vec(t, TweenProp.Position, endValue, duration);
    public static Tweener DOMoveX(this Transform t, float endValue, float duration) => Scalar(t, TweenProp.PositionX, endValue, duration);
    public static Tweener DOMoveY(this Transform t, float endValue, float duration) => Scalar(t, TweenProp.PositionY, endValue, duration);
    public static Tweener DOMoveZ(this Transform t, float endValue, float duration) => Scalar(t, TweenProp.PositionZ, endValue, duration);

    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration) => Vec(t, TweenProp.LocalPosition, endValue, duration);
    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration) => Scalar(t, TweenProp.LocalPositionX, endValue, duration);
    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration) => Scalar(t, TweenProp.LocalPositionY, endValue, duration);
    public static Tweener DOLocalMoveZ(this Transform t, float endValue, float duration) => Scalar(t, TweenProp.LocalPositionZ, endValue, duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="endValue"/> (degrees).</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(t, TweenProp.Rotation, endValue, duration, mode);

    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Euler(t, TweenProp.LocalRotation, endValue, duration, mode);

    /// <summary>Turns the world rotation to <paramref name="endValue"/> along the shortest way.</summary>
    public static Tweener DORotateQuaternion(this Transform t, Quaternion endValue, float duration)
    {
        var tw = Make(t, TweenProp.RotationQuaternion, duration);
        tw.endQ = endValue;
        return tw;
    }

    public static Tweener DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration)
    {
        var tw = Make(t, TweenProp.LocalRotationQuaternion, duration);
        tw.endQ = endValue;
        return tw;
    }

    /// <summary>
    /// Turns the transform until it faces <paramref name="towards"/> (a world point, read when the tween starts), with
    /// <paramref name="up"/> as the world up (default +y); <paramref name="axis"/> limits the turn to one Euler axis.
    /// </summary>
    public static Tweener DOLookAt(this Transform t, Vector3 towards, float duration, AxisConstraint axis = AxisConstraint.None, Vector3? up = null)
    {
        var tw = Make(t, TweenProp.LookAt, duration);
        tw.targetE = towards;
        tw.axis = axis;
        tw.up = up ?? Vector3.up;
        return tw;
    }

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) => Vec(t, TweenProp.Scale, endValue, duration);
    public static Tweener DOScale(this Transform t, float endValue, float duration) => Vec(t, TweenProp.Scale, new Vector3(endValue, endValue, endValue), duration);
    public static Tweener DOLocalScale(this Transform t, Vector3 endValue, float duration) => Vec(t, TweenProp.Scale, endValue, duration);
    public static Tweener DOLocalScale(this Transform t, float endValue, float duration) => DOScale(t, endValue, duration);
    public static Tweener DOScaleX(this Transform t, float endValue, float duration) => Scalar(t, TweenProp.ScaleX, endValue, duration);
    public static Tweener DOScaleY(this Transform t, float endValue, float duration) => Scalar(t, TweenProp.ScaleY, endValue, duration);
    public static Tweener DOScaleZ(this Transform t, float endValue, float duration) => Scalar(t, TweenProp.ScaleZ, endValue, duration);

    /// <summary>Kills the tweens filed under this transform; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Sends the tweens filed under this transform to their end; returns how many.</summary>
    public static int DOComplete(this Transform t) => Tweens.Kill(t, true);

    private static Tweener Make(Transform t, TweenProp prop, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.isDestroyed) throw new ArgumentException("cannot tween a destroyed transform", nameof(t));
        var tw = Tweens.New(prop, duration);
        tw.tr = t;
        tw.target = t;
        tw.targetObject = t;
        tw.system?.Changed();
        return tw;
    }

    private static Tweener Vec(Transform t, TweenProp prop, Vector3 end, float duration)
    {
        var tw = Make(t, prop, duration);
        tw.endV = end;
        return tw;
    }

    private static Tweener Scalar(Transform t, TweenProp prop, float end, float duration)
    {
        var tw = Make(t, prop, duration);
        tw.endV = new Vector4(end, 0f, 0f, 0f);
        return tw;
    }

    private static Tweener Euler(Transform t, TweenProp prop, Vector3 end, float duration, RotateMode mode)
    {
        var tw = Make(t, prop, duration);
        tw.targetE = end;
        tw.rotateMode = mode;
        return tw;
    }
}
