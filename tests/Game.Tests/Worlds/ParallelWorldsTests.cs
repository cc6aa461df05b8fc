/*
 * Runs several game worlds in one process and checks that none disturbs another, first on parallel
 * threads and then two on one thread. In the threaded half, RunOnThreads starts the workers, each
 * calls PlaySolutions to build a world and replay stored solutions, and the findings come back as
 * one Outcome per thread, which the test thread checks after joining. In the single-thread half,
 * Demo builds a headless language scene, and the test acts on one host but reads both. Both halves
 * capture the log, so a problem that is logged and not thrown can still fail a test.
 */
using Vornak.App;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Replays;
using Vornak.UI;
using Text = Vornak.Engine.UI.Text;

namespace Vornak.Tests.Worlds;

/// <summary>Worlds on worker threads share nothing: each plays its own maps to the end while the others play theirs.</summary>
public class ParallelWorldsTests
{
    /// <summary>
    /// Filled by one worker and read by the test thread after Join, so its fields need no lock.
    /// </summary>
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
        // The index wraps: in a list of 20 maps, index 22 takes maps[2]. An empty list would throw
        // on the remainder by zero.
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
        // Holds the workers back until all have arrived, so its count must equal the number of
        // threads started.
        var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // An exception that escaped a thread would end the test process, so it is stored in
            // the outcome instead.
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
            // Checked first, because an outcome with an error has no results and would otherwise
            // fail on the count, hiding the cause.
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
        // The two threads take indexes 1 and 4, which are different maps unless the list length
        // divides 3.
        Assert.NotEqual(o[0].maps[0], o[1].maps[0]);
        Assert.NotNull(o[0].recorder);
        Assert.NotSame(o[0].recorder, o[1].recorder);
    }

    /// <summary>
    /// The ranges run from 1 to 32 for thread 0 up to 22 to 53 for thread 7, so they overlap and
    /// reach each map of a list of up to 53.
    /// </summary>
    [Fact]
    public void EightWorldsPlayEveryOfficialSolutionAtOnce() => RunOnThreads(8, 32);
}

/// <summary>Worlds side by side on one thread keep their own language, strips and settings.</summary>
public class WorldsSideBySideTests
{
    private static (HeadlessHost host, Text title) Demo()
    {
        var host = new HeadlessHost();
        LanguageDemo.Register(host.World.Scenes);
        host.World.Scenes.LoadSceneImmediately(LanguageDemo.SCENE_INDEX);
        host.RunFrames(3);
        var title = host.World.FindObjectsOfType<LanguageTMPText>()
            .Single(t => t.GameObject.Name == "Title" && t.Transform.Parent!.GameObject.Name == "Canvas").text!;
        return (host, title);
    }

    [Fact]
    public void ALanguageChosenInOneWorldLeavesTheOtherAsItWas()
    {
        using var cap = Log.Capture();
        var (a, titleA) = Demo();
        var (b, titleB) = Demo();
        // Both start from a language set here, so the checks don't depend on a default.
        LanguageChoice.Of(a.World).Manager.SelectLanguage("english");
        LanguageChoice.Of(b.World).Manager.SelectLanguage("english");
        a.World.FindObjectsOfType<Button>().Single(x => x.GetComponentInChildren<Text>()!.Value == "العربية").Click();
        // Both worlds get the same frames, so b's title had its chance to change as well.
        a.RunFrames(2);
        b.RunFrames(2);

        Assert.Equal("arabic", LanguageChoice.Of(a.World).Manager.CurrentLanguage);
        Assert.NotEqual("Language", titleA.Value);
        Assert.Equal("english", LanguageChoice.Of(b.World).Manager.CurrentLanguage);
        Assert.Equal("Language", titleB.Value);
        Assert.NotSame(Toast.Of(a.World), Toast.Of(b.World));
        Assert.NotSame(UIFonts.Of(a.World).Atlas, UIFonts.Of(b.World).Atlas);
        Assert.Empty(cap.Messages(LogLevel.ERROR));
    }
}
