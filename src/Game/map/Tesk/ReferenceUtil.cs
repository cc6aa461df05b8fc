using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>Finds scene objects that registered themselves in shared variables and collections.</summary>
public static class ReferenceUtil
{
    /// <summary>The object of the collection nearest to <paramref name="from"/>; the earlier one on a tie; null when empty.</summary>
    public static GameObject? FindClosest(Vector3 from, GameObjectCollection collection)
    {
        GameObject? best = null;
        float bestSqr = float.PositiveInfinity;
        foreach (var go in collection)
        {
            if (!go) continue;
            float d = (go.Transform.Position - from).SqrMagnitude;
            if (d < bestSqr)
            {
                bestSqr = d;
                best = go;
            }
        }
        return best;
    }

    /// <summary>The object the variable holds.</summary>
    public static GameObject? Find(GameObjectVariable runtimeRef) => runtimeRef.Value;

    /// <summary>The objects the collection holds.</summary>
    public static GameObject[] Find(GameObjectCollection runtimeCollection) => runtimeCollection.ToArray();
}
