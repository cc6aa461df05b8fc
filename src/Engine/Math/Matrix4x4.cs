/*
 * Builds, combines, applies and inverts 4x4 transforms for column vectors. TRS makes an affine
 * matrix whose first three columns are the rotated, scaled axes and whose last column is the
 * translation. Products chain right to left, and the Multiply methods apply the result to points
 * or directions. Inversion is delegated to System.Numerics through ToNumerics and FromNumerics,
 * which copy elements by position.
 */
namespace Vornak.Engine;

/// <summary>Column-vector 4x4 matrix (<c>p' = M * p</c>), element mRC is row R, column C.</summary>
public struct Matrix4x4
{
    /// <summary>
    /// The last element of the first three rows, m03, m13 and m23, holds the translation.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 Identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };

    /// <summary>
    /// Scale acts first, then rotation, then translation. The quaternion must have unit length,
    /// because the terms below are not divided by its length.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return new Matrix4x4
        {
            m00 = (1f - 2f * (yy + zz)) * s.x,
            m01 = 2f * (xy - wz) * s.y,
            m02 = 2f * (xz + wy) * s.z,
            m03 = t.x,
            m10 = 2f * (xy + wz) * s.x,
            m11 = (1f - 2f * (xx + zz)) * s.y,
            m12 = 2f * (yz - wx) * s.z,
            m13 = t.y,
            m20 = 2f * (xz - wy) * s.x,
            m21 = 2f * (yz + wx) * s.y,
            m22 = (1f - 2f * (xx + yy)) * s.z,
            m23 = t.z,
            m30 = 0,
            m31 = 0,
            m32 = 0,
            m33 = 1,
        };
    }

    /// <summary>
    /// The product applies b first and then a, so a parent matrix goes on the left of its child's.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// The bottom row is ignored and there is no divide by w, so this suits affine matrices, not
    /// perspective ones.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the translation column, so moving an object doesn't change its directions. Scale
    /// still applies, so a unit vector may come back with another length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// An index other than 0, 1 or 2 yields the translation column.
    /// </summary>
    public readonly Vector3 GetColumn3(int c) => c switch
    {
        0 => new(m00, m10, m20),
        1 => new(m01, m11, m21),
        2 => new(m02, m12, m22),
        _ => new(m03, m13, m23),
    };

    /// <summary>General inverse; the zero matrix when singular.</summary>
    public readonly Matrix4x4 Inverse()
    {
        // The inverse of a transpose is the transpose of the inverse, so the second transpose
        // below cancels this one. Dropping just one of them would return the result with rows and
        // columns swapped.
        var a = System.Numerics.Matrix4x4.Transpose(ToNumerics());
        // The zero matrix sends every point to the origin, so callers that may pass a flattened
        // scale need to allow for it.
        if (!System.Numerics.Matrix4x4.Invert(a, out var inv)) return default;
        return FromNumerics(System.Numerics.Matrix4x4.Transpose(inv));
    }

    /// <summary>Row-major numerics matrix holding the same element mRC at MRC.</summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);

    /// <summary>
    /// Copies by position without transposing. A numerics matrix built for row vectors has its
    /// translation in the fourth row and must be transposed before it comes here.
    /// </summary>
    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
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
}
