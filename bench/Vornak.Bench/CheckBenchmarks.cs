using BenchmarkDotNet.Attributes;
using Vornak.App;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Replays;

namespace Vornak.Bench;

/// <summary>
/// The headless checks behind --check-map and --check-replays, on the virtual clock. Target: every map
/// past the first checks at 500 times real time or more, its solution's play time against the wall time
/// it adds: (play time of maps 2 to N) / (all maps − first map) ≥ 500.
/// </summary>
public class CheckBenchmarks
{
    private HarnessRun h = null!;
    private ReplayTestFile[] allMaps = null!, firstMap = null!, replays = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        h = new HarnessRun();
        var tests = new List<ReplayTestFile>();
        float play = 0f;
        foreach (var m in h.AllOfficial())
        {
            tests.Add(new ReplayTestFile { name = m.path ?? "", text = ReplaySerializer.ToJson(m.solution!), map = m });
            if (tests.Count > 1) play += m.solution!.duration;
        }
        allMaps = tests.ToArray();
        firstMap = new[] { allMaps[0] };
        var report = new ReplayHarness.Report();
        replays = ReplayHarness.CollectReplays(h.Tiles, h.AllOfficial(), Harness.ReplaysFolder, report);
        Console.WriteLine($"// {allMaps.Length} official maps, {play:0.0} s of play past the first; {replays.Length} replays");
    }

    [Benchmark]
    public int FirstOfficialMap() => Passed(h.Check.Run(firstMap));

    [Benchmark]
    public int AllOfficialMaps() => Passed(h.Check.Run(allMaps));

    [Benchmark]
    public int AllRegressionReplays() => Passed(h.Check.Run(replays));

    private static int Passed(List<ReplayTestResult> results)
    {
        int n = 0;
        foreach (var r in results)
        {
            if (!r.passed) throw new InvalidOperationException(r.message);
            n++;
        }
        return n;
    }
}
