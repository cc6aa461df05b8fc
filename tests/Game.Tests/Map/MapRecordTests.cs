/*
 * Pins down how a map stores its items: Add snaps position and rotation, ignores a similar item,
 * removes what overlaps on a shared layer or a locked cell, and appends the new item with its
 * locks. The tests place tiles from MapFixture and then read items and spaceLocks, whose order
 * matters in many assertions. Later tests cover the arrays handed in and out, the item limit,
 * sorting, and GetDiffs, which pairs the items of two maps by index. Several also fix where the
 * locks lag behind the items, as after Remove by index or AddOffset.
 */
using Vornak.Engine;
using Vornak.Maps;
using MapRecord = Vornak.Maps.Map;

namespace Vornak.Tests.Map;

public class MapRecordTests
{
    /// <summary>
    /// xUnit creates the class anew for each case, so settings a test changes on a tile, such as
    /// cost or randomRotation, do not reach the next one.
    /// </summary>
    private readonly MapFixture f = new();

    /// <summary>
    /// A tie goes to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2. Rounding
    /// halves away from zero would put items of saved or typed positions into other cells.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(-3.5f, -4f)]
    [InlineData(0.49f, 0f)]
    public void RoundPosition_rounds_ties_to_even(float v, float expected)
    {
        Assert.Equal(new Vector3(expected, expected, expected), MapRecord.RoundPosition(new Vector3(v, v, v)));
    }

    /// <summary>
    /// Ties follow the same even rule in quarter turns: 45 is 0.5 turns and gives 0, 135 is 1.5 and
    /// gives 180, 225 is 2.5 and gives 180, 315 is 3.5 and gives 360, which is 0. The angle between
    /// rotations is compared because 0 and 360 are the same turn.
    /// </summary>
    [Theory]
    [InlineData(89.6f, 90f)]
    [InlineData(90.4f, 90f)]
    [InlineData(45f, 0f)]
    [InlineData(135f, 180f)]
    [InlineData(225f, 180f)]
    [InlineData(315f, 0f)]
    [InlineData(-80f, 270f)]
    public void RoundRotation_snaps_each_axis_to_quarter_turns(float degrees, float expected)
    {
        var snapped = MapRecord.RoundRotation(Quaternion.Euler(0, degrees, 0));
        Assert.True(Quaternion.Angle(snapped, Quaternion.Euler(0, expected, 0)) < 0.01f, $"{degrees} gave {snapped.EulerAngles}");
    }

    [Fact]
    public void Add_snaps_the_item_and_copies_its_variants()
    {
        var m = f.NewMap();
        int[] values = { 1 };
        m.Add(f.mover, new Vector3(0.4f, 0f, 2.6f), Quaternion.Euler(0, 80, 0), values);
        // The caller's array is changed after the call; the item must still hold 1, so Add has to
        // take a copy.
        values[0] = 3;

        var item = Assert.Single(m.items);
        Assert.Equal(new Vector3(0, 0, 3), item.pos);
        Assert.True(Quaternion.Angle(item.rot, Quaternion.Euler(0, 90, 0)) < 0.01f);
        Assert.Equal(new[] { 1 }, item.variants);
        Assert.Equal(f.mover.index, item.tileIndex);
    }

    [Fact]
    public void Add_of_a_similar_item_on_the_first_of_its_cell_changes_nothing()
    {
        var m = f.NewMap();
        m.Add(f.reserver, Vector3.Zero, null);
        var before = m.items;
        int locks = m.spaceLocks.Count;

        // The position rounds to the origin, where the first item is the same kind with the same
        // rotation and variants. Add then returns false and leaves even the array reference as it
        // was.
        Assert.False(m.Add(f.reserver, new Vector3(0.2f, 0, -0.3f), null));
        Assert.Same(before, m.items);
        Assert.Equal(locks, m.spaceLocks.Count);
    }

