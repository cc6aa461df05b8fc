/*
 * Checks the JSON text of a map, the copies made of a map, and the map lists read from such texts.
 * Reading resolves each item's tileIndex through a tile list and ends in one of two ways: a
 * malformed text is refused whole with an error, while one with unknown tiles, overlaps or values
 * out of range is repaired with a logged warning. Sample gives a map with much of its metadata
 * filled in. ITEM, At and Row write JSON by hand, so the tests can feed in texts that no map would
 * produce. Space locks aren't part of the text and have to be rebuilt after reading.
 */
using System.Reflection;
using Vornak.Engine;
using Vornak.Maps;
using MapRecord = Vornak.Maps.Map;

namespace Vornak.Tests.Map;

public class MapTextTests
{
    private readonly MapFixture f = new();

    /// <summary>
    /// Gives the metadata values that differ from their defaults, so a member lost on the way shows
    /// up. That includes timesPlayed and creationTime, which the text must leave out.
    /// </summary>
    private MapRecord Sample()
    {
        var m = new MapRecord
        {
            name = "Round trip",
            owner = "u1",
            ownerName = "Nick",
            path = "p1",
            validated = true,
            pvp = true,
            pvpCost = 3,
            voteUp = 7,
            published = PublishState.PUBLISHED_COMMUNITY,
            succedingRatio = 0.25,
            avgTime = 12.5,
            pendingCoins = 4,
            price = 9,
            official = 1,
            timesPlayed = 40,
            creationTime = MapRecord.ServerTimestamp,
            solution = new Replay { completed = true, moves = 2, replayEvents = { new ReplayEvent { move = Vector3.Forward, time = 0.5f } } },
        };
        // This tile locks a cell at x 1, clear of the two items at x 4, so the map has a lock to
        // rebuild without losing an item.
        m.Add(f.reserver, Vector3.Zero, null);
        m.Add(f.mover, new Vector3(4, 1, -2), Quaternion.Euler(0, 270, 0), new[] { 3 });
        m.Add(f.hazard, new Vector3(4, 1, -2), null);
        return m;
    }

    [Fact]
    public void Text_round_trip_keeps_items_and_metadata_but_no_locks_counters_or_timestamps()
    {
        var m = Sample();
        // The error is passed on as the assertion's message, so a refused text says why.
        Assert.True(MapRecord.TryFromText(m.ToText(), f.list, out var back, out string error), error);

        Assert.Equal(m.items.Length, back.items.Length);
        for (int i = 0; i < m.items.Length; i++)
        {
            var (a, b) = (m.items[i], back.items[i]);
            Assert.Equal(a.tileIndex, b.tileIndex);
            Assert.Same(a.tile, b.tile);
            Assert.Equal(a.pos, b.pos);
            // Rotations are compared by the angle between them, because rounding may change the
            // parts a little, and a quaternion and its negation are the same rotation.
            Assert.True(Quaternion.Angle(a.rot, b.rot) < 0.01f);
            Assert.Equal(a.variants, b.variants);
        }
        // Reading leaves the locks empty until RecomputeNeededSpace is called.
        Assert.Empty(back.spaceLocks);
        Assert.Equal((m.name, m.owner, m.ownerName, m.path, m.validated, m.pvp, m.pvpCost, m.voteUp, m.published),
                     (back.name, back.owner, back.ownerName, back.path, back.validated, back.pvp, back.pvpCost, back.voteUp, back.published));
        Assert.Equal((m.succedingRatio, m.avgTime, m.pendingCoins, m.price, m.official), (back.succedingRatio, back.avgTime, back.pendingCoins, back.price, back.official));
        // The counter was 40 but isn't written, so it comes back unset and reads as 0.
        Assert.Equal(0, MapRecord.ToInt32(back.timesPlayed));
        Assert.Null(back.creationTime);
        Assert.True(back.solution!.completed);
        Assert.Equal(Vector3.Forward, Assert.Single(back.solution.replayEvents).move);
    }

