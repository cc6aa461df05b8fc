using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>Publication state of a map; written only by the backend, stored as its integer.</summary>
public enum PublishState { NOT_PUBLISHED = 0, PUBLISHED_PVP = 1, PUBLISHED_COMMUNITY = 2 }

/// <summary>
/// One level: the placed tiles on the integer grid, the cells they reserve, and the level's metadata
/// and server statistics. A plain record with no scene presence.
/// </summary>
/// <remarks>
/// <see cref="Add"/> keeps the invariants: at most one item of a unique tile, no two items of one cell
/// sharing a layer, no item on a cell that another item locks on that layer, at most <see cref="MAX_ITEMS"/>
/// items. After a change <see cref="items"/> is a new array, so an array obtained earlier keeps its content;
/// the items themselves live in a growing buffer, so a map built one <see cref="Add"/> at a time does not
/// copy them on every call. Not thread-safe.
/// </remarks>
public sealed partial class Map
{
    /// <summary>Squared distance under which two positions are the same cell.</summary>
    public const float SAME_CELL_SQR = 0.1f;

    /// <summary>
    /// The most items a map holds. <see cref="Add"/> places nothing more on a full map, and a map text with
    /// more items is refused: past this the physics and the renderer no longer keep a frame short.
    /// </summary>
    public const int MAX_ITEMS = 10_000;

    public string? name;

    /// <summary>
    /// The placed tiles. Reading it after a change makes a new array; writing it hands the array to the map,
    /// which copies it before its first change.
    /// </summary>
    public Item[] items
    {
        get
        {
            if (snapshotStale)
            {
                snapshotStale = false;
                if (count == 0) field = Array.Empty<Item>();
                else
                {
                    field = new Item[count];
                    Array.Copy(buffer, field, count);
                }
            }
            return field;
        }
        set
        {
            value ??= Array.Empty<Item>();
            field = value;
            buffer = value;
            count = value.Length;
            bufferShared = true;
            snapshotStale = false;
            locksMayBeStale = true;
        }
    } = Array.Empty<Item>();

    /// <summary>Cells reserved by items; derived data, filled by <see cref="Add"/> only.</summary>
    [JsonIgnoreField] public List<NeededSpace> spaceLocks = new();
    public string? owner;
    public string? ownerName;
    /// <summary>Document id under the owner; null or empty when never saved.</summary>
    public string? path;
    public bool validated;
    public bool pvp;
    public int pvpCost;
    public int voteUp;
    public PublishState published = PublishState.NOT_PUBLISHED;
    [JsonIgnoreField] public object? creationTime;
    [JsonIgnoreField] public object? mapUpdateTime;
    [JsonIgnoreField] public object? heuristicsUpdateTime;
    [JsonIgnoreField] public object? lastPlayedTime;
    [JsonIgnoreField] public object? timesPlayed = 0;
    [JsonIgnoreField] public object? timesSucceded = 0;
    [JsonIgnoreField] public object? totalTimePlayed = 0;
    [JsonIgnoreField] public object? totalTimePlayedWithSuccess = 0;
    public double succedingRatio;
    public double avgTime;
    public double avgTimeWithSuccess;
    public int pendingCoins;
    public int pendingSpecialCoins;
    public int pendingSpecialCoinsMalus;
    [JsonIgnoreField] public object? pendingCheckTime;
    /// <summary><see cref="GetCost"/> at the last whole write.</summary>
    public int price;
    public int official;
    /// <summary>The replay that validated the map; the reference run for stars.</summary>
    public Replay? solution;

    // reused by the conflict searches so an Add allocates little
    private readonly List<Item> conflictScratch = new();
    private int markGeneration;

    // the live items are buffer[0..count); the buffer is copied before a change while it is an array that
    // someone else holds (one given to the items setter)
    private Item[] buffer = Array.Empty<Item>();
    private int count;
    private bool bufferShared = true;
    private bool snapshotStale;
    private bool locksMayBeStale;