    [Fact]
    public void A_similar_item_that_is_not_first_in_its_cell_replaces_its_twin()
    {
        var m = f.NewMap();
        m.Add(f.ground, Vector3.Zero, null);
        m.Add(f.hazard, Vector3.Zero, null);
        var hazard = m.items[1];

        // The test for a similar item looks at the first item of the cell, here the ground. The
        // hazard behind it is therefore not recognised as a twin: it overlaps on its layer, is
        // removed, and a new object takes the end of the list.
        Assert.True(m.Add(f.hazard, Vector3.Zero, null));
        Assert.Equal(2, m.items.Length);
        Assert.NotSame(hazard, m.items[1]);
    }

    [Fact]
    public void Items_on_separate_layers_share_a_cell_and_a_third_replaces_the_one_it_overlaps()
    {
        var m = f.NewMap();
        m.Add(f.ground, Vector3.Zero, null);
        m.Add(f.hazard, Vector3.Zero, null);
        Assert.Equal(2, m.items.Length);

        // The spinner shares the Floor layer with the ground and pushes it out, while the hazard
        // on Over stays. New items go to the end, hence hazard before spinner.
        m.Add(f.spinner, Vector3.Zero, null);
        Assert.Equal(new[] { f.hazard.index, f.spinner.index }, m.items.Select(i => i.tileIndex));

        // A tile on both layers overlaps both items, so one Add removes two.
        m.Add(f.both, Vector3.Zero, null);
        Assert.Equal(new[] { f.both.index }, m.items.Select(i => i.tileIndex));
    }

    /// <summary>
    /// Uniqueness holds for the whole map, not for a cell: the start at the origin goes although
    /// the new one is placed far away, and the ground is left alone.
    /// </summary>
    [Fact]
    public void A_second_item_of_a_unique_tile_removes_the_first()
    {
        var m = f.NewMap();
        m.Add(f.start, Vector3.Zero, null);
        m.Add(f.ground, new Vector3(1, 0, 0), null);
        m.Add(f.start, new Vector3(5, 0, 5), null);

        Assert.Equal(new Vector3(5, 0, 5), Assert.Single(m.GetItemsType(f.start)).pos);
        Assert.Equal(2, m.items.Length);
    }

    /// <summary>
    /// One item remains in both cases, so the reference tells them apart. With random rotation the
    /// quarter turn is no difference and the first object stays; without it the second Add replaces
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Random_rotation_tiles_count_any_rotation_as_the_same_item(bool random)
    {
        f.spinner.randomRotation = random;
        var m = f.NewMap();
        m.Add(f.spinner, Vector3.Zero, Quaternion.Identity, null);
        var first = m.items[0];
        m.Add(f.spinner, Vector3.Zero, Quaternion.Euler(0, 90, 0), null);

        Assert.Single(m.items);
        Assert.Equal(random, ReferenceEquals(first, m.items[0]));
    }

