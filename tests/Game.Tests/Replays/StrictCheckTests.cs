/*
 * Tests the strict replay check, which plays recorded moves by physics alone and reports whether
 * the attempt ended as recorded. It is reached in three ways: through HarnessRun's check, through
 * ReplayHarness, which reads maps and replays from files and folders, and through ReplayCheck,
 * which can be created by itself. Mutate supplies damaged replays that must fail, while
 * HarnessFixture supplies a short line map with a completed and a died recording. Several cases
 * can run one after another in one world, so some tests look for state carried from one case to
 * the next, and others for time limits, folder links and threads.
 */
using Vornak.App;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;

namespace Vornak.Tests.Replays;

using Map = Vornak.Maps.Map;

/// <summary>
/// Produces replays that are well formed but wrong in one move, so a check that refuses them does
/// so because of the play and not the format.
/// </summary>
internal static class Mutate
{
    /// <summary>A copy of <paramref name="replay"/> with the roll of event <paramref name="index"/> turned round.</summary>
    public static Replay Reversed(Replay replay, int index)
    {
        // Going through the text gives an independent copy; reversing the event in place would
        // damage the official solution for whatever uses it next.
        Assert.True(ReplaySerializer.TryRead(ReplaySerializer.ToJson(replay), out var copy, out string error), error);
        var e = copy.replayEvents[index];
        Assert.False(e.action);
        // The time and recorded position stay as they were. A playback that puts the block on
        // recorded positions can therefore still reach the end, while one that relies on physics
        // goes astray.
        e.move = -1f * e.move;
        return copy;
    }

    /// <summary>Index of the roll nearest <paramref name="at"/> (0 = first, 1 = last) that is not a swap.</summary>
    public static int RollNear(Replay replay, float at)
    {
        var events = replay.replayEvents;
        // MathF.Round takes halves to the even number: with 10 events and at = 0.5, 4.5 gives
        // index 4.
        int wanted = (int)MathF.Round(at * (events.Count - 1));
        for (int d = 0; d < events.Count; d++)
        {
            // The search widens one step at a time and tries the earlier side first. From index 4
            // it looks at 4, 3, 5, 2, 6 and so on, staying inside the list at both ends.
            if (wanted - d >= 0 && !events[wanted - d].action) return wanted - d;
            if (wanted + d < events.Count && !events[wanted + d].action) return wanted + d;
        }
        // Reached when the list is empty or holds nothing but swaps.
        throw new InvalidOperationException("no roll");
    }
}

