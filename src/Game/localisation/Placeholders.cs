namespace Vornak.Localisation;

/// <summary>
/// The "[[...]]" markers that run-time texts carry in their English source and keep in every translation;
/// callers swap them for values after translating.
/// </summary>
public static class Placeholders
{
    public const string VALUE = "[[value]]";
    public const string X = "[[x]]";
    public const string Y = "[[y]]";

    /// <summary><paramref name="text"/> with every "[[value]]" replaced by <paramref name="value"/>.</summary>
    public static string Replace(string text, string value) => text.Replace(VALUE, value, StringComparison.Ordinal);

    /// <summary><paramref name="text"/> with every "[[x]]" and "[[y]]" replaced.</summary>
    public static string Replace(string text, string x, string y) =>
        text.Replace(X, x, StringComparison.Ordinal).Replace(Y, y, StringComparison.Ordinal);

    /// <summary>The distinct "[[name]]" markers of <paramref name="text"/>, in order of first appearance.</summary>
    public static List<string> Find(string text)
    {
        var found = new List<string>();
        int start = 0;
        while (true)
        {
            int open = text.IndexOf("[[", start, StringComparison.Ordinal);
            if (open < 0) break;
            int close = text.IndexOf("]]", open + 2, StringComparison.Ordinal);
            if (close < 0) break;
            string marker = text.Substring(open, close + 2 - open);
            // a nested "[[" means the first one was stray text, not a marker
            int inner = marker.IndexOf("[[", 2, StringComparison.Ordinal);
            if (inner >= 0) { start = open + inner; continue; }
            if (!found.Contains(marker)) found.Add(marker);
            start = close + 2;
        }
        return found;
    }
}
