namespace Vornak.Engine;

/// <summary>
/// A solid or trigger volume. Without a rigid body on its object or a parent it is static and simply
/// follows its transform: every query sees it where its transform is now, even when it was spawned,
/// moved, enabled or disabled earlier in the same frame.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    // bookkeeping of the physics world that holds it while enabled
    internal PhysicsWorld? physics;
    internal int slot = -1;
    internal int proxy = -1;
    internal int id;
    internal int syncedVersion;
    internal bool shapeDirty = true;
    internal Rigidbody? attached;
    internal Jitter2.Dynamics.RigidBody? staticBody;

    // world shape: a box is centred on wCenter with half extents wHalf along the axes of wRot; when the
    // rotation is a whole number of quarter turns the box is stored axis-aligned (wRot identity) so the
    // queries on grid tiles are exact
    internal Vector3 wCenter;
    internal Vector3 wHalf;
    internal Quaternion wRot = Quaternion.Identity;
    internal Quaternion wRotInv = Quaternion.Identity;
    internal bool axisAligned = true;
    internal float wRadius;
    internal Bounds bounds;
    /// <summary>Size in the collider's own axes at world scale (box size, or radius for a sphere).</summary>
    internal Vector3 scaledSize;

    /// <summary>A trigger reports overlaps (<see cref="ITriggerListener"/>) and never blocks bodies.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            physics?.OnTriggerFlagChanged(value);
            MarkShapeDirty();
        }
    }

    /// <summary>The rigid body this collider moves with, if any (on its object or a parent).</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>World-space bounding box, current with the transform.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return bounds;
        }
    }

    /// <summary>The point of the collider nearest to p; p itself when p is inside.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        Refresh();
        return ClosestPointWorld(p);
    }

    /// <summary>Casts a ray against this collider alone, whatever its layer or trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        Refresh();
        hit = default;
        if (!CastRay(ray.origin, ray.Direction, maxDistance, out float t, out Vector3 n)) return false;
        hit = new RaycastHit { Collider = this, Distance = t, Point = ray.origin + ray.Direction * t, Normal = n };
        return true;
    }

    internal void MarkShapeDirty()
    {
        shapeDirty = true;
        if (GameObject is not null) World.poseEpoch++;
    }

    /// <summary>Brings the world shape up to date with the transform; true when it changed.</summary>
    internal bool Refresh()
    {
        var t = Transform;
        if (!shapeDirty && t.Version == syncedVersion) return false;
        Vector3 oldSize = scaledSize;
        ComputeWorldShape();
        // a new scale changes the simulated shape too; a new pose alone does not
        bool shapeChanged = shapeDirty || !oldSize.Equals(scaledSize);
        syncedVersion = t.Version;
        shapeDirty = false;
        physics?.OnColliderRefreshed(this, shapeChanged);
        return true;
    }

    internal abstract void ComputeWorldShape();
    internal abstract Vector3 ClosestPointWorld(Vector3 p);
    internal abstract float SqrDistanceWorld(Vector3 p);
    internal abstract bool CastRay(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal);
    internal abstract bool CastSphere(Vector3 o, Vector3 d, float radius, float maxDistance, out float t, out Vector3 point, out Vector3 normal);

    /// <summary>Volume at the current scale, for the centre of mass of a compound body.</summary>
    internal abstract float Volume { get; }

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Register(this);
    protected internal override void OnDisable() => physics?.Unregister(this);

    protected internal override void OnCloned(CloneMap map)
    {
        physics = null;
        slot = proxy = -1;
        id = 0;
        shapeDirty = true;
        attached = null;
        staticBody = null;
    }

    /// <summary>Solid or trigger overlap of two colliders; faces that only touch do not overlap.</summary>
    internal static bool Overlap(Collider a, Collider b)
    {
        if (a is SphereCollider sa)
        {
            float r = sa.wRadius - Geometry.TOUCH_EPSILON;
            return r > 0f && b.SqrDistanceWorld(sa.wCenter) < r * r;
        }
        if (b is SphereCollider sb)
        {
            float r = sb.wRadius - Geometry.TOUCH_EPSILON;
            return r > 0f && a.SqrDistanceWorld(sb.wCenter) < r * r;
        }
        if (!a.bounds.Intersects(b.bounds)) return false;
        if (a.axisAligned && b.axisAligned)
        {
            Vector3 d = b.wCenter - a.wCenter;
            return MathF.Abs(d.x) < a.wHalf.x + b.wHalf.x - Geometry.TOUCH_EPSILON
                && MathF.Abs(d.y) < a.wHalf.y + b.wHalf.y - Geometry.TOUCH_EPSILON
                && MathF.Abs(d.z) < a.wHalf.z + b.wHalf.z - Geometry.TOUCH_EPSILON;
        }
        return Geometry.BoxesOverlap(a.wCenter, a.wRot, a.wHalf, b.wCenter, b.wRot, b.wHalf);
    }
}

