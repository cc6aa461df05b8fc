using Vornak.Engine;

namespace Vornak.Play;

/// <summary>
/// The block's and tiles' physics queries in one place. Every cast ignores triggers: deadly zones are
/// felt through their trigger callbacks, never as ground or as walls.
/// </summary>
internal static class PlayPhysics
{
    // the names the casts ask for exist before the first cast
    static PlayPhysics() => GameLayers.Register();

    public static int MaskOf(string layer) => LayerMask.GetMask(layer);

    public static int LayerIndex(string layer) => LayerMask.NameToLayer(layer);

    public static bool Raycast(World world, Vector3 origin, Vector3 dir, float distance, int mask, out RaycastHit hit)
        => PhysicsWorld.Of(world).Raycast(origin, dir, out hit, distance, mask, QueryTriggerInteraction.IGNORE);

    public static bool SphereCast(World world, Vector3 origin, float radius, Vector3 dir, float distance, int mask, out RaycastHit hit)
        => PhysicsWorld.Of(world).SphereCast(origin, radius, dir, out hit, distance, mask, QueryTriggerInteraction.IGNORE);

    public static void SetKinematic(Rigidbody? rb, bool kinematic)
    {
        if (!rb.IsAlive()) return;
        if (kinematic && !rb.IsKinematic)
        {
            // a body brought back from a fall must not keep its old speed
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        rb.IsKinematic = kinematic;
    }

    public static bool IsKinematic(Rigidbody? rb) => !rb.IsAlive() || rb.IsKinematic;

    public static void AddImpulseAt(Rigidbody? rb, Vector3 impulse, Vector3 position)
    {
        if (rb.IsAlive()) rb.AddForceAtPosition(impulse, position, ForceMode.IMPULSE);
    }
}
