using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Cloud;

/// <summary>The player's vote on a map.</summary>
public enum MapVote { None = 0, Up = 1, Down = 2 }

/// <summary>One map's entry in the statistics: every attempt, best first, and the player's vote.</summary>
public sealed class MapStats
{
    public List<MapScore> Scores { get; set; } = new();
    /// <summary>The vote as a <see cref="MapVote"/> number.</summary>
    public int Vote { get; set; }

    /// <summary>Appends the attempt and sorts the list best first.</summary>
    public void Add(MapScore score)
    {
        Scores.Add(score);
        // a stable sort keeps equal attempts (failures) in the order they came
        var sorted = Scores.OrderBy(s => s, Comparer<MapScore>.Create((a, b) => a.CompareTo(b))).ToList();
        Scores = sorted;
    }

    public static MapStats FromDocument(JsonObject doc, string field)
    {
        var stats = new MapStats { Vote = DocFields.Int(doc, nameof(Vote), 0) };
        if (doc.TryGetPropertyValue(nameof(Scores), out var node) && node is not null)
        {
            if (node is not JsonArray array) throw DocFields.Bad(field + "." + nameof(Scores), "a list of attempts");
            foreach (var item in array)
                stats.Scores.Add(ScoreFromDocument(item as JsonObject ?? throw DocFields.Bad(field + "." + nameof(Scores), "a list of attempts")));
            // the stored order is best first unless the document was written elsewhere
            stats.Scores = stats.Scores.OrderBy(s => s, Comparer<MapScore>.Create((a, b) => a.CompareTo(b))).ToList();
        }
        return stats;
    }

    public JsonObject ToDocument()
    {
        var scores = new JsonArray();
        foreach (var s in Scores) scores.Add(ScoreToDocument(s));
        return new JsonObject { [nameof(Scores)] = scores, [nameof(Vote)] = Vote };
    }

    private static MapScore ScoreFromDocument(JsonObject doc) => new()
    {
        Duration = DocFields.Float(doc, nameof(MapScore.Duration), 0f),
        Moves = DocFields.Int(doc, nameof(MapScore.Moves), 0),
        Score = DocFields.Int(doc, nameof(MapScore.Score), 0),
        Succeded = DocFields.Bool(doc, nameof(MapScore.Succeded), false),
        Time = DocFields.Time(doc, nameof(MapScore.Time), default),
    };

    private static JsonObject ScoreToDocument(MapScore s) => new()
    {
        [nameof(MapScore.Duration)] = s.Duration,
        [nameof(MapScore.Moves)] = s.Moves,
        [nameof(MapScore.Score)] = s.Score,
        [nameof(MapScore.Succeded)] = s.Succeded,
        [nameof(MapScore.Time)] = DocFields.Timestamp(s.Time),
    };
}

/// <summary>
/// The player's statistics, "users"/{id}/"infos"/"stats": per map path, its <see cref="MapStats"/>.
/// The record in memory is the working copy: it changes first, then the changed map's entry is sent.
/// </summary>
public sealed class PlayerStats
{
    /// <summary>Scoring attempts ask for a store review while the player has statistics for exactly this many maps.</summary>
    public const int REVIEW_MAP_COUNT = 20;

    public Dictionary<string, MapStats> Stats { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Where the entries are sent, and the review prompt; none for a record not loaded from the service.</summary>
    internal FirebaseUtils? backend;

    /// <summary>Adds the attempt to the map's entry, may ask for a review, and sends the entry.</summary>
    public void Add(Map m, MapScore score)
    {
        string key = m.path ?? "";
        if (!Stats.TryGetValue(key, out var entry)) Stats[key] = entry = new MapStats();
        if (Stats.Count == REVIEW_MAP_COUNT && score.Score > 0) backend.OrNull()?.AskForReview();
        entry.Add(score);
        if (backend.IsAlive() && IsFieldKey(key))
            backend.UpdatePlayerStats(new[] { new FieldUpdate(entry.ToDocument(), nameof(Stats), key) });
    }

    /// <summary>A map path can be a key of the document: official maps' paths hold "/", which a key may.</summary>
    public static bool IsFieldKey(string key)
    {
        if (key.Length is 0 or > Values.MAX_KEY_LENGTH || key[0] == '$') return false;
        foreach (char c in key)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Stars of the best attempt on the map, or -1 when none is stored.</summary>
    public int GetScore(Map m) => GetFullScore(m)?.Score ?? -1;

    /// <summary>The best attempt on the map, or null.</summary>
    public MapScore? GetFullScore(Map m) =>
        m.path is not null && Stats.TryGetValue(m.path, out var entry) && entry.Scores.Count > 0 ? entry.Scores[0] : null;

    public static PlayerStats FromDocument(JsonObject doc)
    {
        var stats = new PlayerStats();
        var map = DocFields.Object(doc, nameof(Stats));
        if (map is null) return stats;
        foreach (var (key, value) in map)
        {
            if (value is not JsonObject entry) throw DocFields.Bad(nameof(Stats) + "." + key, "a map entry");
            stats.Stats[key] = MapStats.FromDocument(entry, nameof(Stats) + "." + key);
        }
        return stats;
    }

    public JsonObject ToDocument()
    {
        var map = new JsonObject();
        foreach (var (key, value) in Stats) map[key] = value.ToDocument();
        return new JsonObject { [nameof(Stats)] = map };
    }
}
