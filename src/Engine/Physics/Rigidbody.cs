namespace Vornak.Engine;

/// <summary>
/// Moves an object by the physics simulation. Dynamic bodies fall, collide and are pushed; their pose is
/// written back to the transform after each physics step. Kinematic bodies follow their transform (moving
/// the transform teleports them) and ignore forces. Colliders on the object and its children without a
/// rigid body of their own belong to this body.
/// </summary>
public sealed class Rigidbody : Component
{
    internal struct PendingImpulse
    {
        public Vector3 impulse;
        public Vector3 point;
        public bool atPoint;
    }

    internal PhysicsWorld? physics;
    internal int id;
    internal Jitter2.Dynamics.RigidBody? body;
    internal List<Collider> colliders = new();
    internal List<PendingImpulse> pending = new();
    internal bool shapesDirty = true;
    internal int syncedVersion;
    internal bool poseSynced;
    /// <summary>Centre of mass in the transform's rotated frame, at world scale.</summary>
    internal Vector3 comLocal;

    private bool isKinematic;
    private bool useGravity = true;
    private float mass = 1f;
    private float linearDamping;
    private float angularDamping = 0.005f;
    internal Vector3 velocity, angularVelocity;
    internal bool velocityDirty, angularVelocityDirty;

    /// <summary>Follows the transform and ignores forces while set; the block is kinematic in play and dynamic while it falls.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value)
            {
                velocity = angularVelocity = Vector3.Zero;
                velocityDirty = angularVelocityDirty = false;
                pending.Clear();
            }
            else
            {
                // a body let go starts at rest, as it had no simulated motion while kinematic
                velocity = angularVelocity = Vector3.Zero;
                velocityDirty = angularVelocityDirty = true;
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be a positive finite number");
            mass = value;
            shapesDirty = true;
        }
    }

    /// <summary>Fraction of linear velocity lost on each physics step, 0 to 1 (default 0).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set => linearDamping = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Fraction of angular velocity lost on each physics step, 0 to 1 (default 0.005).</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set => angularDamping = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>World velocity of the centre of mass, as of the last physics step or the last set.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            if (isKinematic) return;
            velocity = value;
            velocityDirty = true;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            if (isKinematic) return;
            angularVelocity = value;
            angularVelocityDirty = true;
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (shapesDirty) physics?.EnsureBody(this);
            return Transform.Position + Transform.Rotation * comLocal;
        }
    }

    /// <summary>The simulation has put the body to rest until something wakes it.</summary>
    public bool IsSleeping => body is not null && !body.IsActive && !isKinematic;

    /// <summary>Pushes the body at its centre of mass on the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.FORCE) => Queue(ToImpulse(force, mode), default, false);

    /// <summary>Pushes the body at a world point, which may also spin it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.FORCE)
        => Queue(ToImpulse(force, mode), position, true);

    /// <summary>
    /// An explosion centred at <paramref name="explosionPosition"/>: the push points from the centre
    /// (shifted down by <paramref name="upwardsModifier"/>, which lifts the body) to the body's closest point
    /// and is applied there, scaled by 1 - distance / radius where distance runs from the unshifted centre to
    /// that closest point. Beyond the radius nothing happens; a radius of 0 or less gives the full force at
    /// any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.FORCE)
    {
        if (isKinematic || physics is null) return;
        Vector3 com = WorldCenterOfMass;
        Vector3 closest = com;
        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            Vector3 p = c.ClosestPoint(explosionPosition);
            float d2 = (p - explosionPosition).SqrMagnitude;
            if (d2 < best) { best = d2; closest = p; }
        }
        float distance = (closest - explosionPosition).Magnitude;
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        Vector3 centre = explosionPosition - Vector3.Up * upwardsModifier;
        Vector3 dir = closest - centre;
        if (dir.SqrMagnitude < 1e-12f) dir = com - centre;
        if (dir.SqrMagnitude < 1e-12f) dir = Vector3.Up;
        AddForceAtPosition(dir.Normalized * (explosionForce * falloff), closest, mode);
    }

    private Vector3 ToImpulse(Vector3 v, ForceMode mode)
    {
        float dt = Time.FixedDelta;
        return mode switch
        {
            ForceMode.FORCE => v * dt,
            ForceMode.ACCELERATION => v * (dt * mass),
            ForceMode.IMPULSE => v,
            _ => v * mass,
        };
    }

    private void Queue(Vector3 impulse, Vector3 point, bool atPoint)
    {
        // kinematic bodies ignore pushes, as does a body that is not simulated
        if (isKinematic || physics is null || !impulse.IsFinite()) return;
        pending.Add(new PendingImpulse { impulse = impulse, point = point, atPoint = atPoint });
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Register(this);
    protected internal override void OnDisable() => physics?.Unregister(this);

    protected internal override void OnCloned(CloneMap map)
    {
        physics = null;
        id = 0;
        body = null;
        colliders = new List<Collider>();
        pending = new List<PendingImpulse>();
        shapesDirty = true;
        poseSynced = false;
    }
}
