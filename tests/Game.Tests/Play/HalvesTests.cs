/*
 * Follows a block through its life as two halves: the split on a tile, the swap of control, fusion
 * on contact, shared death and the respawn as one block. Tests of the split put a standing block
 * on a SplitTile and run until the tile has finished; the others spawn halves straight from
 * PlayerPool. The halves find each other through the shared halfPlayers list in the PlayerAssets,
 * so each test starts a fresh PlayWorld.
 */
using Vornak.Engine;
using Vornak.Play;

namespace Vornak.Tests.Play;

public class HalvesTests
{
    /// <summary>
    /// Lay the ground row first: Tile removes plain ground already in the cell, but ground added
    /// later would overlap the split tile. The markers sit one cell to either side, so a tile at x
    /// = 2 sends the halves to 1 and 3.
    /// </summary>
    private static SplitTile SplitTileAt(PlayWorld w, float x, float z)
    {
        var tile = w.Tile<SplitTile>(x, 0, z);
        tile.onClean = w.cleanMap;
        tile.pos1 = Marker(tile, new Vector3(-1f, 0f, 0f));
        tile.pos2 = Marker(tile, new Vector3(1f, 0f, 0f));
        return tile;
    }

    private static Transform Marker(Component parent, Vector3 local)
    {
        var m = new GameObject("Marker", parent.World);
        // Passing false and then setting LocalPosition makes the offset count from the tile,
        // wherever it stands.
        m.Transform.SetParent(parent.Transform, false);
        m.Transform.LocalPosition = local;
        return m.Transform;
    }

    /// <summary>
    /// Copies the players in list order, which the tests rely on: index 0 is the half at pos1 and
    /// has control after a split.
    /// </summary>
    private static List<Player> Halves(PlayWorld w)
    {
        var list = new List<Player>();
        foreach (var go in w.assets.halfPlayers) list.Add(go.GetComponent<Player>()!);
        return list;
    }

    [Fact]
    public void StandingBlockOnASplitTileBecomesTwoHalvesOnTheMarkers()
    {
        var w = new PlayWorld(effects: true);
        w.GroundRow(0, 4);
        var tile = SplitTileAt(w, 2, 0);
        var block = w.SpawnOn(2, 0, 0);
        // Both conditions are needed: splitting is also false before the split begins, and the two
        // halves are already listed while the split still runs.
        w.host.RunUntil(() => !tile.splitting && w.assets.halfPlayers.Count == 2, 200);
        w.host.RunFrames(5);

        Assert.False(block.GameObject.ActiveInHierarchy);
        var halves = Halves(w);
        Assert.Equal(2, halves.Count);
        // A half's centre rests one unit above the centre of its tile, hence y = 1, while a
        // standing block's is at 1.5.
        PlayWorld.AssertNear(new Vector3(1f, 1f, 0f), halves[0].Transform.Position);
        PlayWorld.AssertNear(new Vector3(3f, 1f, 0f), halves[1].Transform.Position);
        Assert.Same(halves[0], w.Active);
        Assert.True(halves[0].Enabled);
        Assert.False(halves[1].Enabled);
        Assert.True(halves[0].activeHalfEffect!.ActiveSelf);
        Assert.False(halves[1].activeHalfEffect!.ActiveSelf);
        foreach (var h in halves)
        {
            // The tile holds the halves through these owner sets while it splits them, so empty
            // sets show that it has let go of both.
            Assert.Empty(h.freeze);
            Assert.Empty(h.immortal);
            Assert.False(h.standing);
            Assert.Contains("ExplodedView", ((EffectsStub)h.playerEffects!).calls);
            Assert.Contains("RestorePosition", ((EffectsStub)h.playerEffects!).calls);
        }
        Assert.DoesNotContain(tile, block.freeze);
    }

