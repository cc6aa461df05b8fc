using Vornak.Engine;

namespace Vornak.Localisation;

/// <summary>Source of text resources such as "LangTxtRefs/french"; null when a resource is missing.</summary>
public interface ITextResources
{
    /// <summary>The text of the resource at <paramref name="path"/> (no extension), or null when it is missing or unreadable.</summary>
    string? Load(string path);
}

/// <summary>Reads text resources from the game's assets folder ("assets/LangTxtRefs/english.json" for "LangTxtRefs/english").</summary>
public sealed class AssetTextResources : ITextResources
{
    private static readonly string[] Extensions = { ".json", ".txt", "" };

    /// <summary>The folder the resource paths are resolved against.</summary>
    public string Root { get; }

    public AssetTextResources(string root) { Root = root; }

    /// <summary>Resources of the assets folder found by <see cref="AssetDirectory.Find"/>; an empty source when there is none.</summary>
    public static ITextResources FromAssets()
    {
        string? dir = AssetDirectory.Find();
        if (dir is null)
        {
            Log.Warning("No assets folder found next to the game or above the current folder: texts stay untranslated");
            return new MemoryTextResources();
        }
        return new AssetTextResources(dir);
    }

    public string? Load(string path)
    {
        // resource names come from saved preferences and the language list: never let them leave the assets folder
        if (!IsSafeRelative(path))
        {
            Log.Warning("Refusing resource path outside the assets folder: " + path);
            return null;
        }
        foreach (string ext in Extensions)
        {
            string file = Path.Combine(Root, path + ext);
            if (!File.Exists(file)) continue;
            try { return File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not read resource " + file + ": " + e.Message);
                return null;
            }
        }
        return null;
    }

    internal static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.IndexOf('\0') >= 0) return false;
        foreach (string part in path.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }
}

/// <summary>Text resources held in memory; for tools and tests.</summary>
public sealed class MemoryTextResources : ITextResources
{
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public MemoryTextResources Set(string path, string text) { texts[path] = text; return this; }
    public bool Remove(string path) => texts.Remove(path);
    public string? Load(string path) => texts.TryGetValue(path, out var t) ? t : null;
}

/// <summary>Locates the game's assets folder.</summary>
public static class AssetDirectory
{
    /// <summary>
    /// AppContext.BaseDirectory/assets when it exists (the build copies the data there),
    /// else the first folder holding assets/ walking up from the current directory; null when neither.
    /// </summary>
    public static string? Find() => Find(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string? Find(string baseDirectory, string currentDirectory)
    {
        string beside = Path.Combine(baseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        try
        {
            for (var dir = new DirectoryInfo(currentDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("Could not search for the assets folder: " + e.Message);
        }
        return null;
    }
}
