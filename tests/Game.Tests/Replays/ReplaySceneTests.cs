/*
 * Runs the replay scene in a WatchWorld, from opening a list of replays to the scene that follows.
 * Solve and Fall build short attempts on the straight map, OpenReplays starts them under a chosen
 * mode, and each test then steps the host or clicks the player's buttons. What was shown is mostly
 * read from the playing_replay events, whose numbers are places in the list counted from 1, so a
 * repeated or skipped replay shows in the sequence. Which scene comes next depends on the mode,
 * and so does whether the list starts over.
 */
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Replays;
using static Vornak.Maps.PersistentInfos;

namespace Vornak.Tests.Replays;

using Map = Vornak.Maps.Map;

/// <summary>The replay scene's player: endings by mode, stepping through the list, speeds, and the replays it refuses.</summary>
public class ReplaySceneTests
{
    // standing at 0, two rolls along +X: lying over 1 and 2, then standing on the end at 3
    private static Replay Solve(Map m, float first = 0.3f) => WatchWorld.Moves(m, true, first, 0.5f, Vector3.Right, Vector3.Right);

    // one roll backwards off the start: the block falls
    private static Replay Fall(Map m) => WatchWorld.Moves(m, false, 0.3f, 0.5f, Vector3.Left);

    /// <summary>
    /// The caller owns the returned world. A deconstruction can't carry a using, so the tests
    /// dispose it through a second variable right after the call.
    /// </summary>
    private static (WatchWorld w, Map map) Line()
    {
        var w = new WatchWorld();
        var map = w.Line("a");
        w.A.runtimeMapList.maps = new[] { map };
        return (w, map);
    }

    [Theory]
    [InlineData(ReplayMode.SOLUTION, PLAY_SCENE, ReplayMode.NONE)]
    [InlineData(ReplayMode.OUR_LAST, PLAY_SCENE, ReplayMode.OUR_LAST)]
    [InlineData(ReplayMode.WATCH_FROM_NOTIF, MENU_SCENE, ReplayMode.WATCH_FROM_NOTIF)]
    public void After_the_last_replay_the_mode_decides_where_the_scene_goes(ReplayMode mode, int scene, ReplayMode modeThere)
    {
        var (w, map) = Line();
        using var _ = w;
        w.OpenReplays(mode, Solve(map));
        Assert.True(w.RunUntil(() => w.Active != REPLAY_SCENE, 20), "the scene never left");
        Assert.Equal(scene, w.Active);
        // what the next scene finds when it is built (the play scene turns OUR_LAST into NONE once it has used it)
        Assert.Equal(modeThere, w.modeAtLoad[^1]);
        // The replay was announced once, so the scene left after one showing and did not start the
        // list again.
        Assert.Equal(new[] { 1 }, w.analytics.Currents("playing_replay"));
    }

    [Fact]
    public void Without_a_mode_the_list_plays_round_and_round()
    {
        var (w, map) = Line();
        using var _ = w;
        w.OpenReplays(ReplayMode.NONE, Solve(map), Solve(map));
        // With two replays in the list, the third announcement can only come from going back to
        // the first.
        Assert.True(w.RunUntil(() => w.analytics.Count("playing_replay") == 3, 30));
        Assert.Equal(REPLAY_SCENE, w.Active);
        Assert.Equal(new[] { 1, 2, 1 }, w.analytics.Currents("playing_replay"));
        Assert.Equal("NONE", w.analytics.events.First(e => e.name == "playing_replay").parameters["mode"]);
    }

    [Theory]
    [InlineData("completes", true)]
    [InlineData("dies", false)]
    [InlineData("stops short", false)]
    public void A_replay_validation_keeps_or_drops_the_maps_solution(string how, bool validates)
    {
        var (w, map) = Line();
        using var _ = w;
        // The last case claims completion but holds one roll, so the block ends lying on the
        // ground, neither finished nor dead. The verdict must follow what the playback did and not
        // the recorded flag.
        var replay = how switch
        {
            "completes" => Solve(map),
            "dies" => Fall(map),
            _ => WatchWorld.Moves(map, true, 0.3f, 0.5f, Vector3.Right),
        };
        map.solution = replay;
        // The flag starts as the opposite of the expected result, so a validation that never wrote
        // it would fail the test.
        map.validated = !validates;
        w.OpenReplays(ReplayMode.EDITOR_REPLAY_VALIDATION, replay);
        Assert.True(w.RunUntil(() => w.Active == EDITOR_SCENE, 20), "the editor never came back");

        Assert.Equal(validates, map.validated);
        // A failed validation takes the solution off the map as well as clearing its flag.
        Assert.Equal(validates ? replay : null, map.solution);
        Assert.Equal(validates ? 0 : 1, w.analytics.Count("replay_failed_map_validation"));
        Assert.Equal(ReplayMode.NONE, w.Infos.replayMode);
    }

