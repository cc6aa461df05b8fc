using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;
using Vornak.Backend.Tests;
using Vornak.Server;

namespace Vornak.Backend.Bench;

/// <summary>
/// Many clients at once against the real server on PostgreSQL, on loopback only, for a bounded time.
/// Latencies are measured per request, which a per-operation benchmark under concurrency cannot give.
/// </summary>
public static class LoadRuns
{
    internal static async Task<(WebApplication App, Uri Address, IDocumentStore Store)> StartServer(Action<BackendOptions>? configure = null)
    {
        if (PostgresCluster.SkipReason is string why)
            throw new InvalidOperationException(why);
        var connection = PostgresCluster.Shared.CreateDatabase();
        var settings = new ServerSettings { Postgres = connection, Urls = "http://127.0.0.1:0", QuietLogs = true, Outbox = Path.GetTempPath(), Configure = configure };
        // the limiter stays on, with room for the load
        foreach (var k in settings.PerMinute.Keys)
            settings.PerMinute[k] = 1_000_000;
        var app = await ServerApp.BuildAsync(settings);
        await app.StartAsync();
        return (app, ServerApp.Address(app), new PostgresStore(connection));
    }

    static string Summary(List<double> ms)
    {
        ms.Sort();
        double P(double p) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(p / 100 * ms.Count) - 1)];
        return $"{ms.Count} requests, p50 {P(50):0.00} ms, p95 {P(95):0.00} ms, p99 {P(99):0.00} ms, max {ms[^1]:0.00} ms";
    }

    static async Task<List<(HttpTransport Http, string Token, string Uid)>> Clients(Uri address, int n)
    {
        var list = new List<(HttpTransport, string, string)>();
        for (var i = 0; i < n; i++)
        {
            var http = new HttpTransport(address, TimeSpan.FromSeconds(30));
            var s = await http.CallAsync<SessionReply>("registerDevice", null, new EmptyRequest(), default);
            list.Add((http, s.AccessToken, s.Uid));
        }
        return list;
    }

    /// <summary>One request at a time through the embedded transport on SQLite, each timed on its own.</summary>
    public static async Task EmbeddedAsync(int requests)
    {
        var file = Path.Combine(Path.GetTempPath(), "vornak-bench-search.db");
        var store = new SqliteStore(file);
        var service = await VornakService.OpenAsync(store, new BackendOptions { OutboxFolder = Path.GetTempPath() });
        if (await store.ReadAsync(s => s.CountAsync(new StoreQuery { Collection = "maps" })) < 100_000)
        {
            await World.SeedAsync(store, 100_000);
            await store.InitializeAsync([]);
        }
        var transport = new EmbeddedTransport(() => Task.FromResult(service));
        var token = (await transport.CallAsync<SessionReply>("registerDevice", null, new EmptyRequest(), default)).AccessToken;
        var r = new Random(5);
        var latencies = new List<double>();
        for (var i = 0; i < requests; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await transport.CallAsync<QueryReply>("query", token, new QueryRequest { Query = World.Random(r) }, default);
            if (i >= 200)
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine($"embedded SQLite, one client: {Summary(latencies)}");
        await service.DisposeAsync();
    }

    /// <summary>
    /// Community searches on 100,000 maps over HTTP on PostgreSQL, the server in a process of its own. First
    /// <paramref name="clients"/> players who each search, then look at the result for a think time of 1 s ± 50 %
    /// (the latency target, p99 ≤ 20 ms, is for them); then as many clients sending searches back to back, which
    /// saturates the server and gives its throughput and its CPU time per request.
    /// </summary>
    public static async Task SearchAsync(int clients, TimeSpan duration)
    {
        if (PostgresCluster.SkipReason is string why)
            throw new InvalidOperationException(why);
        var connection = PostgresCluster.Shared.CreateDatabase();
        await using (var store = new PostgresStore(connection))
        {
            // the table first, the maps, then the server builds its indexes on them as it starts
            await store.InitializeAsync([]);
            Console.WriteLine("seeding 100,000 maps…");
            await World.SeedAsync(store, 100_000);
        }
        // the limiter stays on, with room for one address registering all the clients and for the load
        await using var server = await ServerProcess.StartAsync(connection, "--per-minute", "sign_in=1000000", "--per-minute", "query=1000000");
        var database = await DatabaseCpu.OfAsync(connection);
        Console.WriteLine($"server process {server.Id}, PostgreSQL's postmaster {database.Postmaster}");
        var all = await Clients(server.Address, clients);
        // a server runs for days: its JIT tiers settle first, which on a busy machine takes a while
        Console.WriteLine("warming the server up for 30 s…");
        await RunSearches(server, database, all, TimeSpan.FromSeconds(30), think: false, report: false);
        await RunSearches(server, database, all, duration, think: false);
        await RunSearches(server, database, all, duration, think: true);
    }

    static async Task RunSearches(ServerProcess server, DatabaseCpu database, List<(HttpTransport Http, string Token, string Uid)> all, TimeSpan duration, bool think, bool report = true)
    {
        var latencies = new ConcurrentBag<double>();
        var failures = 0;
        // the first seconds warm the JIT's tiers, the pools and the database's caches: only the steady state counts
        var warmUp = TimeSpan.FromSeconds(Math.Min(5, duration.TotalSeconds / 2));
        var measuring = 0;
        TimeSpan serverCpu = default, benchCpu = default, databaseCpu = default;
        using var stop = new CancellationTokenSource(warmUp + duration);
        var timer = Task.Delay(warmUp).ContinueWith(_ =>
        {
            // CPU time per request: a figure that other load on the machine hardly moves
            serverCpu = server.Cpu;
            databaseCpu = database.Cpu;
            benchCpu = Process.GetCurrentProcess().TotalProcessorTime;
            Volatile.Write(ref measuring, 1);
        });
        await Task.WhenAll(all.Select((c, i) => Task.Run(async () =>
        {
            var r = new Random(i);
            try
            {
                // players arrive spread over a think time, not all in the same millisecond
                if (think)
                    await Task.Delay(TimeSpan.FromMilliseconds(r.Next(1500)), stop.Token);
                while (!stop.IsCancellationRequested)
                {
                    var counted = Volatile.Read(ref measuring) == 1;
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        await c.Http.CallAsync<QueryReply>("query", c.Token, new QueryRequest { Query = World.Random(r) }, default);
                        if (counted)
                            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    }
                    catch (ServiceException)
                    {
                        if (counted)
                            Interlocked.Increment(ref failures);
                    }
                    if (think)
                        await Task.Delay(TimeSpan.FromMilliseconds(500 + r.Next(1001)), stop.Token);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
        })));
        await timer;
        if (!report)
            return;
        var count = Math.Max(1, latencies.Count);
        var serverMs = (server.Cpu - serverCpu).TotalMilliseconds / count;
        var databaseMs = (database.Cpu - databaseCpu).TotalMilliseconds / count;
        var clientMs = (Process.GetCurrentProcess().TotalProcessorTime - benchCpu).TotalMilliseconds / count;
        Console.WriteLine($"HTTP + PostgreSQL, {all.Count} {(think ? "players (1 s ± 50 % between searches)" : "clients back to back")}, {duration.TotalSeconds:0} s: "
            + $"{Summary([.. latencies])}, {latencies.Count / duration.TotalSeconds:0} requests/s, {failures} failed; CPU per request: "
            + $"server {serverMs:0.00} ms, PostgreSQL {databaseMs:0.00} ms, clients {clientMs:0.00} ms (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
    }

    /// <summary>
    /// 200 clients earning coins through the reward function and editing their records for a bounded time;
    /// afterwards every balance must equal the start plus what the replies said was paid.
    /// </summary>
    public static async Task CoinsAsync(int clients, TimeSpan duration)
    {
        var maps = Enumerable.Range(0, 5000).ToDictionary(i => "bench/" + i, _ => "{}");
        var (app, address, _) = await StartServer(o => { o.ReplayVerifier = new World.TrustingVerifier(); o.OfficialMaps = maps; });
        var all = await Clients(address, clients);
        var paid = new long[clients];
        var calls = 0;
        var limited = 0;
        var failed = 0;
        using var stop = new CancellationTokenSource(duration);
        await Task.WhenAll(all.Select((c, i) => Task.Run(async () =>
        {
            var r = new Random(i);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (r.Next(5) == 0)
                    {
                        await c.Http.CallAsync<CommitReply>("commit", c.Token, new CommitRequest
                        {
                            Writes = [WriteOp.Set(["users", c.Uid], new() { ["Language"] = r.Next(2) == 0 ? "english" : "french", ["DeviceToken"] = "t" + r.Next(1000) })],
                        }, default);
                    }
                    else
                    {
                        var reply = await c.Http.CallAsync<CompleteMapReply>("completeMap", c.Token, new CompleteMapRequest
                        {
                            Mode = PlayMode.OFFICIAL,
                            OfficialPath = "bench/" + r.Next(maps.Count),
                            Replay = $$"""{"moves":{{r.Next(8, 30)}}}""",
                        }, default);
                        paid[i] += reply.Coins;
                    }
                    Interlocked.Increment(ref calls);
                }
                catch (ServiceException e) when (e.Code == ErrorCode.RESOURCE_EXHAUSTED)
                {
                    Interlocked.Increment(ref limited);
                }
                catch (ServiceException e)
                {
                    Console.WriteLine("failed: " + e.Code + " " + e.Message);
                    Interlocked.Increment(ref failed);
                }
            }
        })));
        long wrong = 0, total = 0;
        for (var i = 0; i < clients; i++)
        {
            var user = await all[i].Http.CallAsync<DocumentSnapshot>("get", all[i].Token, new GetRequest { Path = ["users", all[i].Uid] }, default);
            var coins = Values.AsLong(user.Fields!["Coins"]) ?? -1;
            total += paid[i];
            wrong += Math.Abs(coins - (50 + paid[i]));
        }
        Console.WriteLine($"coins: {clients} clients, {duration.TotalSeconds:0} s, {calls} calls ({calls / duration.TotalSeconds:0}/s), {total} coins paid, {wrong} coins lost or doubled, {failed} failed, {limited} rate-limited");
        await app.StopAsync();
    }
}