    [Fact]
    public void Text_members_come_in_declaration_order()
    {
        string text = Sample().ToText();
        // The quotes belong to the names, so "name" can't match inside "ownerName". The published
        // entry also fixes its value: the enum is written as the number 2, not as its name.
        string[] names = { "\"name\"", "\"items\"", "\"owner\"", "\"ownerName\"", "\"path\"", "\"validated\"", "\"pvp\"", "\"pvpCost\"", "\"voteUp\"",
            "\"published\":2", "\"succedingRatio\"", "\"avgTime\"", "\"avgTimeWithSuccess\"", "\"pendingCoins\"", "\"pendingSpecialCoins\"",
            "\"pendingSpecialCoinsMalus\"", "\"price\"", "\"official\"", "\"solution\"" };
        int at = -1;
        foreach (var n in names)
        {
            // Each search begins just after the last hit. A missing name gives -1, and one that
            // stands too early isn't found either, so both fail the same check.
            int next = text.IndexOf(n, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"{n} is missing or out of order in {text}");
            at = next;
        }
        Assert.DoesNotContain("spaceLocks", text);
        Assert.DoesNotContain("timesPlayed", text);
        // The comparison minds case, so the stored "items" member passes and only a member spelt
        // "Items" would fail.
        Assert.DoesNotContain("Items", text);
    }

    [Fact]
    public void A_copy_through_the_text_keeps_every_item_when_locks_are_rebuilt()
    {
        // undo and redo copy a map this way; unresolved tiles used to make RecomputeNeededSpace drop all items
        var m = Sample();
        var copy = m.Copy(f.list);
        // The copy comes without locks. Rebuilding them needs each item's tile to be resolved, and
        // the equal counts and cost show that no item was dropped.
        copy.RecomputeNeededSpace();

        Assert.Equal(m.items.Length, copy.items.Length);
        Assert.Equal(m.spaceLocks.Count, copy.spaceLocks.Count);
        Assert.Equal(m.GetCost(), copy.GetCost());
    }

    [Fact]
    public void A_copy_holds_every_stored_field_and_item_as_the_text_does_and_shares_nothing_with_the_map()
    {
        var m = Sample();
        // every stored field gets a value of its own, so a field the copy forgets shows in the text
        int k = 0;
        // Going through the fields by reflection means that a new string, int, double or bool
        // field is covered without a change here. Fields of other types keep what Sample gave
        // them.
        foreach (var field in typeof(MapRecord).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Ignored fields don't reach the text, so comparing texts couldn't show whether they
            // were copied.
            if (field.IsDefined(typeof(JsonIgnoreFieldAttribute), true)) continue;
            if (field.FieldType == typeof(string)) field.SetValue(m, "text " + ++k);
            else if (field.FieldType == typeof(int)) field.SetValue(m, ++k);
            else if (field.FieldType == typeof(double)) field.SetValue(m, ++k + 0.25);
            else if (field.FieldType == typeof(bool)) field.SetValue(m, true);
        }
        string text = m.ToText();

        var copy = m.Copy(f.list);
        Assert.Equal(text, copy.ToText());
        // Copying must give the same as writing the text and reading it back, so the two ways
        // can't drift apart.
        Assert.Equal(MapRecord.FromText(text, f.list).ToText(), copy.ToText());
        Assert.All(copy.items, i => Assert.Same(f.list.Get(i.tileIndex), i.tile));
        Assert.Empty(copy.spaceLocks);

        // Changes the copy at three depths: inside a variants array, inside a replay event and in
        // the item list. If one of these were shared, the first map's text would change too.
        copy.items.First(i => i.variants is { Length: > 0 }).variants![0] = 0;
        copy.solution!.replayEvents[0].time = 9f;
        copy.Add(f.ground, new Vector3(9, 0, 9), null);
        Assert.Equal(text, m.ToText());
    }

    [Fact]
    public void A_copy_with_locks_has_the_locks_of_the_items_still_in_the_map_on_its_own_items()
    {
        var m = Sample();
        m.Add(f.reserver, new Vector3(0, 0, 5), null);
        // a removal leaves its locks until the next clean-up
        m.Remove(m.ItemCount - 1);

        var copy = m.Copy(f.list, withLocks: true);
        // The yardstick: a copy whose locks are worked out afresh from its items, and so has none
        // from the removed item.
        var rebuilt = m.Copy(f.list);
        rebuilt.RecomputeNeededSpace();

        static string Locks(MapRecord x)
        {
            var items = x.items;
            // A lock points to an item object, and these differ from map to map, so each is named
            // by its item's index in its own map. An item that isn't in the map gives -1, which
            // betrays a lock still tied to a removed item or to the first map. Sorting makes the
            // order of the locks irrelevant.
            return string.Join(" ", x.spaceLocks.Select(l => $"{Array.IndexOf(items, l.item)}:{l.layer.Name}@{l.pos}").Order());
        }
        Assert.NotEmpty(copy.spaceLocks);
        Assert.Equal(Locks(rebuilt), Locks(copy));
        Assert.DoesNotContain("-1:", Locks(copy));
    }