    [Fact]
    public void A_validation_plays_at_double_speed_by_physics_alone()
    {
        var (w, map) = Line();
        using var _ = w;
        w.OpenReplays(ReplayMode.EDITOR_REPLAY_VALIDATION, Solve(map));
        w.host.RunFrames(2);
        // No speed button is pressed: the mode alone sets the time scale, and the speed control
        // must show the same choice.
        Assert.Equal(2f, w.world.Time.Scale);
        Assert.Equal(2, w.replayScene!.player.speedControl!.currentSelection);
    }

    [Theory]
    [InlineData(ReplayMode.SOLUTION, PLAY_SCENE)]
    [InlineData(ReplayMode.OUR_LAST, PLAY_SCENE)]
    [InlineData(ReplayMode.WATCH_FROM_NOTIF, MENU_SCENE)]
    [InlineData(ReplayMode.EDITOR_REPLAY_VALIDATION, EDITOR_SCENE)]
    [InlineData(ReplayMode.NONE, REPLAY_SCENE)]
    [InlineData(ReplayMode.TUTORIAL, REPLAY_SCENE)]
    public void An_empty_list_leaves_at_once_as_its_mode_ends(ReplayMode mode, int scene)
    {
        var (w, map) = Line();
        using var _ = w;
        map.solution = Solve(map);
        // An index left over from a longer list points past the end of this empty one and must not
        // be used to fetch a replay.
        w.run.runtimeReplayList.index = 3;
        w.OpenReplays(mode);
        // the validation ends 2 seconds after the list and loads the editor 1 second later
        w.RunUntil(() => w.Active != REPLAY_SCENE, mode == ReplayMode.EDITOR_REPLAY_VALIDATION ? 4 : 0.1);
        // Where the scene is expected to stay, three more seconds give a late departure or a
        // logged error time to show.
        if (scene == REPLAY_SCENE) w.host.RunFor(3);
        Assert.Equal(scene, w.Active);
        Assert.Equal(0, w.analytics.Count("playing_replay"));
        // With nothing to play, no map may have been built, whichever scene is now active.
        Assert.Null(w.run.scene?.gameManager.map);
        Assert.Empty(w.capture.Messages(LogLevel.ERROR));
    }

    [Fact]
    public void Previous_on_the_first_replays_it_and_next_on_the_last_goes_round()
    {
        var (w, map) = Line();
        using var _ = w;
        var ui = w.OpenReplays(ReplayMode.NONE, Solve(map), Solve(map), Solve(map)).player;
        w.host.RunFrames(5);
        // Traced from place 1: previous has nowhere to go and plays 1 again, two clicks give 2 and
        // 3, and the last click goes round to 1.
        ui.previous!.Click();
        w.host.RunFrames(5);
        ui.next!.Click();
        // No frame runs between these two clicks, yet each counts: replay 2 is announced even
        // though it is cut off at once.
        ui.next.Click();
        w.host.RunFrames(5);
        ui.next.Click();
        w.host.RunFrames(5);
        Assert.Equal(new[] { 1, 1, 2, 3, 1 }, w.analytics.Currents("playing_replay"));
        Assert.Equal(1, w.analytics.Count("press_previous_replay"));
        Assert.Equal(3, w.analytics.Count("press_next_replay"));
        Assert.Equal(REPLAY_SCENE, w.Active);
    }

    [Theory]
    [InlineData(ReplayMode.WATCH_FROM_NOTIF, MENU_SCENE)]
    [InlineData(ReplayMode.SOLUTION, PLAY_SCENE)]
    public void Next_on_the_last_replay_ends_the_list(ReplayMode mode, int scene)
    {
        var (w, map) = Line();
        using var _ = w;
        var ui = w.OpenReplays(mode, Solve(map), Solve(map), Solve(map)).player;
        w.host.RunFrames(5);
        // Two clicks lead from the first replay to the third and last, where the scene still
        // stays. The next click ends the list as the mode prescribes.
        ui.next!.Click();
        ui.next.Click();
        w.host.RunFrames(5);
        Assert.Equal(REPLAY_SCENE, w.Active);
        ui.next.Click();
        // Two frames are far too short for the last replay to finish, so it is the click that
        // causes the departure.
        w.host.RunFrames(2);
        Assert.Equal(scene, w.Active);
    }

