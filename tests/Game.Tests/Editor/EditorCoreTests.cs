/*
 * Drives the map editor in a headless run and checks what its editing core does to the map, the
 * scene and the history. Each test builds an EditorWorld, puts its own map into the runtime list
 * where it needs one, and only then calls Open, because the editor takes its map while the scene
 * loads. From there a test either moves the fake pointer and keys and runs frames, or calls the
 * core directly, where no frame is needed between calls. Snapshots depend on elapsed run time, so
 * tests of undo control that time themselves.
 */
using Vornak.Content;
using Vornak.Editor;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Editor;

using Map = Vornak.Maps.Map;

public class EditorCoreTests
{
    /// <summary>
    /// Start at the origin, ground on x = 1 to ground, end right after it, so the map holds ground
    /// + 2 items: Line(a, 10) has 12, with the end at x = 11.
    /// </summary>
    private static Map Line(GameAssets a, int ground = 3, string? name = "Line")
    {
        var m = new Map { name = name };
        m.Add(a.Tile(Tiles.START), Vector3.Zero, null);
        for (int i = 1; i <= ground; i++) m.Add(a.Tile(Tiles.GROUND), new Vector3(i, 0, 0), null);
        m.Add(a.Tile(Tiles.END), new Vector3(ground + 1, 0, 0), null);
        return m;
    }

    [Fact]
    public void A_click_on_the_plane_paints_the_selected_tile_and_erase_takes_it_off_by_its_collider()
    {
        using var e = new EditorWorld();
        e.Open();
        e.Core.editorUI.SetTileIndex(Tiles.GROUND);
        // The helper aims half a unit above the cell, holds the button for one frame and releases
        // it, so this is a full press and release.
        e.ClickCell(new Vector3(2, 0, 1));
        Assert.True(e.Map.HasItemAt(new Vector3(2, 0, 1)));
        int before = e.Map.ItemCount;

        e.S.erase.SetToggle(true);
        e.ClickCell(new Vector3(2, 0, 1));
        Assert.False(e.Map.HasItemAt(new Vector3(2, 0, 1)));
        Assert.Equal(before - 1, e.Map.ItemCount);
        // the scene holds one tile object per item
        Assert.Equal(e.Map.ItemCount, e.Core.serializer.mapParent.ChildCount);
    }

    [Fact]
    public void A_press_begun_on_a_button_does_not_paint_when_the_pointer_moves_onto_the_map()
    {
        using var e = new EditorWorld();
        e.Open();
        int before = e.Map.ItemCount;
        e.MoveTo(e.WindowOf(e.S.planeMode));
        e.host.RunFrame();
        e.Press();
        e.host.RunFrame();
        e.MoveTo(e.WindowOf(new Vector3(3, 0.5f, 2)));
        // The button stays down for five frames over the map, so painting must depend on where the
        // press began and not on where the pointer is now.
        e.host.RunFrames(5);
        Assert.Equal(before, e.Map.ItemCount);
        e.Release();
        e.host.RunFrame();
        // a new press on the map paints again
        e.ClickCell(new Vector3(3, 0, 2));
        Assert.True(e.Map.HasItemAt(new Vector3(3, 0, 2)));
    }

    [Fact]
    public void A_stroke_under_a_second_is_one_snapshot_and_the_history_keeps_thirty()
    {
        using var e = new EditorWorld();
        e.Open();
        var core = e.Core;
        core.undoHistory.Clear();
        // An old snapshot time puts the first paint past the one-second gap, so it takes a
        // snapshot. No frame runs between the three paints, so the other two fall inside the gap
        // and share it; one undo then removes all three.
        core.lastUndoTime = -10f;
        core.PaintAt(new Vector3(1, 0, 3));
        core.PaintAt(new Vector3(2, 0, 3));
        core.PaintAt(new Vector3(3, 0, 3));
        Assert.Single(core.undoHistory);
        core.Undo();
        Assert.False(core.map.HasItemAt(new Vector3(1, 0, 3)));
        Assert.False(core.map.HasItemAt(new Vector3(3, 0, 3)));

        // Passing true takes a snapshot whatever the gap, so 31 calls in a row push the history
        // over its limit. They must also empty the redo list that the undo above filled.
        for (int i = 0; i < 31; i++) core.SaveForUndo(true);
        Assert.Equal(MapCreation.HISTORY, core.undoHistory.Count);
        Assert.Empty(core.redoHistory);
        Assert.False(e.S.redo.Interactable);
    }

