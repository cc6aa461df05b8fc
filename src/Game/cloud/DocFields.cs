using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;

namespace Vornak.Cloud;

/// <summary>A document the game cannot read as its record: the service's answer is refused whole.</summary>
public sealed class BadDocumentException(string message) : Exception(message);

/// <summary>
/// Strict reads of document fields: a missing field keeps the record's default, a field of the wrong
/// kind makes the whole document unreadable (<see cref="BadDocumentException"/>).
/// </summary>
internal static class DocFields
{
    public static BadDocumentException Bad(string field, string expected) => new($"Field \"{field}\" is not {expected}");

    private static JsonNode? Get(JsonObject doc, string field) => doc.TryGetPropertyValue(field, out var node) ? node : null;

    public static string String(JsonObject doc, string field, string fallback)
    {
        var node = Get(doc, field);
        if (node is null) return fallback;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw Bad(field, "a text");
    }

    public static string? OptionalString(JsonObject doc, string field)
    {
        var node = Get(doc, field);
        return node is null ? null : String(doc, field, "");
    }

    public static int Int(JsonObject doc, string field, int fallback)
    {
        var node = Get(doc, field);
        if (node is null) return fallback;
        // a whole number stored as a real (2.0) is still a count; one built in memory may be any number type
        if (Values.AsDouble(node) is double d && Math.Abs(d) <= int.MaxValue && d == Math.Floor(d)) return (int)d;
        throw Bad(field, "a whole number");
    }

    public static float Float(JsonObject doc, string field, float fallback)
    {
        var node = Get(doc, field);
        if (node is null) return fallback;
        if (Values.AsDouble(node) is double d && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
            return (float)d;
        throw Bad(field, "a finite number");
    }

    public static bool Bool(JsonObject doc, string field, bool fallback)
    {
        var node = Get(doc, field);
        if (node is null) return fallback;
        if (node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw Bad(field, "true or false");
    }

    public static string[] StringArray(JsonObject doc, string field)
    {
        var node = Get(doc, field);
        if (node is null) return Array.Empty<string>();
        if (node is not JsonArray array) throw Bad(field, "a list of texts");
        var result = new string[array.Count];
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is JsonValue v && v.GetValueKind() == JsonValueKind.String) result[i] = v.GetValue<string>();
            else throw Bad(field, "a list of texts");
        }
        return result;
    }

    public static JsonObject? Object(JsonObject doc, string field)
    {
        var node = Get(doc, field);
        if (node is null) return null;
        return node as JsonObject ?? throw Bad(field, "a record");
    }

    /// <summary>A time in the service's timestamp form, as local time; a missing one keeps the fallback.</summary>
    public static DateTime Time(JsonObject doc, string field, DateTime fallback)
    {
        var node = Get(doc, field);
        if (node is null) return fallback;
        if (Values.TryGetTimestamp(node, out var t)) return t.LocalDateTime;
        throw Bad(field, "a time");
    }

    public static JsonObject Timestamp(DateTime time) =>
        Values.Timestamp(new DateTimeOffset(time.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(time, DateTimeKind.Local) : time));
}
