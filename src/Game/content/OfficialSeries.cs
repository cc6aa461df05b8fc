using System.Diagnostics.CodeAnalysis;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Content;

/// <summary>
/// The official levels as shipped: "official/series.json" under the maps folder lists the series in
/// order, each with its id, title, message and map files (relative to "official").
/// </summary>
public static class OfficialSeries
{
    public const string FOLDER = "official";
    public const string LIST = "series.json";

    /// <summary>One series read from the list: its map list and, per map, the file it came from.</summary>
    public sealed class Serie
    {
        public MapList list = new();
        /// <summary>Full path of each map of <see cref="MapList.maps"/>, same order.</summary>
        public string[] files = Array.Empty<string>();
    }

#pragma warning disable CS0649 // filled by the JSON reader
    private sealed class ListFile
    {
        public Entry[]? series;
    }

    /// <summary>One series of the list as written: its id, title, message and map files.</summary>
    public sealed class Entry
    {
        public string? id;
        public string? title;
        public string? message;
        public string[]? maps;
    }
#pragma warning restore CS0649

    /// <summary>The series list of a maps folder.</summary>
    public static string ListPath(string mapsFolder) => Path.Combine(mapsFolder, FOLDER, LIST);

    /// <summary>
    /// Reads the series list at <paramref name="listPath"/> and the maps it names. A map file that is
    /// missing or bad is left out of its series and described in <paramref name="problems"/>; null with
    /// the reason in <paramref name="error"/> when the list itself can't be read.
    /// </summary>
    public static List<Serie>? Read(string listPath, TileList tiles, List<string> problems, out string error)
    {
        if (ReadList(listPath, out error) is not { } entries) return null;
        string folder = Path.GetDirectoryName(Path.GetFullPath(listPath)) ?? ".";
        var result = new List<Serie>();
        foreach (var entry in entries)
        {
            if (entry is null) continue;
            var maps = new List<Map>();
            var files = new List<string>();
            var texts = new List<string>();
            foreach (var name in entry.maps ?? Array.Empty<string>())
            {
                if (string.IsNullOrEmpty(name)) continue;
                string file = Path.Combine(folder, name);
                if (!TryReadMapFile(file, tiles, out var map, out string mapText, out string problem))
                {
                    problems.Add(problem);
                    continue;
                }
                maps.Add(map);
                files.Add(file);
                texts.Add(mapText);
            }
            result.Add(new Serie
            {
                list = new MapList(entry.id ?? "")
                {
                    maps = maps.ToArray(),
                    title = entry.title ?? "",
                    message = entry.message ?? "",
                    officialMaps = texts.ToArray(),
                },
                files = files.ToArray(),
            });
        }
        error = "";
        return result;
    }

    /// <summary>
    /// The series of the list at <paramref name="listPath"/> as written (an entry may be null, its map
    /// names relative to the list's folder); null with the reason in <paramref name="error"/> when the
    /// list can't be read.
    /// </summary>
    public static Entry?[]? ReadList(string listPath, out string error)
    {
        if (!TextFiles.TryRead(listPath, out string text, out string reason))
        {
            error = $"Series list {listPath} can't be read: {reason}";
            return null;
        }
        if (!Json.TryFromJson<ListFile>(text, out var read, out string why) || read?.series is null)
        {
            error = $"Series list {listPath} can't be read: " + (string.IsNullOrEmpty(why) ? "no \"series\" in it" : why);
            return null;
        }
        error = "";
        return read.series;
    }

    /// <summary>Reads one map file; a map without a name takes its file name.</summary>
    public static bool TryReadMapFile(string file, TileList tiles, [NotNullWhen(true)] out Map? map, out string text, out string error)
    {
        map = null;
        if (!TextFiles.TryRead(file, out text, out string reason))
        {
            error = $"Map file {file} can't be read: {reason}";
            return false;
        }
        if (!Map.TryFromText(text, tiles, out map, out string why))
        {
            error = $"Map file {file}: {why}";
            return false;
        }
        if (string.IsNullOrEmpty(map.name)) map.name = Path.GetFileNameWithoutExtension(file);
        error = "";
        return true;
    }
}
