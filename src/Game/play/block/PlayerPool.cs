using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>
/// Where blocks and halves come from and go back to; the same pool as the map's tiles. A block or half
/// keeps no owner's hold across the pool: a later spawn must not inherit an old replay's or tile's.
/// </summary>
public static class PlayerPool
{
    /// <summary>An active copy of <paramref name="template"/> at that world pose under <paramref name="parent"/>.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var go = TilePool.Spawn(template, position, rotation, parent);
        DropHolds(go);
        return go;
    }

    public static void Despawn(GameObject go)
    {
        DropHolds(go);
        TilePool.Despawn(go);
    }

    private static void DropHolds(GameObject go)
    {
        var p = go ? go.GetComponent<Player>() : null;
        if (p is null) return;
        p.freeze.Clear();
        p.immortal.Clear();
    }
}
