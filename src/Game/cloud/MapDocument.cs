using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Replays;

namespace Vornak.Cloud;

/// <summary>
/// A map as a document of the service, "users"/owner/"maps"/id, its field names the map's backend property
/// names. The game sends only the fields a client writes (<see cref="CLIENT_FIELDS"/>); the service sets the
/// owner, the id and everything it counts.
/// </summary>
/// <remarks>
/// Reading is strict and trusts the document's place, not its content: the owner and the id come from the
/// path, a field of the wrong kind makes the whole document unreadable, and the items and the solution
/// pass the same checks as a map text (finite numbers, the item bound, grid steps).
/// </remarks>
public static class MapDocument
{
    /// <summary>The fields a client writes: the rest is the service's.</summary>
    public static readonly string[] CLIENT_FIELDS = { "Name", "Items", "Pvp", "Solution" };

    /// <summary>The suffix of an official copy's id.</summary>
    public const string OFFICIAL_SUFFIX = "-OfficialLock";

    /// <summary>The client's fields of the map.</summary>
    public static JsonObject ClientFields(Map m) => new()
    {
        ["Name"] = m.name ?? "",
        ["Items"] = ItemsToDocument(m.items),
        ["Pvp"] = m.pvp,
        ["Solution"] = SolutionToDocument(m.solution),
    };

    /// <summary>One client field of the map, as it is sent; null for a field the client does not write.</summary>
    public static bool TryClientField(Map m, string field, [NotNullWhen(true)] out JsonNode? value)
    {
        value = field switch
        {
            "Name" => JsonValue.Create(m.name ?? ""),
            "Items" => ItemsToDocument(m.items),
            "Pvp" => JsonValue.Create(m.pvp),
            "Solution" => (JsonNode?)SolutionToDocument(m.solution) ?? Values.Delete(),
            _ => null,
        };
        return value is not null;
    }

    /// <summary>A value of a field update, as it is sent: a replay as its cloud fields, plain values as they are; null for a value with no document form.</summary>
    public static JsonNode? ValueToDocument(object? value) => value switch
    {
        null => null,
        JsonNode n => n,
        Replay r => SolutionToDocument(r),
        Map.Item[] items => ItemsToDocument(items),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        double d when double.IsFinite(d) => JsonValue.Create(d),
        float f when float.IsFinite(f) => JsonValue.Create((double)f),
        _ => null,
    };

    public static JsonArray ItemsToDocument(Map.Item[] items)
    {
        var array = new JsonArray();
        foreach (var item in items)
        {
            var o = new JsonObject
            {
                ["TileIndex"] = item.tileIndex,
                ["Pos"] = item.Pos,
                ["Rot"] = item.Rot,
            };
            if (item.variants is { } v)
            {
                var values = new JsonArray();
                foreach (int x in v) values.Add(x);
                o["Variants"] = values;
            }
            array.Add(o);
        }
        return array;
    }

    /// <summary>The solution's cloud fields, or null without one.</summary>
    public static JsonObject? SolutionToDocument(Replay? solution) =>
        solution is null ? null : FirebaseReplayList.AttemptToDocument(solution);

