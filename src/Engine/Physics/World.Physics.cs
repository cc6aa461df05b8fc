namespace Vornak.Engine;

public sealed partial class World
{
    /// <summary>
    /// Bumped whenever any transform's world pose (or a collider's shape) changes in this world. The
    /// physics queries compare it to skip their resync when nothing moved since the last query.
    /// </summary>
    internal int poseEpoch;
}
