/*
 * Checks the tutorial replay scene from the outside: a queue goes into the runtime assets, the
 * scene is loaded, and its buttons, card texts, analytics events and active scene are read back.
 * Each test builds its own WatchWorld. Tutorial makes small tutorials in code, Open queues them
 * and loads the scene, and Played turns the logged events into short strings to compare. The
 * remaining tests work on content: they read the tutorials attached to the tiles, hand
 * TileTutorials.Attach a list with bad lines, or ask a tutorial which of its texts have no
 * translation yet.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Replays;
using static Vornak.Maps.PersistentInfos;

namespace Vornak.Tests.Replays;

using Map = Vornak.Maps.Map;

/// <summary>The tutorial scene's player on queues made in code, and the shipped tutorials themselves.</summary>
public class TutorialSceneTests
{
    // a tutorial of n replays on its own line map: each replay is one roll, over in about 2.5 seconds
    private static TileTutorialReplays Tutorial(WatchWorld w, string name, int replays)
    {
        // Line gives start, two ground cells and end. The single roll at 0.2 s doesn't complete
        // the level, so a replay finishes by running out, with a duration of 0.2 + 1 * 0.3 = 0.5
        // s.
        var map = w.Line(name);
        var t = new TileTutorialReplays(name) { map = map, tileName = name, tileIcon = "icon_split" };
        t.tutorialReplays = Enumerable.Range(0, replays).Select(i => new TutorialReplay
        {
            name = name + " title " + i,
            comment = name + " comment " + i,
            replay = WatchWorld.Moves(null, false, 0.2f, 0.3f, Vector3.Right),
        }).ToArray();
        return t;
    }

    /// <summary>
    /// Sets the queue and the scene to return to, then loads. LoadSceneImmediately has run the
    /// callback that fills tutorialScene by the time it returns, so the player can be read straight
    /// after.
    /// </summary>
    private static TutorialReplayUI Open(WatchWorld w, params TileTutorialReplays[] queue)
    {
        w.A.runtimeTutorial.tutoReplays = queue;
        w.Infos.previousSceneIndex = MENU_SCENE;
        w.world.Scenes.LoadSceneImmediately(TUTORIAL_SCENE);
        return w.tutorialScene!.player;
    }

    /// <summary>
    /// Gives one "current/total" string per replay started, in order. The total is that of the
    /// tutorial, not of the queue: with tutorials of 2 and 3 replays, the third one started reads
    /// "1/3".
    /// </summary>
    private static List<string> Played(WatchWorld w) => w.analytics.events.Where(e => e.name == "playing_tuto_replay")
        .Select(e => e.parameters["current"] + "/" + e.parameters["total"]).ToList();

    [Fact]
    public void Every_replay_of_every_queued_tutorial_plays_in_turn_and_then_the_previous_scene_comes_back()
    {
        using var w = new WatchWorld();
        var ui = Open(w, Tutorial(w, "a", 2), Tutorial(w, "b", 3));
        Assert.Equal(ReplayMode.TUTORIAL, w.Infos.replayMode);
        w.host.RunFrames(1);
        // Changes the playing speed for the run. The time scale check at the end then shows that
        // leaving the scene puts the scale back to 1.
        ui.speedControl!.Select(4);
        // The 120 seconds are game time, turned into a number of frames, and only a limit: the run
        // stops as soon as the menu is active.
        Assert.True(w.RunUntil(() => w.Active == MENU_SCENE, 120), "the tutorials never ended");
        Assert.Equal(new[] { "1/2", "2/2", "1/3", "2/3", "3/3" }, Played(w));
        Assert.All(w.analytics.events.Where(e => e.name == "playing_tuto_replay"), e => Assert.Equal("TUTORIAL", e.parameters["mode"]));
        Assert.Equal(ReplayMode.NONE, w.Infos.replayMode);
        Assert.Equal(1f, w.world.Time.Scale);
    }

    [Fact]
    public void Previous_goes_back_into_the_earlier_tutorial_and_stays_on_the_very_first_replay()
    {
        using var w = new WatchWorld();
        var ui = Open(w, Tutorial(w, "a", 2), Tutorial(w, "b", 3));
        w.host.RunFrames(2);
        // On the first replay there is nothing earlier, so the indexes stay at (0, 0), but the
        // replay starts again and logs a second "1/2".
        ui.previous!.Click();
        Assert.Equal((0, 0), (ui.tutorialIndex, ui.replayIndex));
        ui.next!.Click();
        ui.next.Click();
        Assert.Equal((1, 0), (ui.tutorialIndex, ui.replayIndex));
        // Going back from the first replay of "b" lands on the last replay of "a", index 2 - 1 =
        // 1, not on its first.
        ui.previous.Click();
        Assert.Equal((0, 1), (ui.tutorialIndex, ui.replayIndex));
        w.host.RunFrames(2);
        // The indexes count from 0 and the event from 1. The five starts are the opening one, the
        // restart, two steps forward and one step back.
        Assert.Equal(new[] { "1/2", "1/2", "2/2", "1/3", "2/2" }, Played(w));
        // Both presses count, including the one that had nowhere to go back to.
        Assert.Equal(2, w.analytics.Count("press_previous_replay"));
        Assert.Equal(TUTORIAL_SCENE, w.Active);
    }

    [Fact]
    public void The_card_shows_the_tiles_name_and_icon_and_the_replays_title_comment_and_place()
    {
        using var w = new WatchWorld();
        var ui = Open(w, Tutorial(w, "a", 2));
        // The card is read after two frames, while the first replay is still the current one.
        w.host.RunFrames(2);
        Assert.Equal("a", ui.tileName!.text!.Value);
        Assert.Equal("a title 0", ui.title!.text!.Value);
        Assert.Equal("a comment 0", ui.comment!.text!.Value);
        Assert.Equal("Replay: 1/2", ui.replayIndexText!.text!.Value);
        Assert.NotNull(ui.tileIcon!.sprite);
        Assert.True(ui.tileIcon.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Three ways out of a queue whose first tutorial has one replay. Skip leaves although "b"
    /// still has two to show; in the other cases next runs into a "b" that can't play, and the
    /// scene ends instead of waiting on it.
    /// </summary>
    [Theory]
    [InlineData("skip")]
    [InlineData("empty")]
    [InlineData("no map")]
    public void Skip_an_empty_tutorial_or_a_broken_one_goes_back_at_once(string how)
    {
        using var w = new WatchWorld();
        var second = Tutorial(w, "b", how == "empty" ? 0 : 2);
        // Only the map is taken away; the two replays stay, so this case differs from the empty
        // one.
        if (how == "no map") second.map = null;
        var ui = Open(w, Tutorial(w, "a", 1), second);
        w.host.RunFrames(2);
        if (how == "skip") ui.skip!.Click();
        else ui.next!.Click();
        // Skip and the empty tutorial must be back in the menu within 0.1 s of game time; a
        // tutorial without a map gets up to 3 s.
        Assert.True(w.RunUntil(() => w.Active == MENU_SCENE, how == "no map" ? 3 : 0.1));
        // Nothing of "b" may be logged as played in any of the three cases.
        Assert.Equal(new[] { "1/1" }, Played(w));
        if (how == "no map") Assert.Contains(w.capture.Messages(LogLevel.WARNING), m => m.StartsWith(ReplayChecks.MAP_MISSING));
    }

    [Fact]
    public void A_previous_scene_this_build_has_not_is_reported_and_the_menu_comes_instead()
    {
        using var w = new WatchWorld();
        var ui = Open(w, Tutorial(w, "a", 1));
        // Set after Open, because Open itself writes MENU_SCENE here. The test therefore also
        // relies on Skip reading the index when it leaves, not when the scene was loaded.
        w.Infos.previousSceneIndex = 42;
        ui.Skip();
        w.host.RunFrames(1);
        Assert.Equal(MENU_SCENE, w.Active);
        Assert.Contains(w.capture.Messages(LogLevel.WARNING), m => m.Contains("42"));
    }

    /// <summary>The kinds whose tiles change play: each has a tutorial in the shipped content.</summary>
    public static TheoryData<int> SpecialKinds() => new()
    {
        Tiles.BREAKABLE, Tiles.SPLIT, Tiles.BUTTON, Tiles.BRIDGE, Tiles.MOVING, Tiles.TELEPORT, Tiles.DEADLY, Tiles.TIMED, Tiles.LASER,
    };

    /// <summary>
    /// Reads the tutorials that a new world already has on its tiles, so a kind in SpecialKinds
    /// without list lines of its own fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public void Every_tile_kind_that_changes_play_has_a_tutorial_of_two_or_three_commented_replays_on_a_map_holding_it(int kind)
    {
        using var w = new WatchWorld();
        var tile = w.A.Tile(kind);
        var t = Assert.IsType<TileTutorialReplays>(tile.tutorial);
        Assert.Equal(tile.Name, t.tileName);
        Assert.Equal(tile.icon, t.tileIcon);
        // A name alone isn't enough: the icon has to be found among the tile icons as well.
        Assert.NotNull(TileIcons.Get(w.world, t.tileIcon));
        Assert.InRange(t.tutorialReplays.Length, 2, 3);
        Assert.Contains(t.map!.items, i => i.tileIndex == kind);
        Assert.All(t.tutorialReplays, r =>
        {
            Assert.False(string.IsNullOrWhiteSpace(r.name));
            Assert.False(string.IsNullOrWhiteSpace(r.comment));
            Assert.NotEmpty(r.replay!.replayEvents);
        });
        // each ends its own way: the tile shown working, and what goes wrong
        Assert.Contains(t.tutorialReplays, r => r.replay!.completed);
        Assert.Contains(t.tutorialReplays, r => !r.replay!.completed);
    }

    [Fact]
    public void The_breakable_tutorial_shows_both_modes()
    {
        using var w = new WatchWorld();
        var map = w.A.Tile(Tiles.BREAKABLE).tutorial!.map!;
        // Takes the first variant of each breakable tile on the map, without repeats and sorted,
        // so variants 1, 0, 0 give 0, 1. Both values must occur and no third one may.
        var modes = map.items.Where(i => i.tileIndex == Tiles.BREAKABLE).Select(i => i.variants![0]).Distinct().Order();
        Assert.Equal(new[] { 0, 1 }, modes);
    }

    [Fact]
    public void The_shipped_list_reads_without_a_problem()
    {
        using var w = new WatchWorld();
        var problems = new List<string>();
        var found = TileTutorials.Attach(w.A.tiles, TileTutorials.Folder, problems);
        Assert.Empty(problems);
        // One tutorial for each of the nine kinds in SpecialKinds, however many replay lines each
        // has. A new kind means changing both places.
        Assert.Equal(9, found.Count);
    }

    /// <summary>
    /// Each case pairs list lines with a part of the problem text they must cause. The files named
    /// are written below; missing.json and missing.txt are left unwritten on purpose.
    /// </summary>
    [Theory]
    [InlineData("Nothing | a.json | a.txt | T | C", "no tile \"Nothing\"")]
    [InlineData("Split | missing.json | a.txt | T | C", "can't be read")]
    [InlineData("Split | split.json | missing.txt | T | C", "the replay missing.txt can't be read")]
    [InlineData("Split | split.json | other.txt | T | C", "was recorded on \"tutorial/other\"")]
    [InlineData("Split | split.json | bad.txt | T | C", "The replay text can't be read")]
    [InlineData("Split | split.json | ok.txt | T", "is not \"tile | demo map | replay file | title | comment\"")]
    [InlineData("Split | split.json | ok.txt | T | C\nSplit | other.json | ok.txt | T | C", "plays on split.json, not other.json")]
    public void A_bad_line_of_the_list_is_reported_and_left_out(string lines, string fragment)
    {
        using var w = new WatchWorld();
        string dir = HarnessFixture.TempFolder();
        var split = w.Line("split", path: "tutorial/split");
        split.Add(w.A.Tile(Tiles.SPLIT), new Vector3(1, 0, 0), null);
        File.WriteAllText(Path.Combine(dir, "split.json"), split.ToText());
        File.WriteAllText(Path.Combine(dir, "other.json"), w.Line("other", path: "tutorial/other").ToText());
        File.WriteAllText(Path.Combine(dir, "ok.txt"), ReplaySerializer.ToFileText(WatchWorld.Moves(null, true, 0.1f, 0.5f, Vector3.Right), split));
        // The replay text carries the path of the map it was recorded on, so a map with nothing
        // but a path is enough to make it clash with split.json.
        File.WriteAllText(Path.Combine(dir, "other.txt"), ReplaySerializer.ToFileText(WatchWorld.Moves(null, true, 0.1f, 0.5f, Vector3.Right), new Map { path = "tutorial/other" }));
        // JSON cut off in the middle, so the file is there but its text can't be parsed.
        File.WriteAllText(Path.Combine(dir, "bad.txt"), "{\"replayEvents\": 3");
        File.WriteAllText(Path.Combine(dir, TileTutorials.LIST), "# a list\n" + lines + "\n");
        // A new world already has a tutorial on the split tile; clearing it leaves Attach only
        // this folder to work from.
        w.A.Tile(Tiles.SPLIT).tutorial = null;

        var problems = new List<string>();
        var found = TileTutorials.Attach(w.A.tiles, dir, problems);

        Assert.Contains(problems, p => p.Contains(fragment));
        // only the good line of the last case makes a tutorial
        Assert.Equal(lines.Contains('\n') ? 1 : 0, found.Count);
        Directory.Delete(dir, true);
    }

    /// <summary>Languages whose scripts the check below reads as translated (not the English letters).</summary>
    [Theory]
    [InlineData("french")]
    [InlineData("japanese")]
    [InlineData("arabic")]
    public void The_shipped_tutorials_show_in_the_chosen_language(string language)
    {
        using var w = new WatchWorld();
        var manager = LanguageChoice.Of(w.world).Manager;
        manager.Start();
        // Chosen before the scene is loaded, and without saving, so the test's language isn't
        // stored as the user's choice.
        Assert.True(manager.SelectLanguageWithoutSaving(language));
        var t = w.A.Tile(Tiles.SPLIT).tutorial!;
        w.A.runtimeTutorial.tutoReplays = new[] { t };
        w.Infos.previousSceneIndex = MENU_SCENE;
        w.world.Scenes.LoadSceneImmediately(TUTORIAL_SCENE);
        var ui = w.tutorialScene!.player;
        w.host.RunFrames(3);
        // The tile name is only compared with the table, while the title and comment must also
        // differ from their English source. A language without those entries would fail there.
        Assert.Equal(manager.GetTranslationDynamic(t.tileName), ui.tileName!.text!.Value);
        Assert.NotEqual(t.tutorialReplays[0].name, ui.title!.text!.Value);
        Assert.Equal(manager.GetTranslationDynamic(t.tutorialReplays[0].comment), ui.comment!.text!.Value);
        Assert.NotEqual(t.tutorialReplays[0].comment, ui.comment.text.Value);
    }
}

/// <summary>
/// Covers PrintTranslations, which lists the texts of a tutorial that the translation table doesn't
/// hold yet.
/// </summary>
public class TutorialTextsTests
{
    [Fact]
    public void The_authoring_aid_gives_the_english_lines_a_tutorial_still_needs_and_nothing_for_the_shipped_ones()
    {
        using var w = new WatchWorld();
        var languages = Vornak.Localisation.LanguageChoice.Of(w.world).Manager;
        // the shipped tutorial's texts are all in the table; its demo map's name, shown as typed, is not
        var shipped = w.A.Tile(Vornak.Content.Tiles.SPLIT).tutorial!;
        Assert.Equal(new[] { "split_tile" }, Keys(shipped.PrintTranslations(languages)));
        // None of these four texts is in the table, so all are expected, in the order tile name,
        // map name, title, comment. Keys are lower case with underscores for spaces and no full
        // stop: "Glass house" becomes glass_house.
        var fresh = new TileTutorialReplays("Fresh")
        {
            tileName = "Glass",
            map = new Vornak.Maps.Map { name = "Glass house" },
            tutorialReplays = new[] { new TutorialReplay { name = "Mind the cracks", comment = "Glass breaks twice as fast." } },
        };
        string lines = fresh.PrintTranslations(languages);
        Assert.Equal(new[] { "glass", "glass_house", "mind_the_cracks", "glass_breaks_twice_as_fast" }, Keys(lines));
    }

    /// <summary>
    /// Picks the key values out of the printed lines in their order, with or without a space after
    /// the colon, so the tests don't depend on the rest of the format.
    /// </summary>
    private static IEnumerable<string> Keys(string lines) =>
        System.Text.RegularExpressions.Regex.Matches(lines, "\"key\": ?\"([^\"]+)\"").Select(m => m.Groups[1].Value);
}
