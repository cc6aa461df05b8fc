/*
 * Checks how the editor saves a map, what it tells the player, and how a validation run returns
 * its solution. The fake store records first writes and later field updates in separate lists, and
 * gives the map its path only when a first write succeeds; that path decides which of the two the
 * next save uses. With hold set, answers wait until Release, which lets a test act while a save is
 * under way. The store reads its answer when the call is made, so hold and answer must be set
 * before Save.
 */
using Vornak.Content;
using Vornak.Editor;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Tests.Editor;

using Map = Vornak.Maps.Map;

public class EditorSavingTests
{
    // two rolls along +X from the start stand the block on the end
    private static Map Line(EditorWorld e, string? name = "Line", string? path = null)
    {
        // A path makes the map one that is already stored, so its first save here goes out as an
        // update; without one it is a whole write.
        var m = new Map { name = name, path = path };
        m.Add(e.T(Tiles.START), Vector3.Zero, null);
        for (int i = 1; i <= 2; i++) m.Add(e.T(Tiles.GROUND), new Vector3(i, 0, 0), null);
        m.Add(e.T(Tiles.END), new Vector3(3, 0, 0), null);
        return m;
    }

    [Fact]
    public void The_first_save_writes_the_whole_map_and_later_saves_send_only_what_changed()
    {
        using var e = new EditorWorld();
        e.A.runtimeMapList.maps = new[] { Line(e) };
        e.Open();
        e.Core.Save();
        Assert.Single(e.store.writes);
        Assert.False(string.IsNullOrEmpty(e.Map.path));
        Assert.Contains("Map 'Line' Saved !", e.toasts.shown);

        e.Core.Save();
        // Nothing changed since the write, so this save must send no update at all.
        Assert.Empty(e.store.updates);
        e.Core.SetName("Other");
        e.Core.Save();
        Assert.Equal(new[] { "Name" }, e.store.updates[^1]);
        e.Core.PaintAt(new Vector3(2, 0, 3));
        e.Core.Save();
        // Contains, not an exact list: a paint may send other fields along with the items, but not
        // the name, which the previous save already sent.
        Assert.Contains("Items", e.store.updates[^1]);
        Assert.DoesNotContain("Name", e.store.updates[^1]);
        Assert.Single(e.store.writes);
    }

    [Fact]
    public void Saved_shows_only_once_the_service_confirms_and_a_failed_first_write_leaves_no_path()
    {
        using var e = new EditorWorld();
        e.A.runtimeMapList.maps = new[] { Line(e) };
        e.Open();
        e.store.hold = true;
        e.store.answer = new SaveResult(SaveOutcome.UNREACHABLE);
        e.Core.Save();
        // The answer is still held here, so no success message may have been shown yet.
        Assert.DoesNotContain("Map 'Line' Saved !", e.toasts.shown);
        e.store.Release();
        Assert.Contains(SaveMessages.UNREACHABLE, e.toasts.shown);
        // The failed answer set no path, and this is what makes the next save a whole write again.
        Assert.True(string.IsNullOrEmpty(e.Map.path));

        // the next save writes the whole map again, it does not update a document that is not there
        e.store.answer = SaveResult.Saved;
        e.Core.Save();
        e.store.Release();
        Assert.Equal(2, e.store.writes.Count);
        Assert.Empty(e.store.updates);
        Assert.Contains("Map 'Line' Saved !", e.toasts.shown);
        Assert.False(e.Core.unsavedChanges);
    }

    [Theory]
    // saved before (an update is on its way, else the first write), what changes while it is, the field the next save must send
    [InlineData(false, "paint", "Items")]
    [InlineData(false, "solution", "Solution")]
    [InlineData(true, "paint", "Items")]
    [InlineData(true, "name", "Name")]
    public void A_change_made_while_a_save_is_on_its_way_is_still_unsaved_and_the_next_save_sends_it(bool savedBefore, string change, string field)
    {
        using var e = new EditorWorld();
        e.A.runtimeMapList.maps = new[] { Line(e) };
        e.Open();
        if (savedBefore)
        {
            e.Core.Save();
            // The rename gives the held save something to send; with no change after the first
            // save there would be no update on its way.
            e.Core.SetName("Renamed");
        }
        e.store.hold = true;
        e.Core.Save();
        // the validation run hands its solution back while the first write is under way
        switch (change)
        {
            case "paint": e.Core.PaintAt(new Vector3(2, 0, 3)); break;
            // Set straight on the map and not through the core, so the save must notice the change
            // by itself.
            case "solution": e.Map.solution = new Replay { moves = 2, completed = true }; break;
            default: e.Core.SetName("Late name"); break;
        }
        e.store.Release();
        // The answer confirms only what was sent, so it must not mark the later change as saved.
        Assert.True(e.Core.unsavedChanges);

        e.store.hold = false;
        e.Core.Save();
        // When saved before, the held save is itself the first update and is skipped; otherwise it
        // was a write, and the list holds only the save just made.
        var sent = Assert.Single(e.store.updates.Skip(savedBefore ? 1 : 0));
        Assert.Contains(field, sent);
        Assert.False(e.Core.unsavedChanges);
    }

    [Fact]
    public void A_first_write_still_on_its_way_when_the_editor_comes_back_is_not_sent_a_second_time()
    {
        using var e = new EditorWorld();
        var map = Line(e);
        e.A.runtimeMapList.maps = new[] { map };
        e.Open();
        // VALIDATE's save leaves with the scene; the editor comes back on the same map before the answer
        e.store.hold = true;
        e.Core.Save();
        // Loads the editor scene again while the first write is unanswered. The map object is the
        // same one, so the pending save must be known beyond the core that started it.
        e.Open();
        Assert.Same(map, e.Map);
        e.toasts.shown.Clear();
        e.Core.Save();
        Assert.Single(e.store.writes);
        Assert.Contains(SaveMessages.SAVING, e.toasts.shown);

        // The late answer still gives the map its path, so the save below goes out as an update
        // and not as a second write.
        e.store.Release();
        e.store.hold = false;
        e.Core.Save();
        Assert.Single(e.store.writes);
        Assert.Single(e.store.updates);
        Assert.False(e.Core.unsavedChanges);
    }

