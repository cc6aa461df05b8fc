using Vornak.Content;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Presentation;
using Vornak.Tests.Flow;

namespace Vornak.Tests.Content;

using Map = Vornak.Maps.Map;

public class EffectsContentTests
{
    [Fact]
    public void Eight_skins_or_more_each_with_its_whole_and_half_block_a_dissolve_and_a_translated_title()
    {
        var world = new World();
        var a = GameAssets.Create(world);
        var skins = a.skins.skins;
        Assert.True(skins.Length >= 8);
        Assert.Equal(skins.Length, skins.Select(s => s.GetId()).Distinct().Count());
        var english = new LanguageData("english", AssetTextResources.FromAssets());
        int animated = 0;
        foreach (var skin in skins)
        {
            Assert.True(english.HasTranslation(LanguageChoice.GetKey(skin.Name)), skin.Name);
            Assert.NotNull(skin.playerPreview);
            foreach (int part in new[] { SkinCatalogue.BODY, SkinCatalogue.PIECES, SkinCatalogue.HALF_BODY, SkinCatalogue.HALF_PIECES })
            {
                var def = SkinCatalogue.DefaultPart(world, part);
                var template = skin.GetSkinPart(def)?.prefab ?? def.prefab!;
                foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
                    Assert.True(r.SharedMaterial!.HasProperty(PlayerEffects.DISSOLVE_AMOUNT), $"{skin.Name} {template.Name}");
                if (part is SkinCatalogue.PIECES or SkinCatalogue.HALF_PIECES)
                    Assert.Equal(part == SkinCatalogue.PIECES ? 2 : 1, template.GetComponentsInChildren<RestorableExplosion>(true).Length);
                if (template.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterial!.Shader.Name == VertexAnimation.SHADER) animated++;
            }
        }
        Assert.True(animated >= 2, "a skin or two with a baked animation");
    }

    private static Map Breaking(GameAssets a)
    {
        var m = new Map { name = "breaking" };
        m.Add(a.Tile(Tiles.START), Vector3.Zero, null);
        m.Add(a.Tile(Tiles.BREAKABLE), new Vector3(1, 0, 0), new[] { 0, 0 });
        m.Add(a.Tile(Tiles.BREAKABLE), new Vector3(2, 0, 0), new[] { 0, 0 });
        m.Add(a.Tile(Tiles.GROUND), new Vector3(3, 0, 0), null);
        m.Add(a.Tile(Tiles.BREAKABLE), new Vector3(4, 0, 0), new[] { 1, 0 });
        m.Add(a.Tile(Tiles.DEADLY), new Vector3(0, 0, 2), null);
        m.Add(a.Tile(Tiles.END), new Vector3(5, 0, 0), null);
        return m;
    }

    [Fact]
    public void After_a_death_the_map_clean_brings_every_tile_and_the_block_back_to_their_intact_look()
    {
        var probe = new FlowWorld();
        using var w = new FlowWorld(Breaking(probe.A));
        w.Open();
        // the block lies on two timer tiles, which break under it a second later
        w.Move(Vector3.Forward);
        Assert.True(w.host.RunUntil(() => w.Gm.Restarting, 600));
        var broken = w.Scene.mapSerializer.mapParent.GetComponentsInChildren<BreakableGround>(true).Where(b => b.broken).ToList();
        Assert.Equal(2, broken.Count);
        Assert.True(MaterialPool.Of(w.world).InUseCount > 0);
        Assert.True(w.host.RunUntil(() => w.Ready(), 1200));

        foreach (var tile in w.Scene.mapSerializer.mapParent.GetComponentsInChildren<BreakableGround>(true))
        {
            Assert.False(tile.broken);
            Assert.True(tile.skin!.GameObject.ActiveSelf);
            var items = tile.GetComponentInChildren<MultipleBreakableItems>(true)!;
            Assert.Equal(MultipleBreakableItems.NOT_USED, items.state);
            Assert.Single(Enumerable.Range(0, items.Transform.ChildCount));
            var lamps = items.GetComponentInChildren<BreakableTimerMaterialTileVariant>(true)!;
            Assert.Equal(0, lamps.currentVariant);
        }
        Assert.Equal(0, MaterialPool.Of(w.world).InUseCount);
        Assert.Empty(DespawnOnCleanManager.Effects(w.world));
        var fx = (PlayerEffects)w.Block!.playerEffects!;
        Assert.True(fx.alive!.ActiveSelf && !fx.dead!.ActiveSelf);
        Assert.All(fx.deadExplosions, set => Assert.All(Enumerable.Range(0, set.PieceCount), i => Assert.Same(set.Transform, set.GetPiece(i).transform.Parent)));
        Assert.Equal(0f, fx.playerDissolveMats[0].GetFloat(PlayerEffects.DISSOLVE_AMOUNT));
    }

    [Fact]
    public void Effects_under_pooled_tiles_go_back_with_them_and_a_reused_tile_shows_only_its_own_look()
    {
        var probe = new FlowWorld();
        var first = Breaking(probe.A);
        var second = Breaking(probe.A);
        second.name = "again";
        using var w = new FlowWorld(first, second);
        w.Open();
        w.Move(Vector3.Forward);
        w.host.RunFrames(20);
        // a map change in the middle of the crumbling: the tiles go back to the pool and come out for the next map
        w.Gm.NextLevel();
        Assert.True(w.host.RunUntil(() => w.Ready() && w.Gm.map?.name == "again", 2000));
        var pool = w.world.GetOrAddSystem<ObjectPool>();
        foreach (var tile in w.Scene.mapSerializer.mapParent.GetComponentsInChildren<BreakableGround>(true))
        {
            var items = tile.GetComponentInChildren<MultipleBreakableItems>(true)!;
            Assert.Equal(1, items.Transform.ChildCount);
            Assert.Same(items.notUsedPrefab, pool.TemplateOf(items.Transform.GetChild(0).GameObject));
            Assert.Equal(1, tile.skin!.Transform.ChildCount);
        }
        Assert.Empty(DespawnOnCleanManager.Effects(w.world));
    }

    [Fact]
    public void No_listener_of_a_play_scene_outlives_it()
    {
        var probe = new FlowWorld();
        using var w = new FlowWorld(probe.Line("listeners", ground: 2));
        const int ELSEWHERE = 99;
        w.world.Scenes.Register(ELSEWHERE, "elsewhere", _ => { });
        var events = new GameEvent[] { w.A.cleanMap, w.A.mapLoaded, w.A.levelCompleted, w.A.playerDied, w.A.playerMoved };
        int[] Count() => events.Select(e => e.ListenerCount).Concat(w.A.buttonChannels.bools.Select(b => b.Changed.ListenerCount)).ToArray();
        var before = Count();
        w.Open();
        var inPlay = Count();
        w.world.Scenes.LoadSceneImmediately(ELSEWHERE);
        var after = Count();
        // the skin list is the run's: its one listener stays
        Assert.Equal(before.Select((n, i) => i == 0 ? Math.Max(n, 1) : n), after);
        w.Open();
        Assert.Equal(inPlay, Count());
    }
}
