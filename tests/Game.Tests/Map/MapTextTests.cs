using Vornak.Engine;
using Vornak.Maps;
using MapRecord = Vornak.Maps.Map;

namespace Vornak.Tests.Map;

public class MapTextTests
{
    private readonly MapFixture f = new();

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
        m.Add(f.reserver, Vector3.Zero, null);
        m.Add(f.mover, new Vector3(4, 1, -2), Quaternion.Euler(0, 270, 0), new[] { 3 });
        m.Add(f.hazard, new Vector3(4, 1, -2), null);
        return m;
    }

    [Fact]
    public void Text_round_trip_keeps_items_and_metadata_but_no_locks_counters_or_timestamps()
    {
        var m = Sample();
        Assert.True(MapRecord.TryFromText(m.ToText(), f.list, out var back, out string error), error);

        Assert.Equal(m.items.Length, back.items.Length);
        for (int i = 0; i < m.items.Length; i++)
        {
            var (a, b) = (m.items[i], back.items[i]);
            Assert.Equal(a.tileIndex, b.tileIndex);
            Assert.Same(a.tile, b.tile);
            Assert.Equal(a.pos, b.pos);
            Assert.True(Quaternion.Angle(a.rot, b.rot) < 0.01f);
            Assert.Equal(a.variants, b.variants);
        }
        Assert.Empty(back.spaceLocks);
        Assert.Equal((m.name, m.owner, m.ownerName, m.path, m.validated, m.pvp, m.pvpCost, m.voteUp, m.published),
                     (back.name, back.owner, back.ownerName, back.path, back.validated, back.pvp, back.pvpCost, back.voteUp, back.published));
        Assert.Equal((m.succedingRatio, m.avgTime, m.pendingCoins, m.price, m.official), (back.succedingRatio, back.avgTime, back.pendingCoins, back.price, back.official));
        Assert.Equal(0, MapRecord.ToInt32(back.timesPlayed));
        Assert.Null(back.creationTime);
        Assert.True(back.solution!.completed);
        Assert.Equal(Vector3.Forward, Assert.Single(back.solution.replayEvents).move);
    }

    [Fact]
    public void Text_members_come_in_declaration_order()
    {
        string text = Sample().ToText();
        string[] names = { "\"name\"", "\"items\"", "\"owner\"", "\"ownerName\"", "\"path\"", "\"validated\"", "\"pvp\"", "\"pvpCost\"", "\"voteUp\"",
            "\"published\":2", "\"succedingRatio\"", "\"avgTime\"", "\"avgTimeWithSuccess\"", "\"pendingCoins\"", "\"pendingSpecialCoins\"",
            "\"pendingSpecialCoinsMalus\"", "\"price\"", "\"official\"", "\"solution\"" };
        int at = -1;
        foreach (var n in names)
        {
            int next = text.IndexOf(n, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"{n} is missing or out of order in {text}");
            at = next;
        }
        Assert.DoesNotContain("spaceLocks", text);
        Assert.DoesNotContain("timesPlayed", text);
        Assert.DoesNotContain("Items", text);
    }

    [Fact]
    public void A_copy_through_the_text_keeps_every_item_when_locks_are_rebuilt()
    {
        // undo and redo copy a map this way; unresolved tiles used to make RecomputeNeededSpace drop all items
        var m = Sample();
        var copy = m.Copy(f.list);
        copy.RecomputeNeededSpace();

        Assert.Equal(m.items.Length, copy.items.Length);
        Assert.Equal(m.spaceLocks.Count, copy.spaceLocks.Count);
        Assert.Equal(m.GetCost(), copy.GetCost());
    }

    private const string Item = "{\"tileIndex\":0,\"pos\":{\"x\":1,\"y\":0,\"z\":2},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"variants\":[]}";

    [Theory]
    [InlineData("", "can't be read")]
    [InlineData("not a map", "can't be read")]
    [InlineData("{\"name\":\"x\",\"items\":[" + Item, "can't be read")]
    [InlineData("{\"items\":[{\"tileIndex\":99,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]}", "unknown tile index 99")]
    [InlineData("{\"items\":[{\"tileIndex\":-1,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]}", "unknown tile index -1")]
    [InlineData("{\"items\":[{\"tileIndex\":0,\"pos\":{\"x\":1e39,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]}", "can't be read")]
    [InlineData("{\"items\":[{\"tileIndex\":0,\"pos\":{\"x\":\"1\",\"y\":0,\"z\":0}}]}", "can't be read")]
    [InlineData("{\"items\":[" + Item + ",null]}", "Item 1")]
    [InlineData("{\"items\":[{\"tileIndex\":0,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}]}", "rotation")]
    [InlineData("{\"items\":[{\"tileIndex\":5,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"variants\":[4]}]}", "variant value 4")]
    [InlineData("{\"items\":[{\"tileIndex\":5,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"variants\":[-1]}]}", "variant value -1")]
    public void Malformed_texts_fail_whole_with_a_clear_message(string text, string fragment)
    {
        Assert.False(MapRecord.TryFromText(text, f.list, out var map, out string error));
        Assert.Null(map);
        Assert.Contains(fragment, error);
        Assert.Throws<FormatException>(() => MapRecord.FromText(text, f.list));
    }

    [Fact]
    public void Items_without_variants_read_as_old_items()
    {
        Assert.True(MapRecord.TryFromText("{\"items\":[{\"tileIndex\":0,\"pos\":{\"x\":0,\"y\":0,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}]}", f.list, out var m, out _));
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
        Assert.Same(source.maps, runtime.maps);
        Assert.Equal(("T", "M", 1), (runtime.title, runtime.message, runtime.index));
        Assert.Empty(runtime.officialMaps);
    }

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
        item.Pos = "{\"x\":4,\"y\":5,\"z\":6}";
        Assert.Equal(new Vector3(4, 5, 6), item.pos);
    }
}