    [Theory]
    [InlineData(SaveOutcome.SIGNED_OUT, SaveMessages.SIGNED_OUT)]
    [InlineData(SaveOutcome.UNREACHABLE, SaveMessages.UNREACHABLE)]
    [InlineData(SaveOutcome.REFUSED, SaveMessages.REFUSED)]
    public void A_failed_save_says_why(SaveOutcome outcome, string message)
    {
        using var e = new EditorWorld();
        e.A.runtimeMapList.maps = new[] { Line(e) };
        e.Open();
        e.store.answer = new SaveResult(outcome);
        e.Core.Save();
        Assert.Contains(message, e.toasts.shown);
        Assert.DoesNotContain(e.toasts.shown, t => t.Contains("Saved !"));
    }

    [Fact]
    public void A_reopened_map_keeps_its_solution_until_its_tiles_change()
    {
        using var e = new EditorWorld();
        var m = Line(e, path: "stored");
        m.solution = new Replay { moves = 4, completed = true };
        e.A.runtimeMapList.maps = new[] { m };
        e.Open();
        // Opening a map that carries a solution makes it count as validated, though the flag was
        // not set here.
        Assert.True(e.Map.validated);
        e.Core.SetName("Renamed");
        e.Core.Save();
        Assert.NotNull(e.Map.solution);
        // The solution goes out with this save although only the name was edited.
        Assert.Contains("Solution", e.store.updates[^1]);

        e.Core.PaintAt(new Vector3(2, 0, 4));
        Assert.False(e.Map.validated);
        e.Core.Save();
        // The paint clears the flag at once; by the end of the next save the solution is gone too,
        // and the field is sent so that the stored map follows.
        Assert.Null(e.Map.solution);
        Assert.Contains("Solution", e.store.updates[^1]);
        // an unvalidated map still saves, then says what publishing needs
        Assert.Contains(SaveMessages.NEED_VALIDATION, e.toasts.shown);
    }

    [Fact]
    public void Publishing_rules_show_every_missing_piece_in_order()
    {
        using var e = new EditorWorld();
        e.Open();
        e.Map.Remove(e.T(Tiles.START));
        // A name of blanks only counts as missing.
        e.Map.name = " ";
        e.toasts.shown.Clear();
        Assert.False(e.Core.CanSave());
        // Comparing the whole list checks the order and that one call reports every missing piece,
        // not just the first.
        Assert.Equal(new[] { SaveMessages.NEED_START, SaveMessages.NEED_END, SaveMessages.NEED_VALIDATION, SaveMessages.NEED_NAME }, e.toasts.shown);
    }

    [Fact]
    public void Leaving_with_unsaved_changes_asks_first()
    {
        using var e = new EditorWorld();
        e.Open();
        e.Core.PaintAt(new Vector3(1, 0, 1));
        // The action given to Leave only sets a marker value, so the index shows whether it has
        // run: not while the question is open, only after OK.
        e.S.hud.Leave(() => e.A.runtimeMapList.index = 99);
        Assert.True(e.S.confirm.IsShowing);
        Assert.NotEqual(99, e.A.runtimeMapList.index);
        e.S.confirm.ok!.onClick.Invoke();
        Assert.Equal(99, e.A.runtimeMapList.index);
    }

    [Fact]
    public void Validation_plays_the_map_in_the_play_scene_and_comes_back_validated_with_its_solution()
    {
        using var e = new EditorWorld();
        e.A.runtimeMapList.maps = new[] { Line(e) };
        e.Open();
        var map = e.Map;
        // The save made by Validate fails, and the run must start all the same.
        e.store.answer = new SaveResult(SaveOutcome.UNREACHABLE);
        e.S.hud.Validate();
        e.host.RunFrames(2);
        var play = e.run.scene!;
        Assert.Equal(Vornak.Maps.PersistentInfos.PlayMode.EDITOR_VALIDATION, e.A.persistentInfos.playMode);
        // offline, the map is built all the same
        Assert.True(e.host.RunUntil(() => play.gameManager.Block is { } b && b.freeze.Count == 0 && b.immortal.Count == 0 && !b.moving, 3000));
        // the play camera looks along +X: "up" rolls the block there
        for (int i = 0; i < 2; i++)
        {
            var b = play.gameManager.Block!;
            b.MoveAction(Vector3.Forward);
            // The next roll waits until the queue is empty and the block is at rest; two rolls
            // bring it from the start onto the end.
            e.host.RunUntil(() => play.gameManager.Block is { } p && !p.HasMovesToPlay() && !p.moving, 2000);
        }
        // A live core holding this same map, in the active editor scene, is asked for all at once,
        // so the core from before the play scene cannot satisfy the wait.
        Assert.True(e.host.RunUntil(() => EditorScene.Last(e.world)?.core is { } c && c != null && c.map == map && c.IsAlive() && e.world.Scenes.ActiveIndex == Vornak.Maps.PersistentInfos.EDITOR_SCENE, 3000), "the editor never came back");
        Assert.True(map.validated);
        Assert.NotNull(map.solution);
        // The solution is sent through the play side's backend call, which the fake records apart
        // from the editor's own updates.
        Assert.Contains("Solution", e.store.backendFields);
    }
}
