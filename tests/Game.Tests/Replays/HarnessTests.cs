/*
 * Checks the replay harness and the solution recorder on recordings made by playing the game.
 * HarnessFixture plays move strings on a four-tile line through ScriptedPlay and keeps the
 * resulting file texts; the tests edit those texts, hand them to ReplayHarness and compare
 * verdicts, counts and message fragments. The recorder tests go the other way, from a move hint in
 * a map file to a stored solution that the harness then checks. The last class plays breakable
 * tiles and loads the official maps. Tests that write files work in a temp folder of their own and
 * delete it in a finally block.
 */
using System.Text.Json.Nodes;
using Vornak.App;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Replays;

namespace Vornak.Tests.Replays;

using Map = Vornak.Maps.Map;

/// <summary>Maps and recordings for the harness tests, made through the game itself.</summary>
internal static class HarnessFixture
{
    /// <summary>A straight line along +X (the player's "up" in the first view): start, two ground cells, end.</summary>
    public static Map Line(TileList tiles, string name = "line", string path = "tests/line")
    {
        var m = new Map { name = name, path = path };
        // The block stands on x = 0 and the end is at x = 3, yet "UU" completes: two rolls are
        // enough for this line, and the tests count on 2 moves.
        m.Add(tiles.Get(Tiles.START)!, Vector3.Zero, null);
        m.Add(tiles.Get(Tiles.GROUND)!, new Vector3(1, 0, 0), null);
        m.Add(tiles.Get(Tiles.GROUND)!, new Vector3(2, 0, 0), null);
        m.Add(tiles.Get(Tiles.END)!, new Vector3(3, 0, 0), null);
        return m;
    }

    /// <summary>
    /// Played once, on first use, then shared. The shared value is a string, so no test can change
    /// it for another; Edit parses a fresh Replay each time.
    /// </summary>
    private static readonly Lazy<string> LazyCompletedLine = new(() => Record("UU", completed: true));
    private static readonly Lazy<string> LazyDiedLine = new(() => Record("D", completed: false));

    /// <summary>The replay file of "UU" on the line: a completion.</summary>
    public static string CompletedLine => LazyCompletedLine.Value;

    /// <summary>The replay file of "D" on the line: a fall off the back edge.</summary>
    public static string DiedLine => LazyDiedLine.Value;

    /// <summary>
    /// Plays the moves on a new line and returns the file text, failing unless the run ended as
    /// asked. With completed false the run must have died: a block left standing on the map
    /// satisfies neither case, so a broken fixture shows up here and not as a puzzling verdict
    /// later.
    /// </summary>
    private static string Record(string moves, bool completed)
    {
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var o = ScriptedPlay.Play(h, Line(h.Tiles), moves);
        Assert.True(o.replay is not null && o.completed == completed && o.died != completed, $"{moves} did not end as expected: {o.error}");
        return ReplaySerializer.ToFileText(o.replay!);
    }

    /// <summary>A replay file text changed by <paramref name="edit"/>.</summary>
    public static string Edit(string text, Action<Replay> edit)
    {
        // The file text carries the map's name and path beside the replay. They are read out here
        // and put back through an otherwise empty Map, so the edited text still names the map it
        // was recorded on.
        Assert.True(ReplaySerializer.TryRead(text, out var r, out string name, out string path, out string error), error);
        edit(r);
        return ReplaySerializer.ToFileText(r, new Map { name = name, path = path });
    }

    /// <summary>
    /// Makes a new folder and returns its path. The GUID in the name keeps tests that run at the
    /// same time apart; the caller must delete the folder.
    /// </summary>
    public static string TempFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vornak-harness-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>
/// Runs one recording at a time through the harness and checks the verdict, its wording and the
/// level it is logged at.
/// </summary>
public class HarnessDecisionTests
{
    /// <summary>
    /// The first value is the key that Variant turns into a replay text, so both lists must change
    /// together. In the fragments, done and failed are relative to the recorded outcome: a replay
    /// marked as not completed that now reaches the end gives done:False, failed:True. With
    /// time:False alone the outcome was right but more than the tolerance away.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        // case, expected to pass, fragment of the log line
        new object[] { "as recorded", true, "passed" },
        new object[] { "outcome 0.4 s after the recorded time", true, "passed" },
        new object[] { "outcome 0.6 s after the recorded time", false, "failed (time:False, done:True, failed:False)" },
        new object[] { "outcome 0.6 s before the recorded time", false, "failed (time:False, done:True, failed:False)" },
        new object[] { "no duration: last event plus one roll", true, "passed" },
        new object[] { "a failed replay that now completes", false, "failed (time:True, done:False, failed:True)" },
        new object[] { "a completion that never comes", false, "failed (time:False, done:False, failed:False)" },
        new object[] { "a death as recorded", true, "passed" },
    };

