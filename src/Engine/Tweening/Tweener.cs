/*
 * Animates a single value, stored as a Vector4 for scalars, vectors and colours or as quaternions
 * plus Euler angles for rotations. The prop field picks the storage, the accessors and the branch
 * taken in nearly every method, so it must be set, along with the target value, before the tween
 * starts. Tween.Forward calls Startup once, which captures the start value and the change; each
 * later Render turns time into eased progress, and Apply blends and writes the result. MakeFrom
 * does the capture early, swaps the two ends and marks the start as fixed so that Startup leaves
 * it alone.
 */
namespace Engine;

/// <summary>What a tweener writes to.</summary>
internal enum TweenProp : byte
{
    None, // a plain interval or delayed call
    CustomFloat, CustomVector2, CustomVector3, CustomColor, CustomAlpha, CustomQuaternion, VirtualFloat,
    Position, LocalPosition, PositionX, PositionY, PositionZ, LocalPositionX, LocalPositionY, LocalPositionZ,
    Scale, ScaleX, ScaleY, ScaleZ,
    /// <summary>
    /// IsRotation tests for Rotation or anything after it, so a prop that is not a rotation has to
    /// be placed before this line.
    /// </summary>
    Rotation, LocalRotation, RotationQuaternion, LocalRotationQuaternion, LookAt,
}

/// <summary>
/// A tween of one value: a transform property or anything reachable through a getter and a setter.
/// The start value is read when the tween starts (after its delay), unless <see cref="TweenSettings.From"/> fixed it.
/// </summary>
public sealed class Tweener : Tween
{
    internal TweenProp prop;
    internal Transform? tr;
    /// <summary>
    /// Read and Write cast these to the exact delegate type that goes with prop, such as
    /// Func&lt;float&gt; for CustomFloat; any other type throws when it is cast.
    /// </summary>
    internal Delegate? getter, setter;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal bool relative;
    internal bool startFixed;
    // Scalars use x; vectors x, y, z; colours x=r, y=g, z=b, w=a. endV holds the target as given until startup.
    internal Vector4 startV, endV, changeV;
    // Rotations: slerp between startQ and endQ, or (Euler modes / incremental loops) startE + changeE × progress.
    internal Quaternion startQ, endQ;
    /// <summary>
    /// targetE holds Euler angles (an offset when relative is set) for Rotation and LocalRotation,
    /// but a world position for LookAt.
    /// </summary>
    internal Vector3 startE, changeE, targetE;
    internal RotateMode rotateMode;
    internal AxisConstraint axis;
    internal Vector3 up;

    internal Tweener() { }

    /// <summary>
    /// CustomQuaternion stands among the custom props, below Rotation, so the range test alone
    /// would miss it and send it down the Vector4 path, where Read and Write have no case for it.
    /// </summary>
    private bool IsRotation => prop >= TweenProp.Rotation || prop == TweenProp.CustomQuaternion;

    internal override void Startup()
    {
        // MakeFrom has already captured and applied the given value; capturing again would read
        // that value as the start and add a relative offset a second time.
        if (startFixed) return;
        Capture();
    }

    /// <summary>Reads the current value as the start and works out the change to the target.</summary>
    internal void Capture()
    {
        // A virtual float has no getter, so its startV, endV and changeV must be filled in before
        // the tween starts.
        if (prop == TweenProp.None || prop == TweenProp.VirtualFloat) return;
        if (IsRotation) { CaptureRotation(); return; }
        startV = Read();
        // Turns the offset into an absolute target: from 3 with an offset of 2, endV becomes 5 and
        // changeV 2. This overwrites the offset, so it may run only once per tween.
        if (relative) endV = Add(startV, endV);
        changeV = Sub(endV, startV);
    }

