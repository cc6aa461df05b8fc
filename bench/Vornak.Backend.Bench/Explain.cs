/*
 * Seeds a new PostgreSQL database with 100,000 maps, then measures and explains the community
 * searches on it. The first half runs the store without a transport and prints queries per second;
 * the second prints SQL and two plans for each of five chosen searches. Both halves turn a query
 * into its store form with QueryShapes.Plan for the same caller, so the plans describe the kind of
 * query that was timed.
 */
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
            // One stopwatch serves all workers of a round. A query begun just before the fifth
            // second still finishes and is counted, while the rate below divides by exactly 5.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var count = 0;
            await Task.WhenAll(Enumerable.Range(0, parallel).Select(i => Task.Run(async () =>
            {
                // Seeding by worker number makes the searches repeatable: worker 0 draws the same
                // sequence in both rounds.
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
        foreach (var q in new[] { World.Popularity(200, true), World.Popularity(50, false), World.NamePrefix("ka"), World.NamePrefix("zzz"), World.Popularity(-1000, false) })
        {
            var (_, query, _) = QueryShapes.Plan(caller, q, false);
            var (sql, ps) = PostgresStore.DebugSql(query);
            await using var c = new NpgsqlConnection(connection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("EXPLAIN ANALYZE " + sql, c);
            PostgresStore.DebugBind(cmd, ps);
            // The block closes this reader before the generic plan is asked for, because an Npgsql
            // connection allows one open reader at a time.
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                Console.WriteLine(sql);
                while (await r.ReadAsync())
                    Console.WriteLine("  " + r.GetString(0));
            }
            // the plan a prepared statement keeps for every value, which the store's connections use
            var positional = System.Text.RegularExpressions.Regex.Replace(sql, "@p([0-9]+)", m => "$" + (int.Parse(m.Groups[1].Value) + 1));
            var types = string.Join(", ", ps.Select(p => p.Type == FieldType.NUMBER && p.Value is not string ? "jsonb" : "text"));
            // EXECUTE receives literals here, so quotes inside a value are doubled: o'k becomes
            // 'o''k'.
            var values = string.Join(", ", ps.Select(p => "'" + (p.Type == FieldType.NUMBER && p.Value is not string ? System.Text.Json.JsonSerializer.Serialize(p.Value) : p.Value is DateTimeOffset t ? Documents.Values.FormatTime(t) : p.Value.ToString())!.Replace("'", "''") + "'"));
            // Without the forced setting PostgreSQL would plan the first executions for their
            // actual values.
            await using (var generic = new NpgsqlCommand($"SET plan_cache_mode = force_generic_plan; PREPARE q({types}) AS {positional}; EXPLAIN ANALYZE EXECUTE q({values}); DEALLOCATE q", c))
            await using (var r = await generic.ExecuteReaderAsync())
            {
                Console.WriteLine("generic:");
                do
                {
                    while (await r.ReadAsync())
                        Console.WriteLine("  " + r.GetValue(0));
                } while (await r.NextResultAsync());
            }
        }
    }
}
