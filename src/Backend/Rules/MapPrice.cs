using System.Text.Json.Nodes;
using Vornak.Backend.Documents;

namespace Vornak.Backend.Rules;

/// <summary>A tile kind's price: its cost, and how many values each of its variant channels offers.</summary>
public sealed record TileCost(long Cost, int[] Channels);

/// <summary>
/// A map's price, computed by the service from its items: each item costs its tile's cost times
/// (value + 1) for every variant value, the values clamped into their channels as the game applies them.
/// </summary>
public static class MapPrice
{
    /// <summary>
    /// The price of <paramref name="items"/> (the map document's "Items"). Without a catalogue every tile
    /// costs 1 and every value counts. Items naming no tile of the catalogue are not built, so cost nothing.
    /// </summary>
    /// <exception cref="ServiceException">An item of the wrong form, or a price past 64 bits.</exception>
    public static long Of(JsonNode? items, IReadOnlyList<TileCost>? catalogue)
    {
        if (items is null)
            return 0;
        if (items is not JsonArray list)
            throw ServiceException.Invalid("The items must be a list.");
        long total = 0;
        try
        {
            for (var i = 0; i < list.Count; i++)
                total = checked(total + ItemPrice(list[i], i, catalogue));
        }
        catch (OverflowException)
        {
            throw ServiceException.Invalid("The map's price does not fit in a 64-bit count.");
        }
        return total;
    }

    static long ItemPrice(JsonNode? node, int i, IReadOnlyList<TileCost>? catalogue)
    {
        if (node is not JsonObject item)
            throw ServiceException.Invalid($"Item {i} is not an item.");
        var index = Values.AsLong(item["TileIndex"]) ?? throw ServiceException.Invalid($"Item {i} names no tile index.");
        var values = item["Variants"] switch
        {
            null => [],
            JsonArray a => a.Select(v => Values.AsLong(v) ?? throw ServiceException.Invalid($"Item {i}'s variants must be whole numbers.")).ToArray(),
            _ => throw ServiceException.Invalid($"Item {i}'s variants must be a list."),
        };
        if (catalogue is null)
            return values.Aggregate(1L, (price, v) => checked(price * (Math.Max(v, 0) + 1)));
        if (index < 0 || index >= catalogue.Count)
            return 0;
        var tile = catalogue[(int)index];
        var price = tile.Cost;
        // values past the tile's channels are ignored by the tile, so they add nothing
        for (var c = 0; c < Math.Min(values.Length, tile.Channels.Length); c++)
            price = checked(price * (Math.Clamp(values[c], 0, Math.Max(tile.Channels[c], 1) - 1) + 1));
        return price;
    }
}