    /// <summary>Number of placed tiles (<see cref="items"/>' length, without making its array).</summary>
    public int ItemCount => count;

    private ReadOnlySpan<Item> Live => new(buffer, 0, count);

    #region Nested types

    /// <summary>One placed tile.</summary>
    public sealed partial class Item
    {
        /// <summary>The tile kind; run-local, resolved from <see cref="tileIndex"/>, never stored.</summary>
        [JsonIgnoreField] public Tile? tile;
        public int tileIndex;
        public Vector3 pos;
        public Quaternion rot = Quaternion.Identity;
        /// <summary>One value per variant channel; null for items stored before variants existed.</summary>
        public int[]? variants;

        internal int liveMark;
        // where a copy put this item, read right after the copy marked it
        internal int copyIndex;

        /// <summary>An empty item, as a reader fills it.</summary>
        public Item() { }

        public Item(Tile tile, Vector3 pos) : this(tile, pos, Quaternion.Identity, null) { }

        /// <summary>Copies <paramref name="variants"/>; without them, one zero per channel of the tile.</summary>
        public Item(Tile tile, Vector3 pos, Quaternion rot, int[]? variants)
        {
            this.tile = tile;
            tileIndex = tile.index;
            this.pos = pos;
            this.rot = rot;
            this.variants = variants is null ? new int[tile.numberOfVariants.Length] : (int[])variants.Clone();
        }

        /// <summary>
        /// Same tile index and variant values, and a rotation within 1 degree, or any rotation when this
        /// item's tile has <see cref="Tile.randomRotation"/>.
        /// </summary>
        public bool IsSimilarTo(Item other)
        {
            int[] a = variants ?? Array.Empty<int>(), b = other.variants ?? Array.Empty<int>();
            if (a.Length != b.Length) return false;
            for (int i = 0; i < a.Length; i++)
                if (a[i] != b[i]) return false;
            if (tileIndex != other.tileIndex) return false;
            if (Quaternion.Angle(rot, other.rot) < 1f) return true;
            return tile is not null && tile.randomRotation;
        }

        public override string ToString() => $"{tile?.Name ?? "tile " + tileIndex} at {pos}";
    }

    /// <summary>A cell locked on one layer by an item.</summary>
    public sealed class NeededSpace
    {
        public Item item;
        public TileLayer layer;
        /// <summary>The locked cell, unsnapped.</summary>
        public Vector3 pos;

        public NeededSpace(Item item, TileLayer layer, Vector3 pos)
        {
            this.item = item;
            this.layer = layer;
            this.pos = pos;
        }
    }

    public enum ItemDiff { ADD = 0, REMOVE = 1, CHANGE_TYPE = 2, KEEP = 3 }

    /// <summary>How one cell changed between two maps; indexes are into position-sorted items, -1 for none.</summary>
    public readonly struct Diff(int oldIndex, int newIndex, ItemDiff type)
    {
        public readonly int oldIndex = oldIndex;
        public readonly int newIndex = newIndex;
        public readonly ItemDiff type = type;

        public override string ToString() => $"{type} ({oldIndex}, {newIndex})";
    }

    #endregion

    #region Snapping

    /// <summary>Each coordinate to the nearest whole number, ties to even.</summary>
    public static Vector3 RoundPosition(Vector3 pos) => new(Mathf.Round(pos.x), Mathf.Round(pos.y), Mathf.Round(pos.z));

    /// <summary>Each Euler angle (in [0, 360)) to the nearest multiple of 90 degrees, ties to even.</summary>
    public static Quaternion RoundRotation(Quaternion rot)
    {
        Vector3 e = rot.EulerAngles;
        return Quaternion.Euler(SnapQuarter(e.x), SnapQuarter(e.y), SnapQuarter(e.z));
    }

