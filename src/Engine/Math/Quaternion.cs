/*
 * Represents rotations as quaternions and converts them to and from Euler angles, axis and angle,
 * and basis vectors. The constructors from angles and axes build on half-angle sines and cosines,
 * and products apply the right-hand rotation first. q and -q describe the same rotation, so the
 * comparison and blending methods deal with the sign before using a pair. Rotating a vector
 * assumes unit length, which is why many results pass through Normalize.
 */
namespace Vornak.Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and apply about z, then x, then y
/// (so <c>Euler(x, y, z) = AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward)</c>).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// For a unit rotation, x, y and z hold the axis times the sine of half the angle, and w holds
    /// the cosine of half the angle.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// A default quaternion is all zeros, not this value. Normalize and Inverse both turn such a
    /// zero into Identity.
    /// </summary>
    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// The order matters: a * b turns by b first, then by a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u x v) + 2u x (u x v)
        float tx = 2f * (q.y * v.z - q.z * v.y);
        // tx, ty and tz are twice the cross product of the quaternion's vector part and v. For 90
        // degrees about Y and v = (0, 0, 1), tx is 1.414 and the others 0, which gives (1, 0, 0).
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>Same rotation (q and -q included) within float tolerance.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Drops the sign so that q and -q match, and caps rounding at 1. Slerp and Lerp need the sign,
    /// so they compute their own dot product.
    /// </summary>
    public static float Dot(Quaternion a, Quaternion b) => MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) is var d && d > 1f ? 1f : d;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        // Normalized returns zero for a very short axis, and such an axis defines no turn.
        if (n.SqrMagnitude == 0f) return Identity;
        float half = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        // The rightmost factor acts first, which gives the z, x, y order. Reordering this product
        // would break EulerAngles, whose formulas assume it.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        readonly get
        {
            // The matrix element formulas below hold only for unit length.
            Quaternion q = Normalize(this);
            float m12 = 2f * (q.y * q.z - q.w * q.x);
            // For this rotation order, element m12 equals minus the sine of x. The clamp keeps
            // rounding past 1 from making Asin return NaN.
            float sx = Mathf.Clamp(-m12, -1f, 1f);
            float ex, ey, ez;
            if (MathF.Abs(sx) < 0.99999f)
            {
                ex = MathF.Asin(sx);
                float m02 = 2f * (q.x * q.z + q.w * q.y);
                float m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float m10 = 2f * (q.x * q.y + q.w * q.z);
                float m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                // m02 and m22 are the sine and cosine of y, both scaled by the cosine of x, so
                // Atan2 cancels that factor. The z angle works the same way from m10 and m11.
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                // gimbal lock: put everything into y
                ex = MathF.CopySign(MathF.PI / 2f, sx);
                float m20 = 2f * (q.x * q.z - q.w * q.y);
                float m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                // With x at 90 degrees, only the difference of y and z can be recovered: Euler(90,
                // 30, 10) reads back as (90, 20, 0), the same rotation.
                ey = MathF.Atan2(-m20, m00);
                ez = 0f;
            }
            return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Wrap360(float deg)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 on the
        // next line.
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        // keep tiny negative rounding from giving 360
        return r >= 360f ? 0f : r;
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n == 0f) return Identity;
        // Dividing by the squared length makes this a true inverse for non-unit input too. At unit
        // length it is just the conjugate.
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return m < 1e-12f ? Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion Normalized => Normalize(this);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = Dot(a, b);
        // The dot product is the cosine of half the angle, hence the factor 2. Because Dot is
        // never negative, the result is the shorter way round, 0 to 180. Differences below about
        // 0.16 degrees count as 0.
        return d > 0.999999f ? 0f : MathF.Acos(MathF.Min(d, 1f)) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Rotation with +Z along forward and +Y as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude == 0f) return Identity;
        // Up crossed with forward gives right in this axis system. Swapping the operands would
        // mirror the basis, and FromBasis can't express a mirror.
        Vector3 r = Vector3.Cross(up, f);
        if (r.SqrMagnitude < 1e-12f)
        {
            // up parallel to forward: pick any perpendicular
            r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.Up : Vector3.Forward, f);
        }
        r = r.Normalized;
        // f and r are perpendicular unit vectors, so u needs no normalising.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Rotation whose columns are the given orthonormal axes.</summary>
    public static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m10 = right.y, m20 = right.z;
        float m01 = up.x, m11 = up.y, m21 = up.z;
        float m02 = forward.x, m12 = forward.y, m22 = forward.z;
        // The trace equals 4w² - 1, so a positive one means w is above one half and is fit to
        // divide by. Otherwise the largest diagonal element picks x, y or z. In each branch s is
        // four times the chosen component. For 180 degrees about X, the trace is -1, s is 4 and q
        // is (1, 0, 0, 0).
        float trace = m00 + m11 + m22;
        Quaternion q;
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
        Vector3 a = from.Normalized, b = to.Normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return Identity;
        // For opposite directions the cross product vanishes and 1 + d is near 0, so the formula
        // below has nothing to normalise. Any perpendicular axis with a half turn does the job; Up
        // replaces Right when a lies along X.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.Right, a);
            if (axis.SqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // Normalising this sum halves the angle without trigonometry. At 90 degrees, c has length
        // 1 and w is 1, which is a half angle of 45. A zero-length input gives d = 0 and c = 0,
        // and so Identity.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0 to 1 carries on along the same arc past either end.
    /// </summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
        // shortest way
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        float k0, k1;
        // Near-equal rotations have a sine close to 0, which the other branch divides by. Straight
        // weights are accurate enough there, and Normalize restores the length.
        if (cos > 0.9995f)
        {
            k0 = 1f - t; k1 = t;
        }
        else
        {
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            k0 = MathF.Sin((1f - t) * theta) / sin;
            k1 = MathF.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1));
    }

    /// <summary>
    /// Blends components in a straight line, so the turning speed isn't even as it is in Slerp. The
    /// sign s picks the shorter way.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        float cos = a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
        float s = cos < 0f ? -1f : 1f;
        return Normalize(new Quaternion(a.x + (s * b.x - a.x) * t, a.y + (s * b.y - a.y) * t, a.z + (s * b.z - a.z) * t, a.w + (s * b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero, and lands exactly on the target once the gap is within Angle's
        // tolerance.
        if (angle == 0f) return to;
        // The cap at 1 prevents overshoot. With 90 degrees to go and a limit of 30, t is 1/3.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public readonly void ToAngleAxis(out float degrees, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        // Choosing the form with w not negative keeps the reported angle within 0 to 180.
        if (q.w < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        degrees = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(1f - q.w * q.w);
        // Without a noticeable turn there is no axis to recover, so Right stands in.
        axis = s < 1e-6f ? Vector3.Right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public readonly bool IsFinite() => float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w);

    /// <summary>
    /// Compares exact components, so q and -q differ here although == treats them as equal.
    /// </summary>
    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
