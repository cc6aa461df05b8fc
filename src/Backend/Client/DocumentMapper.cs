using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Vornak.Backend.Documents;

namespace Vornak.Backend.Client;

/// <summary>
/// Maps plain records to document fields and back by property name, unchanged ("Coins", "Items").
/// Dates become timestamps; fields a document lacks keep the record's defaults; unknown fields are ignored.
/// </summary>
public static class DocumentMapper
{
    static readonly JsonSerializerOptions Settings = new()
    {
        PropertyNamingPolicy = null,
        IncludeFields = false,
        MaxDepth = 64,
        Converters = { new OffsetConverter(), new DateConverter() },
    };

    public static JsonObject ToFields<T>(T record) =>
        JsonSerializer.SerializeToNode(record, Settings) as JsonObject ?? throw new ArgumentException("Only records map to documents.");

    /// <summary>The record of a document's fields, or null when they cannot be read as one.</summary>
    public static T? FromFields<T>(JsonObject? fields) where T : class
    {
        if (fields is null)
            return null;
        try
        {
            return fields.Deserialize<T>(Settings);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    sealed class OffsetConverter : JsonConverter<DateTimeOffset>
    {
        public override DateTimeOffset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            Values.TryGetTimestamp(JsonNode.Parse(ref reader), out var t) ? t : throw new JsonException("Not a timestamp.");

        public override void Write(Utf8JsonWriter writer, DateTimeOffset value, JsonSerializerOptions options) =>
            Values.Timestamp(value).WriteTo(writer);
    }

    sealed class DateConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            Values.TryGetTimestamp(JsonNode.Parse(ref reader), out var t) ? t.UtcDateTime : throw new JsonException("Not a timestamp.");

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            Values.Timestamp(new DateTimeOffset(value.ToUniversalTime())).WriteTo(writer);
    }
}
