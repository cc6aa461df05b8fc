using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Vornak.App;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;
using Vornak.Cloud;
using Vornak.Content;
using Vornak.Engine;

namespace Vornak.Backend.Bench;

/// <summary>
/// The service re-plays an uploaded 100-move solution with the game's rules before it publishes the map:
/// a line of 150 cells that the game's own play scene crossed in 100 rolls and recorded. Target: ≤ 150 ms.
/// </summary>
[Config(typeof(P99Config))]
[MinIterationCount(15)]
[MaxIterationCount(30)]
public class PublishBenchmarks
{
    public const int MOVES = 100;

    EmbeddedTransport transport = null!;
    string token = "";
    string[] mapPath = [];
    GameReplayVerifier verifier = null!;
    MapSource source = null!;

    /// <summary>A straight line the block crosses in <paramref name="moves"/> rolls (two rolls per three cells), with its recorded solution.</summary>
    public static Maps.Map RecordedLine(int moves)
    {
        var h = new HarnessRun();
        var map = new Maps.Map { name = "Long way" };
        int cells = moves / 2 * 3;
        map.Add(h.Tiles.Get(Tiles.START)!, Vector3.Zero, null);
        for (int x = 1; x < cells; x++) map.Add(h.Tiles.Get(Tiles.GROUND)!, new Vector3(x, 0, 0), null);
        map.Add(h.Tiles.Get(Tiles.END)!, new Vector3(cells, 0, 0), null);
        var outcome = ScriptedPlay.Play(h, map, new string('U', moves));
        if (!outcome.completed || outcome.replay is null || outcome.replay.replayEvents.Count != moves)
            throw new InvalidOperationException("The line was not crossed in " + moves + " rolls: " + outcome.error);
        map.solution = outcome.replay;
        map.validated = true;
        return map;
    }

    [GlobalSetup]
    public async Task Setup()
    {
        var map = RecordedLine(MOVES);
        verifier = new GameReplayVerifier();
        var file = Path.Combine(Path.GetTempPath(), "vornak-bench-publish-" + Environment.ProcessId + ".db");
        File.Delete(file);
        var store = new SqliteStore(file);
        var service = await VornakService.OpenAsync(store, new BackendOptions { OutboxFolder = Path.GetTempPath(), ReplayVerifier = verifier, TileCosts = GameReplayVerifier.TileCosts() });
        transport = new EmbeddedTransport(() => Task.FromResult(service));
        var session = await transport.CallAsync<SessionReply>("registerDevice", null, new EmptyRequest(), default);
        token = session.AccessToken;
        // the owner's coins would not buy 150 cells: the map goes straight into the store, as an older one might be
        var id = "Bench" + new string('0', 15);
        mapPath = ["users", session.Uid, "maps", id];
        var fields = MapDocument.ClientFields(map);
        fields["Owner"] = session.Uid;
        fields["Path"] = id;
        fields["Published"] = 0;
        var now = DateTimeOffset.UtcNow;
        await store.WriteAsync(async s =>
        {
            await s.PutAsync(new StoredDocument { Path = string.Join('/', mapPath), Data = fields, Created = now, Updated = now });
            return 0;
        });
        source = new MapSource(MapOrigin.DOCUMENT, string.Join('/', mapPath), fields.ToJsonString());
        var reply = await Publish();
        if (reply.Moves != MOVES)
            throw new InvalidOperationException($"The service's re-play took {reply.Moves} moves, not {MOVES}.");
    }

    /// <summary>The whole call: read the map, re-play its solution, publish it.</summary>
    [Benchmark]
    public Task<PublishMapReply> Publish() =>
        transport.CallAsync<PublishMapReply>("publishMap", token, new PublishMapRequest { MapPath = mapPath, Published = 2 }, default);

    /// <summary>The re-play alone, as the service calls it.</summary>
    [Benchmark]
    public Task<Functions.ReplayVerdict> ReplayOnly() => verifier.VerifySolutionAsync(source, default);
}
