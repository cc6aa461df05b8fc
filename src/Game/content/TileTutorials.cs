using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Content;

/// <summary>
/// The tile tutorials shipped in assets/tutorials: for each tile kind that changes play, a small demo map
/// and a few commented replays the game recorded on it (see docs/levels.md). Attached to the catalogue's
/// tiles, they are what the map builder queues the first time a player meets a kind.
/// </summary>
/// <remarks>
/// "tutorials.list" holds one line per replay, in the order they are shown:
/// "tile | demo map file | replay file | title | comment". The tile is a catalogue tile's name; the title and
/// comment are English texts, translated through the language tables. Every replay of a tile plays on the
/// same demo map, and each replay file must name that map. A line that breaks a rule is reported and left
/// out, and the rest is kept.
/// </remarks>
public static class TileTutorials
{
    public const string LIST = "tutorials.list";

    /// <summary>Folder of the shipped tutorials.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "tutorials");

    /// <summary>One line of the list.</summary>
    public sealed record Line(int number, string tile, string mapFile, string replayFile, string title, string comment);

    /// <summary>
    /// Reads the tutorials of <paramref name="folder"/> and sets each tile's <see cref="Tile.tutorial"/>;
    /// returns them in list order. What can't be read is added to <paramref name="problems"/>.
    /// </summary>
    public static List<TileTutorialReplays> Attach(TileList tiles, string folder, List<string> problems)
    {
        var result = new List<TileTutorialReplays>();
        string listPath = Path.Combine(folder, LIST);
        string[] text;
        try
        {
            text = File.ReadAllLines(listPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.Add($"The tutorial list {listPath} can't be read: {e.Message}");
            return result;
        }

        var maps = new Dictionary<string, Map?>(StringComparer.Ordinal);
        var byTile = new Dictionary<Tile, (TileTutorialReplays tutorial, string mapFile, List<TutorialReplay> replays)>();
        foreach (var line in Parse(text, problems))
        {
            var tile = Find(tiles, line.tile);
            if (tile is null)
            {
                problems.Add($"Line {line.number} of {LIST}: no tile \"{line.tile}\" in the catalogue");
                continue;
            }
            if (!maps.TryGetValue(line.mapFile, out var map))
            {
                maps[line.mapFile] = map = ReadMap(tiles, folder, line, problems);
            }
            if (map is null) continue;
            if (byTile.TryGetValue(tile, out var entry) && entry.mapFile != line.mapFile)
            {
                problems.Add($"Line {line.number} of {LIST}: the tutorial of \"{tile.Name}\" plays on {entry.mapFile}, not {line.mapFile}");
                continue;
            }
            var replay = ReadReplay(folder, line, map, problems);
            if (replay is null) continue;
            if (!byTile.ContainsKey(tile))
            {
                var t = new TileTutorialReplays(tile.Name) { map = map };
                byTile[tile] = entry = (t, line.mapFile, new List<TutorialReplay>());
                result.Add(t);
            }
            byTile[tile].replays.Add(new TutorialReplay { name = line.title, comment = line.comment, replay = replay });
        }

        foreach (var (tile, entry) in byTile)
        {
            entry.tutorial.tutorialReplays = entry.replays.ToArray();
            tile.tutorial = entry.tutorial;
        }
        // the tile keeps its tutorial's icon and name in step with its own
        tiles.Validate();
        return result;
    }

    /// <summary>The lines of a list text; comments ('#') and blank lines skipped, bad lines reported.</summary>
    public static List<Line> Parse(string[] text, List<string> problems)
    {
        var lines = new List<Line>();
        for (int n = 0; n < text.Length; n++)
        {
            string raw = text[n].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            var parts = raw.Split('|');
            if (parts.Length != 5 || parts.Any(p => p.Trim().Length == 0))
            {
                problems.Add($"Line {n + 1} of {LIST} is not \"tile | demo map | replay file | title | comment\"");
                continue;
            }
            lines.Add(new Line(n + 1, parts[0].Trim(), parts[1].Trim(), parts[2].Trim(), parts[3].Trim(), parts[4].Trim()));
        }
        return lines;
    }

    private static Tile? Find(TileList tiles, string name)
    {
        foreach (var t in tiles.tiles)
            if (t is not null && t.Name == name) return t;
        return null;
    }

    private static Map? ReadMap(TileList tiles, string folder, Line line, List<string> problems)
    {
        if (!OfficialSeries.TryReadMapFile(Path.Combine(folder, line.mapFile), tiles, out var map, out _, out string error))
        {
            problems.Add($"Line {line.number} of {LIST}: {error}");
            return null;
        }
        if (!Array.Exists(map.items, i => i.tileIndex == Tiles.START))
        {
            problems.Add($"Line {line.number} of {LIST}: the demo map {line.mapFile} has no start tile");
            return null;
        }
        return map;
    }

    private static Replay? ReadReplay(string folder, Line line, Map map, List<string> problems)
    {
        string file = Path.Combine(folder, line.replayFile);
        if (!TextFiles.TryRead(file, out string text, out string reason))
        {
            problems.Add($"Line {line.number} of {LIST}: the replay {line.replayFile} can't be read: {reason}");
            return null;
        }
        if (!ReplaySerializer.TryRead(text, out var replay, out _, out string mapPath, out string error))
        {
            problems.Add($"Line {line.number} of {LIST}: the replay {line.replayFile}: {error}");
            return null;
        }
        if (mapPath != (map.path ?? ""))
        {
            problems.Add($"Line {line.number} of {LIST}: the replay {line.replayFile} was recorded on \"{mapPath}\", not on {line.mapFile} (\"{map.path}\")");
            return null;
        }
        return replay;
    }

    /// <summary>Attaches the shipped tutorials to the catalogue, writing what can't be read to the log.</summary>
    public static List<TileTutorialReplays> AttachShipped(TileList tiles)
    {
        var problems = new List<string>();
        var found = Directory.Exists(Folder) ? Attach(tiles, Folder, problems) : new List<TileTutorialReplays>();
        foreach (var p in problems) Log.Error(p);
        return found;
    }
}