    // Euler angles read back from a rotation carry float noise: 45 degrees comes back as 45.00001,
    // so a quotient within a hair of a tie counts as the tie and goes to the even neighbour.
    private static float SnapQuarter(float degrees)
    {
        float q = degrees / 90f;
        float half = MathF.Floor(q) + 0.5f;
        if (MathF.Abs(q - half) < 1e-4f) q = half;
        return Mathf.Round(q) * 90f;
    }

    private static bool SameCell(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < SAME_CELL_SQR;

    #endregion

    #region Queries

    /// <summary>Some item is at the snapped cell.</summary>
    public bool HasItemAt(Vector3 pos) => FirstItemAt(RoundPosition(pos)) is not null;

    /// <summary>The first item at the snapped cell of <paramref name="newItem"/> is similar to it.</summary>
    public bool HasSameItemAt(Item newItem)
    {
        Item? first = FirstItemAt(RoundPosition(newItem.pos));
        return first is not null && first.IsSimilarTo(newItem);
    }

    /// <summary>The first item at the snapped cell has <paramref name="searchLayer"/>; false on an empty cell.</summary>
    public bool HasLayerAt(Vector3 pos, TileLayer searchLayer)
    {
        Item? first = FirstItemAt(RoundPosition(pos));
        return first?.tile is not null && first.tile.HasLayer(searchLayer);
    }

    private Item? FirstItemAt(Vector3 cell)
    {
        foreach (var item in Live)
            if (SameCell(item.pos, cell)) return item;
        return null;
    }

    /// <summary>The first item of a unique tile, or null; logs an error for a tile that is not unique.</summary>
    public Item? GetItem(Tile tile)
    {
        if (!tile.unique) Log.Error("This tile is not unique:" + tile);
        foreach (var item in Live)
            if (item.tileIndex == tile.index) return item;
        return null;
    }

    /// <summary>Every item of that tile kind, in order.</summary>
    public Item[] GetItemsType(Tile tile)
    {
        var result = new List<Item>();
        foreach (var item in Live)
            if (IndexOf(item) == tile.index) result.Add(item);
        return result.ToArray();
    }

    /// <summary>Each distinct tile index once, in order of first appearance.</summary>
    public int[] GetDifferentTilesIndexes()
    {
        var seen = new HashSet<int>();
        var result = new List<int>();
        foreach (var item in Live)
            if (seen.Add(item.tileIndex)) result.Add(item.tileIndex);
        return result.ToArray();
    }

    /// <summary>Sum of the items' tile costs with their variants; items whose tile is unresolved count nothing.</summary>
    public int GetCost()
    {
        int total = 0;
        foreach (var item in Live)
            if (item.tile is not null) total += item.tile.GetCost(item.variants);
        return total;
    }

    private static int IndexOf(Item item) => item.tile?.index ?? item.tileIndex;

    #endregion

    #region Editing

    public bool Add(Tile tile, Vector3 pos, int[]? variants) => Add(tile, pos, Quaternion.Identity, variants);

    /// <summary>
    /// Places a tile at the snapped cell and rotation, dropping what conflicts with it. Nothing changes
    /// when the first item of that cell is already similar to it, or when the map is full (a warning); the
    /// result tells whether it was placed.
    /// </summary>
    public bool Add(Tile tile, Vector3 pos, Quaternion rot, int[]? variants)
    {
        ArgumentNullException.ThrowIfNull(tile);
        variants ??= Array.Empty<int>();
        return Place(new Item(tile, RoundPosition(pos), RoundRotation(rot), variants));
    }

    // Add's rules for an item whose tile is resolved and whose cell and rotation are snapped
    private bool Place(Item item)
    {
        Item? first = FirstItemAt(RoundPosition(item.pos));
        if (first is not null && first.IsSimilarTo(item)) return false;
        if (count >= MAX_ITEMS)
        {
            Log.Warning($"A map holds at most {MAX_ITEMS} items: {item} is not placed");
            return false;
        }
        FixNeededSpaceConflicts(item);
        Tile tile = TileOf(item);
        if (tile.unique) Remove(tile);
        // an empty cell that no one locks has nothing to clear: skips a pass over the items
        if (first is not null || IsLocked(item)) Remove(item);
        Writable(count + 1);
        buffer[count++] = item;
        Changed();
        // only a removal leaves locks of items that are gone
        if (locksMayBeStale) CleanNeededSpace();
        return true;
    }

    /// <summary>Drops the item at that index of <see cref="items"/>; locks stay until the next <see cref="Add"/>.</summary>
    public void Remove(int index)
    {
        if ((uint)index >= (uint)count) return;
        Writable(count);
        Array.Copy(buffer, index + 1, buffer, index, count - index - 1);
        buffer[--count] = null!;
        locksMayBeStale = true;
        Changed();
    }

    /// <summary>Drops every item of that tile kind; locks stay until the next <see cref="Add"/>.</summary>
    public void Remove(Tile tile)
    {
        int kind = tile.index;
        RemoveWhere(i => IndexOf(i) == kind);
    }

    private static Tile TileOf(Item item) => item.tile ?? throw new ArgumentException($"{item} has no resolved tile kind", nameof(item));

    /// <summary>Drops the items that conflict with <paramref name="forItem"/>'s own cell and layers.</summary>
    public void Remove(Item forItem)
    {
        Tile tile = TileOf(forItem);
        var locked = conflictScratch;
        locked.Clear();
        foreach (var layer in tile.layers) CollectLocks(layer, forItem.pos, locked);
        Vector3 cell = RoundPosition(forItem.pos);
        bool spareSimilar = tile.ignoreSameTileForSpaceNeeded;
        RemoveWhere(i => (SameCell(i.pos, cell) && i.tile is not null && i.tile.SharesALayer(tile))
                         || (Contains(locked, i) && !(spareSimilar && i.IsSimilarTo(forItem))));
    }

    /// <summary>Drops the items that conflict with a cell that <paramref name="item"/> locks on <paramref name="layer"/>.</summary>
    public void Remove(TileLayer layer, Vector3 pos, Item item)
    {
        var locked = conflictScratch;
        locked.Clear();
        CollectLocks(layer, pos, locked);
        Vector3 cell = RoundPosition(pos);
        bool spareSimilar = item.tile is not null && item.tile.ignoreSameTileForSpaceNeeded;
        RemoveWhere(i => !(spareSimilar && i.IsSimilarTo(item))
                         && ((SameCell(i.pos, cell) && i.tile is not null && i.tile.HasLayer(layer)) || Contains(locked, i)));
    }

    // drops the matching items in place, keeping the order of the rest
    private void RemoveWhere(Func<Item, bool> drop)
    {
        int first = 0;
        while (first < count && !drop(buffer[first])) first++;
        if (first == count) return;
        Writable(count);
        int n = first;
        for (int k = first + 1; k < count; k++)
            if (!drop(buffer[k])) buffer[n++] = buffer[k];
        Array.Clear(buffer, n, count - n);
        count = n;
        locksMayBeStale = true;
        Changed();
    }

    // the buffer may be changed in place and holds at least `needed` items
    private void Writable(int needed)
    {
        if (!bufferShared && buffer.Length >= needed) return;
        int capacity = buffer.Length >= needed ? buffer.Length : Math.Max(needed, Math.Max(4, buffer.Length * 2));
        var next = new Item[capacity];
        Array.Copy(buffer, next, count);
        buffer = next;
        bufferShared = false;
    }

    // the next read of items makes a new array
    private void Changed() => snapshotStale = true;

    private static bool Contains(List<Item> list, Item item)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return true;
        return false;
    }

