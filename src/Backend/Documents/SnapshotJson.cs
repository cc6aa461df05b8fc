using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Vornak.Backend.Documents;

[JsonConverter(typeof(SnapshotJson))]
public sealed partial class DocumentSnapshot
{
    JsonObject? fields;
    string? storedText;
    IReadOnlyCollection<string> hidden = [];

    /// <summary>The fields the caller may read; parsed only when asked for, since a served reply copies the stored text.</summary>
    public JsonObject? Fields
    {
        get
        {
            if (fields is null && storedText is not null)
            {
                var parsed = JsonNode.Parse(storedText)!.AsObject();
                foreach (var f in hidden)
                    parsed.Remove(f);
                fields = parsed;
                storedText = null;
            }
            return fields;
        }
        set
        {
            fields = value;
            storedText = null;
        }
    }

    /// <summary>Takes the fields as the store holds them, less the <paramref name="hiddenFields"/> at the top level.</summary>
    internal void SetStored(string text, IReadOnlyCollection<string> hiddenFields)
    {
        fields = null;
        storedText = text;
        hidden = hiddenFields;
    }

    /// <summary>
    /// Written by hand so that stored fields go out as the stored text, without building and re-serialising
    /// a tree; hidden fields are left out by name while copying.
    /// </summary>
    sealed class SnapshotJson : JsonConverter<DocumentSnapshot>
    {
        sealed class Shape
        {
            public string[]? Path { get; set; }
            public bool Exists { get; set; }
            public JsonObject? Fields { get; set; }
            public string? CreateTime { get; set; }
            public string? UpdateTime { get; set; }
        }

        public override DocumentSnapshot? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var s = JsonSerializer.Deserialize<Shape>(ref reader, options);
            return s is null ? null : new DocumentSnapshot { Path = s.Path ?? [], Exists = s.Exists, Fields = s.Fields, CreateTime = s.CreateTime, UpdateTime = s.UpdateTime };
        }

        public override void Write(Utf8JsonWriter writer, DocumentSnapshot value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteStartArray(Name("Path", options));
            foreach (var p in value.Path)
                writer.WriteStringValue(p);
            writer.WriteEndArray();
            writer.WriteBoolean(Name("Exists", options), value.Exists);
            if (value.storedText is string text)
            {
                writer.WritePropertyName(Name("Fields", options));
                CopyStored(writer, text, value.hidden);
            }
            else if (value.fields is not null)
            {
                writer.WritePropertyName(Name("Fields", options));
                JsonSerializer.Serialize(writer, value.fields, options);
            }
            if (value.CreateTime is not null)
                writer.WriteString(Name("CreateTime", options), value.CreateTime);
            if (value.UpdateTime is not null)
                writer.WriteString(Name("UpdateTime", options), value.UpdateTime);
            writer.WriteEndObject();
        }

        /// <summary>
        /// Copies the stored object field by field as raw text, checked by the reader on the way (no tree, no
        /// re-escaping), leaving out the top-level fields named in <paramref name="hidden"/>.
        /// </summary>
        static void CopyStored(Utf8JsonWriter writer, string text, IReadOnlyCollection<string> hidden)
        {
            var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(text));
            try
            {
                ReadOnlySpan<byte> utf8 = rented.AsSpan(0, Encoding.UTF8.GetBytes(text, rented));
                var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 256 });
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                    throw new JsonException("A stored document is not an object.");
                writer.WriteStartObject();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var skip = false;
                    foreach (var h in hidden)
                        skip |= reader.ValueTextEquals(h);
                    // the name's bytes stay in the buffer while the reader moves on
                    var name = reader.ValueSpan;
                    var escapedName = reader.ValueIsEscaped ? reader.GetString() : null;
                    reader.Read();
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    if (skip)
                        continue;
                    if (escapedName is null)
                        writer.WritePropertyName(name);
                    else
                        writer.WritePropertyName(escapedName);
                    writer.WriteRawValue(utf8[start..(int)reader.BytesConsumed], skipInputValidation: true);
                }
                if (reader.TokenType != JsonTokenType.EndObject)
                    throw new JsonException("A stored document is not a whole object.");
                writer.WriteEndObject();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }

        static string Name(string name, JsonSerializerOptions options) => options.PropertyNamingPolicy?.ConvertName(name) ?? name;
    }
}