    /// <summary>
    /// Derives each case from a shared recording by changing one thing. Taking 0.4 s off the
    /// duration makes the unchanged play end 0.4 s late, inside the half second allowed; 0.6 s is
    /// outside it. A duration of 0 forces the fallback on the last event. Removing event 1, the
    /// second "U", leaves the block on the map with no outcome at all.
    /// </summary>
    private static string Variant(string name) => name switch
    {
        "as recorded" => HarnessFixture.CompletedLine,
        // the recorded time moves, the replay plays the same: its outcome comes that much later or earlier
        "outcome 0.4 s after the recorded time" => HarnessFixture.Edit(HarnessFixture.CompletedLine, r => r.duration -= 0.4f),
        "outcome 0.6 s after the recorded time" => HarnessFixture.Edit(HarnessFixture.CompletedLine, r => r.duration -= 0.6f),
        "outcome 0.6 s before the recorded time" => HarnessFixture.Edit(HarnessFixture.CompletedLine, r => r.duration += 0.6f),
        "no duration: last event plus one roll" => HarnessFixture.Edit(HarnessFixture.CompletedLine, r => r.duration = 0f),
        "a failed replay that now completes" => HarnessFixture.Edit(HarnessFixture.CompletedLine, r => r.completed = false),
        "a completion that never comes" => HarnessFixture.Edit(HarnessFixture.CompletedLine, r => r.replayEvents.RemoveAt(1)),
        "a death as recorded" => HarnessFixture.DiedLine,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheHarnessJudgesEachReplayByItsOutcomeAndItsRecordedTime(string name, bool passes, string fragment)
    {
        // Made before this test's own capture opens, because the first use of a recording plays a
        // game under a capture of its own.
        string text = Variant(name);
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var map = HarnessFixture.Line(h.Tiles);
        // The map is handed over with the text, so this test does not depend on looking a map up
        // by name or path.
        var results = ReplayHarness.RunTests(h, new[] { new ReplayTestFile { name = "line.txt", text = text, map = map } });

        var r = Assert.Single(results);
        Assert.Equal(passes, r.passed);
        Assert.Contains(fragment, r.message);
        // The prefix is the position of the test in the list, then its file name.
        Assert.StartsWith("The test 0:line.txt ", r.message);
        Assert.True(cap.Contains(passes ? LogLevel.INFO : LogLevel.ERROR, r.message), "the verdict was not logged");
        Assert.True(cap.Contains(LogLevel.INFO, "Tests Done!"));
        if (name == "a completion that never comes")
        {
            // the wait gives up 3 seconds after the recorded time, or sooner when the moves can't reach that far
            float giveUp = MathF.Min(r.expectedTime + KerrowReplayTests.GRACE, r.timeLimit);
            Assert.InRange(r.outcomeTime, giveUp - 0.1f, giveUp + 0.1f);
        }
    }

    /// <summary>
    /// Pins where the expected time comes from: the stored duration when there is one, otherwise
    /// the start of the last roll plus the length of one roll.
    /// </summary>
    [Fact]
    public void TheRecordedDurationIsTheOutcomeNotTheLastRollsStart()
    {
        Assert.True(ReplaySerializer.TryRead(HarnessFixture.CompletedLine, out var r, out _));
        // the end tile is reached one roll after the last roll starts: timing by the last event would fail every replay
        Assert.True(r.duration - r.replayEvents[^1].time > KerrowReplayTests.TOLERANCE - 0.2f, $"duration {r.duration}, last event {r.replayEvents[^1].time}");
        // Exact equality on purpose: a stored duration is returned untouched and the roll length
        // plays no part.
        Assert.Equal(r.duration, KerrowReplayTests.ExpectedTime(r, PlayerTemplates.MOVE_DURATION));
        r.duration = 0f;
        // With no duration, a last roll starting at 0.5 s and lasting 0.35 s would give 0.85 s.
        // Four decimals leave room for float rounding.
        Assert.Equal(r.replayEvents[^1].time + 0.35f, KerrowReplayTests.ExpectedTime(r, 0.35f), 4);
    }

    /// <summary>
    /// The limit itself is outside: 2.49 and 1.51 are 0.49 s off and pass, while 2.5 is exactly 0.5
    /// s off and fails. Good timing is not enough either, as the replay must be done and not
    /// failed; both flags set, or neither, is a failure.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, true, false, true)]
    [InlineData(2f, 2.49f, true, false, true)]
    [InlineData(2f, 1.51f, true, false, true)]
    [InlineData(2f, 2.5f, true, false, false)]
    [InlineData(2f, 2f, true, true, false)]
    [InlineData(2f, 2f, false, false, false)]
    public void OnTimeMeansWithinHalfASecondEitherWay(float expected, float outcome, bool done, bool failed, bool passes)
        => Assert.Equal(passes, KerrowReplayTests.Judge(0, "r", true, expected, outcome, done, failed).passed);
}

/// <summary>
/// Covers a folder run over mixed files, and how a replay finds its map.
/// </summary>
public class HarnessFolderTests
{
    /// <summary>
    /// The letters in front of the file names fix the order, since the report numbers the replays 0
    /// to 4 by name. Each bad file breaks in a different place, and z-good comes last to show that
    /// the earlier failures did not stop the run.
    /// </summary>
    [Fact]
    public void BadFilesAreReportedWithTheirReasonAndTheRunGoesOn()
    {
        string dir = HarnessFixture.TempFolder();
        try
        {
            string good = HarnessFixture.CompletedLine;
            File.WriteAllText(Path.Combine(dir, "a-not-json.txt"), "{ not a replay");
            // Both path and name are changed, because the lookup falls back to the name: with
            // "line" left in, the map file written below would still be found.
            File.WriteAllText(Path.Combine(dir, "b-unknown-map.txt"), good.Replace("\"tests/line\"", "\"tests/nowhere\"").Replace("\"line\"", "\"nowhere\""));
            // Puts in a duration too large for a float and moves the old value under the key "x".
            // The text stays well-formed JSON, so the number is the only reason to refuse it.
            File.WriteAllText(Path.Combine(dir, "c-out-of-range.txt"), good.Replace("\"duration\":", "\"duration\":1e999,\"x\":"));
            // ToJson writes the bare replay without the map's name and path, which ToFileText
            // would add.
            File.WriteAllText(Path.Combine(dir, "d-names-no-map.txt"), ReplaySerializer.ToJson(Parse(good)));
            // A quaternion of four zeros describes no rotation, so the map is refused while its
            // JSON is fine.
            File.WriteAllText(Path.Combine(dir, "e-bad-tile.json"), "{\"name\":\"bad\",\"path\":\"tests/bad\",\"items\":[{\"tileIndex\":0,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0},\"variants\":[]}]}");
            File.WriteAllText(Path.Combine(dir, "z-good.txt"), good);
            File.WriteAllText(Path.Combine(dir, "notes.md"), "not a replay, not a map");
            using (var cap = Log.Capture())
            {
                // the good replay's map lies beside it
                var h = new HarnessRun();
                // Supplies the map that z-good names. It has no stored solution, and the counts
                // below show that a map file which merely loads adds nothing to the passes here.
                File.WriteAllText(Path.Combine(dir, "line.json"), HarnessFixture.Line(h.Tiles).ToText());
            }

            var report = ReplayHarness.CheckReplays(dir);

            Assert.Equal(1, report.passed);
            // Four replays and the map with the bad rotation; map files count as failures but take
            // no replay number.
            Assert.Equal(5, report.failed);
            Assert.Equal("1 passed, 5 failed", report.lines[^1]);
            Assert.Contains(report.lines, l => l.StartsWith("The map e-bad-tile.json failed:") && l.Contains("rotation"));
            Assert.Contains(report.lines, l => l.StartsWith("The test 0:a-not-json.txt failed: The replay text can't be read"));
            Assert.Contains(report.lines, l => l.StartsWith("The test 1:b-unknown-map.txt failed:") && l.Contains("unknown map"));
            Assert.Contains(report.lines, l => l.StartsWith("The test 2:c-out-of-range.txt failed: The replay text can't be read"));
            Assert.Contains(report.lines, l => l.StartsWith("The test 3:d-names-no-map.txt failed:") && l.Contains("names no map"));
            Assert.Contains("The test 4:z-good.txt passed", report.lines);
            // A file that is neither .txt nor .json is passed over without a line in the report.
            Assert.DoesNotContain(report.lines, l => l.Contains("notes.md"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static Replay Parse(string text)
    {
        Assert.True(ReplaySerializer.TryRead(text, out var r, out _));
        return r;
    }

    /// <summary>
    /// Find takes the first match by path, so the order of the sequence decides who wins, and the
    /// caller must put the maps beside the replay first. If no path matches, the name is tried.
    /// Empty name and path match nothing and give null.
    /// </summary>
    [Fact]
    public void AMapFileBesideTheReplayComesBeforeAnOfficialMapOfTheSamePath()
    {
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var official = h.AllOfficial().First();
        var beside = HarnessFixture.Line(h.Tiles, official.name!, official.path!);
        // Same and not Equal: the two maps share name and path, so only the reference tells which
        // one was found.
        Assert.Same(beside, HarnessRun.Find(new[] { beside }.Concat(h.AllOfficial()), "", official.path!));
        Assert.Same(official, HarnessRun.Find(h.AllOfficial(), official.name!, "no such path"));
        Assert.Null(HarnessRun.Find(h.AllOfficial(), "", ""));
    }
}

/// <summary>
/// RecordSolution plays the "moveHint" of a map file and stores the run as its solution, but only
/// when the hint completes the map with its last step.
/// </summary>
public class HarnessRecorderTests
{
    /// <summary>
    /// Writes the line as a map file with two extra keys, set on the JSON because the fixture's Map
    /// is built without them. "author note" stands for a key the recorder does not use, to prove
    /// that rewriting the file keeps it.
    /// </summary>
    private static string LineFile(string dir, string hint)
    {
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var node = JsonNode.Parse(HarnessFixture.Line(h.Tiles).ToText())!.AsObject();
        node["moveHint"] = hint;
        node["author note"] = "kept as it is";
        string file = Path.Combine(dir, "line.json");
        File.WriteAllText(file, node.ToJsonString());
        return file;
    }

    [Fact]
    public void TheRecorderWritesASolutionThatThenChecks()
    {
        string dir = HarnessFixture.TempFolder();
        try
        {
            string file = LineFile(dir, "UU");
            using var cap = Log.Capture();

            Assert.True(ScriptedPlay.RecordSolution(file, out string message), message);
            Assert.Contains("recorded: 2 moves", message);

            var node = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            Assert.Equal("UU", (string?)node["moveHint"]);
            Assert.Equal("kept as it is", (string?)node["author note"]);
            var h = new HarnessRun();
            // Read back through the game's own reader, so the stored solution is checked as a
            // player's map would load it, not just as JSON.
            var map = Map.FromText(File.ReadAllText(file), h.Tiles);
            Assert.NotNull(map.solution);
            Assert.True(map.solution!.completed);
            Assert.Equal(2, map.solution.moves);
            // "U" is a roll along +X, which is Vector3.Right.
            Assert.Equal(Vector3.Right, map.solution.replayEvents[0].move);

            // Closes the circle: the harness plays the solution just written and must reach the
            // end in the same 2 moves.
            var report = ReplayHarness.CheckMaps(file);
            Assert.Equal(1, report.passed);
            Assert.Equal(0, report.failed);
            Assert.Contains(report.lines, l => l.Contains("passed: its solution completes in 2 moves"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// One hint for each way to be refused: "D" falls off the back edge, "U" stops on the first
    /// ground cell, "UUU" has a step left over after the end is reached at step 2, "UX" holds a
    /// letter that is no move, and an empty hint counts as none.
    /// </summary>
    [Theory]
    [InlineData("D", "dies")]
    [InlineData("U", "ends with the block still on the map")]
    [InlineData("UUU", "completes after 2 of its 3 steps")]
    [InlineData("UX", "not one of")]
    [InlineData("", "no \"moveHint\"")]
    public void AHintThatDoesNotCompleteLeavesTheFileAsItWas(string hint, string reason)
    {
        string dir = HarnessFixture.TempFolder();
        try
        {
            string file = LineFile(dir, hint);
            // Taken before the attempt, so the comparison below catches any rewrite, even one that
            // changes only the layout of the JSON.
            string before = File.ReadAllText(file);
            using var cap = Log.Capture();

            Assert.False(ScriptedPlay.RecordSolution(file, out string message));
            Assert.Contains(reason, message);
            Assert.Equal(before, File.ReadAllText(file));

            // The refused file still loads as a map, and fails the check only for its lack of a
            // solution.
            var report = ReplayHarness.CheckMaps(file);
            Assert.Equal(1, report.failed);
            Assert.Contains(report.lines, l => l.Contains("it has no stored solution"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class HarnessOfficialMapsTests
{
    /// <summary>
    /// In mode 0 the dots let time pass, so the tile breaks under the waiting block, while "UU" has
    /// moved on before that. In mode 1 "UD" breaks the first tile behind the block, which stands on
    /// the start again; the extra "U" of "UDU" rolls into the gap.
    /// </summary>
    [Theory]
    [InlineData(0, "U..", true)]
    [InlineData(0, "UU", false)]
    [InlineData(1, "UD", false)]
    [InlineData(1, "UDU", true)]
    public void ABrokenTileDropsTheBlockWithoutABreakingLook(int mode, string moves, bool dies)
    {
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var m = new Map { name = "crumbling", path = "tests/crumbling" };
        m.Add(h.Tiles.Get(Tiles.START)!, Vector3.Zero, null);
        // breaks one second after the first arrival (mode 0) or as the block leaves (mode 1)
        m.Add(h.Tiles.Get(Tiles.BREAKABLE)!, new Vector3(1, 0, 0), new[] { mode, 0 });
        m.Add(h.Tiles.Get(Tiles.BREAKABLE)!, new Vector3(2, 0, 0), new[] { mode, 0 });
        m.Add(h.Tiles.Get(Tiles.END)!, new Vector3(3, 0, 0), null);
        var o = ScriptedPlay.Play(h, m, moves);
        Assert.Equal(dies, o.died);
    }

    /// <summary>
    /// Guards the shipped maps: a series without texts, or a map that can't be found or finished,
    /// fails here with its name in the message.
    /// </summary>
    [Fact]
    public void EverySeriesKeepsItsTitleAndMessageAndEveryMapIsComplete()
    {
        using var cap = Log.Capture();
        var h = new HarnessRun();
        var run = h.run;
        Assert.True(run.LoadMapsFromFolder(GameAssets.MapsFolder));
        // The harness's own list and the folder load must agree on the number of series.
        Assert.Equal(h.official.Count, run.officialSeries.Length);
        Assert.True(run.officialSeries.Length >= 4);
        foreach (var s in run.officialSeries)
        {
            Assert.False(string.IsNullOrWhiteSpace(s.title), s.Name + " has no title");
            Assert.False(string.IsNullOrWhiteSpace(s.message), s.Name + " has no message");
            Assert.Equal(s.maps.Length, s.officialMaps.Length);
        }
        // After loading, the runtime list carries the texts of the first series.
        Assert.Equal(run.officialSeries[0].title, run.assets.runtimeMapList.title);
        Assert.Equal(run.officialSeries[0].message, run.assets.runtimeMapList.message);

        var paths = new HashSet<string>();
        foreach (var m in run.assets.runtimeMapList.maps)
        {
            Assert.False(string.IsNullOrEmpty(m.path), m.name + " has no path");
            // Add returns false for a path already in the set. Paths must be unique because
            // replays find their map by path, and a second map with the same one would never be
            // reached.
            Assert.True(paths.Add(m.path!), "two maps share the path " + m.path);
            Assert.Single(m.items, i => i.tileIndex == Tiles.START);
            Assert.Single(m.items, i => i.tileIndex == Tiles.END);
            // A missing solution fails the pattern too, so no null check is needed first.
            Assert.True(m.solution is { completed: true, moves: > 0 }, m.path + " has no completed solution");
        }
    }
}