    [Fact]
    public void The_card_shows_who_played_when_how_it_ended_and_the_place_in_the_list()
    {
        var (w, map) = Line();
        using var _ = w;
        var failed = Fall(map);
        // Name and date are set on the second replay alone, so the card has to be filled again on
        // each step instead of keeping the values of the first.
        failed.userPlaying = "Grace";
        failed.estimatedDate = "09:41";
        var ui = w.OpenReplays(ReplayMode.NONE, Solve(map), failed).player;
        w.host.RunFrames(2);
        Assert.Equal("Ada", ui.replayUserName!.Value);
        Assert.Equal("Completed", ui.replayCompleted!.text!.Value);
        Assert.Equal("Replay: 1/2", ui.replayIndex!.text!.Value);
        ui.next!.Click();
        w.host.RunFrames(2);
        Assert.Equal("Grace", ui.replayUserName.Value);
        Assert.Equal("09:41", ui.replayDate!.Value);
        Assert.Equal("Failed", ui.replayCompleted.text.Value);
        Assert.Equal("Replay: 2/2", ui.replayIndex.text.Value);
    }

    [Fact]
    public void Replays_without_their_map_or_recorded_before_its_last_change_are_skipped_with_a_message()
    {
        using var w = new WatchWorld();
        var map = w.Line("a");
        var changed = w.Line("b");
        changed.mapUpdateTime = DateTime.UtcNow;
        var old = Solve(changed);
        // Recorded an hour before the map's update time, which makes it a replay of an older state
        // of the map.
        old.recordedAt = DateTime.UtcNow.AddHours(-1);
        var noStart = new Map { name = "no start", path = "tests/no-start" };
        noStart.Add(w.A.Tile(Vornak.Content.Tiles.GROUND), Vector3.Zero, null);
        // no runtime map: a replay without a map has nothing to be played on
        w.A.runtimeMapList.maps = Array.Empty<Map>();
        // In list order: no map at all, recorded before the change, a map without a start tile,
        // and a playable one.
        w.OpenReplays(ReplayMode.SOLUTION, Solve(null!), old, Solve(noStart), Solve(map));
        Assert.True(w.RunUntil(() => w.Active == PLAY_SCENE, 20));

        // Skipped replays keep their places, so the playable one is announced as 4 and not as 1.
        Assert.Equal(new[] { 4 }, w.analytics.Currents("playing_replay"));
        var warnings = w.capture.Messages(LogLevel.WARNING);
        // The missing-map message comes twice because a map without a start tile gets the same
        // message as no map.
        Assert.Equal(2, warnings.Count(m => m.StartsWith(ReplayChecks.MAP_MISSING)));
        Assert.Single(warnings, m => m.StartsWith(ReplayChecks.MAP_CHANGED));
    }

    [Fact]
    public void A_list_of_replays_that_all_fail_their_check_shows_nothing_and_stops()
    {
        using var w = new WatchWorld();
        // This mode normally goes round for ever, so a list with nothing playable needs an end of
        // its own. Exactly two warnings after three seconds mean each replay was checked once, and
        // no routine is left searching.
        w.OpenReplays(ReplayMode.NONE, Solve(null!), Solve(null!));
        w.host.RunFor(3);
        Assert.Equal(REPLAY_SCENE, w.Active);
        Assert.Equal(2, w.capture.Messages(LogLevel.WARNING).Count(m => m.StartsWith(ReplayChecks.MAP_MISSING)));
        Assert.Equal(0, w.world.Routines.RunningCount);
    }

    [Theory]
    [InlineData("2030-01-02T03:04:05Z", true)]
    [InlineData("2030-01-02T04:04:05+01:00", true)]
    [InlineData("not a date", false)]
    [InlineData(12345L, false)]
    public void A_maps_change_time_is_read_from_a_date_an_offset_date_or_iso_text(object value, bool known)
    {
        // The offset is taken off to reach UTC: 04:04:05 at +01:00 is 03:04:05. A number or
        // unreadable text gives null instead of an exception.
        var at = ReplayChecks.ToUtc(value);
        Assert.Equal(known, at.HasValue);
        if (known) Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), at);
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), ReplayChecks.ToUtc(new DateTimeOffset(2030, 1, 2, 4, 4, 5, TimeSpan.FromHours(1))));
        // The server timestamp marker isn't a time yet, so the change time counts as unknown.
        Assert.Null(ReplayChecks.ToUtc(Map.ServerTimestamp));
    }
}
