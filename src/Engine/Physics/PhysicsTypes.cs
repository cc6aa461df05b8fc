namespace Vornak.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/> (true unless changed).</summary>
    USE_GLOBAL,
    IGNORE,
    COLLIDE,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one physics step (mass matters).</summary>
    FORCE,
    /// <summary>An acceleration, applied over one physics step (mass ignored).</summary>
    ACCELERATION,
    /// <summary>An instant impulse (mass matters).</summary>
    IMPULSE,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VELOCITY_CHANGE,
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>Contact point on the collider's surface, in world space.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at the contact, pointing out of the collider.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance travelled along the cast before the contact.</summary>
    public float Distance { get; internal set; }

    /// <summary>The collider met; every hit a query returns has one (a default hit, from a query that met nothing, has none).</summary>
    public Collider Collider { get; internal set; }
    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override readonly string ToString() => $"Hit {Collider?.Name} at {Point} d={Distance:F4} n={Normal}";
}

/// <summary>
/// Trigger callbacks. Every component implementing this on a trigger's object (and on the object of the
/// rigid body it belongs to) and on the other collider's object is told, enabled or not, while the object
/// is active. Enter comes on the step the overlap starts, Stay on each later step, Exit on the step it
/// ends, including the step after one of the two colliders was disabled, deactivated or destroyed (then
/// only the side still active is told).
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Contact callbacks between solid colliders where at least one has a dynamic rigid body.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}

/// <summary>One contact event seen from one side. The instance is reused: copy what you need.</summary>
public sealed class Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other side relative to this one when the event was seen.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
