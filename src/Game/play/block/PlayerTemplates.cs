using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>The shared assets a block and its halves are wired to.</summary>
public sealed class PlayerAssets
{
    public GameEvent playerMoved = new("playerMoved");
    public GameEvent playerDied = new("playerDied");
    public GameEvent playerRespawn = new("playerRespawn");
    public GameEvent levelCompleted = new("levelCompleted");
    public GameEvent playerRolled = new("playerRolled");
    public GameEvent moveRefused = new("moveRefused");
    public GameEvent playerFell = new("playerFell");
    /// <summary>The block or half under control.</summary>
    public PlayerReference activePlayer = new("activePlayer");
    /// <summary>The halves alive in the scene.</summary>
    public GameObjectCollection halfPlayers = new("halfPlayers");
    /// <summary>The camera rig's object; its yaw turns the moves.</summary>
    public GameObjectVariable? cameraFocus;
    public InputActionAsset? controls;
    public PersistentInfos? infos;

    /// <summary>The same assets with other controls (none: a block that does not listen to the player's keys).</summary>
    public PlayerAssets WithControls(InputActionAsset? other)
    {
        var copy = (PlayerAssets)MemberwiseClone();
        copy.controls = other;
        return copy;
    }
}

/// <summary>
/// Builds the templates of the whole block and of a half. Spawn a block with <see cref="SpawnBlock"/>,
/// which takes it from the pool and respawns it at the start position.
/// </summary>
public static class PlayerTemplates
{
    public const float MOVE_DURATION = 0.35f;

    /// <summary>The block template and the half template, referring to each other.</summary>
    public static (GameObject block, GameObject half) Create(World world, PlayerAssets assets, float moveDuration = MOVE_DURATION)
    {
        var block = Build(world, "Player", assets, isHalf: false, moveDuration);
        var half = Build(world, "HalfPlayer", assets, isHalf: true, moveDuration);
        foreach (var go in new[] { block, half })
        {
            var p = go.GetComponent<Player>()!;
            p.playerPrefab = block;
            p.halfPrefab = half;
        }
        return (block, half);
    }

    private static GameObject Build(World world, string name, PlayerAssets a, bool isHalf, float moveDuration)
    {
        var go = GameObject.CreateTemplate(name, world);
        go.Layer = GameLayers.PLAYER;

        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, isHalf ? 1f : 2f, 1f);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = Player.MASS;

        if (isHalf)
        {
            // the collection must hold exactly the live halves, whichever of them has control
            var register = go.AddComponent<RegisterInGameObjectCollection>();
            register.gameObjectCollection = a.halfPlayers;
            register.displayGizmos = false;
        }

        var logic = go.AddComponent<TileLogicOnPlayer>();
        logic.onPlayerMoved = a.playerMoved;
        logic.onPlayerDied = a.playerDied;
        logic.onLevelCompleted = a.levelCompleted;
        logic.infos = a.infos;

        var p = go.AddComponent<Player>();
        p.isHalf = isHalf;
        p.moveDuration = moveDuration;
        p.controls = a.controls;
        p.playerMoved = a.playerMoved;
        p.playerDied = a.playerDied;
        p.playerRespawn = a.playerRespawn;
        p.playerRolled = a.playerRolled;
        p.moveRefused = a.moveRefused;
        p.playerFell = a.playerFell;
        p.activePlayerRef = a.activePlayer;
        p.halfPlayerCollection = a.halfPlayers;
        p.cameraFocusRef = a.cameraFocus;

        if (isHalf)
        {
            var marker = new GameObject("ActiveHalfEffect", world);
            marker.Transform.SetParent(go.Transform, false);
            marker.SetActive(false);
            p.activeHalfEffect = marker;
        }
        return go;
    }

    /// <summary>Takes a block from the pool and respawns it at <paramref name="startPos"/> (the centre of a block standing on the start tile).</summary>
    public static Player SpawnBlock(GameObject blockTemplate, Vector3 startPos)
    {
        var go = PlayerPool.Spawn(blockTemplate, startPos, Quaternion.Identity, null);
        var p = go.GetComponent<Player>() ?? throw new ArgumentException(blockTemplate.Name + " is no block template", nameof(blockTemplate));
        p.Respawn(startPos);
        return p;
    }

    /// <summary>The centre of a block standing on the tile at <paramref name="tilePosition"/>.</summary>
    public static Vector3 StandingOn(Vector3 tilePosition) => tilePosition + 1.5f * Vector3.Up;
}
