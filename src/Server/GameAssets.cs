using System.Text.Json;

namespace Vornak.Server;

/// <summary>What the server takes from the game's assets: the official maps (by their "path") and the language codes.</summary>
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

    public static Dictionary<string, string> OfficialMaps(string assets)
    {
        var maps = new Dictionary<string, string>();
        var folder = Path.Combine(assets, "maps", "official");
        if (!Directory.Exists(folder))
            return maps;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            try
            {
                var text = File.ReadAllText(file);
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("path", out var p) && p.GetString() is string path)
                    maps[path] = text;
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                // not a map (the series list) or unreadable: skipped
            }
        }
        return maps;
    }

    public static HashSet<string> Languages(string assets)
    {
        var codes = new HashSet<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "languages.json")));
            foreach (var l in doc.RootElement.GetProperty("languages").EnumerateArray())
                if (l.TryGetProperty("english_name", out var n) && n.GetString() is string code)
                    codes.Add(code);
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            // any short code is then accepted
        }
        return codes;
    }
}
