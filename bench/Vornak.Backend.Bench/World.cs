/*
 * Builds a repeatable set of map documents, plus the searches and replay verdicts to run against
 * them. SeedAsync takes ids, owners and dates from the map's index and most other values from one
 * seeded generator, then writes chunk by chunk. Random picks a name prefix or a popularity range
 * search, both ordered on heuristics fields.
 */
using System.Text.Json.Nodes;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Bench;

/// <summary>Made-up community maps, seeded straight into a store, and the searches the community page makes.</summary>
public static class World
{
    static readonly string[] Syllables = ["ka", "ro", "mi", "zu", "te", "lo", "vin", "dar", "el", "qua", "sto", "ny", "bri", "og", "pe", "ax"];

    public static async Task SeedAsync(IDocumentStore store, int maps, int owners = 2000, int seed = 7)
    {
        // Equal arguments give equal maps only while the draws below keep their order; one extra
        // draw shifts every value after it.
        var random = new Random(seed);
        var start = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
        const int CHUNK = 2000;
        for (var first = 0; first < maps; first += CHUNK)
        {
            var docs = new List<StoredDocument>();
            for (var i = first; i < Math.Min(maps, first + CHUNK); i++)
            {
                // With 2000 owners, map 2005 belongs to owner000005, named Player5; owners must
                // not be 0, as it is the divisor.
                var owner = "owner" + (i % owners).ToString("D6");
                var id = "m" + i.ToString("D19");
                string Word() => string.Concat(Enumerable.Range(0, random.Next(2, 4)).Select(_ => Syllables[random.Next(Syllables.Length)]));
                var items = new JsonArray();
                for (var k = 0; k < random.Next(3, 8); k++)
                    items.Add(new JsonObject { ["TileIndex"] = random.Next(12), ["Variants"] = new JsonArray(), ["Pos"] = $"{{\"x\":{k},\"y\":0,\"z\":0}}", ["Rot"] = "{\"x\":0,\"y\":0,\"z\":0,\"w\":1}" });
                var created = start.AddMinutes(i);
                var data = new JsonObject
                {
                    ["Name"] = Word() + " " + Word(),
                    ["Path"] = id,
                    ["Owner"] = owner,
                    ["OwnerName"] = "Player" + (i % owners),
                    ["Items"] = items,
                    ["Published"] = random.Next(10) == 0 ? 0 : random.Next(4) == 0 ? 1 : 2,
                    ["Pvp"] = random.Next(4) == 0,
                    ["PvpCost"] = random.Next(0, 200),
                    ["VoteUp"] = random.Next(0, 500),
                    ["VoteDown"] = random.Next(0, 100),
                    ["SuccedingRatio"] = random.NextDouble(),
                    ["Price"] = random.Next(1, 400),
                    ["Solution"] = new JsonObject { ["Moves"] = random.Next(4, 120) },
                    ["CreationTime"] = Values.Timestamp(created),
                    ["MapUpdateTime"] = Values.Timestamp(created),
                };
                // The object above has no heuristics entry, yet the searches below order on one,
                // so this must run before the document is stored.
                MapHeuristics.Apply(data);
                docs.Add(new StoredDocument { Path = $"users/{owner}/maps/{id}", Data = data, Created = created, Updated = created });
            }
            // One call per chunk: 5000 maps are written as 2000, 2000 and 1000 documents.
            await store.WriteAsync(async s => { foreach (var d in docs) await s.PutAsync(d); return 0; });
        }
    }

    /// <summary>A range search as the community page makes it: one filter, the order on that field, 30 maps.</summary>
    public static DocumentQuery Popularity(double value, bool ascending) => new()
    {
        Collection = "maps",
        AllDescendants = true,
        Where = [new(ascending ? QueryOp.GE : QueryOp.LE, JsonValue.Create(value), "heuristics", "h_popular")],
        OrderBy = [new(!ascending, "heuristics", "h_popular")],
        Limit = 30,
    };

    /// <summary>
    /// The bounds give a value for h_name only; h_ownerName just orders equal names. In ASCII order
    /// "~" follows the letters and the space, so "ka" to "ka~" takes in "karo mi".
    /// </summary>
    public static DocumentQuery NamePrefix(string prefix) => new()
    {
        Collection = "maps",
        AllDescendants = true,
        OrderBy = [new(false, "heuristics", "h_name"), new(false, "heuristics", "h_ownerName")],
        StartAt = [JsonValue.Create(prefix)],
        EndAt = [JsonValue.Create(prefix + "~")],
        Limit = 30,
    };

    /// <summary>
    /// 1 and 2 both fall to the default arm, so a third of the searches go by name and two thirds
    /// by popularity, half of those ascending.
    /// </summary>
    public static DocumentQuery Random(Random r) => r.Next(3) switch
    {
        0 => NamePrefix(Syllables[r.Next(Syllables.Length)]),
        _ => Popularity(r.Next(-100, 500), r.Next(2) == 0),
    };

    /// <summary>Accepts every replay as a completion of the moves it names, as a stand-in for the game's check.</summary>
    public sealed class TrustingVerifier : IReplayVerifier
    {
        /// <summary>
        /// {"moves":12} gives the verdict (true, 12, 6, 10). A missing or null count throws here,
        /// before any task is returned; the map is not looked at.
        /// </summary>
        public Task<ReplayVerdict> VerifyAsync(MapSource map, string replayJson, CancellationToken ct)
        {
            var moves = JsonNode.Parse(replayJson)?["moves"]?.GetValue<int>() ?? throw new FormatException("no moves");
            return Task.FromResult(new ReplayVerdict(true, moves, moves * 0.5, 10));
        }

        /// <summary>
        /// The same verdict VerifyAsync gives for 10 moves.
        /// </summary>
        public Task<ReplayVerdict> VerifySolutionAsync(MapSource map, CancellationToken ct) => Task.FromResult(new ReplayVerdict(true, 10, 5, 10));
    }
}
