/*
 * Turns block arrivals into changes of a shared BoolVariable, which parts such as
 * ControlledByButton listen to; the button keeps no pressed state of its own.
 */
using System.Collections;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>A button: each arrival toggles its bool channel 0.2 s later. A map clean cancels pending toggles and switches the channel off.</summary>
public sealed class ButtonTrigger : InteractiveTile
{
    public const float PRESS_DELAY = 0.2f;

    public bool playerShouldBeStanding;
    public GameEvent? onCleanMap;
    public ButtonTileVariant? boolChannel;

    private readonly WaitForSeconds pressDelay = new(PRESS_DELAY);

    protected override void Start()
    {
        boolChannel = GetComponent<ButtonTileVariant>();
        onCleanMap?.AddListener(OnCleanMap);
    }

    protected override void OnDestroy()
    {
        onCleanMap?.RemoveListener(OnCleanMap);
    }

    private void OnCleanMap()
    {
        // Stopped before the reset, or a press still waiting would flip the channel back on
        // afterwards.
        StopAllCoroutines();
        var channel = boolChannel.OrNull()?.selectedChannel;
        if (channel is not null) channel.Value = false;
    }

    public override void OnPlayerOver(Player p)
    {
        base.OnPlayerOver(p);
        // Standing is tested on arrival, not after the delay.
        if (!playerShouldBeStanding || p.standing) StartCoroutine(ActivateButtonOnNextFrame(p));
    }

    /// <summary>
    /// Waits PRESS_DELAY rather than one frame, then reads the channel as it is by then; effects
    /// play even without one.
    /// </summary>
    public IEnumerator ActivateButtonOnNextFrame(Player p)
    {
        yield return pressDelay;
        StartUsingEffects(p);
        var channel = boolChannel.OrNull()?.selectedChannel;
        if (channel is not null) channel.Value = !channel.Value;
    }
}
