using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>
/// Ground that breaks once the block has been on it: on a timer after the first arrival (mode 0) or
/// as the block leaves (mode 1). The variant on channel 0 picks the mode, channel 1 value v gives a
/// delay of v + 1 seconds. Intact again at every map clean.
/// </summary>
public sealed class BreakableGround : InteractiveTile
{
    public const string BREAK = "Break";

    /// <summary>Last computed break delay in seconds.</summary>
    public float timeBeforeDestruction;
    /// <summary>Last computed mode: true when the tile breaks as the block leaves.</summary>
    public bool destroyOnPlayerMove;
    public GameEvent? onCleanMap;
    /// <summary>The tile's visible model, hidden once the break look ends.</summary>
    public Component? skin;
    public bool broken;
    public bool playerOver;
    public Collider? c;
    public TileVariant? mode;
    public TileVariant? duration;
    /// <summary>Set once start-up is complete; breaking looks wait for it.</summary>
    public bool initDone;

    // set while subscribed; a copy starts without it
    private Action? cleanHandler;

    protected override void Start()
    {
        c = GetComponent<Collider>();
        foreach (var v in GetComponents<TileVariant>())
        {
            if (v.variantChannel == 0) mode = mode.OrNull() ?? v;
            else if (v.variantChannel == 1) duration = duration.OrNull() ?? v;
        }
        if (onCleanMap is not null && cleanHandler is null)
        {
            cleanHandler = Clean;
            onCleanMap.AddListener(cleanHandler);
        }
        Clean();
        initDone = true;
    }

    protected override void OnDestroy()
    {
        if (cleanHandler is not null) onCleanMap?.RemoveListener(cleanHandler);
        cleanHandler = null;
    }

    /// <summary>True in leave mode (mode value 1).</summary>
    public bool GetDestroyOnPlayerMove()
    {
        destroyOnPlayerMove = mode.IsAlive() && mode.currentVariant == 1;
        return destroyOnPlayerMove;
    }

    /// <summary>The break delay: channel-1 value + 1 seconds.</summary>
    public float GetDuration()
    {
        timeBeforeDestruction = (duration.IsAlive() ? duration.currentVariant : 0) + 1f;
        return timeBeforeDestruction;
    }

    public override void OnPlayerOver(Player p)
    {
        base.OnPlayerOver(p);
        if (broken || playerOver) return;
        float delay = GetDuration();
        bool onLeave = GetDestroyOnPlayerMove();
        FindBreakableEffect()?.OnStartBreaking(delay, onLeave);
        playerOver = true;
        p.playerEffects?.BreakableGroundEffect(Transform.Position);
        if (!onLeave) Invoke(BREAK, delay);
    }

    public override void OnPlayerLeaving(Player p)
    {
        base.OnPlayerLeaving(p);
        if (GetDestroyOnPlayerMove() && playerOver && !broken) Break();
    }

    /// <summary>Breaks the tile: its collider goes, so the block's next fall test finds no ground here.</summary>
    public void Break()
    {
        if (broken) return;
        var look = FindBreakableEffect();
        // the breaking look hides the tile when its animation ends; without one the hole shows at once
        if (look is not null) look.OnContinueBreaking(this);
        else SetEmpty();
        broken = true;
        if (c.IsAlive()) c.Enabled = false;
        playerOver = false;
    }

    /// <summary>Hides the model; the breaking look calls it when its animation ends.</summary>
    public void SetEmpty()
    {
        if (skin.IsAlive()) skin.GameObject.SetActive(false);
    }

    public void Clean()
    {
        if (skin.IsAlive()) skin.GameObject.SetActive(true);
        broken = false;
        playerOver = false;
        if (c.IsAlive()) c.Enabled = true;
        CancelInvoke(BREAK);
    }
}
