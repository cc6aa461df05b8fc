using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Vornak.Backend.Documents;

[JsonConverter(typeof(JsonStringEnumConverter<WriteKind>))]
public enum WriteKind { SET, UPDATE, DELETE, CREATE }

/// <summary>
/// One write of a batch. SET writes the document's fields (merging into it when <see cref="Merge"/>),
/// UPDATE changes single fields of an existing document, DELETE removes it, and CREATE adds a new
/// document with an id of the service's choosing to the collection <see cref="Path"/> names.
/// </summary>
public sealed class WriteOp
{
    public WriteKind Kind { get; set; }
    public string[]? Path { get; set; }
    public JsonObject? Fields { get; set; }
    public bool Merge { get; set; }
    public List<FieldUpdate>? Updates { get; set; }

    public static WriteOp Set(string[] path, JsonObject fields, bool merge = false) => new() { Kind = WriteKind.SET, Path = path, Fields = fields, Merge = merge };
    public static WriteOp Update(string[] path, params FieldUpdate[] updates) => new() { Kind = WriteKind.UPDATE, Path = path, Updates = [.. updates] };
    public static WriteOp Remove(string[] path) => new() { Kind = WriteKind.DELETE, Path = path };
    public static WriteOp Create(string[] collection, JsonObject fields) => new() { Kind = WriteKind.CREATE, Path = collection, Fields = fields };
}

/// <summary>A field path as segments (never a dotted string) and its new value or write marker.</summary>
public sealed class FieldUpdate
{
    public string[]? Field { get; set; }
    public JsonNode? Value { get; set; }

    public FieldUpdate() { }
    public FieldUpdate(JsonNode? value, params string[] field) { Field = field; Value = value; }
}

[JsonConverter(typeof(JsonStringEnumConverter<QueryOp>))]
public enum QueryOp { EQ, GE, LE }

public sealed class QueryFilter
{
    public string[]? Field { get; set; }
    public QueryOp Op { get; set; }
    public JsonNode? Value { get; set; }

    public QueryFilter() { }
    public QueryFilter(QueryOp op, JsonNode? value, params string[] field) { Field = field; Op = op; Value = value; }
}

public sealed class QueryOrder
{
    public string[]? Field { get; set; }
    public bool Descending { get; set; }

    public QueryOrder() { }
    public QueryOrder(bool descending, params string[] field) { Field = field; Descending = descending; }
}

/// <summary>
/// A query over one collection (under <see cref="Parent"/>, a document path, or the root), or over every
/// collection of that id when <see cref="AllDescendants"/> is set. Cursors are inclusive and hold one value
/// per order field, first fields first.
/// </summary>
public sealed class DocumentQuery
{
    public string[]? Parent { get; set; }
    public string? Collection { get; set; }
    public bool AllDescendants { get; set; }
    public List<QueryFilter> Where { get; set; } = [];
    public List<QueryOrder> OrderBy { get; set; } = [];
    public List<JsonNode?>? StartAt { get; set; }
    public List<JsonNode?>? EndAt { get; set; }
    public int? Limit { get; set; }
}

/// <summary>A document as a reader may see it.</summary>
public sealed partial class DocumentSnapshot
{
    public string[] Path { get; set; } = [];
    public bool Exists { get; set; }
    public string? CreateTime { get; set; }
    public string? UpdateTime { get; set; }
}
