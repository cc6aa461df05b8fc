using Npgsql;
using Vornak.Backend.Rules;
using Vornak.Backend.Storage;
using Vornak.Backend.Tests;

namespace Vornak.Backend.Bench;

/// <summary>Prints PostgreSQL's plan of the community searches on seeded maps (a tool for reading the indexes' use).</summary>
public static class Explain
{
    public static async Task RunAsync()
    {
        var connection = PostgresCluster.Shared.CreateDatabase();
        var store = new PostgresStore(connection);
        await store.InitializeAsync([.. QueryShapes.Indexes(), .. Internal.Indexes()]);
        await World.SeedAsync(store, 100_000);
        await store.InitializeAsync([]);
        var caller = new Caller("reader", "s", false);
        // the store alone, 1 and 8 at a time, to tell its share of a request from the transport's
        foreach (var parallel in new[] { 1, 8 })
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var count = 0;
            await Task.WhenAll(Enumerable.Range(0, parallel).Select(i => Task.Run(async () =>
            {
                var r = new Random(i);
                while (sw.Elapsed < TimeSpan.FromSeconds(5))
                {
                    var (_, sq, _) = QueryShapes.Plan(caller, World.Random(r), false);
                    await store.ReadAsync(s => s.QueryAsync(sq));
                    Interlocked.Increment(ref count);
                }
            })));
            Console.WriteLine($"store alone, {parallel} at a time: {count / 5.0:0} queries/s");
        }
        foreach (var q in new[] { World.Popularity(200, true), World.Popularity(50, false), World.NamePrefix("ka") })
        {
            var (_, query, _) = QueryShapes.Plan(caller, q, false);
            var (sql, ps) = PostgresStore.DebugSql(query);
            await using var c = new NpgsqlConnection(connection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("EXPLAIN ANALYZE " + sql, c);
            PostgresStore.DebugBind(cmd, ps);
            await using var r = await cmd.ExecuteReaderAsync();
            Console.WriteLine(sql);
            while (await r.ReadAsync())
                Console.WriteLine("  " + r.GetString(0));
        }
    }
}