    [Fact]
    public void A_paint_right_after_an_undo_takes_its_own_snapshot_so_redo_neither_loses_nor_resurrects()
    {
        using var e = new EditorWorld();
        e.Open();
        var core = e.Core;
        core.PaintAt(new Vector3(1, 0, 3));
        // Waiting out the one-second gap gives the next paint its own snapshot, so the undo below
        // takes off only that tile.
        e.host.RunFor(1.2);
        core.PaintAt(new Vector3(2, 0, 3));
        core.Undo();
        Assert.False(core.map.HasItemAt(new Vector3(2, 0, 3)));
        Assert.NotEmpty(core.redoHistory);
        // within the second of the last snapshot
        core.PaintAt(new Vector3(5, 0, 5));
        // A new paint ends the undone branch, so the redo below has nothing to apply and must
        // leave the map as it is.
        Assert.Empty(core.redoHistory);
        core.Redo();
        Assert.True(core.map.HasItemAt(new Vector3(5, 0, 5)));
        // This goes back to the state just before the paint at (5, 0, 5): the first tile is there,
        // the undone one is not.
        core.Undo();
        Assert.False(core.map.HasItemAt(new Vector3(5, 0, 5)));
        Assert.True(core.map.HasItemAt(new Vector3(1, 0, 3)));
        Assert.False(core.map.HasItemAt(new Vector3(2, 0, 3)));
    }

    [Fact]
    public void Undo_brings_back_every_item_with_its_tile_and_the_validated_flag()
    {
        using var e = new EditorWorld(null);
        var map = Line(e.A, 4);
        map.validated = true;
        e.A.runtimeMapList.maps = new[] { map };
        e.Open();
        int n = e.Map.ItemCount;
        e.Core.PaintAt(new Vector3(1, 0, 2));
        Assert.False(e.Map.validated);
        // The flag belongs to the snapshot: painting cleared it, and undo must restore it together
        // with the items and their tile references.
        e.Core.Undo();
        Assert.Equal(n, e.Map.ItemCount);
        Assert.All(e.Map.items, i => Assert.NotNull(i.tile));
        Assert.True(e.Map.validated);
    }

