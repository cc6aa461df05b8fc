using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>
/// The moving part of a tile: travels from its parent's origin to <see cref="endOfPath"/> and back on a
/// timetable in phase with the level clock, so it restarts its cycle at every respawn and a replay sees
/// the same positions at the same times. With <see cref="InteractiveTile.shouldParentPlayer"/> set the
/// block rides along.
/// </summary>
[ExecutionOrder(-10)]
public sealed class MovingTile : InteractiveTile
{
    public Transform? endOfPath;
    /// <summary>Seconds to travel one way.</summary>
    public float pathDuration = 1f;
    /// <summary>Seconds to wait at each end.</summary>
    public float stayDuration = 1f;
    /// <summary>Unit world direction from the parent's origin to the end of the path.</summary>
    public Vector3 axisDir;
    /// <summary>When set, a placed tile's travel time: value v makes one way last v + 1 seconds.</summary>
    public TileVariant? pathDurationVariant;

    private LevelClock? clock;

    protected override void OnEnable()
    {
        var parent = Transform.Parent;
        if (!endOfPath.IsAlive() || !parent.IsAlive())
        {
            axisDir = Vector3.Zero;
            return;
        }
        Vector3 v = endOfPath.Position - parent.Position;
        axisDir = v.Magnitude < 0.00001f ? Vector3.Zero : v.Normalized;
    }

    protected override void FixedUpdate() => Transform.LocalPosition = FindLocalPos(true);

    protected override void Update() => Transform.LocalPosition = FindLocalPos(false);

    /// <summary>The part's local position now, on the physics-step clock or the frame clock.</summary>
    public Vector3 FindLocalPos(bool fixedUpdate)
    {
        clock ??= LevelClock.Of(World);
        float now = fixedUpdate ? Time.FixedNow : Time.Now;
        return PositionAt(now - clock.lvlTime);
    }

    /// <summary>Local position <paramref name="t"/> seconds into the level clock.</summary>
    public Vector3 PositionAt(float t)
    {
        if (pathDurationVariant.IsAlive()) pathDuration = pathDurationVariant.currentVariant + 1f;
        Vector3 e = endOfPath.IsAlive() ? endOfPath.LocalPosition : Vector3.Zero;
        float cycle = 2f * (pathDuration + stayDuration);
        if (!(cycle > 0f)) return Vector3.Zero;
        float c = t % cycle;
        if (c < stayDuration) return Vector3.Zero;
        if (c < pathDuration + stayDuration) return e * Fraction(c - stayDuration);
        if (c < pathDuration + 2f * stayDuration) return e;
        return e + (Vector3.Zero - e) * Fraction(c - (pathDuration + 2f * stayDuration));
    }

    // a zero travel time jumps straight to the far end
    private float Fraction(float elapsed) => pathDuration > 0f ? Mathf.Clamp01(elapsed / pathDuration) : 1f;

    /// <summary>Where to put a moving tile so its moving part is at <paramref name="pos"/> now (editor placement).</summary>
    public Vector3 GetOriginForPoint(Vector3 pos, Quaternion rot, int variant) => pos - (rot * FindLocalPos(false)) * (variant + 1);
}
