using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>A collision layer of the catalogue: tiles that share one may not share a cell. Compared by identity.</summary>
public sealed class TileLayer : NamedAsset
{
    public TileLayer() { }
    public TileLayer(string name) : base(name) { }
}

/// <summary>A group of the editor palette.</summary>
public sealed class TileGroup : NamedAsset
{
    public string uiName = "";
    /// <summary>Name of the group's icon image.</summary>
    public string icon = "";

    public TileGroup() { }
    public TileGroup(string name, string uiName = "") : base(name) => this.uiName = uiName;
}

/// <summary>
/// One tile kind of the catalogue: its template object, cost, layers and the cells it reserves.
/// Placed items refer to it by <see cref="index"/>, its position in <see cref="TileList.tiles"/>.
/// </summary>
public sealed class Tile : NamedAsset
{
    /// <summary>Cells a tile reserves on one layer, as offsets in the tile's own frame.</summary>
    public sealed class SpaceNeeded
    {
        public TileLayer layer;
        public Vector3[] relativePos = Array.Empty<Vector3>();

        public SpaceNeeded(TileLayer layer, params Vector3[] relativePos)
        {
            this.layer = layer;
            this.relativePos = relativePos;
        }
    }

    /// <summary>Position in the catalogue; written by <see cref="TileList.Validate"/>, never by hand.</summary>
    public int index;
    /// <summary>What is placed for one item; carries the tile's components and variant components.</summary>
    public GameObject? prefab;
    public bool unique;
    public int cost = 1;
    public bool canRotateUp;
    public bool randomRotation;
    public string[] variantsTitles = Array.Empty<string>();
    /// <summary>Per channel, how many values it offers; computed by <see cref="Validate"/>.</summary>
    public int[] numberOfVariants = Array.Empty<int>();
    public TileLayer[] layers = Array.Empty<TileLayer>();
    public bool ignoreSameTileForSpaceNeeded;
    public SpaceNeeded[] spaceNeeded = Array.Empty<SpaceNeeded>();
    public TileGroup? uiGroup;
    public int sortingOrder;
    /// <summary>Name of the palette and tutorial icon image.</summary>
    public string icon = "";
    /// <summary>Control path of the key that selects the tile in the editor, such as "&lt;Keyboard&gt;/1".</summary>
    public string shortcut = "";
    public TileTutorialReplays? tutorial;

    private TransformPlacementTileVariant[]? placementVariants;

    public Tile() { }
    public Tile(string name) : base(name) { }

    /// <summary><see cref="cost"/> times (value + 1) for every value, in wrapping 32-bit arithmetic.</summary>
    public int GetCost(int[]? variants)
    {
        int result = cost;
        if (variants is null) return result;
        unchecked
        {
            for (int i = 0; i < variants.Length; i++) result *= variants[i] + 1;
        }
        return result;
    }

