/*
 * Turns a document's present data and a write's fields into new data, replacing markers with real
 * values on the way. ApplySet covers whole or merging sets, through the recursive Merge;
 * ApplyUpdates walks to single fields by path. Both work on a copy and return it, so the caller's
 * data stays as it was. Field paths must have passed CheckField before ApplyUpdates sees them.
 */
using System.Text.Json.Nodes;

namespace Vornak.Backend.Documents;

/// <summary>Applies the fields of a write to a document's data, resolving the write markers.</summary>
public static class DocumentWriter
{
    /// <summary>
    /// Counts segments, the last one included: 16 pass, 17 do not.
    /// </summary>
    public const int MAX_FIELD_DEPTH = 16;

    /// <summary>The data after a SET: the fields alone, or merged into <paramref name="existing"/>.</summary>
    public static JsonObject ApplySet(JsonObject? existing, JsonObject fields, bool merge, DateTimeOffset now)
    {
        var target = merge && existing is not null ? (JsonObject)existing.DeepClone() : [];
        Merge(target, fields, merge, now);
        return target;
    }

    /// <summary>
    /// Changes target in place. With merge, {"a": {"y": 2}} onto {"a": {"x": 1}} gives both x and y
    /// under a; without it, a is replaced whole.
    /// </summary>
    static void Merge(JsonObject target, JsonObject fields, bool merge, DateTimeOffset now)
    {
        foreach (var (key, value) in fields)
        {
            switch (Values.Classify(value))
            {
                case SentinelKind.DELETE:
                    if (!merge)
                        throw ServiceException.Invalid("A field deletion needs an update or a merging set.");
                    target.Remove(key);
                    break;
                case SentinelKind.SERVER_TIME:
                    target[key] = Values.Timestamp(now);
                    break;
                case SentinelKind.INCREMENT:
                    // Without merge the target starts empty, so an increment counts from 0 unless
                    // it is merged into existing data.
                    target[key] = Values.AddIncrement(target[key], value!.AsObject()[Values.INCREMENT_KEY]!);
                    break;
                default:
                    // A timestamp is a JsonObject too, but counts as one value: descending into it
                    // would mix "$time" with other keys.
                    if (merge && value is JsonObject inner && !Values.TryGetTimestamp(inner, out _))
                    {
                        // Anything but a real map, such as a number, an array or a timestamp,
                        // gives way to an empty map. An empty inner map leaves an existing map
                        // untouched.
                        if (target[key] is not JsonObject sub || Values.TryGetTimestamp(sub, out _))
                            target[key] = sub = [];
                        Merge(sub, inner, true, now);
                    }
                    else
                    {
                        // The clone is needed because a JsonNode can have only one parent, and
                        // this value still belongs to the request.
                        target[key] = value?.DeepClone();
                    }
                    break;
            }
        }
    }

    /// <summary>The data after field updates; intermediate fields that are not maps become maps.</summary>
    public static JsonObject ApplyUpdates(JsonObject existing, IEnumerable<FieldUpdate> updates, DateTimeOffset now)
    {
        var target = (JsonObject)existing.DeepClone();
        // Applied in order on the same copy, so two increments of one field add up.
        foreach (var u in updates)
        {
            var field = u.Field!;
            var parent = target;
            // Stops one short of the end, at the map that holds the last key. Setting ["a", "b"]
            // on {"a": 5} first turns a into {}, then sets b in it.
            for (var i = 0; i < field.Length - 1; i++)
            {
                if (parent[field[i]] is not JsonObject next || Values.TryGetTimestamp(next, out _))
                    parent[field[i]] = next = [];
                parent = next;
            }
            var key = field[^1];
            switch (Values.Classify(u.Value))
            {
                case SentinelKind.DELETE:
                    parent.Remove(key);
                    break;
                case SentinelKind.SERVER_TIME:
                    parent[key] = Values.Timestamp(now);
                    break;
                case SentinelKind.INCREMENT:
                    parent[key] = Values.AddIncrement(parent[key], u.Value!.AsObject()[Values.INCREMENT_KEY]!);
                    break;
                default:
                    parent[key] = u.Value?.DeepClone();
                    break;
            }
        }
        return target;
    }

    /// <summary>Checks a field path given as segments.</summary>
    public static void CheckField(string[]? field)
    {
        // ApplyUpdates takes the last segment without a check, so an empty path must be refused
        // here.
        if (field is null || field.Length == 0 || field.Length > MAX_FIELD_DEPTH)
            throw ServiceException.Invalid("A field path is empty or too deep.");
        foreach (var s in field)
            Values.CheckKey(s);
    }
}
