/*
 * Checks that the tile templates of GameAssets behave in play as their tile kinds should. Each
 * test builds a Course, which holds a world of its own, places tiles from the pool, spawns a block
 * and then rolls it or lets frames pass. A roll only queues a direction; the MoveLoop starts the
 * move from its physics step, so the host has to run before anything can be asserted.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Play;

/// <summary>The catalogue's templates carry the play behaviour: a short course over real tiles.</summary>
public class CatalogueTilesTests
{
    /// <summary>
    /// The loop reads the block through the shared activePlayer reference, so it needs no rewiring
    /// when control changes. Active has no player to return until a block has been spawned.
    /// </summary>
    private sealed class Course
    {
        public readonly World world = new();
        public readonly HeadlessHost host;
        public readonly GameAssets game;
        public readonly PlayerAssets assets;
        public readonly GameObject block;
        public readonly MoveLoop loop;

        public Course()
        {
            host = new HeadlessHost(world);
            game = GameAssets.Create(world);
            assets = game.ToPlayerAssets();
            (block, _) = PlayerTemplates.Create(world, assets, 0.3f);
            loop = new GameObject("Loop", world).AddComponent<MoveLoop>();
            loop.player = assets.activePlayer;
        }

        /// <summary>
        /// Variants are applied after the spawn, in the order given; a call without variants passes
        /// null rather than an empty array.
        /// </summary>
        public GameObject Place(int tile, float x, float z, params int[] variants)
        {
            var go = TilePool.Spawn(game.Tile(tile).prefab!, new Vector3(x, 0f, z), Quaternion.Identity, null);
            TileVariant.ApplyAll(go, variants.Length == 0 ? null : variants);
            return go;
        }

        public Player Active => assets.activePlayer.Value!;

        public void Roll(Vector3 dir)
        {
            Active.moves.Enqueue(dir);
            // An empty queue is not enough, because the last move may still be running. The four
            // extra frames let the tiles react to the arrival.
            host.RunUntil(() => !Active.HasMovesToPlay() && loop.running is not { IsRunning: true }, 600);
            host.RunFrames(4);
        }
    }

    [Fact]
    public void RollingOntoTheEndTileCompletesTheLevel()
    {
        var c = new Course();
        c.Place(Tiles.START, 0, 0);
        c.Place(Tiles.GROUND, 1, 0);
        c.Place(Tiles.GROUND, 2, 0);
        c.Place(Tiles.END, 3, 0);
        int completed = 0;
        c.game.levelCompleted.AddListener(() => completed++);
        PlayerTemplates.SpawnBlock(c.block, PlayerTemplates.StandingOn(Vector3.Zero));
        c.host.RunFrames(3);

        c.Roll(Vector3.Right);
        Assert.Equal(0, completed);
        // The first roll lays the block over cells 1 and 2; this one stands it up on the end tile
        // at 3.
        c.Roll(Vector3.Right);

        Assert.Equal(1, completed);
        Assert.False(c.Active.dead);
    }

    [Fact]
    public void TeleportTemplateSendsTheBlockAheadByItsDistance()
    {
        var c = new Course();
        c.Place(Tiles.TELEPORT, 0, 0, 1); // destination two cells ahead
        c.Place(Tiles.GROUND, 0, 2);
        var p = PlayerTemplates.SpawnBlock(c.block, PlayerTemplates.StandingOn(Vector3.Zero));
        c.host.RunFrames(10);
        Assert.False(p.dead);
        PlayWorld.AssertNear(new Vector3(0f, 1.5f, 2f), p.Transform.Position);
    }

    [Fact]
    public void LeaveModeBreakableTemplateBreaksBehindTheBlock()
    {
        var c = new Course();
        var b = c.Place(Tiles.BREAKABLE, 0, 0, 1, 0).GetComponent<BreakableGround>()!;
        c.Place(Tiles.GROUND, 1, 0);
        c.Place(Tiles.GROUND, 2, 0);
        PlayerTemplates.SpawnBlock(c.block, PlayerTemplates.StandingOn(Vector3.Zero));
        c.host.RunFrames(3);
        c.Roll(Vector3.Right);
        Assert.True(b.broken);
        Assert.False(c.Active.dead);

        // Raising the event must restore both the flag and the visible skin.
        c.game.cleanMap.Raise();
        Assert.False(b.broken);
        Assert.True(b.skin!.GameObject.ActiveSelf);
    }
}
