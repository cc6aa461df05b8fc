using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vornak.Engine;

/// <summary>A simulation shape that knows the collider it stands for (layer filter, contact events).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>Keeps out of the simulation the pairs whose layers were told not to collide.</summary>
internal sealed class LayerCollisionFilter(PhysicsWorld physics) : Jitter2.Collision.IBroadPhaseFilter
{
    public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB)
    {
        if (proxyA is IColliderShape a && proxyB is IColliderShape b)
            return physics.LayersCollide(a.Owner.GameObject.Layer, b.Owner.GameObject.Layer);
        return true;
    }
}
