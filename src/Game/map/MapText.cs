using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Vornak.Engine;

namespace Vornak.Maps;

// The map's JSON text form (undo and redo, official map files) and its backend properties.
public sealed partial class Map
{
    /// <summary>Marker written in a timestamp field so the backend stamps the time of the write.</summary>
    public static readonly object ServerTimestamp = new ServerTimestampMarker();

    private sealed class ServerTimestampMarker
    {
        public override string ToString() => "ServerTimestamp";
    }

    /// <summary>A loose counter as a 32-bit integer; 0 for none or for a value that is not a number.</summary>
    public static int ToInt32(object? loose)
    {
        try
        {
            return loose switch
            {
                null => 0,
                int i => i,
                long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
                double d when double.IsFinite(d) => (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue),
                IConvertible c when loose is not string => Convert.ToInt32(c, CultureInfo.InvariantCulture),
                _ => 0,
            };
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    #region Text form

    /// <summary>
    /// The JSON text of the map: its stored fields in declaration order, without the locks, the loose
    /// counters and timestamps, or the run-local tile references (readers resolve tiles from their index).
    /// </summary>
    /// <exception cref="JsonFormatException">A number of the map is not finite.</exception>
    public string ToText(bool pretty = false) => Json.ToJson(this, pretty);

    /// <summary>
    /// Reads a map from its text and resolves every item's tile from the catalogue. A text that does not
    /// parse, holds more than <see cref="MAX_ITEMS"/> items, or an empty item, a non-finite position or a
    /// non-finite or zero rotation fails as a whole with a message naming the fault; no map is returned then.
    /// Otherwise the map is built as far as it can be, each repair logged as a warning: items of an unknown
    /// tile are left out, variant values are clamped into their channel, and the items are placed in order
    /// under <see cref="Add"/>'s rules (snapped; a later item replaces what shares its cell's layers, lies on
    /// a cell it reserves or repeats its unique tile). The map carries no locks, like any map text.
    /// </summary>
    public static bool TryFromText(string? text, TileList catalogue, [NotNullWhen(true)] out Map? map, out string error)
    {
        map = null;
        if (!Json.TryFromJson<Map>(text ?? "", out var read, out string why))
        {
            error = "The map text can't be read: " + why;
            return false;
        }
        Item[] source = read.items;
        if (source.Length > MAX_ITEMS)
        {
            error = $"The map text holds {source.Length} items; a map holds at most {MAX_ITEMS}";
            return false;
        }
        var resolved = new List<Item>(source.Length);
        int unknown = 0, clamped = 0;
        for (int i = 0; i < source.Length; i++)
        {
            Item? item = source[i];
            if (!HasFiniteNumbers(item, out why))
            {
                error = $"Item {i} of the map text is malformed: {why}";
                return false;
            }
            Tile? tile = catalogue.Get(item.tileIndex);
            if (tile is null) { unknown++; continue; }
            clamped += ClampVariants(item, tile);
            item.tile = tile;
            item.pos = RoundPosition(item.pos);
            item.rot = RoundRotation(Quaternion.Normalize(item.rot));
            resolved.Add(item);
        }

        string label = string.IsNullOrEmpty(read.name) ? "The map text" : $"Map \"{read.name}\"";
        if (unknown > 0) Log.Warning("Old map indexes -> ignoring some unknown tiles");
        if (clamped > 0) Log.Warning($"{label}: {clamped} variant values outside their channel were clamped");
        read.spaceLocks = new List<NeededSpace>();
        read.items = Array.Empty<Item>();
        foreach (var item in resolved) read.Place(item);
        int overlapped = resolved.Count - read.ItemCount;
        if (overlapped > 0)
            Log.Warning($"{label}: {overlapped} items overlapped a later item's layers or reserved cells, or repeated a unique tile, and are left out");
        // the text form carries no locks: the editor rebuilds them
        read.spaceLocks.Clear();
        map = read;
        error = "";
        return true;
    }

    /// <summary>Reads a map from its text; see <see cref="TryFromText"/>.</summary>
    /// <exception cref="FormatException">The text or one of its items is malformed.</exception>
    public static Map FromText(string text, TileList catalogue)
        => TryFromText(text, catalogue, out var map, out string error) ? map : throw new FormatException(error);

    /// <summary>
    /// A deep copy of what the text form keeps, field by field: the stored fields, the solution and the
    /// items in their order, each item's tile resolved from <paramref name="catalogue"/> by its index. As
    /// the text's reader does, an item of an unknown tile is left out (a warning) and a variant value
    /// outside its channel is clamped. The copy has no locks unless <paramref name="withLocks"/>: then it
    /// has the locks of this map's items, on its own items.
    /// </summary>
    /// <remarks>
    /// The items are neither snapped nor placed again by <see cref="Add"/>'s rules: a map that kept those
    /// rules keeps them in its copy. The editor copies the whole map on every change, so this stays one pass
    /// over the items and the locks; copying the locks marks this map's items, as <see cref="CleanNeededSpace"/> does.
    /// </remarks>
    public Map Copy(TileList catalogue, bool withLocks = false)
    {
        var copy = new Map
        {
            name = name,
            owner = owner,
            ownerName = ownerName,
            path = path,
            validated = validated,
            pvp = pvp,
            pvpCost = pvpCost,
            voteUp = voteUp,
            published = published,
            succedingRatio = succedingRatio,
            avgTime = avgTime,
            avgTimeWithSuccess = avgTimeWithSuccess,
            pendingCoins = pendingCoins,
            pendingSpecialCoins = pendingSpecialCoins,
            pendingSpecialCoinsMalus = pendingSpecialCoinsMalus,
            price = price,
            official = official,
            solution = solution?.Copy(),
        };
        var source = Live;
        var copied = new Item[source.Length];
        int n = 0, unknown = 0;
        int mark = ++markGeneration;
        foreach (var item in source)
        {
            item.liveMark = mark;
            Tile? tile = catalogue.Get(item.tileIndex);
            if (tile is null)
            {
                item.copyIndex = -1;
                unknown++;
                continue;
            }
            var twin = new Item { tile = tile, tileIndex = item.tileIndex, pos = item.pos, rot = item.rot, variants = (int[]?)item.variants?.Clone() };
            ClampVariants(twin, tile);
            item.copyIndex = n;
            copied[n++] = twin;
        }
        if (unknown > 0)
        {
            Log.Warning("Old map indexes -> ignoring some unknown tiles");
            Array.Resize(ref copied, n);
        }
        copy.items = copied;

        if (withLocks)
        {
            // only locks of items still in the map: a removal leaves its locks until the next clean-up
            foreach (var l in spaceLocks)
                if (l.item is { } holder && holder.liveMark == mark && holder.copyIndex >= 0)
                    copy.spaceLocks.Add(new NeededSpace(copied[holder.copyIndex], l.layer, l.pos));
            copy.locksMayBeStale = false;
        }
        return copy;
    }

    private static bool HasFiniteNumbers([NotNullWhen(true)] Item? item, out string error)
    {
        error = "";
        if (item is null) { error = "the item is empty"; return false; }
        if (!item.pos.IsFinite()) { error = "the position is not a finite vector"; return false; }
        Quaternion r = item.rot;
        float norm = r.x * r.x + r.y * r.y + r.z * r.z + r.w * r.w;
        if (!r.IsFinite() || !float.IsFinite(norm) || norm < 1e-6f) { error = "the rotation is not a finite, non-zero rotation"; return false; }
        return true;
    }

    // a tile applies a value clamped into its channel; the map keeps the value it applies
    private static int ClampVariants(Item item, Tile tile)
    {
        if (item.variants is null) return 0;
        int changed = 0;
        // entries past the tile's channels are ignored by the tile, so only known channels are clamped
        int channels = Math.Min(item.variants.Length, tile.numberOfVariants.Length);
        for (int c = 0; c < channels; c++)
        {
            int v = Math.Clamp(item.variants[c], 0, Math.Max(tile.numberOfVariants[c], 1) - 1);
            if (v == item.variants[c]) continue;
            item.variants[c] = v;
            changed++;
        }
        return changed;
    }

    #endregion

    #region Backend properties

    // One document per map; field names are these property names, each reading and writing its field.

    [JsonIgnoreField] public string? Name { get => name; set => name = value; }
    [JsonIgnoreField] public string? Path { get => path; set => path = value; }
    [JsonIgnoreField] public string? Owner { get => owner; set => owner = value; }
    [JsonIgnoreField] public Item[] Items { get => items; set => items = value ?? Array.Empty<Item>(); }
    [JsonIgnoreField] public object? LastPlayedTime { get => lastPlayedTime; set => lastPlayedTime = value; }
    [JsonIgnoreField] public object? TimesPlayed { get => timesPlayed; set => timesPlayed = value; }
    [JsonIgnoreField] public object? TimesSucceded { get => timesSucceded; set => timesSucceded = value; }
    [JsonIgnoreField] public double SuccedingRatio { get => succedingRatio; set => succedingRatio = value; }
    [JsonIgnoreField] public object? CreationTime { get => creationTime; set => creationTime = value; }
    [JsonIgnoreField] public object? MapUpdateTime { get => mapUpdateTime; set => mapUpdateTime = value; }
    [JsonIgnoreField] public object? TotalTimePlayed { get => totalTimePlayed; set => totalTimePlayed = value; }
    [JsonIgnoreField] public double AvgTime { get => avgTime; set => avgTime = value; }
    [JsonIgnoreField] public object? TotalTimePlayedWithSuccess { get => totalTimePlayedWithSuccess; set => totalTimePlayedWithSuccess = value; }
    [JsonIgnoreField] public double AvgTimeWithSuccess { get => avgTimeWithSuccess; set => avgTimeWithSuccess = value; }
    [JsonIgnoreField] public string? OwnerName { get => ownerName; set => ownerName = value; }
    [JsonIgnoreField] public int Price { get => price; set => price = value; }
    [JsonIgnoreField] public object? HeuristicsUpdateTime { get => heuristicsUpdateTime; set => heuristicsUpdateTime = value; }
    [JsonIgnoreField] public int Official { get => official; set => official = value; }
    [JsonIgnoreField] public bool Pvp { get => pvp; set => pvp = value; }
    [JsonIgnoreField] public Replay? Solution { get => solution; set => solution = value; }
    [JsonIgnoreField] public int PvpCost { get => pvpCost; set => pvpCost = value; }
    [JsonIgnoreField] public int PendingCoins { get => pendingCoins; set => pendingCoins = value; }
    [JsonIgnoreField] public int PendingSpecialCoins { get => pendingSpecialCoins; set => pendingSpecialCoins = value; }
    [JsonIgnoreField] public int PendingSpecialCoinsMalus { get => pendingSpecialCoinsMalus; set => pendingSpecialCoinsMalus = value; }
    [JsonIgnoreField] public object? PendingCheckTime { get => pendingCheckTime; set => pendingCheckTime = value; }
    [JsonIgnoreField] public int Published { get => (int)published; set => published = (PublishState)value; }
    [JsonIgnoreField] public int VoteUp { get => voteUp; set => voteUp = value; }

    /// <summary>The backend property names of a map document, in their declared order.</summary>
    public static readonly string[] DocumentProperties =
    {
        "Name", "Path", "Owner", "Items", "LastPlayedTime", "TimesPlayed", "TimesSucceded", "SuccedingRatio",
        "CreationTime", "MapUpdateTime", "TotalTimePlayed", "AvgTime", "TotalTimePlayedWithSuccess",
        "AvgTimeWithSuccess", "OwnerName", "Price", "HeuristicsUpdateTime", "Official", "Pvp", "Solution",
        "PvpCost", "PendingCoins", "PendingSpecialCoins", "PendingSpecialCoinsMalus", "PendingCheckTime",
        "Published", "VoteUp",
    };

    #endregion
}

public sealed partial class Map
{
    public sealed partial class Item
    {
        // backend properties: "Pos" and "Rot" are the JSON object texts of the vector and the rotation

        [JsonIgnoreField] public int TileIndex { get => tileIndex; set => tileIndex = value; }
        [JsonIgnoreField] public int[]? Variants { get => variants; set => variants = value; }

        /// <exception cref="JsonFormatException">On write, a text that is not a vector object.</exception>
        [JsonIgnoreField] public string Pos { get => Json.ToJson(pos); set => pos = Json.FromJson<Vector3>(value); }

        /// <exception cref="JsonFormatException">On write, a text that is not a rotation object.</exception>
        [JsonIgnoreField] public string Rot { get => Json.ToJson(rot); set => rot = Json.FromJson<Quaternion>(value); }
    }
}