    private void CaptureRotation()
    {
        startQ = ReadQ();
        switch (prop)
        {
            case TweenProp.Rotation:
            case TweenProp.LocalRotation:
            {
                startE = prop == TweenProp.Rotation ? tr!.eulerAngles : tr!.localEulerAngles;
                var end = relative ? startE + targetE : targetE;
                endQ = Quaternion.Euler(end);
                // FastBeyond360 keeps the raw difference, so 0 to 720 makes two full turns. The
                // other modes take the short way on each axis: 350 to 10 is +20, not −340.
                changeE = rotateMode == RotateMode.FastBeyond360
                    ? end - startE
                    : new Vector3(Mathf.DeltaAngle(startE.x, end.x), Mathf.DeltaAngle(startE.y, end.y), Mathf.DeltaAngle(startE.z, end.z));
                break;
            }
            case TweenProp.LookAt:
            {
                var dir = targetE - tr!.position;
                // A point within about a millionth of a unit gives no usable direction, so the
                // tween holds its current rotation.
                if (dir.sqrMagnitude < 1e-12f) { endQ = startQ; break; }
                var look = Quaternion.LookRotation(dir, up);
                // Only the chosen axis takes its angle from the look rotation. With axis Y, a
                // start of (10, 0, 0) and a look of (30, 90, 0) end at (10, 90, 0).
                if (axis != AxisConstraint.None)
                {
                    var s = startQ.eulerAngles;
                    var l = look.eulerAngles;
                    look = Quaternion.Euler(
                        axis == AxisConstraint.X ? l.x : s.x,
                        axis == AxisConstraint.Y ? l.y : s.y,
                        axis == AxisConstraint.Z ? l.z : s.z);
                }
                endQ = look;
                break;
            }
            default:
                // The offset is multiplied on the right, so it turns about the object's own,
                // already rotated axes.
                endQ = relative ? startQ * endQ : endQ;
                break;
        }
        if (prop != TweenProp.Rotation && prop != TweenProp.LocalRotation)
        {
            // Incremental loops of a quaternion tween step by the same turn as Euler angles.
            startE = startQ.eulerAngles;
            var e = endQ.eulerAngles;
            changeE = new Vector3(Mathf.DeltaAngle(startE.x, e.x), Mathf.DeltaAngle(startE.y, e.y), Mathf.DeltaAngle(startE.z, e.z));
        }
    }

    /// <summary>Swaps start and target after capturing, for From(): the tween then plays from the given value to the current one.</summary>
    internal void MakeFrom()
    {
        Capture();
        (startV, endV) = (endV, startV);
        changeV = Sub(endV, startV);
        (startQ, endQ) = (endQ, startQ);
        // Moves the Euler start to the far end and reverses the change: 10 to 40 becomes start 40,
        // change −30, which arrives back at 10.
        startE += changeE;
        changeE = -changeE;
        startFixed = true;
        // Shows the given value at once, so the old one is not seen during a delay or before the
        // first update.
        Apply(0, 0f);
    }

    internal override void Render(int loop, float prevLocal, float local, bool includeFrom, bool callbacks)
    {
        if (prop == TweenProp.None) return;
        // With no duration there is nothing to divide by, so the complete flag decides: Forward
        // sets it before rendering to get the end value, and JumpBack clears it to get the start.
        float t = duration > 0f ? local / duration : complete ? 1f : 0f;
        // The ends bypass the curve, so a custom ease that misses 0 or 1 still starts and lands
        // exactly. In between, its result is not clamped and may overshoot.
        float e = t <= 0f ? 0f : t >= 1f ? 1f : customEase is not null ? customEase(t) : EaseFunctions.Evaluate(ease, t);
        // Incremental loops add one whole change per finished loop: start 0, change 10, loop 2 at
        // half progress gives 25.
        Apply(loopType == LoopType.Incremental ? loop : 0, e);
    }

    private void Apply(int loopOffset, float e)
    {
        if (IsRotation)
        {
            Quaternion q;
            // Slerp knows only the two end orientations and would show no turn for 0 to 720
            // degrees. Rotation and LocalRotation therefore use Euler angles in modes other than
            // Fast, and every rotation does from the second incremental loop on.
            if (loopOffset == 0 && (rotateMode == RotateMode.Fast || (prop != TweenProp.Rotation && prop != TweenProp.LocalRotation)))
                q = e == 0f ? startQ : e == 1f ? endQ : Quaternion.SlerpUnclamped(startQ, endQ, e);
            else
                q = Quaternion.Euler(startE + changeE * (loopOffset + e));
            WriteQ(q);
            return;
        }
        Vector4 v;
        if (loopOffset == 0 && e == 0f) v = startV;
        else if (loopOffset == 0 && e == 1f) v = endV;
        else
        {
            float k = loopOffset + e;
            v = new Vector4(startV.x + changeV.x * k, startV.y + changeV.y * k, startV.z + changeV.z * k, startV.w + changeV.w * k);
        }
        Write(v);
    }

