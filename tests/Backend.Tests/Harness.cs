using System.Text.Json;
using System.Text.Json.Nodes;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Tests;

/// <summary>A signed-in test player: the tokens the service handed out.</summary>
public sealed record Player(string Uid, string AccessToken, string RefreshToken)
{
    public string[] UserPath => ["users", Uid];

    public static Player Of(SessionReply s) => new(s.Uid, s.AccessToken, s.RefreshToken);
}

/// <summary>
/// Plays a replay the way the tests describe it: the replay JSON says whether it completed and how many
/// moves it took. "fail" makes it throw, as a real check does on a replay it cannot read.
/// </summary>
public sealed class FakeVerifier : IReplayVerifier
{
    public int Calls;

    public Task<ReplayVerdict> VerifyAsync(MapSource map, string replayJson, CancellationToken ct)
    {
        Interlocked.Increment(ref Calls);
        var r = JsonNode.Parse(replayJson)!.AsObject();
        if (r["fail"] is not null)
            throw new FormatException("unreadable replay");
        var solution = JsonNode.Parse(map.Json)?["Solution"]?["Moves"]?.GetValue<int>() ?? JsonNode.Parse(map.Json)?["solutionMoves"]?.GetValue<int>();
        return Task.FromResult(new ReplayVerdict(r["completed"]!.GetValue<bool>(), r["moves"]!.GetValue<int>(), r["duration"]?.GetValue<double>() ?? 10, solution));
    }

    /// <summary>The map's solution is played as its "ReplayString" says, in the form above.</summary>
    public Task<ReplayVerdict> VerifySolutionAsync(MapSource map, CancellationToken ct) =>
        VerifyAsync(map, JsonNode.Parse(map.Json)?["Solution"]?["ReplayString"]?.GetValue<string>() ?? throw new FormatException("no solution"), ct);
}

/// <summary>What the access table and the hostile suite need from a service, whatever carries the calls.</summary>
public interface IServiceHost
{
    IBackendTransport Transport { get; }
    VornakService Service { get; }
}

/// <summary>A service over a fresh store, reached through the embedded transport like the game reaches it.</summary>
public sealed class Harness : IServiceHost, IAsyncDisposable
{
    public required VornakService Service { get; init; }
    public required IBackendTransport Transport { get; init; }
    public required ManualClock Clock { get; init; }
    public required FakeVerifier Verifier { get; init; }
    public required string Outbox { get; init; }
    public required List<string> Log { get; init; }

    public static BackendOptions TestOptions(ManualClock clock, FakeVerifier verifier, string outbox, List<string> log) => new()
    {
        PasswordIterations = 1000,
        Clock = clock,
        ReplayVerifier = verifier,
        OutboxFolder = outbox,
        OfficialMaps = new Dictionary<string, string> { ["official/s1/01"] = """{"solutionMoves":10}""", ["official/s1/02"] = "{}" },
        Languages = new HashSet<string> { "english", "french" },
        Log = m => { lock (log) log.Add(m); },
    };

    public static async Task<Harness> OpenAsync(StoreKind kind, Action<BackendOptions>? configure = null)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        var verifier = new FakeVerifier();
        var outbox = Directory.CreateTempSubdirectory("vornak-outbox-").FullName;
        var log = new List<string>();
        var options = TestOptions(clock, verifier, outbox, log);
        configure?.Invoke(options);
        var service = await VornakService.OpenAsync(TestStores.Open(kind, out _), options);
        return new Harness { Service = service, Transport = new EmbeddedTransport(() => Task.FromResult(service)), Clock = clock, Verifier = verifier, Outbox = outbox, Log = log };
    }

    static readonly PerStore<Harness> Instances = new(kind => OpenAsync(kind));

    /// <summary>One service per store kind for tests that only add players of their own.</summary>
    public static Task<Harness> Shared(StoreKind kind) => Instances.Get(kind);

    public ValueTask DisposeAsync() => Service.DisposeAsync();
}

public static class HostExtensions
{
    public static Task<T> Call<T>(this IServiceHost h, string call, Player? p, object request) where T : class =>
        h.Transport.CallAsync<T>(call, p?.AccessToken, request, CancellationToken.None);

    /// <summary>The refusal of a call, or null when it succeeded.</summary>
    public static async Task<ErrorCode?> Refusal<T>(this IServiceHost h, string call, Player? p, object request) where T : class
    {
        try
        {
            await h.Call<T>(call, p, request);
            return null;
        }
        catch (ServiceException e)
        {
            return e.Code;
        }
    }

    public static async Task<Player> NewPlayer(this IServiceHost h)
    {
        var s = await h.Call<SessionReply>("registerDevice", null, new EmptyRequest());
        return Player.Of(s);
    }

    /// <summary>A player whose session carries the admin claim.</summary>
    public static async Task<Player> NewAdmin(this IServiceHost h)
    {
        var p = await h.NewPlayer();
        await h.Service.SetAdminAsync(p.Uid, true);
        var s = await h.Call<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = p.RefreshToken });
        return p with { AccessToken = s.AccessToken };
    }

    public static Task<CommitReply> Commit(this IServiceHost h, Player p, params WriteOp[] writes) =>
        h.Call<CommitReply>("commit", p, new CommitRequest { Writes = [.. writes] });

    public static async Task<JsonObject?> Fields(this IServiceHost h, Player p, params string[] path) =>
        (await h.Call<DocumentSnapshot>("get", p, new GetRequest { Path = path })).Fields;

    /// <summary>A map of the player's, created through the service; published (state 2) straight in the store when asked.</summary>
    public static async Task<string[]> NewMap(this IServiceHost h, Player p, string name, int published = 0, Action<JsonObject>? serverFields = null)
    {
        var reply = await h.Commit(p, WriteOp.Create(["users", p.Uid, "maps"], new JsonObject { ["Name"] = name, ["Items"] = new JsonArray(), ["Pvp"] = false }));
        var path = reply.Created[0];
        if (published != 0 || serverFields is not null)
            await h.Patch(string.Join('/', path), d => { d["Published"] = published; serverFields?.Invoke(d); Rules.MapHeuristics.Apply(d); });
        return path;
    }

    /// <summary>Changes a document as the service itself would, bypassing the rules.</summary>
    public static Task Patch(this IServiceHost h, string path, Action<JsonObject> change) =>
        h.Service.Store.WriteAsync(async s =>
        {
            var d = await s.GetAsync(path) ?? new StoredDocument { Path = path, Data = [] };
            change(d.Data);
            d.Updated = DateTimeOffset.UtcNow;
            await s.PutAsync(d);
            return 0;
        });

    public static Task<StoredDocument?> Raw(this IServiceHost h, string path) => h.Service.Store.ReadAsync(s => s.GetAsync(path));

    public static string Json(this JsonNode? n) => n?.ToJsonString() ?? "null";

    public static JsonNode? Parse(string json) => JsonNode.Parse(json);

    public static T Clone<T>(T value) => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(value, ServiceCalls.JSON), ServiceCalls.JSON)!;
}