/// <summary>The checks play by physics alone: a changed move or a changed rule shows.</summary>
public class StrictCheckTests
{
    /// <summary>
    /// Compares by recorded moves, and the first map wins a tie. There must be at least one
    /// official map, and the maps compared must carry a solution.
    /// </summary>
    private static Map LongestOfficial(HarnessRun h)
    {
        Map? best = null;
        foreach (var m in h.AllOfficial())
            if (best is null || m.solution!.moves > best.solution!.moves) best = m;
        return best!;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void AnOfficialSolutionWithOneMoveReversedNoLongerCompletes(float where)
    {
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var map = LongestOfficial(h);
        var solution = map.solution!;

        // The untouched solution has to pass first, otherwise the failure below would say nothing
        // about the reversed move.
        var good = h.Check.Check(map, solution);
        Assert.True(good.AsRecorded, good.Message);
        Assert.True(good.Completed);
        Assert.Equal(solution.moves, good.Moves);
        Assert.InRange(good.LevelTime, solution.duration - KerrowReplayTests.TOLERANCE, solution.duration + KerrowReplayTests.TOLERANCE);

        var bad = h.Check.Check(map, Mutate.Reversed(solution, Mutate.RollNear(solution, where)));
        Assert.False(bad.Completed, $"{map.path} still completes with a move reversed");
        // The copy is still marked as completed, so falling short of the end also means it did not
        // go as recorded.
        Assert.False(bad.AsRecorded);
    }

    [Fact]
    public void CheckMapAndCheckReplaysFailAMutatedSolution()
    {
        string dir = HarnessFixture.TempFolder();
        try
        {
            using var cap = Log.Capture();
            var h = new HarnessRun();
            var official = LongestOfficial(h);
            // The map is copied through its text too, so giving it a broken solution leaves the
            // official one alone.
            var map = Map.FromText(official.ToText(), h.Tiles);
            map.solution = Mutate.Reversed(official.solution!, Mutate.RollNear(official.solution!, 0.5f));
            File.WriteAllText(Path.Combine(dir, "mutated.json"), map.ToText());
            File.WriteAllText(Path.Combine(dir, "mutated.txt"), ReplaySerializer.ToFileText(map.solution, official));

            var maps = ReplayHarness.CheckMaps(Path.Combine(dir, "mutated.json"));
            // The last line of a report is its tally, so exactly one map was checked and it
            // failed.
            Assert.Equal("0 passed, 1 failed", maps.lines[^1]);
            // the replay file's map is the mutated map file beside it, which has the same path as the official one
            var replays = ReplayHarness.CheckReplays(dir);
            Assert.Equal("0 passed, 1 failed", replays.lines[^1]);
            // A replay is named by its place in the run, counted from 0, followed by its file
            // name.
            Assert.Contains(replays.lines, l => l.StartsWith("The test 0:mutated.txt failed") && l.Contains("expected completion"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheReplayScenesPlaybackStillPutsTheBlockWhereTheRecordingHadIt()
    {
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var line = HarnessFixture.Line(h.Tiles);
        Assert.True(ReplaySerializer.TryRead(HarnessFixture.CompletedLine, out var recorded, out _));
        // the first roll backwards, off the start: only the recorded positions bring the block to the end
        var mutated = Mutate.Reversed(recorded, 0);

        // The same replay is first shown to fail by physics alone. Its success further down can
        // then only come from the scene's playback correcting the position.
        Assert.False(h.Check.Check(line, mutated).Completed);

        var a = h.run.assets;
        a.runtimeMapList.maps = new[] { line };
        // The play scene has to be registered with the world before it can be loaded.
        PlayScene.Register(h.world, h.run);
        h.world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
        var gm = h.run.scene!.gameManager;
        gm.testMode = true;
        a.persistentInfos.replayMode = PersistentInfos.ReplayMode.SOLUTION;
        h.host.RunFrames(2);
        bool completed = false;
        a.levelCompleted.AddListener(() => completed = true);
        // A replay read from text has no map attached, so it is given one before it is played.
        mutated.map = line;
        gm.StartCoroutine(gm.PlayReplay(mutated));
        Assert.True(h.host.RunUntil(() => completed, 1200), "the replay scene's playback no longer repositions");
        // Completion alone isn't enough: the block must also have survived the backward roll.
        Assert.False(gm.Block!.dead);
    }
}

/// <summary>Each case of a check starts clean, stops in time, and reads its folder safely.</summary>
public class CheckCaseTests
{
    /// <summary>
    /// Reads a replay file shipped with the harness by name and throws if it is missing.
    /// </summary>
    private static string Shipped(string name) => File.ReadAllText(Path.Combine(Harness.ReplaysFolder, name));

    [Fact]
    public void NothingACaseLeavesBehindCountsInTheNextOne()
    {
        string dir = HarnessFixture.TempFolder();
        try
        {
            using var cap = Log.Capture();
            string halves = Shipped("halves-and-buttons.txt");
            // a split whose recorded death never comes: both halves are still on the map when it gives up
            string halvesLeft = HarnessFixture.Edit(halves, r =>
            {
                // Five events are kept. The outcome is then a death due one second after the last
                // of them, which the remaining moves don't bring about.
                r.replayEvents.RemoveRange(5, r.replayEvents.Count - 5);
                r.completed = false;
                r.duration = r.replayEvents[^1].time + 1f;
            });
            // The leading letters fix the order of the cases, and that order is the point of the
            // test: each troublesome ending is followed by a case that would suffer from its
            // leftovers.
            File.WriteAllText(Path.Combine(dir, "a-halves-left.txt"), halvesLeft);
            File.WriteAllText(Path.Combine(dir, "b-next-map.txt"), HarnessFixture.CompletedLine);
            // a half that fell, then the same split map again: its first half must take control again
            File.WriteAllText(Path.Combine(dir, "c-half-falls-off.txt"), Shipped("half-falls-off.txt"));
            File.WriteAllText(Path.Combine(dir, "d-halves-and-buttons.txt"), halves);
            var h = new HarnessRun();
            // Gives the second case the map its recording was made on.
            File.WriteAllText(Path.Combine(dir, "line.json"), HarnessFixture.Line(h.Tiles).ToText());

            var report = ReplayHarness.CheckReplays(dir);

            // The first case is meant to fail. The three after it must pass in spite of that.
            Assert.StartsWith("The test 0:a-halves-left.txt failed", report.lines[0]);
            Assert.Contains("The test 1:b-next-map.txt passed", report.lines);
            Assert.Contains("The test 2:c-half-falls-off.txt passed", report.lines);
            Assert.Contains("The test 3:d-halves-and-buttons.txt passed", report.lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The first duration is refused for its size. The second lets all moves play and reach the
    /// end, but at the wrong time. The third, 3000 s, is under the hour, and without its last roll
    /// the block neither completes nor dies, so the case has to stop by itself.
    /// </summary>
    [Theory]
    [InlineData(3e38f, false, "past an hour of play")]
    [InlineData(100f, false, "failed (time:False, done:True")]
    [InlineData(3000f, true, "failed (time:False, done:False, failed:False)")]
    public void AnOutcomeRecordedFarTooLateEndsTheCaseAtItsOwnLimit(float duration, bool dropLastRoll, string fragment)
    {
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var line = HarnessFixture.Line(h.Tiles);
        string text = HarnessFixture.Edit(HarnessFixture.CompletedLine, r =>
        {
            r.duration = duration;
            if (dropLastRoll) r.replayEvents.RemoveAt(r.replayEvents.Count - 1);
        });
        double before = h.world.Time.Now;

        var r = Assert.Single(h.Check.Run(new[] { new ReplayTestFile { name = "late.txt", text = text, map = line } }));

        Assert.False(r.passed);
        Assert.Contains(fragment, r.message);
        // the moves end within a second: the case lasts its limit at most, whatever the file says
        Assert.True(h.world.Time.Now - before < 15, $"the case ran {h.world.Time.Now - before} s");
        // When nothing happens, the reported outcome time is the moment the limit ran out.
        if (dropLastRoll) Assert.InRange(r.outcomeTime, r.timeLimit - 0.1f, r.timeLimit + 0.1f);
    }

    [Fact]
    public void ReplayTimesThatGoBackwardsAreRefused()
    {
        using var cap = Log.Capture();
        var h = new HarnessRun();
        // The second event is moved half a second ahead of the first. The message counts events
        // from 0 and so calls it event 1.
        string text = HarnessFixture.Edit(HarnessFixture.CompletedLine, r => r.replayEvents[1].time = r.replayEvents[0].time - 0.5f);
        var r = Assert.Single(h.Check.Run(new[] { new ReplayTestFile { name = "back.txt", text = text, map = HarnessFixture.Line(h.Tiles) } }));
        Assert.Contains("its event 1 comes before the one ahead of it", r.message);
    }

    [Fact]
    public void AFolderThatLinksToItselfListsEachMapOnceAndAnUnreadableLinkIsNamed()
    {
        string dir = HarnessFixture.TempFolder();
        try
        {
            using var cap = Log.Capture();
            var h = new HarnessRun();
            Directory.CreateDirectory(Path.Combine(dir, "sub"));
            File.WriteAllText(Path.Combine(dir, "sub", "a.json"), HarnessFixture.Line(h.Tiles).ToText());
            // The links cover four cases: a second name for the same file, a folder inside itself,
            // a way back up from a subfolder, and a target that doesn't exist. The middle two
            // would make a plain recursive walk go round in circles.
            File.CreateSymbolicLink(Path.Combine(dir, "sub", "b.json"), Path.Combine(dir, "sub", "a.json"));
            Directory.CreateSymbolicLink(Path.Combine(dir, "self"), dir);
            Directory.CreateSymbolicLink(Path.Combine(dir, "sub", "up"), dir);
            File.CreateSymbolicLink(Path.Combine(dir, "gone.json"), Path.Combine(dir, "nowhere.json"));

            var files = ReplayHarness.MapFiles(dir, out string error);

            Assert.Equal("", error);
            // The real file is listed under its own path and not again as b.json. The broken link
            // stays in the list, so that the check can report it instead of passing over it.
            Assert.Equal(new[] { Path.Combine(dir, "gone.json"), Path.Combine(dir, "sub", "a.json") }, files);
            var report = ReplayHarness.CheckMaps(dir);
            Assert.Equal(2, report.lines.Count(l => l.StartsWith("The map ")));
            Assert.Contains(report.lines, l => l.Contains("gone.json failed") && l.Contains("can't be read"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AFolderThatCantBeListedIsAProblemInWords()
    {
        var problems = new List<string>();
        // The last argument stands in for the listing of the folder, so a denied folder can be
        // tested without changing permissions on disk. The exception must end up as a sentence in
        // problems, with an empty result.
        var files = FolderWalk.Files("/some/folder", ".json", true, problems,
            _ => throw new UnauthorizedAccessException("Access to the path '/some/folder' is denied."));
        Assert.Empty(files);
        Assert.Equal("The folder /some/folder can't be read: Access to the path '/some/folder' is denied.", Assert.Single(problems));
    }
}

/// <summary>The strict check as the online service calls it.</summary>
public class ReplayCheckApiTests
{
    [Fact]
    public void ACheckSaysWhatTheAttemptDidOnItsMapAndChangesNeitherMapNorReplay()
    {
        using var cap = Log.Capture();
        var check = new ReplayCheck();
        // The map is built from the check's own tiles.
        var line = HarnessFixture.Line(check.Tiles);
        string mapBefore = line.ToText();
        Assert.True(ReplaySerializer.TryRead(HarnessFixture.CompletedLine, out var completed, out _));
        Assert.True(ReplaySerializer.TryRead(HarnessFixture.DiedLine, out var died, out _));
        string replayBefore = ReplaySerializer.ToJson(completed);

        // Both attempts run on the same map object, and the verdicts come back in the order of the
        // pairs. Anything the first attempt changed on the map would be there for the second.
        var verdicts = check.Check(new[] { (line, completed), (line, died) });

        var win = verdicts[0];
        Assert.True(win.Completed && !win.Died && win.AsRecorded, win.Message);
        Assert.Equal(2, win.Moves);
        Assert.InRange(win.LevelTime, completed.duration - 0.5f, completed.duration + 0.5f);
        Assert.Null(win.Error);
        var fall = verdicts[1];
        // The recording ends in death, so dying is the expected result: AsRecorded is about
        // agreement, not success.
        Assert.True(fall.Died && !fall.Completed && fall.AsRecorded, fall.Message);
        Assert.Equal(1, fall.Moves);
        // Comparing the full texts catches a change to any member that is written out, without
        // naming each one.
        Assert.Equal(mapBefore, line.ToText());
        Assert.Equal(replayBefore, ReplaySerializer.ToJson(completed));
    }

    [Fact]
    public void AReplayedRollOffTheEdgeRunsTheMovesOwnFallTestOnce()
    {
        string died = HarnessFixture.DiedLine;
        using var cap = Log.Capture();
        var h = new HarnessRun();
        Assert.True(ReplaySerializer.TryRead(died, out var r, out _));

        var v = h.Check.Check(HarnessFixture.Line(h.Tiles), r);

        Assert.True(v.Died, v.Message);
        // lying over two empty cells: one push per cube, from the move's own fall test, and none after the death
        var block = h.run.scene!.gameManager.Block!;
        Assert.Equal(2, block.fallImpulses);
        // The fall may be noticed in more than one step, but the death must be logged once.
        Assert.Single(cap.Entries, e => e.Message.StartsWith("Dead at ", StringComparison.Ordinal));
    }

    [Fact]
    public void AMapWithoutAStartIsAnErrorNotAnOutcome()
    {
        using var cap = Log.Capture();
        var check = new ReplayCheck();
        // The map holds one ground tile and no start, so there is nowhere to put the block.
        var m = new Map { name = "no start", path = "tests/no-start" };
        m.Add(check.Tiles.Get(Tiles.GROUND)!, Vector3.Zero, null);
        Assert.True(ReplaySerializer.TryRead(HarnessFixture.CompletedLine, out var r, out _));
        var v = check.Check(m, r);
        // All three flags stay false, so a caller must look at Error before reading Completed =
        // false as a lost attempt.
        Assert.False(v.Completed || v.Died || v.AsRecorded);
        Assert.Equal("the map has no start tile", v.Error);
    }

    [Fact]
    public void TheServicesOwnCheckFindsWhatTheHarnessFindsOnEveryOfficialSolution()
    {
        // the service's check keeps the ground slabs still, since it draws nothing: play must not notice
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var service = new ReplayCheck();
        var maps = h.AllOfficial().Where(m => m.solution is not null).ToList();
        Assert.NotEmpty(maps);
        var harness = h.Check.Check(maps.ConvertAll(m => (m, m.solution!)));
        var own = service.Check(maps.ConvertAll(m => (m, m.solution!)));
        for (int i = 0; i < maps.Count; i++)
        {
            Assert.True(own[i] is { Completed: true, AsRecorded: true }, maps[i].path + ": " + own[i].Message);
            // Moves and level times must match exactly, with no tolerance, because both checks
            // should run through the same steps.
            Assert.Equal((harness[i].Moves, harness[i].LevelTime), (own[i].Moves, own[i].LevelTime));
        }
    }

    [Fact]
    public void TwoChecksOnTwoThreadsGiveTheirOwnVerdicts()
    {
        string win = HarnessFixture.CompletedLine, fall = HarnessFixture.DiedLine;
        ReplayVerdict? a = null, b = null;
        Exception? failure = null;
        // Each thread creates its own ReplayCheck and map. Repeating the check three times gives
        // the two threads more chance to overlap; the last verdict is the one kept.
        void Run(string text, Action<ReplayVerdict> set)
        {
            try
            {
                var check = new ReplayCheck();
                Assert.True(ReplaySerializer.TryRead(text, out var r, out _));
                for (int i = 0; i < 3; i++) set(check.Check(HarnessFixture.Line(check.Tiles), r));
            }
            catch (Exception e)
            {
                // An exception that escapes a thread would end the whole test process, so it is
                // kept, failed assertions included, and examined after both threads are done.
                failure = e;
            }
        }
        var t1 = new Thread(() => Run(win, v => a = v));
        var t2 = new Thread(() => Run(fall, v => b = v));
        t1.Start();
        t2.Start();
        // Joining both threads first makes sure the verdicts and the failure are fully written
        // before they are read.
        t1.Join();
        t2.Join();
        Assert.Null(failure);
        // The two texts have different outcomes and move counts, so a verdict that crossed over
        // from the other thread would show. A verdict that is still null fails the pattern as
        // well.
        Assert.True(a is { Completed: true, Moves: 2, AsRecorded: true }, a?.Message);
        Assert.True(b is { Died: true, Moves: 1, AsRecorded: true }, b?.Message);
    }
}
