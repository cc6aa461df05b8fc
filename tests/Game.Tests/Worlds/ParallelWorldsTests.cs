using Vornak.App;
using Vornak.Engine;
using Vornak.Replays;

namespace Vornak.Tests.Worlds;

/// <summary>Worlds on worker threads share nothing: each plays its own maps to the end while the others play theirs.</summary>
public class ParallelWorldsTests
{
    private sealed class Outcome
    {
        public string[] maps = Array.Empty<string>();
        public List<ReplayTestResult> results = new();
        public string[] logged = Array.Empty<string>();
        public ReplayManager? recorder;
        public Exception? error;
    }

    /// <summary>The stored solutions of <paramref name="count"/> official maps from the <paramref name="first"/>th on, played in a world of its own.</summary>
    private static Outcome PlaySolutions(int first, int count)
    {
        var o = new Outcome();
        using var log = Log.Capture();
        var h = new HarnessRun();
        var maps = h.AllOfficial().Where(m => m.solution is { completed: true } && HarnessRun.HasStart(m)).ToList();
        var tests = Enumerable.Range(first, count).Select(i => maps[i % maps.Count])
            .Select(m => new ReplayTestFile { name = m.path!, text = ReplaySerializer.ToJson(m.solution!), map = m }).ToArray();
        o.maps = tests.Select(t => t.name).ToArray();
        o.results = ReplayHarness.RunTests(h, tests);
        o.recorder = ReplayManager.Of(h.world);
        o.logged = log.Messages(LogLevel.ERROR).Concat(log.Messages(LogLevel.WARNING)).ToArray();
        return o;
    }

    /// <summary>One world per thread, all started together; thread i plays <paramref name="count"/> maps from map 3i + 1 on.</summary>
    private static Outcome[] RunOnThreads(int threads, int count)
    {
        var outcomes = new Outcome[threads];
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                outcomes[i] = PlaySolutions(i * 3 + 1, count);
            }
            catch (Exception e) { outcomes[i] = new Outcome { error = e }; }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        for (int i = 0; i < threads; i++)
        {
            var o = outcomes[i];
            Assert.True(o.error is null, $"thread {i} threw: {o.error}");
            Assert.True(o.logged.Length == 0, $"thread {i} logged {o.logged.Length} problems, the first: {o.logged.FirstOrDefault()}");
            Assert.Equal(count, o.results.Count);
            foreach (var r in o.results) Assert.True(r.passed, $"thread {i}: {r.message}");
        }
        return outcomes;
    }

    [Fact]
    public void TwoWorldsOnTwoThreadsPlayTwoMapsAtOnce()
    {
        var o = RunOnThreads(2, 1);
        Assert.NotEqual(o[0].maps[0], o[1].maps[0]);
        Assert.NotNull(o[0].recorder);
        Assert.NotSame(o[0].recorder, o[1].recorder);
    }

    [Fact]
    public void EightWorldsPlayEveryOfficialSolutionAtOnce() => RunOnThreads(8, 32);
}
