/*
 * Checks what a played attempt leaves behind and what a reader gets back from it.
 * ReplayRecordingTests drives a FlowWorld: it fills the runtime map list, opens the play scene,
 * moves the block, then looks at the replay manager's events, the attempts stored on the account,
 * or a file on disk. ReplayTextTests needs no scene; it passes a small hand-built Replay through
 * ReplayCloud and ReplaySerializer and compares texts, parsed events and refusals.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Replays;
using Vornak.Tests.Flow;

namespace Vornak.Tests.Replays;

using Map = Vornak.Maps.Map;

public class ReplayRecordingTests
{
    [Fact]
    public void EventsCountFromTheRespawnAndSitInTheStartTilesFrame()
    {
        using var f = new FlowWorld();
        var a = f.Line("a", path: "a");
        var b = f.Line("b", path: "b");
        f.A.runtimeMapList.maps = new[] { a, b };
        f.Open();
        f.Move(Vector3.Forward);
        // The second roll stands the block on the end of a, and that completion is what brings b
        // into play.
        f.Move(Vector3.Forward);
        // b is built with its start under the block, three cells along
        Assert.True(f.host.RunUntil(() => f.Gm.map == b && f.Ready(), 2000));
        Assert.Equal(3f, f.A.startPosition.Value!.Transform.Position.x, 3);
        f.host.RunFor(0.5);
        // The level clock is read after half a second of standing still. An event timed from the
        // opening of the scene instead of the respawn would land well past the 0.1 s window
        // checked below.
        float waited = f.Clock.Elapsed;
        f.Move(Vector3.Forward);
        var e = Assert.Single(f.Scene.replayManager.replay.replayEvents);
        Assert.InRange(e.time, waited, waited + 0.1f);
        // The start tile is at x = 3 here, so the world position of the block would show x = 3.
        // The recorded x of 0 proves that the start tile's position was taken off.
        Assert.True(Vector3.Distance(new Vector3(0f, 1.5f, 0f), e.pos) < 1e-3f, $"relative position was {e.pos}");
        // The event holds the direction of the roll on the map, not the input: Forward goes in and
        // Right is stored.
        Assert.Equal(Vector3.Right, e.move);
        Assert.False(e.action);
    }

    [Fact]
    public void ARefusedRollIsRecordedAndCounted()
    {
        using var f = new FlowWorld();
        var m = f.Line("walled", path: "w");
        // a wall in the way of the first roll
        m.Add(f.A.Tile(Tiles.GROUND), new Vector3(1, 1, 0), null);
        f.A.runtimeMapList.maps = new[] { m };
        f.Open();
        var before = f.Block!.Transform.Position;
        f.Move(Vector3.Forward);
        Assert.Equal(before, f.Block!.Transform.Position);
        Assert.Single(f.Scene.replayManager.replay.replayEvents);
        // Ending the attempt by hand is what stores it. The single refused roll must appear in it
        // as one move, although the block stayed where it was.
        f.Block.OnSuicide();
        var stored = Assert.Single(f.account.stats[m]);
        Assert.Equal(1, stored.Moves);
    }

    [Fact]
    public void AnAttemptGoesToTheAccountSignedInWhenItIsStoredNotWhenTheSceneWasBuilt()
    {
        using var f = new FlowWorld();
        var m = f.Line("a", path: "a");
        f.A.runtimeMapList.maps = new[] { m };
        // The scene is built with nobody signed in, so an account remembered at that moment would
        // be null and the attempt below would reach no stats.
        f.run.services.account = null;
        f.Open();
        // signed in after the scene was built
        f.run.services.account = f.account;
        f.Move(Vector3.Forward);
        f.Block!.OnSuicide();
        var stored = Assert.Single(f.account.stats[m]);
        Assert.False(stored.Succeded);
    }

    [Fact]
    public void ACompletionWrittenToAFolderPlaysBackToTheEndOnItsMap()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vornak-replays-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file;
            using (var f = new FlowWorld())
            {
                f.run.saveLastReplayFolder = dir;
                // Two rolls carry the block three cells (standing, lying, standing), so the four
                // rolls below carry it six, which is why the second map has the longer ground.
                f.A.runtimeMapList.maps = new[] { f.Line("first", path: "p1"), f.Line("second", ground: 5, path: "p2") };
                f.A.runtimeMapList.index = 1;
                f.Open();
                for (int i = 0; i < 4; i++) f.Move(Vector3.Forward);
                // The file appears some time after the last move, so the folder is polled while
                // the host runs. This has to happen before f is disposed.
                Assert.True(f.host.RunUntil(() => Directory.GetFiles(dir).Length == 1, 600), "no replay file written");
                file = Directory.GetFiles(dir)[0];
                Assert.EndsWith(" on second completed.txt", file);
            }

            using var g = new FlowWorld();
            // The second world builds its own maps and is handed nothing of the first but the
            // file's text, so the playback has to work from what was written down.
            g.A.runtimeMapList.maps = new[] { g.Line("first", path: "p1"), g.Line("second", ground: 5, path: "p2") };
            g.world.Scenes.LoadSceneImmediately(PersistentInfos.PLAY_SCENE);
            g.Gm.testMode = true;
            // a replay scene: the tile logic keeps running under the immortal block of a completed replay
            g.A.persistentInfos.replayMode = PersistentInfos.ReplayMode.SOLUTION;
            int completions = 0;
            g.A.levelCompleted.AddListener(() => completions++);
            // TestMap returns the recorded duration and outcome; reaching the end still takes the
            // host run that follows.
            var (duration, completed) = g.Gm.TestMap(File.ReadAllText(file));
            Assert.True(completed);
            Assert.True(g.host.RunUntil(() => completions > 0, 2000), "the playback never reached the end");
            Assert.Equal("second", g.Gm.map!.name);
            // The clock may run up to 0.6 s past the recorded duration but may not stop short of
            // it.
            Assert.InRange(g.Clock.Elapsed, duration, duration + 0.6f);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class ReplayTextTests
{
    /// <summary>
    /// Holds one roll and one action, and returns a new replay on each call because the tests alter
    /// it. Being completed with two events lets them tell a filled replay from an empty one.
    /// </summary>
    private static Replay Sample() => new()
    {
        replayEvents =
        {
            new ReplayEvent { pos = new Vector3(0f, 1.5f, 0f), move = Vector3.Right, time = 0.25f },
            new ReplayEvent { pos = new Vector3(1.5f, 1f, 0f), action = true, time = 1.5f },
        },
        completed = true,
        duration = 2.5f,
        moves = 2,
        skinUsed = "skin_default",
        score = 3,
    };

    [Fact]
    public void TheTextKeepsItsMembersInOrderAndReadsBackTheSameEvents()
    {
        var r = Sample();
        r.map = new Map { name = "m" };
        string text = ReplayCloud.GetReplayString(r);
        // Writing the text takes the map off the replay, so a caller that needs the map afterwards
        // must keep its own reference.
        Assert.Null(r.map);
        string[] order = { "\"replayEvents\"", "\"completed\"", "\"duration\"", "\"moves\"", "\"estimatedDate\"", "\"userPlaying\"", "\"skinUsed\"", "\"score\"" };
        int at = -1;
        foreach (var member in order)
        {
            int next = text.IndexOf(member, StringComparison.Ordinal);
            // IndexOf gives -1 for a missing member, which is never greater than the last
            // position, so a missing member fails here just as a misplaced one does.
            Assert.True(next > at, member + " out of order in " + text);
            at = next;
        }
        var back = new Replay();
        Assert.True(ReplayCloud.SetReplayString(back, text));
        Assert.Equal(2, back.replayEvents.Count);
        Assert.Equal(r.replayEvents[0].move, back.replayEvents[0].move);
        Assert.True(back.replayEvents[1].action);
        Assert.Equal(1.5f, back.replayEvents[1].time);
        // only the events come from the text
        Assert.False(back.completed);
    }

    [Fact]
    public void AFileNamesItsMap()
    {
        var r = Sample();
        string text = ReplaySerializer.ToFileText(r, new Map { name = "Lake", path = "users/u/maps/lake" });
        Assert.True(ReplaySerializer.TryRead(text, out var back, out string name, out string path, out _));
        Assert.Equal("Lake", name);
        Assert.Equal("users/u/maps/lake", path);
        Assert.Equal(2, back.replayEvents.Count);
    }

    /// <summary>
    /// The refused texts are, in order: empty, not JSON, a null event, a diagonal move, a move of
    /// half a cell, and a lone half of a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"replayEvents\":[null]}")]
    [InlineData("{\"replayEvents\":[{\"move\":{\"x\":1,\"y\":0,\"z\":1},\"action\":false,\"time\":0}]}")]
    [InlineData("{\"replayEvents\":[{\"move\":{\"x\":0.5,\"y\":0,\"z\":0},\"action\":false,\"time\":0}]}")]
    [InlineData("{\"skinUsed\":\"\\ud800\",\"replayEvents\":[]}")]
    public void ABadTextIsRefusedAndLeavesTheReplayAsItWas(string text)
    {
        using var cap = Log.Capture();
        var r = Sample();
        Assert.False(ReplayCloud.SetReplayString(r, text));
        // The two events are those of Sample. The text has to be judged in full before the replay
        // is touched, or a refusal would leave it half replaced.
        Assert.Equal(2, r.replayEvents.Count);
        Assert.NotEmpty(cap.Messages(LogLevel.ERROR));
    }

    [Fact]
    public void AnUnwritableFileIsReportedNotThrown()
    {
        using var cap = Log.Capture();
        string blocker = Path.GetTempFileName();
        try
        {
            // The temporary file stands where a folder is needed, so the path below it can't be
            // created and the save must answer null.
            Assert.Null(ReplaySerializer.SaveReplay(Sample(), Path.Combine(blocker, "sub", "r.txt")));
            Assert.NotEmpty(cap.Messages(LogLevel.ERROR));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void TheDefaultFileNameTellsTheTimeTheMapAndTheOutcome()
    {
        var r = Sample();
        r.map = new Map { name = "a/b:c" };
        string name = ReplaySerializer.DefaultFileName(r, new DateTime(2024, 3, 7, 9, 5, 2));
        // The date runs year, day, month: 7 March gives 2024-07-03. The Replace lets the test pass
        // whether or not the platform's file names may keep a colon.
        Assert.Equal("2024-07-03--09-05-02 on a_b_c completed.txt", name.Replace(':', '_'));
    }
}