    /// <summary>
    /// Reads a map document at <paramref name="path"/> ("users", owner, "maps", id). False with the reason
    /// when the path is not a map's or a field is malformed; the owner and id are always the path's.
    /// </summary>
    public static bool TryFromDocument(IReadOnlyList<string> path, JsonObject fields, TileList tiles, [NotNullWhen(true)] out Map? map, out string error)
    {
        map = null;
        if (path.Count != 4 || path[0] != "users" || path[2] != "maps" || path[1].Length == 0 || path[3].Length == 0)
        {
            error = "The document is not a map";
            return false;
        }
        try
        {
            // the text form runs every check a map text gets, so a document can't hold what a file can't
            var text = new JsonObject
            {
                ["name"] = DocFields.String(fields, "Name", ""),
                ["items"] = ItemsToText(fields),
            };
            if (!Map.TryFromText(text.ToJsonString(), tiles, out var m, out error)) return false;
            m.owner = path[1];
            m.path = path[3];
            m.ownerName = DocFields.String(fields, "OwnerName", "");
            m.pvp = DocFields.Bool(fields, "Pvp", false);
            m.pvpCost = DocFields.Int(fields, "PvpCost", 0);
            m.voteUp = DocFields.Int(fields, "VoteUp", 0);
            int published = DocFields.Int(fields, "Published", 0);
            m.published = published is >= 0 and <= 2 ? (PublishState)published : throw DocFields.Bad("Published", "0, 1 or 2");
            m.succedingRatio = DocFields.Float(fields, "SuccedingRatio", 0f);
            m.avgTime = DocFields.Float(fields, "AvgTime", 0f);
            m.avgTimeWithSuccess = DocFields.Float(fields, "AvgTimeWithSuccess", 0f);
            m.pendingCoins = DocFields.Int(fields, "PendingCoins", 0);
            m.pendingSpecialCoins = DocFields.Int(fields, "PendingSpecialCoins", 0);
            m.pendingSpecialCoinsMalus = DocFields.Int(fields, "PendingSpecialCoinsMalus", 0);
            m.price = DocFields.Int(fields, "Price", 0);
            m.official = DocFields.Int(fields, "Official", 0);
            m.timesPlayed = DocFields.Int(fields, "TimesPlayed", 0);
            m.timesSucceded = DocFields.Int(fields, "TimesSucceded", 0);
            m.totalTimePlayed = (double)DocFields.Float(fields, "TotalTimePlayed", 0f);
            m.totalTimePlayedWithSuccess = (double)DocFields.Float(fields, "TotalTimePlayedWithSuccess", 0f);
            m.creationTime = OptionalTime(fields, "CreationTime");
            m.mapUpdateTime = OptionalTime(fields, "MapUpdateTime");
            m.lastPlayedTime = OptionalTime(fields, "LastPlayedTime");
            m.heuristicsUpdateTime = OptionalTime(fields, "HeuristicsUpdateTime");
            m.pendingCheckTime = OptionalTime(fields, "PendingCheckTime");
            m.solution = ReadSolution(fields);
            // only a validated map keeps a solution: the editor drops it from one that changed since
            m.validated = m.solution is not null;
            map = m;
            error = "";
            return true;
        }
        catch (BadDocumentException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static DateTime? OptionalTime(JsonObject fields, string field) =>
        fields.ContainsKey(field) && fields[field] is not null ? DocFields.Time(fields, field, default) : null;

    private static JsonArray ItemsToText(JsonObject fields)
    {
        var result = new JsonArray();
        if (!fields.TryGetPropertyValue("Items", out var node) || node is null) return result;
        if (node is not JsonArray items) throw DocFields.Bad("Items", "a list of items");
        if (items.Count > Map.MAX_ITEMS) throw DocFields.Bad("Items", $"a list of at most {Map.MAX_ITEMS} items");
        for (int i = 0; i < items.Count; i++)
        {
            string field = $"Items[{i}]";
            if (items[i] is not JsonObject item) throw DocFields.Bad(field, "an item");
            var o = new JsonObject
            {
                ["tileIndex"] = DocFields.Int(item, "TileIndex", 0),
                ["pos"] = ParseObject(DocFields.String(item, "Pos", ""), field + ".Pos"),
                ["rot"] = ParseObject(DocFields.String(item, "Rot", ""), field + ".Rot"),
            };
            if (item.TryGetPropertyValue("Variants", out var v) && v is not null)
            {
                var values = new JsonArray();
                if (v is not JsonArray array) throw DocFields.Bad(field + ".Variants", "a list of whole numbers");
                foreach (var x in array)
                {
                    if (x is JsonValue n && n.GetValueKind() == JsonValueKind.Number && n.TryGetValue(out int value)) values.Add(value);
                    else throw DocFields.Bad(field + ".Variants", "a list of whole numbers");
                }
                o["variants"] = values;
            }
            result.Add(o);
        }
        return result;
    }

    // "Pos" and "Rot" hold the JSON text of an object of numbers; anything else is refused here
    private static JsonObject ParseObject(string text, string field)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 2 }); }
        catch (JsonException) { throw DocFields.Bad(field, "the text of a vector"); }
        if (node is not JsonObject o) throw DocFields.Bad(field, "the text of a vector");
        foreach (var (_, value) in o)
            if (value is not JsonValue n || n.GetValueKind() != JsonValueKind.Number) throw DocFields.Bad(field, "the text of a vector");
        return o;
    }

    private static Replay? ReadSolution(JsonObject fields)
    {
        var o = DocFields.Object(fields, "Solution");
        if (o is null) return null;
        return FirebaseReplayList.TryReadAttempt(o, "Solution", out var r, out string why) ? r : throw new BadDocumentException(why);
    }
}
