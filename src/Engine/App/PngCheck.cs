namespace Vornak.Engine;

/// <summary>Tells whether a PNG file holds a picture: readable and not one flat colour.</summary>
public static class PngCheck
{
    /// <summary>Null when the image is fine, else why not.</summary>
    public static string? Problem(byte[] file, int minColors = 8)
    {
        if (!Png.TryDecode(file, out var rgba, out int w, out int h, out string? error)) return "not a readable PNG: " + error;
        var seen = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4)
        {
            seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            if (seen.Count >= minColors) return null;
        }
        return seen.Count <= 1 ? $"the {w}x{h} image is one flat colour" : $"the {w}x{h} image has only {seen.Count} colours";
    }

    /// <summary>0 with a line on success, 1 with the problem on failure.</summary>
    public static int Run(string path, TextWriter? output = null)
    {
        output ??= Console.Out;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"FAIL {path}: {e.Message}");
            return 1;
        }
        string? problem = Problem(bytes);
        output.WriteLine(problem is null ? $"ok {path}" : $"FAIL {path}: {problem}");
        return problem is null ? 0 : 1;
    }
}
