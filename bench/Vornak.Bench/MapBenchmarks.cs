using BenchmarkDotNet.Attributes;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Bench;

/// <summary>
/// Targets: Add into a 2,000-item map at most 50 µs; GetDiffs of two 10,000-item maps at most 10 ms;
/// LoadMapInCurrent of a 2,000-item map from a warm pool at most 20 ms; a 2,000-item map built item by
/// item through Add (as the editor builds one) without copying the item array on every call.
/// </summary>
[MemoryDiagnoser]
public class MapBenchmarks
{
    private World world = null!;
    private GameAssets assets = null!;
    private Map big = null!;
    private Map current = null!, previous = null!;
    private Map built = null!;
    private MapSerializer serializer = null!;
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        assets = GameAssets.Create(world);
        big = Grid(2000, 50);
        current = Grid(10_000, 100);
        previous = Grid(10_000, 100);
        // a few cells differ, as between two versions of a map
        for (int i = 0; i < previous.items.Length; i += 97) previous.items[i].tileIndex = Tiles.BREAKABLE;

        built = Grid(2000, 50);
        serializer = assets.CreateMapBuilder(world);
        serializer.LoadMapInCurrent(built);
        serializer.Clear();
    }

    private Map Grid(int count, int width)
    {
        var m = new Map { name = "bench" };
        var tiles = new[] { assets.Tile(Tiles.GROUND), assets.Tile(Tiles.BREAKABLE), assets.Tile(Tiles.TIMED), assets.Tile(Tiles.BUTTON) };
        var items = new Map.Item[count];
        for (int i = 0; i < count; i++)
        {
            var tile = tiles[i % 7 == 0 ? 1 + i % 3 : 0];
            items[i] = new Map.Item(tile, new Vector3(i % width, 0, i / width), Quaternion.Identity, null);
        }
        m.items = items;
        m.RecomputeNeededSpace();
        return m;
    }

    /// <summary>One Add that replaces the item of a cell, so the map keeps its 2,000 items.</summary>
    [Benchmark]
    public bool AddInto2000()
    {
        flip ^= 1;
        var tile = assets.Tile(flip == 0 ? Tiles.GROUND : Tiles.BREAKABLE);
        return big.Add(tile, new Vector3(25, 0, 20), null);
    }

    /// <summary>A 50 × 40 map placed one Add at a time, a tenth of the cells holding a second-layer tile.</summary>
    [Benchmark]
    public int BuildItemByItem2000()
    {
        var m = new Map { name = "built" };
        var ground = assets.Tile(Tiles.GROUND);
        var other = new[] { assets.Tile(Tiles.BREAKABLE), assets.Tile(Tiles.TIMED), assets.Tile(Tiles.BUTTON) };
        for (int i = 0; i < 2000; i++)
            m.Add(i % 7 == 0 ? other[i % 3] : ground, new Vector3(i % 50, 0, i / 50), null);
        return m.items.Length;
    }

    private string? text10000;

    /// <summary>Reading the text of a map of the largest size a map may have.</summary>
    [Benchmark]
    public int ReadText10000()
    {
        text10000 ??= current.ToText();
        return Map.FromText(text10000, assets.tiles).ItemCount;
    }

    [Benchmark]
    public int GetDiffs10000() => current.GetDiffs(previous).Length;

    [Benchmark]
    public int LoadMapInCurrent2000Warm()
    {
        serializer.LoadMapInCurrent(built);
        int n = serializer.mapParent.ChildCount;
        serializer.Clear();
        return n;
    }
}
