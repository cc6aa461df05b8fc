namespace Vornak.Server;

/// <summary>Where the game's assets are, for the official maps and the language codes the server takes from them.</summary>
internal static class GameAssets
{
    public static string? Find(string? given)
    {
        if (given is not null)
            return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "languages.json")))
                return candidate;
        }
        return null;
    }
}
