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
    /// parse, or an item with an unknown tile index, a non-finite or zero rotation, or a variant value
    /// outside its channel, fails as a whole with a message naming the fault; no map is returned then.
    /// </summary>
    public static bool TryFromText(string? text, TileList catalogue, [NotNullWhen(true)] out Map? map, out string error)
    {
        map = null;
        if (!Json.TryFromJson<Map>(text ?? "", out var read, out string why))
        {
            error = "The map text can't be read: " + why;
            return false;
        }
        read.items ??= Array.Empty<Item>();
        read.spaceLocks = new List<NeededSpace>();
        for (int i = 0; i < read.items.Length; i++)
        {
            if (!TryResolve(read.items[i], catalogue, out why))
            {
                error = $"Item {i} of the map text is malformed: {why}";
                return false;
            }
        }
        map = read;
        error = "";
        return true;
    }

    /// <summary>Reads a map from its text; see <see cref="TryFromText"/>.</summary>
    /// <exception cref="FormatException">The text or one of its items is malformed.</exception>
    public static Map FromText(string text, TileList catalogue)
        => TryFromText(text, catalogue, out var map, out string error) ? map : throw new FormatException(error);

    /// <summary>A deep copy through the text form, with tiles resolved from the same catalogue.</summary>
    public Map Copy(TileList catalogue) => FromText(ToText(), catalogue);

    private static bool TryResolve(Item? item, TileList catalogue, out string error)
    {
        if (item is null) { error = "the item is empty"; return false; }
        Tile? tile = catalogue.Get(item.tileIndex);
        if (tile is null) { error = $"unknown tile index {item.tileIndex}"; return false; }
        if (!item.pos.IsFinite()) { error = "the position is not a finite vector"; return false; }
        Quaternion r = item.rot;
        float norm = r.x * r.x + r.y * r.y + r.z * r.z + r.w * r.w;
        if (!r.IsFinite() || !float.IsFinite(norm) || norm < 1e-6f) { error = "the rotation is not a finite, non-zero rotation"; return false; }
        if (item.variants is not null)
        {
            for (int c = 0; c < item.variants.Length; c++)
            {
                int v = item.variants[c];
                // entries past the tile's channels are ignored by the tile, so only known channels are checked
                if (v < 0 || (c < tile.numberOfVariants.Length && v >= Math.Max(tile.numberOfVariants[c], 1)))
                {
                    error = $"variant value {v} on channel {c} is outside the range of tile \"{tile.Name}\"";
                    return false;
                }
            }
        }
        item.tile = tile;
        error = "";
        return true;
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