    /// <summary>
    /// A valid ground item. Rows that use it fail because of what stands around it, not because of
    /// the item.
    /// </summary>
    private const string ITEM = "{\"tileIndex\":0,\"pos\":{\"x\":1,\"y\":0,\"z\":2},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"variants\":[]}";

    [Theory]
    [InlineData("", "can't be read")]
    [InlineData("not a map", "can't be read")]
    [InlineData("{\"name\":\"\\ud800\",\"items\":[]}", "can't be read")]
    [InlineData("{\"name\":\"x\",\"items\":[" + ITEM, "can't be read")]
    [InlineData("{\"items\":[{\"tileIndex\":0,\"pos\":{\"x\":1e39,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]}", "can't be read")]
    [InlineData("{\"items\":[{\"tileIndex\":0,\"pos\":{\"x\":\"1\",\"y\":0,\"z\":0}}]}", "can't be read")]
    [InlineData("{\"items\":[" + ITEM + ",null]}", "Item 1")]
    [InlineData("{\"items\":[{\"tileIndex\":0,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}]}", "rotation")]
    public void Malformed_texts_fail_whole_with_a_clear_message(string text, string fragment)
    {
        Assert.False(MapRecord.TryFromText(text, f.list, out var map, out string error));
        Assert.Null(map);
        Assert.Contains(fragment, error);
        Assert.Throws<FormatException>(() => MapRecord.FromText(text, f.list));
    }

    [Fact]
    public void A_text_with_more_items_than_a_map_holds_is_refused()
    {
        // The items all lie on one cell, so clearing overlaps would leave a single one. The text
        // must still be refused, which means the limit applies to the items as written.
        var items = Enumerable.Repeat(ITEM, MapRecord.MAX_ITEMS + 1);
        Assert.False(MapRecord.TryFromText("{\"items\":[" + string.Join(",", items) + "]}", f.list, out _, out string error));
        Assert.Contains($"at most {MapRecord.MAX_ITEMS}", error);
    }

    /// <summary>
    /// The invariant culture writes 0.4 with a point on each machine; a decimal comma would break
    /// the JSON. Doubled braces stand for single ones in an interpolated string.
    /// </summary>
    private static string At(int tile, float x, string variants = "[]") =>
        $"{{\"tileIndex\":{tile},\"pos\":{{\"x\":{x.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"y\":0,\"z\":0}},\"rot\":{{\"x\":0,\"y\":0,\"z\":0,\"w\":1}},\"variants\":{variants}}}";

    /// <summary>
    /// The array follows the theory's parameters: text, kept, warning. The arguments here come in
    /// another order, since the items are a params list and must stand last.
    /// </summary>
    private static object[] Row(string warning, string kept, params string[] items) =>
        new object[] { "{\"name\":\"m\",\"items\":[" + string.Join(",", items) + "]}", kept, warning };

    // tiles: 0 ground, 1 start (unique), 2 hazard (over), 3 both layers, 5 mover (4 values), 6 reserver (locks "over" at x + 1)
    public static IEnumerable<object[]> Repairs() => new[]
    {
        Row("Old map indexes -> ignoring some unknown tiles", "0@0 0@2", At(0, 0), At(99, 1), At(0, 2)),
        Row("Old map indexes -> ignoring some unknown tiles", "0@1", At(-1, 0), At(0, 1)),
        Row("1 variant values outside their channel were clamped", "5@0[3]", At(5, 0, "[4]")),
        Row("1 variant values outside their channel were clamped", "5@0[0]", At(5, 0, "[-1]")),
        Row("999 items overlapped", "0@0", Enumerable.Repeat(At(0, 0), 1000).ToArray()),
        Row("1 items overlapped", "2@0 3@1", At(2, 0), At(0, 1), At(3, 1)),
        Row("1 items overlapped", "0@0 1@3", At(1, 0), At(0, 0), At(1, 3)),
        Row("1 items overlapped", "6@0", At(2, 1), At(6, 0)),
        Row("1 items overlapped", "0@0 2@0", At(0, 0.4f), At(2, 0), At(0, -0.3f)),
    };

