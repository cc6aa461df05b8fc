/*
 * Checks the rules for tiles and for the list that holds them. The first tests make small tiles by
 * hand and look at cost, layers, slot indexes and the values that Validate derives from a prefab.
 * The later ones build the game's own catalogue through GameAssets and hold it to a fixed order,
 * fixed variant counts and the space its tiles take in a map. Saved maps store a tile's index and
 * variant values, so a failure in these later tests can mean that stored maps would be read
 * differently.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Tests.Map;

public class TileCatalogueTests
{
    /// <summary>
    /// With cost 2 and values 1 and 2 the result is 2 * (1 + 1) * (2 + 1) = 12. Values of 0
    /// multiply by 1, so they leave the cost alone, and a free tile stays free.
    /// </summary>
    [Theory]
    [InlineData(2, new int[0], 2)]
    [InlineData(2, new[] { 1, 2 }, 12)]
    [InlineData(1, new[] { 0, 0, 0 }, 1)]
    [InlineData(0, new[] { 5 }, 0)]
    public void GetCost_multiplies_the_cost_by_each_value_plus_one(int cost, int[] variants, int expected)
        => Assert.Equal(expected, new Tile { cost = cost }.GetCost(variants));

    [Fact]
    public void Layers_are_shared_by_identity_not_by_name()
    {
        var a = new TileLayer("Ground");
        var b = new TileLayer("Ground");
        Assert.False(new Tile { layers = new[] { a } }.SharesALayer(new Tile { layers = new[] { b } }));
        Assert.True(new Tile { layers = new[] { b, a } }.SharesALayer(new Tile { layers = new[] { a } }));
        // A tile without layers shares none, whatever the other tile has.
        Assert.False(new Tile().SharesALayer(new Tile { layers = new[] { a } }));
    }

    [Fact]
    public void An_empty_slot_keeps_the_indexes_of_later_tiles()
    {
        var tiles = Enumerable.Range(0, 5).Select(i => (Tile?)new Tile("t" + i)).ToArray();
        tiles[3] = null;
        var list = new TileList { tiles = tiles };
        list.Validate();
        // Validate sets the index from the slot, so the tile after the gap gets 4, not 3. Get
        // answers null both for the empty slot and for an index past the end.
        Assert.Equal(4, tiles[4]!.index);
        Assert.Null(list.Get(3));
        Assert.Null(list.Get(7));
    }

    [Fact]
    public void Validation_counts_channels_from_active_variant_components_and_resizes_titles()
    {
        var world = new World();
        var prefab = GameObject.CreateTemplate("t", world);
        prefab.AddComponent<TileVariant>().numberOfVariants = 3;
        var child = new GameObject("child", world);
        child.Transform.SetParent(prefab.Transform, false);
        var two = child.AddComponent<TileVariant>();
        two.variantChannel = 2;
        two.numberOfVariants = 0;
        var hidden = new GameObject("hidden", world);
        hidden.Transform.SetParent(prefab.Transform, false);
        hidden.SetActive(false);
        // An inactive child doesn't count. If it did, its channel 5 would stretch the array to six
        // entries.
        hidden.AddComponent<TileVariant>().variantChannel = 5;
        var tutorial = new TileTutorialReplays("Tuto");
        var tile = new Tile("Kind") { prefab = prefab, variantsTitles = new[] { "First" }, icon = "icon_kind", tutorial = tutorial };

        tile.Validate();

        // The length is the highest active channel plus one. Channel 0 has the root's 3 values,
        // channel 1 has no component and stays 0, and channel 2 counts as 1 although its component
        // says 0.
        Assert.Equal(new[] { 3, 0, 1 }, tile.numberOfVariants);
        // The titles grow to one for each channel: the given one is kept and the rest are filled
        // with empty strings.
        Assert.Equal(new[] { "First", "", "" }, tile.variantsTitles);
        Assert.Equal(("icon_kind", "Kind"), (tutorial.tileIcon, tutorial.tileName));
    }

    [Fact]
    public void The_game_catalogue_obeys_its_rules()
    {
        var assets = GameAssets.Create(new World());
        Assert.Empty(Tiles.Check(assets.tiles));
        Assert.Equal(Tiles.COUNT, assets.tiles.Count);
    }

    // stored maps refer to tiles by position: this order must never change
    [Theory]
    [InlineData(Tiles.GROUND, "Ground")]
    [InlineData(Tiles.START, "Start")]
    [InlineData(Tiles.END, "End")]
    [InlineData(Tiles.BREAKABLE, "Breakable")]
    [InlineData(Tiles.SPLIT, "Split")]
    [InlineData(Tiles.BUTTON, "Button")]
    [InlineData(Tiles.BRIDGE, "Bridge")]
    [InlineData(Tiles.MOVING, "Moving")]
    [InlineData(Tiles.TELEPORT, "Teleport")]
    [InlineData(Tiles.DEADLY, "Deadly zone")]
    [InlineData(Tiles.TIMED, "Timed")]
    [InlineData(Tiles.LASER, "Laser")]
    public void Catalogue_order_is_fixed(int index, string name)
    {
        var assets = GameAssets.Create(new World());
        Assert.Equal(name, assets.Tile(index).Name);
        Assert.Equal(index, assets.Tile(index).index);
    }

    [Fact]
    public void Catalogue_channels_match_what_the_variants_panel_expects()
    {
        var assets = GameAssets.Create(new World());
        var breaking = assets.Tile(Tiles.BREAKABLE);
        Assert.Equal(new[] { 2, 5 }, breaking.numberOfVariants);
        var laser = assets.Tile(Tiles.LASER);
        Assert.Contains("Channel", laser.variantsTitles[0]);
        Assert.Equal(new[] { 3 }, laser.numberOfVariants);
        // The button has one value for each shared button channel, so the two must change
        // together.
        Assert.Equal(new[] { assets.buttonChannels.bools.Length }, assets.Tile(Tiles.BUTTON).numberOfVariants);
        Assert.Equal(new[] { 4, 3 }, assets.Tile(Tiles.MOVING).numberOfVariants);
        Assert.True(assets.Tile(Tiles.START).unique && assets.Tile(Tiles.END).unique);
        Assert.False(assets.Tile(Tiles.GROUND).unique);
    }

    [Fact]
    public void The_moving_tile_reserves_its_path_and_the_start_tile_keeps_hazards_off()
    {
        var assets = GameAssets.Create(new World());
        var m = new Vornak.Maps.Map();
        m.Add(assets.Tile(Tiles.GROUND), new Vector3(0, 0, 2), null);
        m.Add(assets.Tile(Tiles.DEADLY), new Vector3(5, 0, 0), null);
        // The first value, 1, makes the path end at z 2, so the ground there is removed when this
        // tile is added.
        m.Add(assets.Tile(Tiles.MOVING), Vector3.Zero, new[] { 1, 0 });
        // Lands on the hazard's own cell and drives it out, so only the two tiles added last
        // remain.
        m.Add(assets.Tile(Tiles.START), new Vector3(5, 0, 0), null);

        Assert.Equal(new[] { Tiles.MOVING, Tiles.START }, m.items.Select(i => i.tileIndex));
    }
}