    /// <summary>
    /// Scalars go into x with the other components zero, so changeV stays zero there as well.
    /// </summary>
    private Vector4 Read()
    {
        switch (prop)
        {
            case TweenProp.CustomFloat: return new Vector4(((Func<float>)getter!)(), 0f, 0f, 0f);
            case TweenProp.CustomVector2: { var v = ((Func<Vector2>)getter!)(); return new Vector4(v.x, v.y, 0f, 0f); }
            case TweenProp.CustomVector3: return ((Func<Vector3>)getter!)();
            case TweenProp.CustomColor: { var c = ((Func<Color>)getter!)(); return new Vector4(c.r, c.g, c.b, c.a); }
            case TweenProp.CustomAlpha: return new Vector4(((Func<Color>)getter!)().a, 0f, 0f, 0f);
            case TweenProp.Position: return tr!.position;
            case TweenProp.LocalPosition: return tr!.localPosition;
            case TweenProp.PositionX: return new Vector4(tr!.position.x, 0f, 0f, 0f);
            case TweenProp.PositionY: return new Vector4(tr!.position.y, 0f, 0f, 0f);
            case TweenProp.PositionZ: return new Vector4(tr!.position.z, 0f, 0f, 0f);
            case TweenProp.LocalPositionX: return new Vector4(tr!.localPosition.x, 0f, 0f, 0f);
            case TweenProp.LocalPositionY: return new Vector4(tr!.localPosition.y, 0f, 0f, 0f);
            case TweenProp.LocalPositionZ: return new Vector4(tr!.localPosition.z, 0f, 0f, 0f);
            case TweenProp.Scale: return tr!.localScale;
            case TweenProp.ScaleX: return new Vector4(tr!.localScale.x, 0f, 0f, 0f);
            case TweenProp.ScaleY: return new Vector4(tr!.localScale.y, 0f, 0f, 0f);
            case TweenProp.ScaleZ: return new Vector4(tr!.localScale.z, 0f, 0f, 0f);
            default: return startV;
        }
    }

    private void Write(Vector4 v)
    {
        Vector3 p;
        switch (prop)
        {
            case TweenProp.CustomFloat:
            case TweenProp.VirtualFloat: ((Action<float>)setter!)(v.x); break;
            case TweenProp.CustomVector2: ((Action<Vector2>)setter!)(new Vector2(v.x, v.y)); break;
            case TweenProp.CustomVector3: ((Action<Vector3>)setter!)(v); break;
            case TweenProp.CustomColor: ((Action<Color>)setter!)(new Color(v.x, v.y, v.z, v.w)); break;
            case TweenProp.CustomAlpha:
            {
                // Reads the colour afresh on each write, so changes made elsewhere to red, green
                // and blue during the tween survive.
                var c = ((Func<Color>)getter!)();
                c.a = v.x;
                ((Action<Color>)setter!)(c);
                break;
            }
            case TweenProp.Position: tr!.position = v; break;
            case TweenProp.LocalPosition: tr!.localPosition = v; break;
            // The single-axis props carry their value in v.x whichever axis they drive, and
            // re-read the vector before writing, so separate tweens on X, Y and Z can run
            // together.
            case TweenProp.PositionX: p = tr!.position; p.x = v.x; tr.position = p; break;
            case TweenProp.PositionY: p = tr!.position; p.y = v.x; tr.position = p; break;
            case TweenProp.PositionZ: p = tr!.position; p.z = v.x; tr.position = p; break;
            case TweenProp.LocalPositionX: p = tr!.localPosition; p.x = v.x; tr.localPosition = p; break;
            case TweenProp.LocalPositionY: p = tr!.localPosition; p.y = v.x; tr.localPosition = p; break;
            case TweenProp.LocalPositionZ: p = tr!.localPosition; p.z = v.x; tr.localPosition = p; break;
            case TweenProp.Scale: tr!.localScale = v; break;
            case TweenProp.ScaleX: p = tr!.localScale; p.x = v.x; tr.localScale = p; break;
            case TweenProp.ScaleY: p = tr!.localScale; p.y = v.x; tr.localScale = p; break;
            case TweenProp.ScaleZ: p = tr!.localScale; p.z = v.x; tr.localScale = p; break;
        }
    }

    private Quaternion ReadQ() => prop switch
    {
        TweenProp.CustomQuaternion => ((Func<Quaternion>)getter!)(),
        TweenProp.LocalRotation or TweenProp.LocalRotationQuaternion => tr!.localRotation,
        _ => tr!.rotation,
    };

    /// <summary>
    /// Must write in the same space that ReadQ reads for each prop, or the tween would jump on its
    /// first step.
    /// </summary>
    private void WriteQ(Quaternion q)
    {
        switch (prop)
        {
            case TweenProp.CustomQuaternion: ((Action<Quaternion>)setter!)(q); break;
            case TweenProp.LocalRotation:
            case TweenProp.LocalRotationQuaternion: tr!.localRotation = q; break;
            default: tr!.rotation = q; break;
        }
    }

    private static Vector4 Add(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    private static Vector4 Sub(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    /// <summary>
    /// Runs both when a dead tween enters the pool and when NewTweener hands one out. A field left
    /// out here would carry its value into an unrelated tween, and an uncleared transform or
    /// delegate would be kept alive by the pool.
    /// </summary>
    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        prop = TweenProp.None;
        tr = null;
        getter = setter = null;
        ease = Ease.Unset;
        customEase = null;
        relative = startFixed = false;
        startV = endV = changeV = default;
        startQ = endQ = Quaternion.identity;
        startE = changeE = targetE = default;
        rotateMode = RotateMode.Fast;
        axis = AxisConstraint.None;
        up = Vector3.up;
    }
}