    [Theory]
    // coins, map cost in ground tiles, cost of the tile painted, on an occupied cell, allowed
    [InlineData(500, 499, 1, false, false)] // 500 is not below 500
    [InlineData(500, 498, 1, false, true)]
    [InlineData(500, 499, 1, true, true)]   // replacing a ground tile of cost 1 costs nothing more
    [InlineData(0, 0, 1, false, false)]
    public void The_budget_counts_what_a_tile_replaces(int coins, int groundTiles, int tileCost, bool onOccupied, bool allowed)
    {
        using var e = new EditorWorld();
        e.account.Coins = coins;
        var m = new Map();
        // Rows of 40 from z = 10 give each tile its own cell: i = 498 lands on x = 18, z = 22. The
        // free cell tested below, (-5, 0, -5), stays outside them.
        for (int i = 0; i < groundTiles; i++) m.Add(e.T(Tiles.GROUND), new Vector3(i % 40, 0, 10 + i / 40), null);
        e.A.runtimeMapList.maps = new[] { m };
        e.Open();
        var ground = e.T(Tiles.GROUND);
        // Ties the cost written in the rows to the catalogue, so a changed ground price fails here
        // and not in the sums below.
        Assert.Equal(tileCost, ground.cost);
        // a ground tile of other values is a different item in the same cell
        var pos = onOccupied ? new Vector3(0, 0, 10) : new Vector3(-5, 0, -5);
        // The start tile is only a probe that differs from the ground in the cell; its own cost is
        // swapped for tileCost. On a free cell this leaves 1, and 499 + 1 is refused at 500 coins;
        // on an occupied one the replaced ground gives 1 back, so 499 + 0 is allowed.
        int added = e.Core.AdditionCost(e.T(Tiles.START), pos, Quaternion.Identity, null) - e.T(Tiles.START).cost + tileCost;
        Assert.Equal(allowed, e.Core.CanPay(added));
        Assert.Equal(!allowed, e.toasts.shown.Contains(SaveMessages.NO_MONEY));
    }

    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(10, 0, 0f)]
    [InlineData(250, 500, 0.5f)]
    [InlineData(600, 500, -0.2f)]
    public void Budget_bars_never_show_nan(int cost, int budget, float ratio)
    {
        // The ratio is the share of the budget still left: (500 - 600) / 500 = -0.2 when
        // overspent. A zero budget needs its own answer, since 0 / 0 in floats is NaN: 1 when
        // nothing is spent, 0 otherwise.
        float r = MapCreationVornak.Ratio(cost, budget);
        Assert.False(float.IsNaN(r));
        Assert.Equal(ratio, r, 3);
    }

    [Fact]
    public void Space_markers_follow_an_erase_and_find_top_level_answers_tiles_only()
    {
        using var e = new EditorWorld();
        e.Open();
        var core = e.Core;
        core.ShowSpace();
        // Baseline taken before the moving tile adds the cells it reserves; the erase must bring
        // the count back to exactly this.
        int others = core.SpaceMarkerCount;
        core.editorUI.SetTileIndex(Tiles.MOVING);
        core.PaintAt(new Vector3(4, 0, 4));
        Assert.True(core.SpaceMarkerCount > others);
        int index = Array.FindIndex(core.map.items, i => i.tileIndex == Tiles.MOVING);
        core.EraseIndex(index);
        Assert.Equal(others, core.SpaceMarkerCount);
        Assert.Null(core.FindTopLevel(core.serializer.mapParent.GameObject));
        Assert.Null(core.FindTopLevel(e.S.canvas.GameObject));
    }

    /// <summary>
    /// The last row is more than a full turn below zero: the remainder operator of C# would give
    /// -2, while floor modulo gives COUNT - 2.
    /// </summary>
    [Theory]
    [InlineData(-1, Tiles.COUNT - 1)]
    [InlineData(Tiles.COUNT, 0)]
    [InlineData(-Tiles.COUNT - 2, Tiles.COUNT - 2)]
    public void Tile_indexes_wrap_with_floor_mod(int asked, int selected)
    {
        using var e = new EditorWorld();
        e.Open();
        e.Core.editorUI.SetTileIndex(asked);
        Assert.Equal(selected, e.Core.editorUI.currentIndex);
    }

    [Fact]
    public void An_empty_catalogue_slot_is_skipped()
    {
        using var e = new EditorWorld();
        e.Open();
        var hud = e.Core.editorUI;
        var kept = hud.tileList.tiles[Tiles.SPLIT];
        hud.tileList.tiles[Tiles.SPLIT] = null;
        // The slot is put back even when the assertion throws, so the catalogue is not left with a
        // hole.
        try
        {
            hud.SetTileIndex(Tiles.SPLIT);
            Assert.Equal(Tiles.BUTTON, hud.currentIndex);
        }
        finally { hud.tileList.tiles[Tiles.SPLIT] = kept; }
    }

    [Fact]
    public void Typing_a_name_with_space_opens_no_page_and_paints_nothing_and_is_cut_to_length()
    {
        using var e = new EditorWorld();
        e.Open();
        int before = e.Map.ItemCount;
        e.Click(e.S.editName);
        Assert.True(e.S.nameField.GameObject.ActiveSelf);
        e.device.PressKey(Key.SPACE);
        e.host.RunFrame();
        e.device.ReleaseKey(Key.SPACE);
        e.host.RunFrame();
        Assert.False(e.S.tilePage.IsShown);
        // The editor's actions are off while the name field is open, which is why Space reached
        // neither the tile page nor the map.
        Assert.False(e.Core.editorActions!.Enabled);
        e.S.hud.EndNameEdit(new string('x', 80));
        Assert.Equal(MapCreation.MAX_NAME_LENGTH, e.Map.name!.Length);
        // The actions are checked only after two more frames, not straight after the edit ends.
        e.host.RunFrames(2);
        Assert.True(e.Core.editorActions!.Enabled);
        Assert.Equal(before, e.Map.ItemCount);

        // once the name is typed, Space opens the tile page
        e.device.PressKey(Key.SPACE);
        e.host.RunFrame();
        e.device.ReleaseKey(Key.SPACE);
        e.host.RunFrame();
        Assert.True(e.S.tilePage.IsShown);
    }

    [Fact]
    public void The_summary_deletes_a_kind_and_one_undo_brings_it_back()
    {
        using var e = new EditorWorld(null);
        var map = Line(e.A, 10);
        e.A.runtimeMapList.maps = new[] { map };
        e.Open();
        var s = e.S.summary;
        s.ToggleSummary();
        Assert.True(s.IsShown);
        var rows = s.blockInfoParent!.Transform;
        // One row per kind of tile, not per item: start, ground and end. Ground comes first
        // because ten tiles at cost 1 are weighed together.
        Assert.Equal(3, rows.ChildCount);
        // by base cost times count
        var first = rows.GetChild(0).GameObject.GetComponent<UIBlockInfoRefs>()!;
        Assert.Equal("Ground", first.tileName!.Value);
        Assert.Equal("# 10", first.tileCount!.Value);
        s.DeleteAll(e.T(Tiles.GROUND));
        Assert.Equal(2, e.Map.ItemCount);
        Assert.False(e.Map.validated);
        Assert.Equal(2, rows.ChildCount);
        // The ten tiles went as one step, so a single undo takes the map from 2 items back to 12.
        e.Core.Undo();
        Assert.Equal(12, e.Map.ItemCount);
    }

    [Fact]
    public void Validate_without_start_and_end_says_so_and_stays()
    {
        using var e = new EditorWorld();
        e.Open();
        // click mode on an empty map keeps it empty
        e.Core.map.Remove(e.T(Tiles.START));
        e.S.hud.Validate();
        Assert.Contains(SaveMessages.NEED_START, e.toasts.shown);
        Assert.Contains(SaveMessages.NEED_END, e.toasts.shown);
        // Frames run so that a scene change, had one been asked for, would show in the two checks
        // below.
        e.host.RunFrames(2);
        Assert.NotNull(EditorScene.Last(e.world)!.core);
        Assert.Equal(PersistentInfos.PlayMode.NONE, e.A.persistentInfos.playMode);
    }
}
