using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>
/// Where map code takes tile objects from and gives them back: the world's object pool. Every spawn
/// and despawn of the map code goes through here.
/// </summary>
public static class TilePool
{
    /// <summary>An active copy of <paramref name="template"/> at that world pose under <paramref name="parent"/>.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
        => Pool(template.World).Spawn(template, position, rotation, parent);

    /// <summary>A copy of <paramref name="template"/> at local zero with identity local rotation under <paramref name="parent"/>.</summary>
    public static GameObject SpawnLocal(GameObject template, Transform parent)
    {
        var go = Pool(template.World).Spawn(template, parent);
        go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return go;
    }

    /// <summary>Hands an object back; one that did not come from the pool is destroyed.</summary>
    public static void Despawn(GameObject go)
    {
        if (!go) return;
        Pool(go.World).Despawn(go);
    }

    /// <summary>Number of idle copies kept for <paramref name="template"/>.</summary>
    public static int IdleCount(GameObject template) => Pool(template.World).CountFree(template);

    private static ObjectPool Pool(World world) => world.GetOrAddSystem<ObjectPool>();
}
