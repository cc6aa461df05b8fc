using Vornak.Engine;

namespace Vornak.Play;

/// <summary>
/// A tile whose work in progress ends with the map-clean event: it listens to <see cref="onClean"/>
/// while enabled, and cleans when disabled too.
/// </summary>
public abstract class CleanedTile : InteractiveTile
{
    /// <summary>The map-clean event.</summary>
    public GameEvent? onClean;

    // set while subscribed; a copy starts without it
    private Action? cleanHandler;
    private GameEvent? subscribedTo;

    protected override void OnEnable() => Subscribe();

    // fields set by code right after the component was added are only there at start
    protected override void Start() => Subscribe();

    private void Subscribe()
    {
        if (cleanHandler is not null || onClean is null) return;
        cleanHandler = Clean;
        onClean.AddListener(cleanHandler);
        subscribedTo = onClean;
    }

    protected override void OnDisable()
    {
        if (cleanHandler is not null) subscribedTo?.RemoveListener(cleanHandler);
        cleanHandler = null;
        subscribedTo = null;
        Clean();
    }

    /// <summary>Ends whatever the tile is doing and lets go of the block.</summary>
    public abstract void Clean();
}
