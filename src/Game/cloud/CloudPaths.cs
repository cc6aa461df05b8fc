using System.Text.Json.Nodes;

namespace Vornak.Cloud;

/// <summary>
/// A document's path: collection, id, collection, id… Segments are checked one by one, so an id that
/// holds "/" or "." can never reach another document.
/// </summary>
public readonly struct DocPath : IEquatable<DocPath>
{
    private readonly string[]? segments;

    public DocPath(params string[] segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        if (segments.Length == 0 || segments.Length % 2 != 0)
            throw new ArgumentException("A document path has an even, non-zero number of segments");
        foreach (var s in segments) CheckSegment(s);
        this.segments = (string[])segments.Clone();
    }

    public IReadOnlyList<string> Segments => segments ?? Array.Empty<string>();

    public static DocPath User(string uid) => new("users", uid);
    public static DocPath Stats(string uid) => new("users", uid, "infos", "stats");
    public static readonly DocPath AppSettings = new("static", "appSettings");

    /// <summary>Refuses empty segments, separators, dots (field paths) and control characters.</summary>
    public static void CheckSegment(string segment)
    {
        if (!IsValidSegment(segment)) throw new ArgumentException($"Invalid path segment \"{segment}\"");
    }

    public static bool IsValidSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment) || segment.Length > 128 || segment is "." or "..") return false;
        foreach (char c in segment)
            if (c is '/' or '.' or '\\' || char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        return true;
    }

    public override string ToString() => string.Join('/', Segments);
    public bool Equals(DocPath other) => Segments.SequenceEqual(other.Segments, StringComparer.Ordinal);
    public override bool Equals(object? obj) => obj is DocPath p && Equals(p);
    public override int GetHashCode() => ToString().GetHashCode(StringComparison.Ordinal);
}

/// <summary>A field inside a document, by segments ("Stats", map path, "Vote"); never a dotted string.</summary>
public readonly struct FieldPath : IEquatable<FieldPath>
{
    private readonly string[]? segments;

    public FieldPath(params string[] segments)
    {
        ArgumentNullException.ThrowIfNull(segments);
        if (segments.Length == 0) throw new ArgumentException("A field path has at least one segment");
        foreach (var s in segments) DocPath.CheckSegment(s);
        this.segments = (string[])segments.Clone();
    }

    public IReadOnlyList<string> Segments => segments ?? Array.Empty<string>();

    public static implicit operator FieldPath(string field) => new(field);

    public override string ToString() => string.Join('.', Segments);
    public bool Equals(FieldPath other) => Segments.SequenceEqual(other.Segments, StringComparer.Ordinal);
    public override bool Equals(object? obj) => obj is FieldPath p && Equals(p);
    public override int GetHashCode() => ToString().GetHashCode(StringComparison.Ordinal);
}

/// <summary>What a field update does.</summary>
public enum FieldOp { SET = 0, INCREMENT = 1, DELETE = 2, SERVER_TIMESTAMP = 3 }

/// <summary>One field update: set a value, add to a number on the service, delete the field, or stamp the service's time.</summary>
public sealed record FieldUpdate(FieldPath Path, FieldOp Op, JsonNode? Value = null, long Amount = 0)
{
    public static FieldUpdate Set(FieldPath path, JsonNode? value) => new(path, FieldOp.SET, value);
    public static FieldUpdate Increment(FieldPath path, long amount) => new(path, FieldOp.INCREMENT, Amount: amount);
    public static FieldUpdate Delete(FieldPath path) => new(path, FieldOp.DELETE);
    public static FieldUpdate ServerTimestamp(FieldPath path) => new(path, FieldOp.SERVER_TIMESTAMP);
}
