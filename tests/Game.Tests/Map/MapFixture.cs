/*
 * Builds the tiles that the map record tests place, each with one trait: a layer, two layers,
 * uniqueness, free rotation, a movable end or a reserved cell. The constructor makes templates in
 * its own World, sets the traits and then validates the list with all kinds in it. Tests may
 * change a tile's settings, so a fixture should not be shared between them.
 */
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Tests.Map;

/// <summary>A small hand-made catalogue for the map record tests: two layers and a few kinds.</summary>
internal sealed class MapFixture
{
    public readonly World world = new();
    public readonly TileLayer floor = new("Floor");
    public readonly TileLayer over = new("Over");
    public readonly TileList list = new("Test tiles");

    public readonly Tile ground, start, hazard, both, spinner, mover, reserver;
    public readonly TransformPlacementTileVariant moverPlacement;

    public MapFixture()
    {
        ground = Kind("Ground", floor);
        start = Kind("Start", floor);
        start.unique = true;
        hazard = Kind("Hazard", over);
        both = Kind("Both", floor, over);
        spinner = Kind("Spinner", floor);
        spinner.randomRotation = true;

        var moverTemplate = GameObject.CreateTemplate("Mover", world);
        mover = Kind("Mover", moverTemplate, floor);
        var end = new GameObject("End", world);
        end.Transform.SetParent(moverTemplate.Transform, false);
        // The template was handed to Kind before this component is added; the tile holds the same
        // object, so it has the component too. A placed value n locks n + 1 floor cells ahead, at
        // most numberOfVariants.
        moverPlacement = moverTemplate.AddComponent<TransformPlacementTileVariant>();
        moverPlacement.numberOfVariants = 4;
        moverPlacement.transformToMove = end.Transform;
        moverPlacement.lockLayers = new[] { floor };

        reserver = Kind("Reserver", floor);
        // The offset is relative to the item: placed at the origin, it reserves the Over layer at
        // (1, 0, 0).
        reserver.spaceNeeded = new[] { new Tile.SpaceNeeded(over, new Vector3(1, 0, 0)) };

        list.tiles = new Tile?[] { ground, start, hazard, both, spinner, mover, reserver };
        list.Validate();
    }

    private Tile Kind(string name, params TileLayer[] layers) => Kind(name, GameObject.CreateTemplate(name, world), layers);

    private static Tile Kind(string name, GameObject template, params TileLayer[] layers) => new(name)
    {
        prefab = template,
        layers = layers,
    };

    /// <summary>
    /// The full name is needed because Map alone means the namespace Vornak.Tests.Map here.
    /// </summary>
    public Vornak.Maps.Map NewMap() => new() { name = "test" };
}
