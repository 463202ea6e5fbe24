/*
 * Represents rotations as quaternions and converts them to and from Euler angles, axis and angle,
 * and basis vectors. Products apply the right operand first, and Euler and ToEuler must agree on
 * the order y * x * z. Most operations expect unit length; the builders that could drift end in
 * Normalize, which maps a near-zero quaternion to identity. Because q and -q are the same
 * rotation, comparison and interpolation look at the sign or magnitude of Dot. Interpolation goes
 * through SlerpUnclamped, apart from Lerp, which blends and normalizes by itself.
 */
namespace Engine;

/// <summary>
/// A rotation. Euler angles are degrees applied roll (z), then pitch (x), then yaw (y), and read back in [0, 360).
/// Yaw +90 turns forward (+z) into right (+x).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// For a unit rotation, (x, y, z) is the axis times the sine of half the angle and w is the
    /// cosine of half the angle. A default value is all zeros and not a rotation; use identity.
    /// </summary>
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Reading back need not return the numbers that were set, only an equivalent triple: setting
    /// (100, 0, 0) reads as (80, 180, 180). Stepping one angle through this property can therefore
    /// jump.
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = AboutAxis(x, 0);
        Quaternion qy = AboutAxis(y, 1);
        Quaternion qz = AboutAxis(z, 2);
        // The rightmost factor acts first, giving roll, pitch, yaw. ToEuler's matrix entries
        // assume this order, so the two must change together.
        return qy * qx * qz;
    }

    // AngleAxis about x (0), y (1) or z (2) to the bit, without normalizing an axis that is one already, and without
    // the sine and cosine of an angle of zero (most scenery turns about one axis only).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static Quaternion AboutAxis(float angle, int axis)
    {
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s, c;
        if (half == 0f) { s = half; c = 1f; } // sin(±0) is ±0, cos(±0) is 1
        else { s = MathF.Sin(half); c = MathF.Cos(half); }
        // Multiplying by s gives zero the sign it would have in AngleAxis: a negative s makes it
        // -0, which keeps the results bit-identical.
        float zero = 0f * s;
        return axis switch
        {
            0 => new Quaternion(s, zero, zero, c),
            1 => new Quaternion(zero, s, zero, c),
            _ => new Quaternion(zero, zero, s, c),
        };
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        axis = axis.normalized;
        // A zero axis names no direction, so no turn is made whatever the angle. Otherwise 90
        // degrees about +y gives (0, 0.7071, 0, 0.7071).
        if (axis.sqrMagnitude < 1e-12f) return identity;
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        // Flipping to w ≥ 0 picks the form that turns at most 180 degrees: 270 about +y comes back
        // as 90 about -y.
        Quaternion q = w < 0f ? new Quaternion(-x, -y, -z, -w) : this;
        q = Normalize(q);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        // Near the identity s is almost 0 and the axis is undefined, so +x is reported instead of
        // dividing by it.
        axis = s < 1e-5f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>A rotation whose forward (+z) looks along <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude < 1e-12f) return identity;
        Vector3 r = Vector3.Cross(up, f);
        // A zero up lands here too. World up serves as the substitute unless f is nearly vertical,
        // when +z is used, so the second cross product cannot vanish.
        if (r.sqrMagnitude < 1e-12f)
        {
            // up and forward are parallel: pick any perpendicular right
            r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.forward, f);
        }
        r = r.normalized;
        // Recomputes up from two perpendicular unit vectors, so the basis is orthonormal as
        // FromBasis needs, even when the given up was tilted.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Quaternion from an orthonormal basis given as the rotated x, y and z axes.</summary>
    public static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // The three axes are the columns of the rotation matrix.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch solves first for a component known to be large, so that s, four times that
        // component, is never a tiny divisor. Identity has trace 3, s = 4 and w = 1; a half turn
        // about x has trace -1 and takes the next branch, with s = 4 and x = 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return identity;
        // Opposite vectors have a zero cross product and no single shortest turn. Any
        // perpendicular axis will do for the half turn; +y replaces +x when a lies along x.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin θ and 1 + d is 1 + cos θ, which are in the ratio of
        // sine to cosine of θ/2, so normalizing gives the half-angle form. From +x to +y: (0, 0,
        // 1, 1) becomes 90 degrees about z.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing by the squared length makes this a true inverse for non-unit values as well;
        // for a unit quaternion it only negates x, y and z.
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-12f) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return m < 1e-12f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    /// <summary>
    /// For unit rotations this is the cosine of half the angle between them, negative when the two
    /// are stored with opposing signs.
    /// </summary>
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as one rotation, and Min keeps rounding from pushing Acos outside
        // its domain. Angles below about 0.16 degrees are returned as exactly 0, which
        // RotateTowards tests for.
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 1f - 1e-6f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation along the shortest way.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        // Negating b keeps its rotation but selects the shorter arc.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // Here the sine of theta is too close to 0 to divide by, and a straight blend, normalized,
        // is nearly the same as the arc.
        if (d > 0.9995f)
        {
            return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        }
        float theta = MathF.Acos(d);
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    /// <summary>
    /// Blends along the chord and normalizes, so it follows the same path as Slerp but does not
    /// turn at a constant rate in t.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Turns the step into a fraction of the way: 30 of 90 degrees gives t = 1/3, and the cap
        // at 1 stops at the target. The zero test avoids dividing by a zero angle.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    // Inlined: every transform, tween and spinner multiplies rotations every frame (the same arithmetic either way).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Rotates by the matrix expansion and needs a unit q. With yaw 90, yy and wy are both 1, so
    /// (0, 0, 1) becomes (1, 0, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>Two rotations are equal when they turn things the same way (within a tiny tolerance).</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    private static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        // Rotation matrix entries of R = Ry * Rx * Rz (see Euler)
        float m12 = 2f * (q.y * q.z - q.w * q.x);
        // With pitch x, yaw y and roll z, m12 is -sin x, m02 and m22 are cos x times sin y and cos
        // y, and m10 and m11 are cos x times sin z and cos z. Atan2 cancels the shared cos x.
        float m02 = 2f * (q.x * q.z + q.w * q.y);
        float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
        float m10 = 2f * (q.x * q.y + q.w * q.z);
        float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
        float sx = Mathf.Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        // Fails within about 0.08 degrees of straight up or down, where cos x nearly vanishes and
        // the Atan2 inputs carry no usable yaw or roll.
        if (MathF.Abs(sx) < 0.999999f)
        {
            ex = MathF.Asin(sx);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            // gimbal lock: fold roll into yaw
            float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            float m20 = 2f * (q.x * q.z - q.w * q.y);
            ex = sx > 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            // Only yaw and roll combined can be recovered here: their difference at +90, their sum
            // at -90. Euler(90, 50, 20) reads back as (90, 30, 0).
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -90 stays -90 here and the next line lifts it to
        // 270.
        a %= 360f;
        if (a < 0f) a += 360f;
        // values a hair under 360 read as 0
        return a >= 359.9999f ? 0f : a;
    }

    /// <summary>
    /// Exact by component, unlike ==, so q and -q are equal under == but not here, and hashing
    /// follows this stricter rule.
    /// </summary>
    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F4}, {y:F4}, {z:F4}, {w:F4})");
}
