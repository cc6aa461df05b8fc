/*
 * Gives the tile templates their play behaviour: each hook adds the component that makes a kind
 * act and wires it to the variants, marker transforms and shared events it needs. The catalogue
 * builders call the hooks while they assemble a template, so whatever a hook receives or looks up
 * must exist by then. A hook without a body would drop out of the build together with its calls,
 * and the tile would lose its behaviour without an error.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Content;

// The play behaviour of the tile kinds, attached to the templates the catalogue builds.
public static partial class Tiles
{
    // plain ground is interactive too: stepping from a tile onto it counts as leaving that tile
    static partial void AddGroundLogic(GameObject tile, GameAssets assets) => tile.AddComponent<InteractiveTile>();

    static partial void AddStartLogic(GameObject tile, GameAssets assets) => tile.AddComponent<InteractiveTile>();

    static partial void AddEndLogic(GameObject tile, GameAssets assets)
    {
        tile.AddComponent<EndPos>().levelCompleted = assets.levelCompleted;
    }

    static partial void AddBreakableLogic(GameObject tile, TileVariant mode, TileVariant duration, GameAssets assets)
    {
        var b = tile.AddComponent<BreakableGround>();
        b.mode = mode;
        b.duration = duration;
        b.onCleanMap = assets.cleanMap;
        // Breakable makes the child with this exact name before it calls the hook. SkinParent sits
        // on it only when tile effects are on; in the plain build the lookup gives null and the
        // transform stands in.
        var skin = tile.Transform.Find("Skin");
        // the tile's skin place, or the plain model itself
        b.skin = skin ? (Component?)skin!.GetComponent<Presentation.SkinParent>() ?? skin : null;
    }

    static partial void AddSplitLogic(GameObject tile, Transform pos1, Transform pos2, GameAssets assets)
    {
        var s = tile.AddComponent<SplitTile>();
        s.pos1 = pos1;
        s.pos2 = pos2;
        s.onClean = assets.cleanMap;
    }

    static partial void AddButtonLogic(GameObject tile, ButtonTileVariant channel, GameAssets assets)
    {
        var b = tile.AddComponent<ButtonTrigger>();
        b.boolChannel = channel;
        b.onCleanMap = assets.cleanMap;
    }

    static partial void AddButtonDrivenLogic(GameObject part, ButtonTileVariant channel, Transform whenOn, Transform whenOff, GameAssets assets)
    {
        var c = part.AddComponent<ControlledByButton>();
        c.channel = channel;
        c.positionWhenOn = whenOn;
        c.positionWhenOff = whenOff;
    }

    static partial void AddMovingLogic(GameObject movingPart, Transform endOfPath, TileVariant travelTime, GameAssets assets)
    {
        var m = movingPart.AddComponent<MovingTile>();
        m.endOfPath = endOfPath;
        m.pathDurationVariant = travelTime;
        m.shouldParentPlayer = true;
    }

    static partial void AddTeleportLogic(GameObject tile, Transform destination, GameAssets assets)
    {
        var t = tile.AddComponent<Teleport>();
        t.destination = destination;
        t.onPlayerMoved = assets.playerMoved;
        t.onClean = assets.cleanMap;
    }

    /// <summary>
    /// The component shares the zone's object, so switching that object off also disarms it; the
    /// laser's timer relies on this.
    /// </summary>
    static partial void AddDeadlyLogic(GameObject zone, GameAssets assets)
    {
        zone.AddComponent<KillOnCollision>();
    }
}
