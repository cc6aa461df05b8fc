namespace Vornak.Engine.Text;

/// <summary>The fonts the game ships in assets/fonts.</summary>
public static class FontAssets
{
    /// <summary>The shipped font for Latin, Greek and Cyrillic (it also has Arabic and Hebrew).</summary>
    public const string DEFAULT_FONT_FILE = "DejaVuSans.ttf";

    private static readonly object Gate = new();
    private static FontFace? defaultFace;

    /// <summary>
    /// The assets folder: next to the binary (the game copies assets there) or, for tests and tools
    /// run from the source tree, the first folder up from the current directory that holds
    /// assets/fonts. Null when neither exists.
    /// </summary>
    public static string? FindAssetsFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(Path.Combine(beside, "fonts"))) return beside;
        try
        {
            for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        return null;
    }

    /// <summary>The assets/fonts folder, or null.</summary>
    public static string? FindFontsFolder()
    {
        string? assets = FindAssetsFolder();
        return assets == null ? null : Path.Combine(assets, "fonts");
    }

    /// <summary>Full path of a shipped font file, or null when it is not there.</summary>
    public static string? FindFont(string fileName)
    {
        string? fonts = FindFontsFolder();
        if (fonts == null) return null;
        string path = Path.Combine(fonts, fileName);
        return File.Exists(path) ? path : null;
    }

    /// <summary>The shipped default face, loaded once and shared (do not dispose it).</summary>
    /// <exception cref="FontLoadException">The font is missing from the assets or damaged.</exception>
    public static FontFace LoadDefault()
    {
        lock (Gate)
        {
            if (defaultFace != null) return defaultFace;
            string? path = FindFont(DEFAULT_FONT_FILE);
            if (path == null)
                throw new FontLoadException(DEFAULT_FONT_FILE,
                    $"The default font {DEFAULT_FONT_FILE} was not found in assets/fonts (looked next to the binary at {AppContext.BaseDirectory} and up from {Directory.GetCurrentDirectory()}).");
            defaultFace = FontFace.Load(path);
            defaultFace.MarkShared();
            return defaultFace;
        }
    }
}
