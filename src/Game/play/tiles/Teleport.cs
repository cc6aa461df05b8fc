using System.Collections;
using Vornak.Engine;

namespace Vornak.Play;

/// <summary>
/// Moves a standing block or a half to <see cref="destination"/>, keeping its offset from the tile's
/// centre. The block is frozen and immortal from the start of the teleport until it has landed.
/// </summary>
/// <remarks>
/// A map clean, or the tile going away, cuts a teleport short; the tile then lets go of the block's
/// owner lists, as the split tile does.
/// </remarks>
public sealed class Teleport : CleanedTile
{
    public GameEvent? onPlayerMoved;
    public Transform? destination;

    // blocks in the middle of a teleport from this tile (both halves may use it in turn)
    private readonly List<Player> teleporting = new(2);

    /// <summary>Stops a teleport in progress and takes this tile out of the block's owner lists.</summary>
    public override void Clean()
    {
        StopAllCoroutines();
        for (int i = teleporting.Count - 1; i >= 0; i--) Release(teleporting[i]);
    }

    private void Release(Player p)
    {
        teleporting.Remove(p);
        while (p.immortal.Remove(this)) { }
        while (p.freeze.Remove(this)) { }
    }

    public override void OnPlayerOver(Player p)
    {
        base.OnPlayerOver(p);
        if (!p.standing && !p.isHalf) return;
        StartUsingEffects(p);
        StartCoroutine(SlidePlayerToDestination(p));
    }

    public IEnumerator SlidePlayerToDestination(Player p)
    {
        if (!p.GameObject.ActiveInHierarchy) yield break;
        if (!destination.IsAlive())
        {
            Log.Error("Teleport without a destination", this);
            yield break;
        }

        p.CleanPosition(false);
        Vector3 offset = p.Transform.Position - Transform.Position;
        p.freeze.Add(this);
        p.immortal.Add(this);
        teleporting.Add(p);

        if (p.playerEffects is not null) yield return p.playerEffects.TeleportStartEffect();
        // the destination may have gone during the start effect
        if (destination.IsAlive()) p.Transform.Position = destination.Position + offset;
        if (p.playerEffects is not null) yield return p.playerEffects.TeleportEndEffect();

        Release(p);
        p.FallIfNeeded(destination.Position - Transform.Position);
        onPlayerMoved?.Raise();
    }
}
