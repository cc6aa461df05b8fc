using System.Text.Json.Nodes;

namespace Vornak.Backend.Storage;

/// <summary>A stored document: what clients may see in <see cref="Data"/>, the service's own bookkeeping in <see cref="Meta"/>.</summary>
public sealed class StoredDocument
{
    public required string Path { get; init; }
    JsonObject? data;
    string? text;

    /// <summary>The fields; a document read from the store keeps its text until they are first asked for.</summary>
    public JsonObject Data
    {
        get => data ??= JsonNode.Parse(text ?? "{}")!.AsObject();
        set
        {
            data = value;
            text = null;
        }
    }

    /// <summary>The fields as stored, while no one has asked for them (and so perhaps changed them).</summary>
    public string? DataText
    {
        get => data is null ? text : null;
        init => text = value;
    }
    JsonObject? meta;
    string? metaText;

    /// <summary>The service's own fields; like <see cref="Data"/>, parsed only when first asked for.</summary>
    public JsonObject Meta
    {
        get => meta ??= metaText is null ? [] : JsonNode.Parse(metaText)!.AsObject();
        set
        {
            meta = value;
            metaText = null;
        }
    }

    public string? MetaText
    {
        init => metaText = value;
    }
    public DateTimeOffset Created { get; set; }
    public DateTimeOffset Updated { get; set; }

    public string Parent => Path[..Path.LastIndexOf('/')];
    public string Collection
    {
        get
        {
            var parent = Parent;
            var cut = parent.LastIndexOf('/');
            return cut < 0 ? parent : parent[(cut + 1)..];
        }
    }
}

public enum FieldSource { DATA, META, PARENT }
public enum FieldType { NUMBER, STRING, TIMESTAMP }
public enum FilterOp { EQ, GE, LE, GT, LT }

/// <summary>A field the store can filter and order by; only the service builds these, from fixed names.</summary>
public sealed record FieldRef(FieldSource Source, string[] Segments, FieldType Type)
{
    public static FieldRef Data(FieldType type, params string[] segments) => new(FieldSource.DATA, segments, type);
    public static FieldRef Meta(FieldType type, params string[] segments) => new(FieldSource.META, segments, type);
    public static readonly FieldRef ParentPath = new(FieldSource.PARENT, [], FieldType.STRING);
    public string Key => Source + ":" + string.Join('.', Segments);
}

/// <summary>A value is a long, a double, a string or a <see cref="DateTimeOffset"/>, matching the field's type.</summary>
public sealed record StoreFilter(FieldRef Field, FilterOp Op, object Value);
public sealed record StoreOrder(FieldRef Field, bool Descending);

public sealed class StoreQuery
{
    public required string Collection { get; init; }
    /// <summary>The collection path to stay in; null queries every collection of that id.</summary>
    public string? Parent { get; init; }
    public List<StoreFilter> Filters { get; init; } = [];
    /// <summary>When set, a document must also pass at least one of these.</summary>
    public List<StoreFilter>? AnyOf { get; init; }
    public List<StoreOrder> Orders { get; init; } = [];
    public object[]? StartAt { get; init; }
    public object[]? EndAt { get; init; }
    public int? Limit { get; init; }
}

/// <summary>An index over one collection id (or one collection when <see cref="ByParent"/>), on these fields in order.</summary>
public sealed record IndexSpec(string Name, string Collection, bool ByParent, FieldRef[] Fields);

/// <summary>Reads and writes inside one store transaction.</summary>
public interface IStoreSession
{
    Task<StoredDocument?> GetAsync(string path);
    /// <summary>Inserts or replaces the document.</summary>
    Task PutAsync(StoredDocument doc);
    Task<bool> DeleteAsync(string path);
    /// <summary>Deletes the document and everything under it; returns how many went.</summary>
    Task<int> DeleteTreeAsync(string path);
    Task<IReadOnlyList<StoredDocument>> QueryAsync(StoreQuery query);
    Task<long> CountAsync(StoreQuery query);
}

/// <summary>
/// The one storage interface of the service. <see cref="WriteAsync{T}"/> runs its work in a serialisable
/// transaction and may run it again after a conflict, so the work must depend only on what it reads there.
/// </summary>
public interface IDocumentStore : IAsyncDisposable
{
    Task InitializeAsync(IReadOnlyList<IndexSpec> indexes, CancellationToken ct = default);
    Task<T> ReadAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken ct = default);
    Task<T> WriteAsync<T>(Func<IStoreSession, Task<T>> work, CancellationToken ct = default);
}
