/*
 * Derives lower-cased names, scores and counts from a map's own fields and stores them inside the
 * same JSON object, where the map queries filter and sort by them.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;

namespace Vornak.Backend.Rules;

/// <summary>The search fields of a map document, recomputed by the service on every map write.</summary>
public static class MapHeuristics
{
    public static void Apply(JsonObject map)
    {
        // With 10 votes up and 3 down, h_popular is 7; a map without a SuccedingRatio gets
        // h_difficulty 1.
        var h = new JsonObject
        {
            ["h_name"] = (Values.AsString(map["Name"]) ?? "").ToLowerInvariant(),
            ["h_ownerName"] = (Values.AsString(map["OwnerName"]) ?? "").ToLowerInvariant(),
            ["h_popular"] = (Values.AsDouble(map["VoteUp"]) ?? 0) - (Values.AsDouble(map["VoteDown"]) ?? 0),
            ["h_difficulty"] = 1 - (Values.AsDouble(map["SuccedingRatio"]) ?? 0),
            ["h_moves"] = Values.AsLong(map[Functions.Publishing.VALIDATED_MOVES]) ?? Values.AsLong(map["Solution"]?["Moves"]) ?? 0,
            ["h_price"] = Values.AsLong(map["Price"]) ?? 0,
            ["h_size"] = (map["Items"] as JsonArray)?.Count ?? 0,
            ["h_creationTime"] = Values.TryGetTimestamp(map["CreationTime"], out var t) ? t.ToUnixTimeMilliseconds() : 0,
            ["h_pvp"] = map["Pvp"]?.GetValueKind() == System.Text.Json.JsonValueKind.True ? 1 : 0,
            ["h_pvpPrice"] = Values.AsLong(map["PvpCost"]) ?? 0,
        };
        map["heuristics"] = h;
        // The clone is needed because a JsonNode can have only one parent, so assigning the
        // attached node itself would throw.
        map["HeuristicsUpdateTime"] = map["MapUpdateTime"]?.DeepClone();
    }
}