    #endregion

    #region Space locks

    /// <summary>The items holding a lock of <paramref name="layer"/> at that position (used as given, not snapped).</summary>
    public HashSet<Item> SearchNeededSpace(TileLayer layer, Vector3 roundedPos)
    {
        var found = new List<Item>();
        CollectLocks(layer, roundedPos, found);
        return new HashSet<Item>(found, ReferenceEqualityComparer.Instance);
    }

    private void CollectLocks(TileLayer layer, Vector3 pos, List<Item> into)
    {
        var locks = spaceLocks;
        for (int i = 0; i < locks.Count; i++)
        {
            var l = locks[i];
            if (ReferenceEquals(l.layer, layer) && SameCell(l.pos, pos) && !Contains(into, l.item)) into.Add(l.item);
        }
    }

    private bool IsLocked(Item item)
    {
        var locks = spaceLocks;
        foreach (var layer in TileOf(item).layers)
            for (int i = 0; i < locks.Count; i++)
                if (ReferenceEquals(locks[i].layer, layer) && SameCell(locks[i].pos, item.pos)) return true;
        return false;
    }

    /// <summary>Clears the cells that <paramref name="item"/> reserves and records its locks.</summary>
    public void FixNeededSpaceConflicts(Item item)
    {
        Tile tile = TileOf(item);
        foreach (var entry in tile.spaceNeeded)
        {
            if (entry is null) continue;
            foreach (var rel in entry.relativePos)
            {
                Vector3 cell = item.pos + item.rot * rel;
                Remove(entry.layer, cell, item);
                spaceLocks.Add(new NeededSpace(item, entry.layer, cell));
            }
        }

        int[] values = item.variants ?? Array.Empty<int>();
        foreach (var placement in tile.PlacementVariants)
        {
            int channel = placement.variantChannel;
            if (channel < 0 || channel >= values.Length) continue;
            // a value beyond the channel's range would lock without end; the tile applies at most the last one
            int v = Math.Clamp(values[channel], -1, Math.Max(placement.numberOfVariants - 1, 0));
            Vector3 dir = item.rot * placement.AuthoredForward(tile.prefab);
            if (dir.SqrMagnitude < 1e-6f) continue;
            for (int j = 1; j <= v + 1; j++)
            {
                foreach (var layer in placement.lockLayers)
                {
                    Vector3 cell = item.pos + j * dir;
                    Remove(layer, cell, item);
                    spaceLocks.Add(new NeededSpace(item, layer, cell));
                }
            }
        }
    }

