/*
 * Provides three independent value types for geometry: a 3D box, a ray and a 2D rectangle. Bounds
 * stores centre and half size and derives its corners on demand, while Rect stores its minimum
 * corner and full size. Their edge rules differ: Bounds counts its whole surface as inside, but
 * Rect leaves out its maximum edges.
 */
namespace Vornak.Engine;

/// <summary>Axis-aligned box by centre and extents.</summary>
public struct Bounds
{
    public Vector3 center;
    /// <summary>
    /// Half the size along each axis. Negative values put Min above Max, and Contains then fails
    /// for every point.
    /// </summary>
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    /// <summary>
    /// Setting the size keeps the centre, so the box grows or shrinks on both sides.
    /// </summary>
    public Vector3 Size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 Min => center - extents;
    public readonly Vector3 Max => center + extents;

    public readonly bool Contains(Vector3 p)
        => p.x >= center.x - extents.x && p.x <= center.x + extents.x
        && p.y >= center.y - extents.y && p.y <= center.y + extents.y
        && p.z >= center.z - extents.z && p.z <= center.z + extents.z;

    /// <summary>
    /// Boxes that merely touch count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds o)
        => Min.x <= o.Max.x && Max.x >= o.Min.x && Min.y <= o.Max.y && Max.y >= o.Min.y && Min.z <= o.Max.z && Max.z >= o.Min.z;

    /// <summary>
    /// Grows the box just enough to hold p, which moves the centre too: with x from -1 to 1, adding
    /// x = 3 gives centre 1 and extents 2. A default Bounds is a point at the origin and keeps the
    /// origin inside, so start from a first real point.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        Vector3 min = Vector3.Min(Min, p), max = Vector3.Max(Max, p);
        center = (min + max) * 0.5f;
        extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// Two opposite corners are enough for an axis-aligned box.
    /// </summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    /// <summary>
    /// Clamps each axis to the box, so a point inside comes back unchanged.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Min(Vector3.Max(p, Min), Max);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A ray with a normalised direction.</summary>
public struct Ray
{
    public Vector3 origin;
    /// <summary>
    /// Private so that the constructor and the setter can normalise it, which makes the distance in
    /// GetPoint a true length.
    /// </summary>
    private Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = direction.Normalized; }

    public Vector3 Direction { readonly get => direction; set => direction = value.Normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>A 2D rectangle by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly float XMin => x;
    public readonly float YMin => y;
    public readonly float XMax => x + width;
    public readonly float YMax => y + height;
    public readonly Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 Size => new(width, height);
    public readonly Vector2 Position => new(x, y);

    /// <summary>
    /// Half-open, so a point on the border shared by two adjoining rectangles belongs to one of
    /// them. A zero width or height contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
    /// <summary>
    /// Strict comparisons: rectangles that only share an edge don't overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > x && o.x < XMax && o.YMax > y && o.y < YMax;

    /// <summary>
    /// The corners aren't sorted; a maximum below its minimum gives a negative size.
    /// </summary>
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, w:{width:F2}, h:{height:F2})");
}
