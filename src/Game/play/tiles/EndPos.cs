using Vornak.Engine;

namespace Vornak.Play;

/// <summary>The end tile: a standing, unfrozen block on it completes the level.</summary>
public sealed class EndPos : InteractiveTile
{
    public GameEvent? levelCompleted;

    public override void OnPlayerOver(Player p)
    {
        base.OnPlayerOver(p);
        if (!p.standing || p.freeze.Count != 0) return;
        p.CleanPosition(false);
        levelCompleted?.Raise();
    }
}