    /// <summary>Keeps only the locks whose item is in <see cref="items"/>.</summary>
    public void CleanNeededSpace()
    {
        locksMayBeStale = false;
        int mark = ++markGeneration;
        foreach (var item in Live) item.liveMark = mark;
        spaceLocks.RemoveAll(l => l.item is null || l.item.liveMark != mark);
    }

    /// <summary>A copy of the locks.</summary>
    public NeededSpace[] GetNeededSpaces() => spaceLocks.ToArray();

    /// <summary>Rebuilds the locks by adding every resolved item again, in order; unresolved items are dropped.</summary>
    public void RecomputeNeededSpace()
    {
        Item[] copy = items;
        spaceLocks.Clear();
        items = Array.Empty<Item>();
        foreach (var item in copy)
            if (item.tile is not null) Add(item.tile, item.pos, item.rot, item.variants);
    }

    #endregion

    #region Order and differences

    /// <summary>By x rounded to whole numbers, then z, then y.</summary>
    public static int ItemByPositionSorting(Item a, Item b)
    {
        int c = Mathf.RoundToInt(a.pos.x).CompareTo(Mathf.RoundToInt(b.pos.x));
        if (c != 0) return c;
        c = Mathf.RoundToInt(a.pos.z).CompareTo(Mathf.RoundToInt(b.pos.z));
        if (c != 0) return c;
        return Mathf.RoundToInt(a.pos.y).CompareTo(Mathf.RoundToInt(b.pos.y));
    }

    /// <summary>Sorts <see cref="items"/> by position into a new array; a map already in order is left as it is.</summary>
    public void SortByPos()
    {
        var sorted = SortedCopy(Live, out bool moved);
        if (moved) items = sorted;
    }

    // Past this many items out of order a full sort is cheaper than moving each into place.
    private const int FEW_OUT_OF_ORDER = 8;

