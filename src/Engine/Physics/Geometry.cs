namespace Vornak.Engine;

/// <summary>
/// Exact shape tests in a shape's own frame: boxes are centred on the origin with half extents h,
/// spheres are centred on the origin. Boxes are closed (a ray that grazes a face touches it).
/// </summary>
internal static class Geometry
{
    /// <summary>Below this penetration, two solids only touch; a flush neighbour is not an overlap.</summary>
    public const float TOUCH_EPSILON = 1e-4f;

    public static Vector3 ClosestPointOnBox(Vector3 p, Vector3 h)
        => new(Math.Clamp(p.x, -h.x, h.x), Math.Clamp(p.y, -h.y, h.y), Math.Clamp(p.z, -h.z, h.z));

    public static float SqrDistanceToBox(Vector3 p, Vector3 h)
    {
        float s = 0f, e;
        e = MathF.Abs(p.x) - h.x; if (e > 0f) s += e * e;
        e = MathF.Abs(p.y) - h.y; if (e > 0f) s += e * e;
        e = MathF.Abs(p.z) - h.z; if (e > 0f) s += e * e;
        return s;
    }

    /// <summary>
    /// Ray against a box. A ray starting inside misses (the box cannot be hit from within); one starting on
    /// a face and heading in hits at 0.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 h, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) { tmin = t1; axis = i; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0f || tmin > maxDistance) return false;
        t = tmin;
        normal = default;
        normal[axis] = d[axis] > 0f ? -1f : 1f;
        return true;
    }

    /// <summary>Ray against a sphere of radius r; a ray starting inside misses.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, float r, float maxDistance, out float t)
    {
        t = 0f;
        float b = Vector3.Dot(o, d);
        float c = Vector3.Dot(o, o) - r * r;
        if (c < 0f) return false;
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return t <= maxDistance;
    }

    /// <summary>First t ≥ 0 where the ray meets the capsule around segment a-b; the origin is outside it.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t)
    {
        t = float.PositiveInfinity;
        Vector3 ab = b - a, ao = o - a;
        float len2 = Vector3.Dot(ab, ab);
        float abd = Vector3.Dot(ab, d), abo = Vector3.Dot(ab, ao);
        float qa = len2 - abd * abd;
        if (qa > 1e-9f * len2)
        {
            float qb = len2 * Vector3.Dot(ao, d) - abo * abd;
            float qc = len2 * (Vector3.Dot(ao, ao) - r * r) - abo * abo;
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                float s = abo + tc * abd;
                if (tc >= 0f && s >= 0f && s <= len2) t = tc;
            }
        }
        if (RaySphere(o - a, d, r, float.PositiveInfinity, out float ts) && ts < t) t = ts;
        if (RaySphere(o - b, d, r, float.PositiveInfinity, out ts) && ts < t) t = ts;
        return !float.IsPositiveInfinity(t);
    }

    /// <summary>
    /// Sphere of radius r swept along d against a box. A sphere that starts overlapping the box reports a hit
    /// at distance 0 with point = the box's closest point to the origin and normal = -d. Touching at the start
    /// is not an overlap.
    /// </summary>
    public static bool SphereCastBox(Vector3 o, Vector3 d, float r, Vector3 h, float maxDistance,
        out float t, out Vector3 point, out Vector3 normal)
    {
        float sq = SqrDistanceToBox(o, h);
        if (sq < r * r)
        {
            t = 0f;
            point = ClosestPointOnBox(o, h);
            normal = -d;
            return true;
        }
        t = 0f; point = default; normal = default;
        if (r <= 0f)
        {
            if (!RayBox(o, d, h, maxDistance, out t, out normal)) return false;
            point = o + d * t;
            return true;
        }

        Vector3 hr = new(h.x + r, h.y + r, h.z + r);
        // cheap reject and the face case: the rounded box lies inside the box grown by r
        bool inside = MathF.Abs(o.x) <= hr.x && MathF.Abs(o.y) <= hr.y && MathF.Abs(o.z) <= hr.z;
        if (!inside)
        {
            if (!RayBox(o, d, hr, maxDistance, out float te, out Vector3 n)) return false;
            Vector3 p = o + d * te;
            int outside = 0;
            if (MathF.Abs(p.x) > h.x) outside++;
            if (MathF.Abs(p.y) > h.y) outside++;
            if (MathF.Abs(p.z) > h.z) outside++;
            if (outside <= 1)
            {
                t = te;
                normal = n;
                point = ClosestPointOnBox(p, h);
                return true;
            }
        }

        // edge or corner region: the first contact is on one of the twelve edge capsules
        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int su = -1; su <= 1; su += 2)
                for (int sv = -1; sv <= 1; sv += 2)
                {
                    Vector3 a = default, b = default;
                    a[axis] = -h[axis]; b[axis] = h[axis];
                    a[u] = b[u] = su * h[u];
                    a[v] = b[v] = sv * h[v];
                    if (RayCapsule(o, d, a, b, r, out float tc) && tc < best) best = tc;
                }
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        t = best;
        Vector3 c = o + d * t;
        point = ClosestPointOnBox(c, h);
        Vector3 delta = c - point;
        float m = delta.Magnitude;
        normal = m > 1e-12f ? delta / m : -d;
        return true;
    }

    /// <summary>Sphere of radius r swept against a sphere of radius R at the origin; overlap at start as for boxes.</summary>
    public static bool SphereCastSphere(Vector3 o, Vector3 d, float r, float R, float maxDistance,
        out float t, out Vector3 point, out Vector3 normal)
    {
        float rr = r + R;
        float dist2 = Vector3.Dot(o, o);
        if (dist2 < rr * rr)
        {
            t = 0f;
            float dist = MathF.Sqrt(dist2);
            point = dist <= R ? o : o * (R / dist);
            normal = -d;
            return true;
        }
        point = default; normal = default;
        if (!RaySphere(o, d, rr, maxDistance, out t)) return false;
        Vector3 c = o + d * t;
        normal = c.Normalized;
        point = normal * R;
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; touching faces do not overlap.</summary>
    public static bool BoxesOverlap(Vector3 c1, Quaternion q1, Vector3 h1, Vector3 c2, Quaternion q2, Vector3 h2)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = q1 * Vector3.Right; a[1] = q1 * Vector3.Up; a[2] = q1 * Vector3.Forward;
        b[0] = q2 * Vector3.Right; b[1] = q2 * Vector3.Up; b[2] = q2 * Vector3.Forward;
        Vector3 d = c2 - c1;
        Span<float> R = stackalloc float[9];
        Span<float> AR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                R[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + 1e-6f;
            }
        Vector3 t = new(Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2]));
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            ra = h1[i];
            rb = h2.x * AR[i * 3] + h2.y * AR[i * 3 + 1] + h2.z * AR[i * 3 + 2];
            if (MathF.Abs(t[i]) >= ra + rb - TOUCH_EPSILON) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            ra = h1.x * AR[j] + h1.y * AR[3 + j] + h1.z * AR[6 + j];
            rb = h2[j];
            float tj = t.x * R[j] + t.y * R[3 + j] + t.z * R[6 + j];
            if (MathF.Abs(tj) >= ra + rb - TOUCH_EPSILON) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = h1[i1] * AR[i2 * 3 + j] + h1[i2] * AR[i1 * 3 + j];
                rb = h2[j1] * AR[i * 3 + j2] + h2[j2] * AR[i * 3 + j1];
                float tt = t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j];
                // edge axes that are near-parallel carry no information
                Vector3 axisv = Vector3.Cross(a[i], b[j]);
                if (axisv.SqrMagnitude < 1e-8f) continue;
                if (MathF.Abs(tt) >= ra + rb - TOUCH_EPSILON * axisv.Magnitude) return false;
            }
        }
        return true;
    }
}