    /// <summary>True when some layer of this tile is the very same asset as one of <paramref name="other"/>'s.</summary>
    public bool SharesALayer(Tile? other)
    {
        if (other is null || layers.Length == 0 || other.layers.Length == 0) return false;
        for (int i = 0; i < layers.Length; i++)
        {
            var mine = layers[i];
            if (mine is null) continue;
            for (int j = 0; j < other.layers.Length; j++)
                if (ReferenceEquals(mine, other.layers[j])) return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="layer"/> is one of the tile's own layers.</summary>
    public bool HasLayer(TileLayer layer)
    {
        for (int i = 0; i < layers.Length; i++)
            if (ReferenceEquals(layers[i], layer)) return true;
        return false;
    }

    /// <summary>The placement variants of the template, inactive ones included; cached until the next validation.</summary>
    internal TransformPlacementTileVariant[] PlacementVariants
        => placementVariants ??= prefab.IsAlive() ? prefab.GetComponentsInChildren<TransformPlacementTileVariant>(true) : Array.Empty<TransformPlacementTileVariant>();

    /// <summary>
    /// The authoring rules: channel counts from the template's variant components, titles resized to
    /// match, and the tutorial's icon and name kept in step with the tile.
    /// </summary>
    public void Validate()
    {
        placementVariants = null;
        var found = new List<TileVariant>();
        if (prefab.IsAlive()) GatherActiveVariants(prefab.Transform, found, isRoot: true);

        int channels = 0;
        foreach (var v in found) channels = Math.Max(channels, v.variantChannel + 1);
        var counts = new int[channels];
        foreach (var v in found)
        {
            if (v.variantChannel < 0) continue;
            counts[v.variantChannel] = Math.Max(Math.Max(counts[v.variantChannel], v.numberOfVariants), 1);
        }
        numberOfVariants = counts;

        if (variantsTitles.Length != numberOfVariants.Length)
        {
            var titles = new string[numberOfVariants.Length];
            for (int i = 0; i < titles.Length; i++) titles[i] = i < variantsTitles.Length ? variantsTitles[i] ?? "" : "";
            variantsTitles = titles;
        }

        if (tutorial is not null)
        {
            if (tutorial.tileIcon != icon) tutorial.tileIcon = icon;
            if (tutorial.tileName != Name) tutorial.tileName = Name;
        }
    }

    // the template root counts whatever its own flag; below it only objects switched on count
    private static void GatherActiveVariants(Transform t, List<TileVariant> into, bool isRoot)
    {
        if (!isRoot && !t.GameObject.ActiveSelf) return;
        foreach (var v in t.GameObject.GetComponents<TileVariant>()) into.Add(v);
        for (int i = 0; i < t.ChildCount; i++) GatherActiveVariants(t.GetChild(i), into, false);
    }
}

/// <summary>
/// The catalogue. The order of <see cref="tiles"/> is part of every stored map: new kinds go at the end,
/// and an emptied slot keeps its place so later tiles keep their indexes.
/// </summary>
public sealed class TileList : NamedAsset
{
    public Tile?[] tiles = Array.Empty<Tile?>();
    public TileGroup[] uiGroupsOrder = Array.Empty<TileGroup>();

    public TileList() { }
    public TileList(string name) : base(name) { }

    public int Count => tiles.Length;

    /// <summary>The tile at a catalogue index, or null for an index outside it or an empty slot.</summary>
    public Tile? Get(int index) => (uint)index < (uint)tiles.Length ? tiles[index] : null;

    /// <summary>Writes each tile's index from its position, then validates each tile.</summary>
    public void Validate()
    {
        for (int i = 0; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            if (tile is null) continue;
            tile.index = i;
            tile.Validate();
        }
    }
}

/// <summary>A list of maps with a current index: an official series, or the run's shared list.</summary>
public sealed class MapList : NamedAsset
{
    public Map[] maps = Array.Empty<Map>();
    public int index;
    public string title = "";
    public string message = "";
    /// <summary>Map texts that <see cref="ReadFromFiles"/> turns into <see cref="maps"/>.</summary>
    public string[] officialMaps = Array.Empty<string>();

    public MapList() { }
    public MapList(string name) : base(name) { }

    /// <summary>Takes <paramref name="other"/>'s maps (the same array), title and message, and the given index.</summary>
    public void CopyFrom(MapList other, int index)
    {
        maps = other.maps;
        title = other.title;
        message = other.message;
        this.index = index;
    }

    /// <summary>
    /// Reads every entry of <see cref="officialMaps"/> into a new <see cref="maps"/>, in order. When any
    /// text is bad nothing changes: the error names the entry and the fault, and false is returned.
    /// </summary>
    public bool ReadFromFiles(TileList catalogue, out string error)
    {
        var read = new Map[officialMaps.Length];
        for (int i = 0; i < officialMaps.Length; i++)
        {
            if (!Map.TryFromText(officialMaps[i], catalogue, out var map, out string why))
            {
                error = $"Official map {i} of \"{Name}\" can't be read: {why}";
                Log.Error(error);
                return false;
            }
            read[i] = map;
        }
        maps = read;
        error = "";
        return true;
    }
}

/// <summary>A list of bool variables, such as the channels that button tiles drive.</summary>
public sealed class BoolVariableList : NamedAsset
{
    public BoolVariable[] bools = Array.Empty<BoolVariable>();

    public BoolVariableList() { }
    public BoolVariableList(string name, params BoolVariable[] bools) : base(name) => this.bools = bools;
}

/// <summary>A list of template objects.</summary>
public sealed class GameObjectList : NamedAsset
{
    public GameObject[] prefabs = Array.Empty<GameObject>();

    public GameObjectList() { }
    public GameObjectList(string name) : base(name) { }
}