    [Fact]
    public void A_placement_value_of_2_locks_three_cells_ahead_and_clears_them()
    {
        var m = f.NewMap();
        for (int z = 1; z <= 4; z++) m.Add(f.ground, new Vector3(0, 0, z), null);
        m.Add(f.hazard, new Vector3(0, 0, 2), null);

        // The value 2 stands for 2 + 1 = 3 cells along z, starting one cell ahead of the mover, so
        // ground is laid on four cells to have one beyond the path.
        m.Add(f.mover, Vector3.Zero, new[] { 2 });

        // A lock refers to the item that owns it. The mover was added last, so it is the last item
        // and the filter keeps its locks.
        var locked = m.spaceLocks.Where(l => ReferenceEquals(l.item, m.items[^1])).Select(l => l.pos).ToArray();
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(0, 0, 3) }, locked);
        // ground on the locked cells goes, the hazard (another layer) and the cell past the path stay
        Assert.Equal(new[] { (f.ground.index, 4f), (f.hazard.index, 2f), (f.mover.index, 0f) }, m.items.Select(i => (i.tileIndex, i.pos.z)));
        // and the locked cells refuse ground afterwards only by replacing the mover
        m.Add(f.ground, new Vector3(0, 0, 2), null);
        Assert.DoesNotContain(m.items, i => i.tileIndex == f.mover.index);
    }

    [Fact]
    public void Placement_locks_follow_the_item_rotation()
    {
        var m = f.NewMap();
        // The value 0 locks a single cell, one step ahead. A quarter turn about y takes that step
        // from (0, 0, 1) to (1, 0, 0); the comparison leaves room for rounding in the rotation.
        m.Add(f.mover, Vector3.Zero, Quaternion.Euler(0, 90, 0), new[] { 0 });
        var cell = Assert.Single(m.spaceLocks).pos;
        Assert.True((cell - new Vector3(1, 0, 0)).SqrMagnitude < 1e-4f, cell.ToString());
    }

    [Fact]
    public void A_huge_placement_value_locks_no_more_than_the_channel_allows()
    {
        var m = f.NewMap();
        // Without a limit this value would ask for int.MaxValue locks. The loop has to stop at
        // numberOfVariants, which is 4, so a damaged value can't exhaust memory.
        m.Add(f.mover, Vector3.Zero, new[] { int.MaxValue - 1 });
        Assert.Equal(f.moverPlacement.numberOfVariants, m.spaceLocks.Count);
    }

    [Fact]
    public void Reserved_cells_drop_tiles_of_that_layer_there()
    {
        var m = f.NewMap();
        m.Add(f.hazard, new Vector3(1, 0, 0), null);
        m.Add(f.ground, new Vector3(1, 0, 0), null);
        // The reservation covers the Over layer alone: the hazard at (1, 0, 0) is removed and the
        // ground in the same cell stays.
        m.Add(f.reserver, Vector3.Zero, null);

        Assert.Equal(new[] { f.ground.index, f.reserver.index }, m.items.Select(i => i.tileIndex));
        // a hazard on the reserved cell is refused by replacing its reserver
        m.Add(f.hazard, new Vector3(1, 0, 0), null);
        Assert.DoesNotContain(m.items, i => i.tileIndex == f.reserver.index);
        // The locks of a replaced item leave with it.
        Assert.Empty(m.spaceLocks);
    }

    [Fact]
    public void Remove_by_index_leaves_the_locks_until_the_next_Add()
    {
        var m = f.NewMap();
        m.Add(f.reserver, Vector3.Zero, null);
        // Remove by index takes out the item and nothing else, so a lock without an owner remains.
        // The next Add drops it, even when it places something far from that cell.
        m.Remove(0);
        Assert.Empty(m.items);
        Assert.Single(m.spaceLocks);

        m.Add(f.ground, new Vector3(9, 0, 9), null);
        Assert.Empty(m.spaceLocks);
    }

    [Theory]
    [InlineData("add")]
    [InlineData("replace")]
    [InlineData("remove index")]
    [InlineData("remove tile")]
    [InlineData("sort")]
    public void Arrays_read_or_given_before_a_change_keep_their_content(string change)
    {
        // the items live in a growing buffer: neither an array read earlier nor one handed in may see a change
        var m = f.NewMap();
        // The item at x = 2 goes in before the one at x = 0, so the sort case really has to
        // reorder something.
        m.Add(f.ground, new Vector3(2, 0, 0), null);
        m.Add(f.ground, Vector3.Zero, null);
        var read = m.items;
        var given = new[] { read[0], read[1], new MapRecord.Item(f.hazard, new Vector3(5, 0, 0)) };
        var other = f.NewMap();
        // One map has built its own storage through Add and the other was given an array through
        // the setter; each change is made to both, because either array could be the one written
        // into.
        other.items = given;
        foreach (var map in new[] { m, other })
        {
            switch (change)
            {
                case "add": map.Add(f.hazard, new Vector3(9, 0, 9), null); break;
                case "replace": map.Add(f.both, new Vector3(2, 0, 0), null); break;
                case "remove index": map.Remove(0); break;
                case "remove tile": map.Remove(f.ground); break;
                case "sort": map.SortByPos(); break;
            }
        }
        Assert.Equal(new[] { 2f, 0f }, read.Select(i => i.pos.x));
        Assert.Equal(new[] { 2f, 0f, 5f }, given.Select(i => i.pos.x));
        // After a change the getter gives a new array as long as ItemCount, and two reads with no
        // change between them give the same one.
        Assert.NotSame(read, m.items);
        Assert.Equal(m.ItemCount, m.items.Length);
        Assert.Same(m.items, m.items);
    }

    [Fact]
    public void A_full_map_places_nothing_more()
    {
        var m = f.NewMap();
        // The array is filled directly with one ground item per cell, in rows of 100, so there are
        // no overlaps to remove.
        var full = new MapRecord.Item[MapRecord.MAX_ITEMS];
        for (int i = 0; i < full.Length; i++) full[i] = new MapRecord.Item(f.ground, new Vector3(i % 100, 0, i / 100));
        m.items = full;
        using var cap = Log.Capture();

        // The cell at x = -1 is free, so the refusal comes from the limit and not from a similar
        // item. It shows as false and a warning, not as an exception.
        Assert.False(m.Add(f.ground, new Vector3(-1, 0, 0), null));
        Assert.Equal(MapRecord.MAX_ITEMS, m.ItemCount);
        Assert.Contains(cap.Messages(LogLevel.WARNING), w => w.Contains("at most"));
    }

    /// <summary>
    /// Positions are snapped before the lookup: (0.3, 0, 0.4) falls on the origin and 0.6 on the
    /// empty cell beside it. The Over layer is reported as missing there although a hazard stands
    /// on it, because the ground comes first. An empty cell has no layer.
    /// </summary>
    [Fact]
    public void Queries_look_at_the_first_item_of_the_snapped_cell()
    {
        var m = f.NewMap();
        m.Add(f.ground, Vector3.Zero, null);
        m.Add(f.hazard, Vector3.Zero, null);

        Assert.True(m.HasItemAt(new Vector3(0.3f, 0, 0.4f)));
        Assert.False(m.HasItemAt(new Vector3(0.6f, 0, 0)));
        Assert.True(m.HasLayerAt(Vector3.Zero, f.floor));
        Assert.False(m.HasLayerAt(Vector3.Zero, f.over));
        Assert.False(m.HasLayerAt(new Vector3(3, 0, 0), f.floor));
    }

    [Fact]
    public void GetItem_of_a_tile_that_is_not_unique_logs_and_still_searches()
    {
        var m = f.NewMap();
        m.Add(f.ground, Vector3.One, null);
        using var cap = Log.Capture();
        // The error is a notice to the caller: the search goes on and the item is returned.
        Assert.NotNull(m.GetItem(f.ground));
        Assert.Contains("This tile is not unique:Ground (Tile)", cap.Messages(LogLevel.ERROR));
    }

    [Fact]
    public void Cost_multiplies_each_variant_value_plus_one()
    {
        var m = f.NewMap();
        Assert.Equal(0, m.GetCost());
        f.mover.cost = 2;
        m.Add(f.mover, Vector3.Zero, new[] { 2 });
        m.Add(f.ground, new Vector3(5, 0, 0), null);
        // The mover costs 2 and its value 2 counts as a factor of 2 + 1, which makes 6. The ground
        // has no variants and adds its plain cost of 1, so the total is 7.
        Assert.Equal(2 * 3 + 1, m.GetCost());
    }

    /// <summary>
    /// A repeated tile is listed once, at the place where it first occurs. The result follows the
    /// item order, not the size of the indexes.
    /// </summary>
    [Fact]
    public void Different_tile_indexes_come_in_order_of_first_appearance()
    {
        var m = f.NewMap();
        m.Add(f.hazard, Vector3.Zero, null);
        m.Add(f.ground, Vector3.One, null);
        m.Add(f.hazard, new Vector3(2, 0, 0), null);
        Assert.Equal(new[] { f.hazard.index, f.ground.index }, m.GetDifferentTilesIndexes());
    }

    [Fact]
    public void RecomputeNeededSpace_rebuilds_locks_and_drops_unresolved_items()
    {
        var m = f.NewMap();
        m.Add(f.reserver, Vector3.Zero, null);
        m.Add(f.ground, new Vector3(3, 0, 0), null);
        // Both halves of the state are spoiled by hand: the reserver loses its lock and the ground
        // its tile. The rebuild restores the one lock from the item that still has a tile and
        // drops the other item.
        m.spaceLocks.Clear();
        m.items[1].tile = null;

        m.RecomputeNeededSpace();

        Assert.Single(m.items);
        Assert.Single(m.spaceLocks);
    }

    /// <summary>
    /// Height is compared last: (0, 9, 0) comes first because its z is 0, and 2 goes before 5
    /// within the cell column at z = 1.
    /// </summary>
    [Fact]
    public void SortByPos_orders_by_x_then_z_then_y()
    {
        var m = f.NewMap();
        m.Add(f.ground, new Vector3(1, 0, 0), null);
        m.Add(f.ground, new Vector3(0, 5, 1), null);
        m.Add(f.ground, new Vector3(0, 2, 1), null);
        m.Add(f.ground, new Vector3(0, 9, 0), null);
        m.SortByPos();
        Assert.Equal(new[] { new Vector3(0, 9, 0), new Vector3(0, 2, 1), new Vector3(0, 5, 1), new Vector3(1, 0, 0) }, m.items.Select(i => i.pos));
    }

    [Theory]
    // items moved out of a sorted map: none, one, a few, as many as are moved into place one by one, one
    // more; and the two halves swapped, which is out of order in one place but far from sorted
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(8, false)]
    [InlineData(9, false)]
    [InlineData(60, false)]
    [InlineData(0, true)]
    public void SortByPos_gives_one_order_however_far_the_items_are_from_it(int moved, bool halves)
    {
        // The grid has 30 cells and 10 of them get a hazard as well, so 40 items are sorted.
        var m = f.NewMap();
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 5; z++)
            {
                m.Add(f.ground, new Vector3(x, 0, z), null);
                // a second item on some cells: the tile index orders them
                if ((x + z) % 3 == 0) m.Add(f.hazard, new Vector3(x, 0, z), null);
            }
        m.SortByPos();
        var order = m.items.ToList();
        if (halves) order = order.Skip(order.Count / 2).Concat(order.Take(order.Count / 2)).ToList();
        // Seeding with the case's own number makes a failure repeatable. A move may pick the same
        // place twice, so moved is an upper limit on the items out of place.
        var random = new Random(moved);
        for (int i = 0; i < moved; i++)
        {
            int from = random.Next(order.Count), to = random.Next(order.Count);
            var item = order[from];
            order.RemoveAt(from);
            order.Insert(to, item);
        }
        m.items = order.ToArray();
        // The expected order is computed separately with LINQ: x, z, y, tile index, then the place
        // before the sort. Any quick path for nearly sorted input must give the same result as a
        // full sort.
        var expected = order.Select((item, i) => (item, i))
            .OrderBy(p => Mathf.RoundToInt(p.item.pos.x)).ThenBy(p => Mathf.RoundToInt(p.item.pos.z))
            .ThenBy(p => Mathf.RoundToInt(p.item.pos.y)).ThenBy(p => p.item.tileIndex).ThenBy(p => p.i)
            .Select(p => p.item);

        m.SortByPos();
        Assert.Equal(expected, m.items);
    }

    /// <summary>
    /// With no previous map each item is an ADD with an old index of -1, the mark for no
    /// counterpart, and the new indexes run from 0 to 3.
    /// </summary>
    [Fact]
    public void GetDiffs_without_a_previous_map_adds_every_item_in_sorted_order()
    {
        var m = Square(f.ground);
        var diffs = m.GetDiffs(null);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => new MapRecord.Diff(-1, i, MapRecord.ItemDiff.ADD)), diffs);
    }

    [Fact]
    public void GetDiffs_with_an_identical_map_keeps_every_item_even_with_two_per_cell()
    {
        // The origin holds a ground and a hazard in both maps, so matching by cell alone could
        // pair one with the other and report a change. Four grounds and one hazard give five KEEP
        // entries.
        var previous = Square(f.ground);
        previous.Add(f.hazard, Vector3.Zero, null);
        var current = Square(f.ground);
        current.Add(f.hazard, Vector3.Zero, null);
        // another insertion order must not matter
        Array.Reverse(current.items);

        var diffs = current.GetDiffs(previous);
        Assert.All(diffs, d => Assert.Equal(MapRecord.ItemDiff.KEEP, d.type));
        Assert.Equal(5, diffs.Length);
    }

    /// <summary>
    /// Of the four old grounds, (0, 0) is kept and (1, 0) becomes a spinner; the cells (0, 1) and
    /// (1, 1) are removed, and (3, 3) is added. That makes five diffs, covering three new and four
    /// old indexes.
    /// </summary>
    [Fact]
    public void GetDiffs_reports_changed_kinds_added_and_removed_cells_each_index_once()
    {
        var previous = Square(f.ground);
        var previousOrder = previous.items;
        var current = f.NewMap();
        current.Add(f.ground, new Vector3(0, 0, 0), null);
        current.Add(f.spinner, new Vector3(1, 0, 0), null);
        current.Add(f.ground, new Vector3(3, 0, 3), null);

        var diffs = current.GetDiffs(previous);

        // Comparing must not reorder the previous map: its array is still the one read before, so
        // old indexes fit it.
        Assert.Same(previousOrder, previous.items);
        Assert.Contains(diffs, d => d.type == MapRecord.ItemDiff.CHANGE_TYPE);
        Assert.Equal(2, diffs.Count(d => d.type == MapRecord.ItemDiff.REMOVE));
        // An index of -1 means the item is missing on that side and is filtered out; the rest must
        // name each item exactly once, so nothing is handled twice or left over.
        Assert.Equal(new[] { 0, 1, 2 }, diffs.Where(d => d.newIndex >= 0).Select(d => d.newIndex).OrderBy(i => i));
        Assert.Equal(new[] { 0, 1, 2, 3 }, diffs.Where(d => d.oldIndex >= 0).Select(d => d.oldIndex).OrderBy(i => i));
        var changed = diffs.Single(d => d.type == MapRecord.ItemDiff.CHANGE_TYPE);
        Assert.Equal(new Vector3(1, 0, 0), current.items[changed.newIndex].pos);
    }

    [Fact]
    public void AddOffset_moves_items_but_not_locks()
    {
        var m = f.NewMap();
        m.Add(f.reserver, Vector3.Zero, null);
        m.AddOffset(new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(2, 0, 0), m.items[0].pos);
        // The lock stays at (1, 0, 0), though the reserver now at x = 2 would reserve x = 3. A
        // caller that needs matching locks has to rebuild them, as RecomputeNeededSpace does.
        Assert.Equal(new Vector3(1, 0, 0), m.spaceLocks[0].pos);
    }

    /// <summary>
    /// Lays the tile on a 2 by 2 block in an order that is not sorted, so the diff tests do not
    /// start from sorted maps by accident.
    /// </summary>
    private MapRecord Square(Tile tile)
    {
        var m = f.NewMap();
        foreach (var p in new[] { new Vector3(1, 0, 1), new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1) })
            m.Add(tile, p, null);
        return m;
    }
}
