/*
 * Checks when opening a map sends the player to a tutorial scene first: only for tile kinds whose
 * seen mark is missing or unreadable, and only when playing, not when watching a replay. Each test
 * builds a WatchWorld, opens a map holding two such kinds and follows the scene loads until the
 * block can be played. The marks live in a Preferences store on disk, which ties the runs of one
 * test together. The store has to be in the world's services before the play scene loads.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Replays;
using static Vornak.Maps.PersistentInfos;

namespace Vornak.Tests.Replays;

using Map = Vornak.Maps.Map;

/// <summary>The first meeting with a tile kind: the play scene sends the player to its tutorial, once, and back.</summary>
public sealed class NewTileTutorialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts in an empty
    /// folder with nothing marked as seen.
    /// </summary>
    private readonly string folder = HarnessFixture.TempFolder();

    public void Dispose() => Directory.Delete(folder, true);

    // a world whose player keeps their preferences in the test's folder, as the launcher's does
    private WatchWorld World(Action<Preferences>? before = null)
    {
        var w = new WatchWorld();
        var preferences = new Preferences(folder);
        // Marks are set before the store is handed to the world, so the first scene load already
        // finds them.
        before?.Invoke(preferences);
        w.world.Services.Set(preferences);
        return w;
    }

    // start, a breakable tile, a split tile, ground, end along +X
    private static Map TwoNewKinds(WatchWorld w)
    {
        var m = new Map { name = "new kinds", path = "tests/new-kinds" };
        m.Add(w.A.Tile(Tiles.START), Vector3.Zero, null);
        m.Add(w.A.Tile(Tiles.BREAKABLE), new Vector3(1, 0, 0), new[] { 1, 0 });
        m.Add(w.A.Tile(Tiles.SPLIT), new Vector3(2, 0, 0), null);
        m.Add(w.A.Tile(Tiles.GROUND), new Vector3(3, 0, 0), null);
        m.Add(w.A.Tile(Tiles.END), new Vector3(4, 0, 0), null);
        return m;
    }

    /// <summary>
    /// The map list and index come first, because the play scene takes its map from them as it
    /// loads.
    /// </summary>
    private static void OpenPlay(WatchWorld w, Map m)
    {
        w.A.runtimeMapList.maps = new[] { m };
        w.A.runtimeMapList.index = 0;
        w.world.Scenes.LoadSceneImmediately(PLAY_SCENE);
    }

    /// <summary>
    /// True once the player could make a move: the scene is active, the block exists, nothing in
    /// its freeze or immortal collections holds it, and the clock runs. The active scene alone
    /// would be too early a sign. With no scene or block yet the pattern gives false and does not
    /// throw.
    /// </summary>
    private static bool PlayReady(WatchWorld w) =>
        w.Active == PLAY_SCENE && w.run.scene?.gameManager.Block is { } p && p.freeze.Count == 0 && p.immortal.Count == 0 && !w.Clock.freezeTime;

    [Fact]
    public void A_map_with_two_unseen_kinds_shows_both_tutorials_once_and_returns_to_play_it()
    {
        using var w = World();
        OpenPlay(w, TwoNewKinds(w));
        Assert.True(w.RunUntil(() => w.Active == TUTORIAL_SCENE, 5), "no tutorial scene");
        var breakable = w.A.Tile(Tiles.BREAKABLE).tutorial!;
        var split = w.A.Tile(Tiles.SPLIT).tutorial!;
        // One queue holds both tutorials, so a map with two new kinds makes one trip and not two.
        Assert.Equal(new[] { breakable, split }, w.A.runtimeTutorial.tutoReplays);
        Assert.Equal(PLAY_SCENE, w.Infos.previousSceneIndex);
        w.host.RunFrames(1);
        // Another speed is chosen so that the check of Time.Scale below proves the tutorial's
        // speed does not carry over into play.
        w.tutorialScene!.player.speedControl!.Select(4);

        Assert.True(w.RunUntil(() => PlayReady(w), 240), "the play scene never came back ready");
        int all = breakable.tutorialReplays.Length + split.tutorialReplays.Length;
        // Equal to the sum, so every replay of both tutorials was started and none was started
        // twice.
        Assert.Equal(all, w.analytics.Count("playing_tuto_replay"));
        // Runs on after the return, so that a second trip to the tutorial would show up in the
        // list of loads.
        w.host.RunFor(3);
        Assert.Equal(new[] { PLAY_SCENE, TUTORIAL_SCENE, PLAY_SCENE }, w.loads);
        Assert.Equal(ReplayMode.NONE, w.Infos.replayMode);
        Assert.Equal(1f, w.world.Time.Scale);

        // kept on disk at once: a new run of the game reads them as seen
        var reread = new Preferences(folder);
        Assert.True(NewTileTutorials.IsSeen(reread, breakable.Name));
        Assert.True(NewTileTutorials.IsSeen(reread, split.Name));
    }

    /// <summary>
    /// Two worlds share one folder, as two runs of the game would. The first is disposed before the
    /// second opens, so only what reached the disk can carry over. Skipping the tutorial counts as
    /// having seen it.
    /// </summary>
    [Fact]
    public void A_tutorial_seen_in_an_earlier_run_is_not_shown_again()
    {
        using (var first = World())
        {
            OpenPlay(first, TwoNewKinds(first));
            Assert.True(first.RunUntil(() => first.Active == TUTORIAL_SCENE, 5));
            first.tutorialScene!.player.Skip();
            Assert.True(first.RunUntil(() => PlayReady(first), 30));
        }
        using var w = World();
        OpenPlay(w, TwoNewKinds(w));
        Assert.True(w.RunUntil(() => PlayReady(w), 30));
        w.host.RunFor(2);
        Assert.Equal(new[] { PLAY_SCENE }, w.loads);
    }

    [Fact]
    public void Only_the_unseen_kind_of_a_map_is_queued()
    {
        // The key is "Tuto:" followed by the tutorial's name.
        using var w = World(p => p.SetInt("Tuto:Breakable", NewTileTutorials.SEEN));
        OpenPlay(w, TwoNewKinds(w));
        Assert.True(w.RunUntil(() => w.Active == TUTORIAL_SCENE, 5));
        Assert.Equal(new[] { w.A.Tile(Tiles.SPLIT).tutorial }, w.A.runtimeTutorial.tutoReplays);
    }

    /// <summary>
    /// Three kinds of damage: a text or a float where an int belongs, and a preferences file that
    /// is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("number")]
    [InlineData("file")]
    public void A_corrupt_seen_mark_counts_as_not_seen_and_is_written_again(string how)
    {
        string key = "Tuto:Breakable";
        // Must come before World, whose Preferences reads this folder.
        if (how == "file") File.WriteAllText(Path.Combine(folder, Preferences.FileName), "{\"not\": the preferences");
        using var w = World(p =>
        {
            if (how == "text") p.SetString(key, "yes");
            if (how == "number") p.SetFloat(key, 1f);
            // Marks the other kind as seen, so the queue can hold only the tutorial with the
            // damaged mark.
            p.SetInt("Tuto:Split", NewTileTutorials.SEEN);
        });
        var m = TwoNewKinds(w);
        OpenPlay(w, m);
        Assert.True(w.RunUntil(() => w.Active == TUTORIAL_SCENE, 5), "the tutorial with a corrupt mark was not shown");
        Assert.Equal(new[] { w.A.Tile(Tiles.BREAKABLE).tutorial }, w.A.runtimeTutorial.tutoReplays);
        // Read from disk while the tutorial scene has only just opened: the mark is written on the
        // way in, not when the tutorial ends.
        Assert.Equal(NewTileTutorials.SEEN, new Preferences(folder).GetInt(key));
    }

    /// <summary>
    /// With no store nothing could be remembered and the tutorials would return at every visit; the
    /// map opens directly instead.
    /// </summary>
    [Fact]
    public void Without_a_preferences_store_no_tutorial_is_shown()
    {
        using var w = new WatchWorld();
        OpenPlay(w, TwoNewKinds(w));
        Assert.True(w.RunUntil(() => PlayReady(w), 30));
        Assert.Equal(new[] { PLAY_SCENE }, w.loads);
    }

    [Fact]
    public void Watching_a_replay_of_a_map_with_new_kinds_shows_no_tutorial()
    {
        using var w = World();
        var m = TwoNewKinds(w);
        w.A.runtimeMapList.maps = new[] { m };
        w.OpenReplays(ReplayMode.NONE, WatchWorld.Moves(m, false, 0.3f, 0.5f, Vector3.Right));
        w.host.RunFor(5);
        Assert.Equal(new[] { REPLAY_SCENE }, w.loads);
        // Watching must not use up the first meeting: the kind stays unseen, and its tutorial
        // still comes when the map is played.
        Assert.False(NewTileTutorials.IsSeen(new Preferences(folder), "Breakable"));
    }
}