/// <summary>A box given by its centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    public Vector3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    internal override float Volume => 8f * wHalf.x * wHalf.y * wHalf.z;

    internal override void ComputeWorldShape()
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        Vector3 half = new(MathF.Abs(size.x * s.x) * 0.5f, MathF.Abs(size.y * s.y) * 0.5f, MathF.Abs(size.z * s.z) * 0.5f);
        scaledSize = half * 2f;
        Quaternion q = t.Rotation;
        wCenter = t.TransformPoint(center);
        Vector3 c0 = q * Vector3.Right, c1 = q * Vector3.Up, c2 = q * Vector3.Forward;
        int i0 = MajorAxis(c0), i1 = MajorAxis(c1), i2 = MajorAxis(c2);
        if (i0 >= 0 && i1 >= 0 && i2 >= 0 && i0 != i1 && i1 != i2 && i0 != i2)
        {
            axisAligned = true;
            Vector3 h = default;
            h[i0] = half.x; h[i1] = half.y; h[i2] = half.z;
            wHalf = h;
            wRot = wRotInv = Quaternion.Identity;
            bounds = new Bounds(wCenter, wHalf * 2f);
        }
        else
        {
            axisAligned = false;
            wHalf = half;
            wRot = q;
            wRotInv = Quaternion.Inverse(q);
            Vector3 e = new(
                MathF.Abs(c0.x) * half.x + MathF.Abs(c1.x) * half.y + MathF.Abs(c2.x) * half.z,
                MathF.Abs(c0.y) * half.x + MathF.Abs(c1.y) * half.y + MathF.Abs(c2.y) * half.z,
                MathF.Abs(c0.z) * half.x + MathF.Abs(c1.z) * half.y + MathF.Abs(c2.z) * half.z);
            bounds = new Bounds(wCenter, e * 2f);
        }
    }

    // index of the world axis a rotated axis lies along, or -1 when it is not a quarter-turn rotation
    private static int MajorAxis(Vector3 v)
    {
        const float ONE = 1f - 1e-5f;
        if (MathF.Abs(v.x) > ONE) return 0;
        if (MathF.Abs(v.y) > ONE) return 1;
        if (MathF.Abs(v.z) > ONE) return 2;
        return -1;
    }

    private Vector3 ToLocal(Vector3 p) => axisAligned ? p - wCenter : wRotInv * (p - wCenter);
    private Vector3 DirToLocal(Vector3 d) => axisAligned ? d : wRotInv * d;
    private Vector3 ToWorld(Vector3 p) => axisAligned ? p + wCenter : wRot * p + wCenter;
    private Vector3 DirToWorld(Vector3 d) => axisAligned ? d : wRot * d;

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        Vector3 l = ToLocal(p);
        if (MathF.Abs(l.x) <= wHalf.x && MathF.Abs(l.y) <= wHalf.y && MathF.Abs(l.z) <= wHalf.z) return p;
        return ToWorld(Geometry.ClosestPointOnBox(l, wHalf));
    }

    internal override float SqrDistanceWorld(Vector3 p) => Geometry.SqrDistanceToBox(ToLocal(p), wHalf);

    internal override bool CastRay(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        if (!Geometry.RayBox(ToLocal(o), DirToLocal(d), wHalf, maxDistance, out t, out normal)) return false;
        normal = DirToWorld(normal);
        return true;
    }

    internal override bool CastSphere(Vector3 o, Vector3 d, float radius, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        if (!Geometry.SphereCastBox(ToLocal(o), DirToLocal(d), radius, wHalf, maxDistance, out t, out point, out normal)) return false;
        point = ToWorld(point);
        normal = DirToWorld(normal);
        return true;
    }
}

/// <summary>A sphere given by its centre in local space and its radius (scaled by the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    internal override float Volume => 4f / 3f * MathF.PI * wRadius * wRadius * wRadius;

    internal override void ComputeWorldShape()
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        wRadius = MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        wCenter = t.TransformPoint(center);
        scaledSize = new Vector3(wRadius, wRadius, wRadius);
        wHalf = new Vector3(wRadius, wRadius, wRadius);
        wRot = wRotInv = Quaternion.Identity;
        axisAligned = true;
        bounds = new Bounds(wCenter, wHalf * 2f);
    }

    internal override Vector3 ClosestPointWorld(Vector3 p)
    {
        Vector3 d = p - wCenter;
        float m = d.Magnitude;
        return m <= wRadius ? p : wCenter + d * (wRadius / m);
    }

    internal override float SqrDistanceWorld(Vector3 p)
    {
        float m = (p - wCenter).Magnitude - wRadius;
        return m > 0f ? m * m : 0f;
    }

    internal override bool CastRay(Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        normal = default;
        if (!Geometry.RaySphere(o - wCenter, d, wRadius, maxDistance, out t)) return false;
        normal = (o + d * t - wCenter).Normalized;
        return true;
    }

    internal override bool CastSphere(Vector3 o, Vector3 d, float r, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        if (!Geometry.SphereCastSphere(o - wCenter, d, r, wRadius, maxDistance, out t, out point, out normal)) return false;
        point += wCenter;
        return true;
    }
}
