using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>
/// Where blocks and halves come from and go back to; the same pool as the map's tiles. A block or half
/// keeps nothing across the pool: no owner's hold (of an old replay or tile), and its component comes
/// back enabled, so the first half of a split takes control as always.
/// </summary>
public static class PlayerPool
{
    /// <summary>An active copy of <paramref name="template"/> at that world pose under <paramref name="parent"/>.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var go = TilePool.Spawn(template, position, rotation, parent);
        DropHolds(go);
        // a half that was not under control went back disabled; every spawn starts enabled
        var p = go.GetComponent<Player>();
        if (p is not null && !p.Enabled) p.Enabled = true;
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
        if (!p.IsAlive()) return;
        p.freeze.Clear();
        p.immortal.Clear();
    }
}
