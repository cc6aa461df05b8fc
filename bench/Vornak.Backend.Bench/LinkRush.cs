/*
 * Runs a contest of 200 players for one link with 50 uses, and reconciles the replies with the
 * stored documents. LinkRush holds the accounts, the transport that plays and a store handle that
 * seeds maps and reads results past the service. A round is PrepareAsync, RushAsync, then
 * CheckAsync exactly once, because the check adds the round's pay to balances that carry over to
 * the next round. LinkRushBenchmarks maps these steps to BenchmarkDotNet's iteration hooks, so
 * that only the rush is timed.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Bench;

/// <summary>
/// 200 players complete one link challenge's map at the same moment; the link allows 50 uses. Exactly 50
/// must be paid the link's coins, and every balance must equal the start plus what the replies said was
/// paid (no write lost or doubled). Each round makes a fresh map and link.
/// </summary>
public sealed class LinkRush : IAsyncDisposable
{
    public const int PLAYERS = 200;
    public const int LIMIT = 50;
    /// <summary>The map's solution moves, and so the link's coins.</summary>
    public const int COINS = 10;

    readonly IBackendTransport transport;
    readonly IDocumentStore store;
    readonly Func<ValueTask> close;
    /// <summary>
    /// The index ties things together: players[i], balances[i] and a round's replies[i] belong to
    /// the same account.
    /// </summary>
    readonly (string Token, string Uid)[] players;
    /// <summary>
    /// Expected coins, computed from the replies alone and never read back from the store, so that
    /// a wrong write shows up as a difference.
    /// </summary>
    readonly long[] balances;
    readonly string adminToken;
    readonly string author;
    int round;

    LinkRush(IBackendTransport transport, IDocumentStore store, Func<ValueTask> close, (string, string)[] players, string adminToken, string author)
    {
        this.transport = transport;
        this.store = store;
        this.close = close;
        this.players = players;
        this.adminToken = adminToken;
        this.author = author;
        // 50 is the balance a newly registered account must have; if that changes, the first check
        // fails for every player.
        balances = [.. players.Select(_ => 50L)];
    }

    public string Where { get; private init; } = "";

    static async Task<LinkRush> OpenAsync(VornakService service, IBackendTransport transport, IDocumentStore store, Func<ValueTask> close, string where)
    {
        async Task<SessionReply> Register() => await transport.CallAsync<SessionReply>("registerDevice", null, new EmptyRequest(), default);
        var players = new (string, string)[PLAYERS];
        for (var i = 0; i < PLAYERS; i++)
        {
            var s = await Register();
            players[i] = (s.AccessToken, s.Uid);
        }
        var admin = await Register();
        await service.SetAdminAsync(admin.Uid, true);
        // The token is fetched again after the role is granted, so createLink is called with one
        // issued to an admin.
        var token = (await transport.CallAsync<SessionReply>("refresh", null, new RefreshRequest { RefreshToken = admin.RefreshToken }, default)).AccessToken;
        // The admin's account is also the author, so the maps and the links share one owner and no
        // player completes a map of their own.
        return new LinkRush(transport, store, close, players, token, admin.Uid) { Where = where };
    }

    /// <summary>The service embedded as the game runs it, on a fresh SQLite file.</summary>
    public static async Task<LinkRush> EmbeddedAsync()
    {
        var file = Path.Combine(Path.GetTempPath(), "vornak-bench-links-" + Guid.NewGuid().ToString("N") + ".db");
        var store = new SqliteStore(file);
        var service = await VornakService.OpenAsync(store, new BackendOptions { OutboxFolder = Path.GetTempPath(), ReplayVerifier = new World.TrustingVerifier() });
        var transport = new EmbeddedTransport(() => Task.FromResult(service));
        return await OpenAsync(service, transport, store, async () =>
        {
            // The service closes before its files are deleted. The trailing wildcard also catches
            // files SQLite keeps beside the database, such as the -wal file.
            await service.DisposeAsync();
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*"))
                File.Delete(f);
        }, "embedded SQLite");
    }

    /// <summary>The real server over HTTP on a throw-away PostgreSQL.</summary>
    public static async Task<LinkRush> OverHttpAsync()
    {
        var (app, address, store) = await LoadRuns.StartServer(o => o.ReplayVerifier = new World.TrustingVerifier());
        var transport = new HttpTransport(address, TimeSpan.FromSeconds(60));
        return await OpenAsync(app.Services.GetRequiredService<VornakService>(), transport, store, async () =>
        {
            // Closes from the outside in: the client, then the server, and last this class's own
            // store handle on the same database.
            await transport.DisposeAsync();
            await app.StopAsync();
            await app.DisposeAsync();
            await store.DisposeAsync();
        }, "HTTP + PostgreSQL");
    }

    /// <summary>A fresh published map of the author's and an admin's link to it with the usage limit.</summary>
    public async Task<(string[] Map, string Code)> PrepareAsync()
    {
        // Padding keeps the id at 20 characters: round 1 gives rush0000000000000001. The counter
        // makes each round's path new within this database.
        var id = "rush" + (++round).ToString("D16");
        var map = new[] { "users", author, "maps", id };
        var now = DateTimeOffset.UtcNow;
        var data = new JsonObject
        {
            ["Name"] = "Rush " + round,
            ["Owner"] = author,
            ["Path"] = id,
            ["Items"] = new JsonArray(),
            ["Published"] = 2,
            ["Solution"] = new JsonObject { ["Moves"] = COINS },
            [Publishing.VALIDATED_MOVES] = COINS,
        };
        // Must run before the write below, which stores data as it stands by then.
        MapHeuristics.Apply(data);
        // The map goes straight into the store as already published and validated, with no
        // publishMap call. The 0 only satisfies the delegate, which has to return a value.
        await store.WriteAsync(async s => { await s.PutAsync(new StoredDocument { Path = string.Join('/', map), Data = data, Created = now, Updated = now }); return 0; });
        var link = await transport.CallAsync<LinkReply>("createLink", adminToken, new CreateLinkRequest { MapPath = map, UsageLimit = LIMIT }, default);
        return (map, Values.AsString(link.Link!["LinkId"])!);
    }

    /// <summary>Every player completes the map with the link at once.</summary>
    public Task<CompleteMapReply[]> RushAsync(string[] map, string code) =>
        Task.WhenAll(players.Select(p => Task.Run(() => transport.CallAsync<CompleteMapReply>("completeMap", p.Token, new CompleteMapRequest
        {
            Mode = PlayMode.COMMUNITY,
            MapPath = map,
            LinkCode = code,
            Replay = $$"""{"moves":{{COINS}}}""",
        }, default))));

    /// <summary>Checks the round against the store; throws on any miscount, else describes it.</summary>
    public async Task<string> CheckAsync(string code, CompleteMapReply[] replies)
    {
        var used = replies.Count(r => r.LinkError is null);
        var linkCoins = replies.Sum(r => (long)r.LinkCoins);
        // Only this error counts as turned away. A reply with another link error falls in neither
        // count, so the check below fails on it.
        var turnedAway = replies.Count(r => r.LinkError == nameof(LinkError.MAX_USAGE_REACHED));
        // A missing counter reads as -1, which can never equal the limit.
        var usage = await store.ReadAsync(async s => Values.AsLong((await s.GetAsync(Links.PathOf(code)))!.Data["CurrentUsage"]) ?? -1);
        long lost = 0;
        for (var i = 0; i < players.Length; i++)
        {
            // Both the map's own coins and the link's are added: from 50, a reply with 8 and 10
            // makes 68 expected.
            balances[i] += replies[i].Coins + replies[i].LinkCoins;
            var user = await store.ReadAsync(s => s.GetAsync("users/" + players[i].Uid));
            // Absolute differences keep one player's loss from cancelling another's gain. With 68
            // expected, a stored 58 adds 10.
            lost += Math.Abs((Values.AsLong(user!.Data["Coins"]) ?? 0) - balances[i]);
        }
        var line = $"{Where}: {PLAYERS} players, usage limit {LIMIT}: {used} used it, {turnedAway} turned away, {linkCoins} link coins paid (expected {LIMIT * COINS}), usage counted {usage}, {lost} coins lost or doubled";
        // Passing takes 50 uses, 150 refusals, 500 link coins, a stored usage of 50 and no
        // difference in any balance.
        if (used != LIMIT || turnedAway != PLAYERS - LIMIT || linkCoins != LIMIT * COINS || usage != LIMIT || lost != 0)
            throw new InvalidOperationException(line);
        return line;
    }

    public ValueTask DisposeAsync() => close();
}

/// <summary>The rush of <see cref="LinkRush"/>, timed; every round is checked, and a miscount fails the run.</summary>
[MinIterationCount(5)]
[MaxIterationCount(12)]
[WarmupCount(1)]
public class LinkRushBenchmarks
{
    [Params("SQLITE", "POSTGRES")]
    public string Store { get; set; } = "SQLITE";

    /// <summary>
    /// State handed from hook to hook: Setup opens the rush, Prepare sets next, the benchmark fills
    /// replies and Check reads both.
    /// </summary>
    LinkRush rush = null!;
    (string[] Map, string Code) next;
    CompleteMapReply[] replies = [];

    [GlobalSetup]
    public async Task Setup() => rush = Store == "POSTGRES" ? await LinkRush.OverHttpAsync() : await LinkRush.EmbeddedAsync();

    /// <summary>
    /// With an iteration setup BenchmarkDotNet defaults to one invocation per iteration, which the
    /// rush needs: a second one would find the link used up. Blocking makes sure the map and link
    /// exist before timing starts.
    /// </summary>
    [IterationSetup]
    public void Prepare() => next = rush.PrepareAsync().GetAwaiter().GetResult();

    [Benchmark]
    public async Task TwoHundredPlayersOneLinkOfFiftyUses() => replies = await rush.RushAsync(next.Map, next.Code);

    /// <summary>
    /// Runs outside the timed part; a miscount throws from here.
    /// </summary>
    [IterationCleanup]
    public void Check() => Console.WriteLine(rush.CheckAsync(next.Code, replies).GetAwaiter().GetResult());

    [GlobalCleanup]
    public async Task Cleanup() => await rush.DisposeAsync();
}
