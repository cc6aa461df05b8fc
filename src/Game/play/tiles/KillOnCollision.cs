using Vornak.Engine;

namespace Vornak.Play;

/// <summary>A deadly zone: any block or half entering its trigger dies by damage.</summary>
public sealed class KillOnCollision : Component, ITriggerListener
{
    protected override void Awake()
    {
        // the zone never blocks the block, it only notices it
        var c = GetComponent<Collider>();
        if (c.IsAlive()) c.IsTrigger = true;
    }

    /// <summary>The authoring check: the zone's collider is always a trigger.</summary>
    public void OnValidate() => Awake();

    public void OnTriggerEnter(Collider other)
    {
        var player = other.GameObject.GetComponentInParent<Player>(true);
        if (!player.IsAlive()) return;
        InteractiveTile.StartUsingEffects(GameObject, null, player);
        player.Die(false, true);
    }
}
