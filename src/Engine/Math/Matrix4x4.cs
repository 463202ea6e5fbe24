/*
 * Holds a 4×4 transform, builds it from translation, rotation and scale, and applies it to points,
 * directions and four-component vectors. The basis axes sit in the first three columns and the
 * translation in the fourth, and the product, the multiply methods and TRS all depend on that
 * layout. Translate, Rotate and Scale are TRS with neutral values for the other parts. Inversion,
 * equality and hashing go through System.Numerics by way of ToNumerics.
 */
namespace Engine;

/// <summary>A 4×4 matrix for column vectors (v' = M v). mRC is row R, column C.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>
    /// The object initializer leaves the other twelve entries at zero. A default matrix is all
    /// zeros, which sends every point to the origin, so start from this instead.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Only the combined index is checked, so col must itself stay within 0 to 3: [0, 5] reads m11
    /// rather than throwing.
    /// </summary>
    public float this[int row, int col]
    {
        readonly get => (row * 4 + col) switch
        {
            0 => m00,
            1 => m01,
            2 => m02,
            3 => m03,
            4 => m10,
            5 => m11,
            6 => m12,
            7 => m13,
            8 => m20,
            9 => m21,
            10 => m22,
            11 => m23,
            12 => m30,
            13 => m31,
            14 => m32,
            15 => m33,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (row * 4 + col)
            {
                case 0: m00 = value; break;
                case 1: m01 = value; break;
                case 2: m02 = value; break;
                case 3: m03 = value; break;
                case 4: m10 = value; break;
                case 5: m11 = value; break;
                case 6: m12 = value; break;
                case 7: m13 = value; break;
                case 8: m20 = value; break;
                case 9: m21 = value; break;
                case 10: m22 = value; break;
                case 11: m23 = value; break;
                case 12: m30 = value; break;
                case 13: m31 = value; break;
                case 14: m32 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>Translation × rotation × scale.</summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        // Needs a unit quaternion, as nothing is normalized here. The doubled products are shared
        // by the nine rotation entries; the same expansion rotates a vector in Quaternion's
        // operator *.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        Matrix4x4 m;
        // Each rotation column is multiplied by one scale component, so scale acts first, then
        // rotation, then translation. With scale 2, a quarter turn about z and translation (5, 0,
        // 0), the point (1, 0, 0) goes to (2, 0, 0), (0, 2, 0) and finally (5, 2, 0).
        m.m00 = (1f - (yy + zz)) * s.x; m.m01 = (xy - wz) * s.y; m.m02 = (xz + wy) * s.z; m.m03 = t.x;
        m.m10 = (xy + wz) * s.x; m.m11 = (1f - (xx + zz)) * s.y; m.m12 = (yz - wx) * s.z; m.m13 = t.y;
        m.m20 = (xz - wy) * s.x; m.m21 = (yz + wx) * s.y; m.m22 = (1f - (xx + yy)) * s.z; m.m23 = t.z;
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    public static Matrix4x4 Translate(Vector3 t) => TRS(t, Quaternion.identity, Vector3.one);
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);
    public static Matrix4x4 Scale(Vector3 s) => TRS(Vector3.zero, Quaternion.identity, s);

    /// <summary>
    /// Columns 0 to 2 are where the x, y and z axes end up, with scale included; column 3 is the
    /// translation.
    /// </summary>
    public readonly Vector3 GetColumn3(int c) => new(this[0, c], this[1, c], this[2, c]);

    /// <summary>Transforms a point by the affine part only (no perspective divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a point with the perspective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        Vector3 r = MultiplyPoint3x4(p);
        // For a matrix from TRS w is 1 and the divide changes nothing. When w is almost zero the
        // undivided point is returned, which avoids infinities.
        return MathF.Abs(w) > 1e-12f ? r / w : r;
    }

    /// <summary>
    /// Keeps w and does no divide. A p.w of 1 applies the translation and 0 leaves it out.
    /// </summary>
    public readonly Vector4 Multiply(Vector4 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03 * p.w,
        m10 * p.x + m11 * p.y + m12 * p.z + m13 * p.w,
        m20 * p.x + m21 * p.y + m22 * p.z + m23 * p.w,
        m30 * p.x + m31 * p.y + m32 * p.z + m33 * p.w);

    /// <summary>
    /// For directions and offsets: the translation column is ignored, but scale still changes the
    /// length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// The right operand acts first, since (a * b) v = a (b v). Order matters: moving by 5 after
    /// scaling by 2 takes x = 1 to 7, while scaling after moving takes it to 12.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Computed anew on every read, so keep the result in a local when it is needed repeatedly.
    /// </summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // Transposing moves the translation to the last row, where System.Numerics expects it. The
        // inverse of a transpose is the transpose of the inverse, so the second transpose restores
        // this struct's layout.
        var a = System.Numerics.Matrix4x4.Transpose(ToNumerics(m));
        // A singular matrix, such as one with a scale of 0 on an axis, yields identity with no
        // other signal to the caller.
        if (!System.Numerics.Matrix4x4.Invert(a, out var inv)) return identity;
        return FromNumerics(System.Numerics.Matrix4x4.Transpose(inv));
    }

    /// <summary>Row-major to System.Numerics layout (which stores row vectors, so callers transpose).</summary>
    internal static System.Numerics.Matrix4x4 ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>
    /// Copies entry for entry without transposing, so it exactly undoes ToNumerics; M11 is
    /// one-based where m00 is zero-based.
    /// </summary>
    internal static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11,
        m01 = n.M12,
        m02 = n.M13,
        m03 = n.M14,
        m10 = n.M21,
        m11 = n.M22,
        m12 = n.M23,
        m13 = n.M24,
        m20 = n.M31,
        m21 = n.M32,
        m22 = n.M33,
        m23 = n.M34,
        m30 = n.M41,
        m31 = n.M42,
        m32 = n.M43,
        m33 = n.M44,
    };

    /// <summary>
    /// Compares without a tolerance, and == uses it too, so matrices that reach the same transform
    /// by different products can differ through rounding.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) => ToNumerics(this).Equals(ToNumerics(o));
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes the same converted value that Equals compares, which keeps the two consistent.
    /// </summary>
    public override readonly int GetHashCode() => ToNumerics(this).GetHashCode();
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}