    /// <summary>
    /// Kept reads as tile@x[variants]. When items clash the later one wins: hazard 2 at x 1 gives
    /// way to reserver 6 at x 0, which locks that cell, so "6@0" is left. Positions go to whole
    /// cells first, so grounds at 0.4 and -0.3 both land on 0 and one is dropped. Tile 5 has four
    /// values, so 4 is clamped to 3 and -1 to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Repairs))]
    public void Repairable_texts_build_the_rest_as_add_would_with_a_warning(string text, string kept, string warning)
    {
        using var cap = Log.Capture();
        Assert.True(MapRecord.TryFromText(text, f.list, out var m, out string error), error);

        // Only x is written, as At sets y and z to 0, and an empty variants list adds no brackets.
        string got = string.Join(" ", m.items.Select(i => $"{i.tileIndex}@{i.pos.x}" + (i.variants is { Length: > 0 } v ? $"[{string.Join(",", v)}]" : "")));
        Assert.Equal(kept, got);
        Assert.Contains(cap.Messages(LogLevel.WARNING), w => w.Contains(warning));
        Assert.All(m.items, i => Assert.NotNull(i.tile));
        Assert.Empty(m.spaceLocks);
        // the result is a map Add would build: placing its items again changes nothing
        var again = f.NewMap();
        foreach (var i in m.items) again.Add(i.tile!, i.pos, i.rot, i.variants);
        Assert.Equal(got, string.Join(" ", again.items.Select(i => $"{i.tileIndex}@{i.pos.x}" + (i.variants is { Length: > 0 } v ? $"[{string.Join(",", v)}]" : ""))));
    }

    [Fact]
    public void A_copy_of_a_map_holding_a_value_past_its_channel_keeps_the_value_the_tile_applies()
    {
        // Add keeps the value as given and the tile clamps it: the undo copy must not refuse the map
        var m = f.NewMap();
        m.Add(f.mover, Vector3.Zero, new[] { 7 });
        using var cap = Log.Capture();
        var copy = m.Copy(f.list);
        // The mover's channel has four values, 0 to 3, so the 7 becomes 3 in the copy.
        Assert.Equal(new[] { 3 }, Assert.Single(copy.items).variants);
    }

    [Fact]
    public void Items_without_variants_read_as_old_items()
    {
        Assert.True(MapRecord.TryFromText("{\"items\":[{\"tileIndex\":0,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]}", f.list, out var m, out _));
        // A missing variants member stays null and isn't turned into an empty array, so code that
        // reads variants must allow for both.
        Assert.Null(m.items[0].variants);
        Assert.Same(f.ground, m.items[0].tile);
    }

    [Fact]
    public void ReadFromFiles_keeps_the_old_maps_when_one_text_is_bad()
    {
        var good = Sample().ToText();
        var list = new MapList("Series") { officialMaps = new[] { good, good } };
        Assert.True(list.ReadFromFiles(f.list, out _));
        Assert.Equal(2, list.maps.Length);
        var before = list.maps;

        // The first text is good and the second broken. The message counts from zero, and the good
        // map isn't taken over alone: maps stays the very same array.
        list.officialMaps = new[] { good, "{ broken" };
        using var cap = Log.Capture();
        Assert.False(list.ReadFromFiles(f.list, out string error));
        Assert.Contains("Official map 1", error);
        Assert.Same(before, list.maps);
    }

    [Fact]
    public void CopyFrom_shares_the_maps_and_sets_the_index()
    {
        var source = new MapList("Official") { maps = new[] { Sample(), Sample() }, title = "T", message = "M", officialMaps = new[] { "x" } };
        var runtime = new MapList("runtime");
        runtime.CopyFrom(source, 1);
        // The array itself is shared, so a change to a map is seen through both lists.
        Assert.Same(source.maps, runtime.maps);
        Assert.Equal(("T", "M", 1), (runtime.title, runtime.message, runtime.index));
        // The texts aren't taken along; only the maps already read from them are.
        Assert.Empty(runtime.officialMaps);
    }

    /// <summary>
    /// Numbers of other types are accepted, and 7.6 is rounded to 8, not cut to 7. Null and strings
    /// give 0, even a string of digits such as "7".
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(7, 7)]
    [InlineData(7L, 7)]
    [InlineData(7.6, 8)]
    [InlineData("7", 0)]
    public void Loose_counters_read_as_integers(object? loose, int expected) => Assert.Equal(expected, MapRecord.ToInt32(loose));

    [Fact]
    public void Backend_item_positions_are_json_object_texts()
    {
        var item = new MapRecord.Item { pos = new Vector3(1, 2, 3) };
        Assert.Contains("\"x\":1", item.Pos);
        // Pos is a text view of pos: reading it writes the vector as JSON, and setting it parses
        // the text back into the vector.
        item.Pos = "{\"x\":4,\"y\":5,\"z\":6}";
        Assert.Equal(new Vector3(4, 5, 6), item.pos);
    }
}