    private static Item[] SortedCopy(ReadOnlySpan<Item> source) => SortedCopy(source, out _);

    // Items of one cell are ordered by tile index, then kept in their order, so sorting is repeatable
    // and an unchanged map pairs every item with its twin. An edit leaves a sorted map with one or two
    // items out of place: those are moved into place instead of sorting the whole map again.
    private static Item[] SortedCopy(ReadOnlySpan<Item> source, out bool moved)
    {
        var keys = new SortKey[source.Length];
        var values = source.ToArray();
        int outOfOrder = 0;
        for (int i = 0; i < source.Length; i++)
        {
            Vector3 p = source[i].pos;
            keys[i] = new SortKey(Mathf.RoundToInt(p.x), Mathf.RoundToInt(p.z), Mathf.RoundToInt(p.y), source[i].tileIndex, i);
            if (i > 0 && keys[i - 1].CompareTo(keys[i]) > 0) outOfOrder++;
        }
        moved = outOfOrder > 0;
        if (outOfOrder > FEW_OUT_OF_ORDER || (moved && !TryInsertionSort(keys, values))) Array.Sort(keys, values);
        return values;
    }

    // Moves items into place while that stays cheap; false when it gave up (the arrays are then only partly
    // ordered). The keys are all different (the last one is the position in the source), so the order is Array.Sort's.
    private static bool TryInsertionSort(SortKey[] keys, Item[] values)
    {
        long budget = 8L * keys.Length;
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i - 1].CompareTo(keys[i]) <= 0) continue;
            SortKey key = keys[i];
            Item value = values[i];
            int j = i - 1;
            while (j >= 0 && keys[j].CompareTo(key) > 0)
            {
                keys[j + 1] = keys[j];
                values[j + 1] = values[j];
                j--;
                budget--;
            }
            keys[j + 1] = key;
            values[j + 1] = value;
            if (budget < 0) return false;
        }
        return true;
    }

    private readonly record struct SortKey(int x, int z, int y, int tile, int order) : IComparable<SortKey>
    {
        public int CompareTo(SortKey o)
        {
            int c = x.CompareTo(o.x);
            if (c != 0) return c;
            c = z.CompareTo(o.z);
            if (c != 0) return c;
            c = y.CompareTo(o.y);
            if (c != 0) return c;
            c = tile.CompareTo(o.tile);
            return c != 0 ? c : order.CompareTo(o.order);
        }
    }

    /// <summary>
    /// Sorts this map and compares it cell by cell with a sorted copy of <paramref name="previous"/>
    /// (which is not reordered). Every index of both maps appears exactly once.
    /// </summary>
    public Diff[] GetDiffs(Map? previous)
    {
        SortByPos();
        Item[] p = previous is null ? Array.Empty<Item>() : SortedCopy(previous.Live);
        Item[] c = items;
        var result = new Diff[p.Length + c.Length];
        int n = 0, pi = 0, ci = 0;
        while (true)
        {
            if (pi >= p.Length && ci >= c.Length) break;
            if (pi >= p.Length) { result[n++] = new Diff(-1, ci++, ItemDiff.ADD); continue; }
            if (ci >= c.Length) { result[n++] = new Diff(pi++, -1, ItemDiff.REMOVE); continue; }
            int order = ItemByPositionSorting(p[pi], c[ci]);
            if (order == 0)
            {
                result[n++] = new Diff(pi, ci, p[pi].tileIndex == c[ci].tileIndex ? ItemDiff.KEEP : ItemDiff.CHANGE_TYPE);
                pi++;
                ci++;
            }
            else if (order > 0) result[n++] = new Diff(-1, ci++, ItemDiff.ADD);
            else result[n++] = new Diff(pi++, -1, ItemDiff.REMOVE);
        }
        Array.Resize(ref result, n);
        return result;
    }

    /// <summary>Moves every item; locks are not moved.</summary>
    public void AddOffset(Vector3 offset)
    {
        foreach (var item in Live) item.pos += offset;
    }

    #endregion
}
