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

    private Action? cleanHandler;
    private GameEvent? subscribedTo;

    // handlers belong to this instance: a copy must not reuse the original's
    protected override void OnCloned(CloneMap map)
    {
        cleanHandler = null;
        subscribedTo = null;
    }

    protected override void OnEnable() => Subscribe();

    // fields set by code right after the component was added are only there at start
    protected override void Start() => Subscribe();

    private void Subscribe()
    {
        if (subscribedTo is not null || onClean is null) return;
        cleanHandler ??= Clean;
        onClean.AddListener(cleanHandler);
        subscribedTo = onClean;
    }

    protected override void OnDisable()
    {
        if (subscribedTo is not null && cleanHandler is not null) subscribedTo.RemoveListener(cleanHandler);
        subscribedTo = null;
        Clean();
    }

    /// <summary>Ends whatever the tile is doing and lets go of the block.</summary>
    public abstract void Clean();
}
