using System.Collections;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Play;

/// <summary>Records what the block hands to the attempt recorder.</summary>
internal sealed class RecordingStub : IReplayRecorder
{
    public readonly List<ReplayEvent> events = new();
    public int newReplays;

    public void AddEvent(ReplayEvent e) => events.Add(e);
    public void StartNewReplay() => newReplays++;
}

/// <summary>Counts the looks the block is asked for; every routine lasts a few frames.</summary>
internal sealed class EffectsStub : Component, IPlayerEffects
{
    public readonly List<string> calls = new();
    public bool lastFalling, lastFromDamage;

    public void CleanDeath() => calls.Add("CleanDeath");

    public void DieAnimation(bool falling, bool fromDamage)
    {
        calls.Add("DieAnimation");
        lastFalling = falling;
        lastFromDamage = fromDamage;
    }

    public IEnumerator RespawnAnimation() => Frames("RespawnAnimation");
    public IEnumerator ExplodedView() => Frames("ExplodedView");
    public IEnumerator RestorePosition() => Frames("RestorePosition");
    public IEnumerator TeleportStartEffect() => Frames("TeleportStartEffect");
    public IEnumerator TeleportEndEffect() => Frames("TeleportEndEffect");
    public void BreakableGroundEffect(Vector3 pos) => calls.Add("BreakableGroundEffect");

    private IEnumerator Frames(string name)
    {
        calls.Add(name);
        for (int i = 0; i < 10; i++) yield return null;
    }
}

/// <summary>Counts the tile effect calls of one tile.</summary>
internal sealed class TileVfxStub : Component, IInteractiveTileVFX
{
    public int over, leaving, startUsing;
    public void OnPlayerOver(InteractiveTile caller, Player p) => over++;
    public void OnPlayerLeaving(InteractiveTile caller, Player p) => leaving++;
    public void OnStartUsing(InteractiveTile? caller, Player p) => startUsing++;
}

internal sealed class BreakVfxStub : Component, IBreakableTileVFX
{
    public int starts, continues;
    public float lastDuration;
    public bool lastOnMove;
    public void OnStartBreaking(float duration, bool onPlayerMove) { starts++; lastDuration = duration; lastOnMove = onPlayerMove; }
    public void OnContinueBreaking(BreakableGround caller) => continues++;
}

/// <summary>Stand-in for the level flow: plays one queued move per physics step while nothing freezes the block.</summary>
internal sealed class MoveLoop : Component
{
    public PlayerReference? player;
    public Routine? running;

    protected override void FixedUpdate()
    {
        if (running is { IsRunning: true }) return;
        var p = player?.Value;
        if (!p || !p!.GameObject.ActiveInHierarchy || !p.HasMovesToPlay() || p.freeze.Count != 0) return;
        running = p.StartCoroutine(p.Move(false));
    }
}

/// <summary>A headless play scene: tiles with colliders, a block from its templates and a move loop.</summary>
internal sealed class PlayWorld
{
    public readonly World world = new();
    public readonly HeadlessHost host;
    public readonly PlayerAssets assets;
    public readonly GameEvent cleanMap = new("cleanMap");
    public readonly GameObject blockTemplate, halfTemplate;
    public readonly RecordingStub recorder = new();
    public readonly MoveLoop loop;

    public PlayWorld(float moveDuration = 0.5f, bool effects = false)
    {
        host = new HeadlessHost(world);
        assets = new PlayerAssets { infos = new PersistentInfos("infos") };
        (blockTemplate, halfTemplate) = PlayerTemplates.Create(world, assets, moveDuration);
        if (effects)
        {
            blockTemplate.GetComponent<Player>()!.playerEffects = blockTemplate.AddComponent<EffectsStub>();
            halfTemplate.GetComponent<Player>()!.playerEffects = halfTemplate.AddComponent<EffectsStub>();
        }
        world.Services.Set<IReplayRecorder>(recorder);
        var loopObject = new GameObject("Loop", world);
        loop = loopObject.AddComponent<MoveLoop>();
        loop.player = assets.activePlayer;
    }

    public Player Active => assets.activePlayer.Value!;

    /// <summary>A plain unit tile at a grid cell, on the tiles' layer.</summary>
    public GameObject Ground(float x, float y, float z, string name = "Ground")
    {
        var go = new GameObject(name, world);
        go.Transform.Position = new Vector3(x, y, z);
        go.AddComponent<BoxCollider>();
        // every placed tile is interactive, so leaving a tile for plain ground is noticed
        if (name == "Ground") go.AddComponent<InteractiveTile>();
        return go;
    }

    public void GroundRow(int fromX, int toX, int z = 0, int y = 0)
    {
        for (int x = fromX; x <= toX; x++) Ground(x, y, z);
    }

    /// <summary>A tile with a component, replacing any plain ground already in that cell.</summary>
    public T Tile<T>(float x, float y, float z) where T : Component, new()
    {
        var cell = new Vector3(x, y, z);
        foreach (var c in world.FindObjectsOfType<BoxCollider>())
            if (c.GameObject.Name == "Ground" && (c.Transform.Position - cell).SqrMagnitude < 0.01f) EngineObject.DestroyImmediate(c.GameObject);
        var go = Ground(x, y, z, typeof(T).Name);
        return go.AddComponent<T>();
    }

    /// <summary>Spawns a block standing on the tile at (x, y, z) and lets the tiles under it notice it.</summary>
    public Player SpawnOn(float x, float y, float z)
    {
        var p = PlayerTemplates.SpawnBlock(blockTemplate, PlayerTemplates.StandingOn(new Vector3(x, y, z)));
        host.RunFrames(3);
        return p;
    }

    /// <summary>Queues a world move on the block under control and runs until it has been played and the block is idle.</summary>
    public void Roll(Vector3 dir, int maxFrames = 600)
    {
        Active.moves.Enqueue(dir);
        Settle(maxFrames);
    }

    /// <summary>Runs until the queue is empty, no move runs and a few physics steps have passed.</summary>
    public void Settle(int maxFrames = 600)
    {
        host.RunUntil(() => (!assets.activePlayer.Value || !Active.HasMovesToPlay()) && loop.running is not { IsRunning: true }, maxFrames);
        host.RunFrames(4);
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected} got {actual} ({actual.x:R}, {actual.y:R}, {actual.z:R})");
}
