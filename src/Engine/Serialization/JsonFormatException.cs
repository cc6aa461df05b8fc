namespace Vornak.Engine;

/// <summary>
/// Text that could not be turned into a record, or a record that could not be written.
/// The message names the place: line and position (both from 1) and the member path.
/// </summary>
public sealed class JsonFormatException : FormatException
{
    /// <summary>Line of the fault, from 1; 0 when unknown (such as a write fault).</summary>
    public long Line { get; }

    /// <summary>Byte position within <see cref="Line"/>, from 1; 0 when unknown.</summary>
    public long Position { get; }

    /// <summary>Member path such as "$.items[2].pos.x"; empty when unknown.</summary>
    public string Path { get; }

    /// <summary>The fault itself, without the location.</summary>
    public string Reason { get; }

    public JsonFormatException(string reason, long line = 0, long position = 0, string? path = null, Exception? inner = null)
        : base(Compose(reason, line, position, path), inner)
    {
        Reason = reason;
        Line = line;
        Position = position;
        Path = path ?? "";
    }

    private static string Compose(string reason, long line, long position, string? path)
    {
        var where = new List<string>(3);
        if (line > 0) where.Add("line " + line);
        if (position > 0) where.Add("position " + position);
        // a reference cycle gives a path as long as the depth limit; the start says enough
        if (!string.IsNullOrEmpty(path)) where.Add("member " + (path.Length > 120 ? path[..120] + "..." : path));
        return where.Count == 0 ? reason : $"{reason} (at {string.Join(", ", where)})";
    }
}
