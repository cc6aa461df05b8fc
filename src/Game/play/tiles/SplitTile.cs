using System.Collections;
using Vornak.Engine;

namespace Vornak.Play;

/// <summary>Cuts a standing block into two halves that land one unit above <see cref="pos1"/> and <see cref="pos2"/>.</summary>
/// <remarks>
/// While splitting, the block and its halves carry this tile in their owner lists. A map clean (or the tile
/// going away) stops the split, looks included, and takes the tile out of those lists again.
/// </remarks>
public sealed class SplitTile : CleanedTile
{
    public Transform? pos1;
    public Transform? pos2;
    public bool splitting;

    // who holds this tile as an owner during the split, so a cut-short split can let go of them
    private Player? splitBlock, firstHalf, secondHalf;

    public override void OnPlayerOver(Player p)
    {
        base.OnPlayerOver(p);
        if (p.standing) StartCoroutine(Split(p));
    }

    /// <summary>Stops the tile's routines and lets go of the block and halves it held.</summary>
    public override void Clean()
    {
        StopAllCoroutines();
        ReleaseOwners();
        splitting = false;
    }

    private void ReleaseOwners()
    {
        Release(splitBlock);
        Release(firstHalf);
        Release(secondHalf);
        splitBlock = firstHalf = secondHalf = null;
    }

    private void Release(Player? p)
    {
        if (!p.IsAlive()) return;
        // a component may have been added more than once by overlapping calls
        while (p.freeze.Remove(this)) { }
        while (p.immortal.Remove(this)) { }
    }

    public IEnumerator Split(Player p)
    {
        if (splitting) yield break;
        splitting = true;

        p.CleanPosition(false);
        p.freeze.Add(this);
        splitBlock = p;
        StartUsingEffects(p);

        var halves = p.Split();
        var h1 = halves[0] ? halves[0].GetComponent<Player>() : null;
        var h2 = halves[1] ? halves[1].GetComponent<Player>() : null;
        firstHalf = h1;
        secondHalf = h2;

        Routine? explode1 = null, explode2 = null;
        if (h1.IsAlive())
        {
            h1.immortal.Add(this);
            if (h1.playerEffects is not null) explode1 = StartCoroutine(h1.playerEffects.ExplodedView());
        }
        if (h2.IsAlive())
        {
            h2.immortal.Add(this);
            if (h2.playerEffects is not null) explode2 = StartCoroutine(h2.playerEffects.ExplodedView());
        }

        if (h1.IsAlive() && pos1.IsAlive()) h1.Transform.Position = pos1.Position + Vector3.Up;
        if (h2.IsAlive() && pos2.IsAlive()) h2.Transform.Position = pos2.Position + Vector3.Up;

        yield return null;
        if (h1.IsAlive()) h1.freeze.Add(this);
        if (h2.IsAlive()) h2.freeze.Add(this);

        if (explode1 is not null) yield return explode1;
        if (explode2 is not null) yield return explode2;

        Routine? restore1 = null, restore2 = null;
        if (h1.IsAlive() && h1.playerEffects is not null) restore1 = StartCoroutine(h1.playerEffects.RestorePosition());
        if (h2.IsAlive() && h2.playerEffects is not null) restore2 = StartCoroutine(h2.playerEffects.RestorePosition());
        if (restore1 is not null) yield return restore1;
        if (restore2 is not null) yield return restore2;

        ReleaseOwners();
        splitting = false;
    }
}
