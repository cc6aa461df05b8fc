using System.Text.RegularExpressions;

namespace Vornak.Backend.Documents;

/// <summary>
/// A path of alternating collection and document ids ("users/ID/maps/ID").
/// Client paths come as segments and every segment is checked on its own, so a "/" or "." can never
/// sneak a second level or a parent step into a path.
/// </summary>
public sealed partial class DocPath : IEquatable<DocPath>
{
    public const int MAX_SEGMENTS = 12;

    readonly string[] segments;

    DocPath(string[] segments)
    {
        this.segments = segments;
        Text = string.Join('/', segments);
    }

    public IReadOnlyList<string> Segments => segments;
    public string Text { get; }
    public bool IsDocument => segments.Length % 2 == 0;
    public string Id => segments[^1];

    /// <summary>The collection id of a document path, or the last segment of a collection path.</summary>
    public string CollectionId => IsDocument ? segments[^2] : segments[^1];

    /// <summary>For a document, its collection path; for a collection, its parent document path ("" at the root).</summary>
    public string ParentText => string.Join('/', segments, 0, segments.Length - 1);

    public DocPath Child(params string[] more) => new([.. segments, .. more]);

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex ClientSegment();

    public static bool IsClientSegment(string? s) => s is not null && ClientSegment().IsMatch(s);

    /// <summary>Checks a path that came from outside; internal collections (leading "_") are out of reach.</summary>
    public static DocPath FromClient(IReadOnlyList<string>? segments, bool document = true)
    {
        if (segments is null || segments.Count == 0)
            throw ServiceException.Invalid("The path is empty.");
        if (segments.Count > MAX_SEGMENTS)
            throw ServiceException.Invalid("The path is too deep.");
        if (document != (segments.Count % 2 == 0))
            throw ServiceException.Invalid(document ? "The path does not name a document." : "The path does not name a collection.");
        foreach (var s in segments)
            if (!IsClientSegment(s))
                throw ServiceException.Invalid("A path segment is not a valid id.");
        return new DocPath([.. segments]);
    }

    /// <summary>A path the service builds itself; the segments are trusted.</summary>
    internal static DocPath Of(params string[] segments) => new(segments);

    internal static DocPath Parse(string text) => new(text.Split('/'));

    public bool Equals(DocPath? other) => other is not null && other.Text == Text;
    public override bool Equals(object? obj) => obj is DocPath p && Equals(p);
    public override int GetHashCode() => Text.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Text;
}
