/*
 * Times community searches through the embedded transport on a SQLite file of 100,000 maps, and
 * adds P95 and P99 columns to the result table. P99Config brings in the columns and is attached to
 * benchmark classes by attribute. Setup opens or fills the database, registers one device and
 * builds the queries beforehand, so the benchmarks time just the call.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vornak.Backend.Client;
using Vornak.Backend.Documents;
using Vornak.Backend.Functions;
using Vornak.Backend.Storage;

namespace Vornak.Backend.Bench;

/// <summary>The 99th percentile of the measured operations.</summary>
public sealed class P99Column : IColumn
{
    public string Id => "P99";
    public string ColumnName => "P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "99th percentile of one operation";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // A case without results, such as one that failed, has no statistics and shows a dash.
        var s = summary[benchmarkCase]?.ResultStatistics;
        // BenchmarkDotNet keeps times in nanoseconds, so 4,200,000 prints as 4.200 ms. The unit is
        // fixed, whatever the style asks for.
        return s is null ? "-" : $"{s.Percentiles.Percentile(99) / 1e6:0.000} ms";
    }
}

public sealed class P99Config : ManualConfig
{
    public P99Config()
    {
        AddColumn(StatisticColumn.P95, new P99Column());
    }
}

/// <summary>
/// A community search (the group over "maps", a filter and its order, 30 maps) on 100,000 maps, through
/// the embedded transport on SQLite as the game makes it. Target: p99 ≤ 5 ms.
/// </summary>
[Config(typeof(P99Config))]
[MinIterationCount(15)]
[MaxIterationCount(30)]
public class EmbeddedSearchBenchmarks
{
    const int MAPS = 100_000;
    EmbeddedTransport transport = null!;
    string token = "";
    DocumentQuery[] popularity = [];
    DocumentQuery[] names = [];
    /// <summary>
    /// Shared by both benchmarks as a running position in their query arrays.
    /// </summary>
    int next;

    [GlobalSetup]
    public async Task Setup()
    {
        // The fixed name lets later runs, and the load run that uses the same file, skip the
        // seeding.
        var file = Path.Combine(Path.GetTempPath(), "vornak-bench-search.db");
        var store = new SqliteStore(file);
        var service = await VornakService.OpenAsync(store, new BackendOptions { OutboxFolder = Path.GetTempPath() });
        if (await store.ReadAsync(s => s.CountAsync(new StoreQuery { Collection = "maps" })) < MAPS)
        {
            await World.SeedAsync(store, MAPS);
            await store.InitializeAsync([]);
        }
        transport = new EmbeddedTransport(() => Task.FromResult(service));
        token = (await transport.CallAsync<SessionReply>("registerDevice", null, new EmptyRequest(), default)).AccessToken;
        // The fixed seed gives every run the same queries in the same order.
        var r = new Random(3);
        // Thresholds run from -100 to 499. The length of 256 must stay in step with the mask 255
        // in the benchmarks.
        popularity = [.. Enumerable.Range(0, 256).Select(_ => World.Popularity(r.Next(-100, 500), r.Next(2) == 0))];
        // Prefixes come from the start value of random searches; one without a start value falls
        // back to "ka".
        names = [.. Enumerable.Range(0, 256).Select(_ => World.NamePrefix(World.Random(r).StartAt?[0]?.GetValue<string>() ?? "ka"))];
    }

    /// <summary>
    /// The mask wraps the index, 256 becoming 0, and stays within 0 to 255 even if the counter
    /// overflows to negative.
    /// </summary>
    [Benchmark]
    public Task<QueryReply> PopularitySearch() =>
        transport.CallAsync<QueryReply>("query", token, new QueryRequest { Query = popularity[next++ & 255] }, default);

    [Benchmark]
    public Task<QueryReply> NamePrefixSearch() =>
        transport.CallAsync<QueryReply>("query", token, new QueryRequest { Query = names[next++ & 255] }, default);
}
