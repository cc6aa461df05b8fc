using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>Where blocks and halves come from and go back to; the same pool as the map's tiles.</summary>
public static class PlayerPool
{
    /// <summary>An active copy of <paramref name="template"/> at that world pose under <paramref name="parent"/>.</summary>
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent)
        => TilePool.Spawn(template, position, rotation, parent);

    public static void Despawn(GameObject go) => TilePool.Despawn(go);
}
