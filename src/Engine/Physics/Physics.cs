/*
 * Forwards physics calls from game code to the PhysicsWorld of World.Current and keeps no state of
 * its own, so the same call made while another world is current reaches other bodies and settings.
 * The private Current property looks that system up at each use, which adds it to a world that has
 * none. Queries resync colliders before they search, so a transform moved just before the call is
 * seen. Casts and CheckSphere leave out the Ignore Raycast layer unless given a mask, while the
 * two OverlapSphere methods start from all layers.
 */
namespace Vornak.Engine;

/// <summary>
/// The physics of <see cref="World.Current"/>, for game code: each call goes to that world's
/// <see cref="PhysicsWorld"/> (added on first use). Rules of the casts are on <see cref="PhysicsWorld"/>.
/// </summary>
public static class Physics
{
    /// <summary>
    /// ~(1 &lt;&lt; 2) is 0xFFFFFFFB, or -5 as an int. It has to stay a compile-time constant,
    /// because the optional layerMask parameters below use it as their default.
    /// </summary>
    public const int DEFAULT_RAYCAST_LAYERS = PhysicsWorld.DEFAULT_RAYCAST_LAYERS;
    public const int ALL_LAYERS = PhysicsWorld.ALL_LAYERS;
    /// <summary>
    /// A mask and not a layer index: 1 &lt;&lt; 2 = 4. Adding it to DEFAULT_RAYCAST_LAYERS with |
    /// gives ALL_LAYERS.
    /// </summary>
    public const int IGNORE_RAYCAST_LAYER = 1 << Layers.IGNORE_RAYCAST;

    private static PhysicsWorld Current => PhysicsWorld.Of(World.Current);

    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// <summary>
    /// Read only by queries left at USE_GLOBAL; IGNORE and COLLIDE override it for one call.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => Current.QueriesHitTriggers;
        set => Current.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The order of the two layers does not matter. An index outside 0 to 31 throws.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Current.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Current.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Brings every collider up to date with its transform now (queries do it themselves).</summary>
    public static void SyncTransforms() => Current.Sync();

    /// <summary>
    /// The direction need not have unit length, since it is normalised before the cast. A zero or
    /// non-finite direction, or a negative maxDistance, gives false and no exception.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.Raycast(origin, direction, maxDistance, layerMask, query);

    /// <summary>
    /// On false the hit is the default value, whose Collider is null, so its Transform and
    /// GameObject must not be read.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.Raycast(origin, direction, out hit, maxDistance, layerMask, query);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.Raycast(ray, out hit, maxDistance, layerMask, query);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.RaycastAll(origin, direction, maxDistance, layerMask, query);

    /// <summary>
    /// The ray is taken apart here because PhysicsWorld.RaycastAll takes an origin and a direction
    /// only.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.RaycastAll(ray.origin, ray.Direction, maxDistance, layerMask, query);

    /// <summary>
    /// The array's length caps the result: five hits into an array of three give the nearest three
    /// and return 3. Entries past the returned count keep what they held.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, query);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, query);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.SphereCast(ray, radius, out hit, maxDistance, layerMask, query);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.SphereCastAll(origin, radius, direction, maxDistance, layerMask, query);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, query);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.OverlapSphere(center, radius, layerMask, query);

    /// <summary>
    /// When the array is too short, the colliders with the lowest ids are the ones kept, not the
    /// nearest.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = ALL_LAYERS,
        QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.OverlapSphereNonAlloc(center, radius, results, layerMask, query);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DEFAULT_RAYCAST_LAYERS,
        QueryTriggerInteraction query = QueryTriggerInteraction.USE_GLOBAL)
        => Current.CheckSphere(center, radius, layerMask, query);
}