    [Fact]
    public void SplitTileCutsOnlyAStandingBlock()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 4);
        SplitTileAt(w, 3, 0);
        var block = w.SpawnOn(0, 0, 0);
        w.Roll(Vector3.Right); // lies on cells 1 and 2
        w.Roll(Vector3.Right, 60); // rolls along its length onto 3: stands there
        Assert.Equal(2, w.assets.halfPlayers.Count);
        Assert.False(block.GameObject.ActiveInHierarchy);

        // A second world keeps the halves of the first case out of the shared list.
        var w2 = new PlayWorld();
        w2.GroundRow(0, 4);
        var tile2 = SplitTileAt(w2, 1, 0);
        var b2 = w2.SpawnOn(0, 0, 0);
        w2.Roll(Vector3.Right); // lies on 1 and 2, over the split tile
        Assert.True(b2.GameObject.ActiveInHierarchy);
        Assert.Empty(w2.assets.halfPlayers);
        Assert.False(tile2.splitting);
    }

    [Fact]
    public void SwapHandsControlOverAndIsRecordedAsAnAction()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 4);
        var tile = SplitTileAt(w, 2, 0);
        w.SpawnOn(2, 0, 0);
        w.host.RunUntil(() => !tile.splitting && w.assets.halfPlayers.Count == 2, 200);
        w.host.RunFrames(3);
        var halves = Halves(w);
        // Earlier play may have recorded events, so the swap's own event is looked up at this
        // index instead of at 0.
        int before = w.recorder.events.Count;

        halves[0].SwapAction();
        Assert.Same(halves[1], w.Active);
        Assert.True(halves[1].Enabled);
        Assert.False(halves[0].Enabled);
        var e = w.recorder.events[before];
        Assert.True(e.action);
        Assert.True(Vector3.Zero.Equals(e.move));

        // ignored while frozen or moving, and on the disabled half
        halves[1].freeze.Add(w.loop);
        halves[1].SwapAction();
        // Each obstacle is lifted before the next is tried, so every refused swap has a single
        // cause.
        halves[1].freeze.Clear();
        halves[1].moving = true;
        halves[1].SwapAction();
        halves[1].moving = false;
        halves[0].SwapAction();
        Assert.Same(halves[1], w.Active);
        // Only the first swap was recorded; the three refused ones added nothing.
        Assert.Equal(before + 1, w.recorder.events.Count);
    }

    /// <summary>
    /// Each centre is the first half's position plus half the offset: (0, 1, 0) with offset (1, 0,
    /// 0) gives (0.5, 1, 0). Only the vertical offset yields a standing block, at 1 + 0.5 = 1.5.
    /// </summary>
    public static IEnumerable<object[]> FusionOffsets() => new[]
    {
        // offset of the second half from the first (at 0, 1, 0), the fused block's centre, standing
        new object[] { new Vector3(1f, 0f, 0f), new Vector3(0.5f, 1f, 0f), false },
        new object[] { new Vector3(0f, 0f, 1f), new Vector3(0f, 1f, 0.5f), false },
        new object[] { new Vector3(-1f, 0f, 0f), new Vector3(-0.5f, 1f, 0f), false },
        new object[] { new Vector3(0f, 1f, 0f), new Vector3(0f, 1.5f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(FusionOffsets))]
    public void TouchingHalvesFuseAlongTheLineBetweenThem(Vector3 offset, Vector3 centre, bool standing)
    {
        var w = new PlayWorld();
        // Nine cells carry the fused block in whichever direction it comes to lie.
        for (int x = -1; x <= 1; x++)
            for (int z = -1; z <= 1; z++) w.Ground(x, 0, z);
        Vector3 a = new(0f, 1f, 0f);
        int moved = 0;
        w.assets.playerMoved.AddListener(() => moved++);
        PlayerPool.Spawn(w.halfTemplate, a, Quaternion.Identity, null);
        PlayerPool.Spawn(w.halfTemplate, a + offset, Quaternion.Identity, null);
        Assert.Equal(2, w.assets.halfPlayers.Count);

        w.host.RunFrames(3);

        Assert.Empty(w.assets.halfPlayers);
        var block = w.Active;
        Assert.False(block.isHalf);
        Assert.Equal(standing, block.standing);
        PlayWorld.AssertNear(centre, block.Transform.Position);
        // The block's long axis must run along the offset; the absolute value accepts either end
        // as up.
        Assert.True(MathF.Abs(Vector3.Dot(block.Transform.Up, offset)) > 0.99f);
        Assert.True(moved >= 1);
    }

    [Fact]
    public void RollingAHalfAgainstTheOtherFusesThem()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 4);
        var tile = SplitTileAt(w, 2, 0);
        w.SpawnOn(2, 0, 0);
        w.host.RunUntil(() => !tile.splitting && w.assets.halfPlayers.Count == 2, 200);
        w.host.RunFrames(3);

        w.Roll(Vector3.Right); // the half at 1 rolls to 2, next to the one at 3

        Assert.Empty(w.assets.halfPlayers);
        Assert.False(w.Active.isHalf);
        Assert.False(w.Active.standing);
        // The fused block lies over cells 2 and 3, so its centre is at their midpoint, 2.5.
        PlayWorld.AssertNear(new Vector3(2.5f, 1f, 0f), w.Active.Transform.Position);
    }

    [Fact]
    public void OneHalfDyingKillsBothAndReportsOneDeath()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 4);
        // Three cells between the halves keep them from touching, so they do not fuse before the
        // death.
        var a = PlayerPool.Spawn(w.halfTemplate, new Vector3(0f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        var b = PlayerPool.Spawn(w.halfTemplate, new Vector3(3f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        int deaths = 0;
        w.assets.playerDied.AddListener(() => deaths++);

        // The death has to reach the other half as well, yet raise playerDied once for the pair,
        // not once per half.
        b.Die(false, true);

        Assert.True(a.dead);
        Assert.True(b.dead);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void LoneHalfStillReportsItsDeath()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 1);
        var a = PlayerPool.Spawn(w.halfTemplate, new Vector3(0f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        int deaths = 0;
        w.assets.playerDied.AddListener(() => deaths++);
        // With no partner in the list, the rule of one report per pair must not swallow the
        // report.
        a.Die(false, false);
        Assert.True(a.dead);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void RespawnOnAHalfLeavesExactlyOneWholeBlock()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 4);
        var tile = SplitTileAt(w, 2, 0);
        w.SpawnOn(2, 0, 0);
        w.host.RunUntil(() => !tile.splitting && w.assets.halfPlayers.Count == 2, 200);
        w.host.RunFrames(3);
        var half = w.Active;
        half.Die(false, false);

        var start = PlayerTemplates.StandingOn(new Vector3(0f, 0f, 0f));
        // Respawn is called on a half that is already dead, and must turn the pair into one living
        // block at the start position.
        half.Respawn(start);
        w.host.RunFrames(3);

        Assert.Empty(w.assets.halfPlayers);
        int live = 0;
        foreach (var p in w.world.FindObjectsOfType<Player>()) live++;
        // The templates carry a Player too, so a count of 1 also shows that the search passes over
        // them.
        Assert.Equal(1, live);
        Assert.False(w.Active.isHalf);
        Assert.False(w.Active.dead);
        PlayWorld.AssertNear(start, w.Active.Transform.Position);
    }

    [Fact]
    public void AHalfBackFromThePoolHoldsNoOwnerOfAnEarlierUse()
    {
        var w = new PlayWorld();
        w.GroundRow(0, 4);
        var first = PlayerPool.Spawn(w.halfTemplate, new Vector3(0f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        var second = PlayerPool.Spawn(w.halfTemplate, new Vector3(3f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        // a replay's hold on the halves, then the halves turn back into a block at a respawn
        first.immortal.Add(w.loop);
        second.immortal.Add(w.loop);
        second.freeze.Add(w.loop);
        // Any object can be an owner; the loop stands for the replay here. Respawning through the
        // first half must clear the owners of the second half as well.
        first.Respawn(PlayerTemplates.StandingOn(Vector3.Zero));
        Assert.Empty(w.assets.halfPlayers);
        Assert.Empty(first.immortal);
        Assert.Empty(second.immortal);

        // the next split takes the same halves from the pool: they must die like any other
        var again = PlayerPool.Spawn(w.halfTemplate, new Vector3(0f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        var other = PlayerPool.Spawn(w.halfTemplate, new Vector3(3f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        // Without proof that a half was reused, the empty sets below would say nothing about
        // leftovers from the earlier use.
        Assert.True(ReferenceEquals(again, first) || ReferenceEquals(again, second), "the pool gave a new half");
        Assert.Empty(again.immortal);
        Assert.Empty(other.immortal);
        Assert.Empty(other.freeze);
        again.Die(false, true);
        Assert.True(again.dead && other.dead);
    }

    [Fact]
    public void RespawnAnimStacksBothHalvesWithTheControlledOneBelow()
    {
        var w = new PlayWorld(effects: true);
        w.GroundRow(0, 4);
        var a = PlayerPool.Spawn(w.halfTemplate, new Vector3(0f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        var b = PlayerPool.Spawn(w.halfTemplate, new Vector3(3f, 1f, 0f), Quaternion.Identity, null).GetComponent<Player>()!;
        a.immortal.Add(w.loop);
        b.immortal.Add(w.loop);
        var start = new Vector3(2f, 1.5f, 0f);
        // No frame runs before the checks, so the halves must be placed before the routine first
        // yields. With start at y = 1.5 the controlled half goes to 1 and the other to 2, the same
        // space a standing block fills.
        a.StartCoroutine(a.RespawnAnim(start));
        Assert.True((start - 0.5f * Vector3.Up).Equals(a.Transform.Position));
        Assert.True((start + 0.5f * Vector3.Up).Equals(b.Transform.Position));
        Assert.Contains("RespawnAnimation", ((EffectsStub)b.playerEffects!).calls);
    }
}
