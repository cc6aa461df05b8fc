/*
 * Tests how MapSerializer puts a map on screen, both at once through Load and as an animated
 * change. xUnit runs the constructor again for each test, so each one has its own world, assets,
 * fake block and serializer. The animated tests build a map with Line, start it with Change, step
 * the world through the host until the routine stops, and hand the map to AssertSettled, which
 * compares the shown tiles with the record's items. The host runs frames on request, so a test can
 * also stop in the middle of a change and look.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;
using MapRecord = Vornak.Maps.Map;

namespace Vornak.Tests.Map;

/// <summary>
/// Owners are held in sets, so a second add by the same owner changes nothing and one remove lets
/// go. A test can ask who holds the block, and two empty sets mean it is free again.
/// </summary>
internal sealed class FakeBlock : Component, IMapBlock
{
    public readonly HashSet<object> freeze = new(), immortal = new();
    public void AddFreeze(object owner) => freeze.Add(owner);
    public void RemoveFreeze(object owner) => freeze.Remove(owner);
    public void AddImmortal(object owner) => immortal.Add(owner);
    public void RemoveImmortal(object owner) => immortal.Remove(owner);
}

internal sealed class BlockSource(IMapBlock? block) : IBlockSource
{
    public IMapBlock? Block { get; set; } = block;
}

/// <summary>
/// Starts in the state that lets a tutorial open: alerts on and a list of unlocked items present. A
/// null list stands for having no user. Saves and scene loads are only recorded, and saved keeps
/// the list it was given, not a copy.
/// </summary>
internal sealed class FakeTutorialHost : INewTileTutorialHost
{
    public bool HasAlerts { get; set; } = true;
    public IList<string>? UnlockedItems { get; set; } = new List<string>();
    public List<IReadOnlyList<string>> saved = new();
    public int scenesOpened;
    public void SaveUnlockedItems(IReadOnlyList<string> unlockedItems) => saved.Add(unlockedItems);
    public void LoadTutorialScene() => scenesOpened++;
}

public class MapSerializerTests
{
    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly GameAssets assets;
    private readonly FakeBlock block;
    private readonly MapSerializer serializer;
    private readonly FakeTutorialHost tutorials = new();

    public MapSerializerTests()
    {
        host = new HeadlessHost(world);
        assets = GameAssets.Create(world);
        block = new GameObject("Block", world).AddComponent<FakeBlock>();
        // With x and z at 0, the start tile of a Line map is already under the block, so aligning
        // a map leaves its positions as they were built. Tests about alignment move the block
        // first.
        block.Transform.Position = new Vector3(0, 1.5f, 0);
        serializer = assets.CreateMapBuilder(world, new BlockSource(block), tutorials);
    }

    private Tile T(int index) => assets.Tile(index);

    /// <summary>
    /// Puts the start at z 0, ground between and the end kind at z length - 1: Line(4) has ground
    /// at z 1 and 2 and its end at z 3. Item index equals z, which the tests use to pick children.
    /// The length must be at least 2, or start and end fall on the same cell. A null path makes an
    /// unsaved map.
    /// </summary>
    private MapRecord Line(int length, string? path = "maps/line", int endKind = Tiles.END)
    {
        var m = new MapRecord { name = "line", path = path };
        m.Add(T(Tiles.START), Vector3.Zero, null);
        for (int z = 1; z < length - 1; z++) m.Add(T(Tiles.GROUND), new Vector3(0, 0, z), null);
        m.Add(T(endKind), new Vector3(0, 0, length - 1), null);
        return m;
    }

    private Routine Change(MapRecord m) => serializer.StartCoroutine(serializer.LoadMapAnimation(m));

    /// <summary>
    /// The end state that a finished change, a Clean or a plain Load must reach. Child i has to
    /// show item i, because editing code finds an item by its tile's sibling index. Call it after
    /// the change has ended: aligning rewrites the positions in the record, and these are the ones
    /// compared.
    /// </summary>
    private void AssertSettled(MapRecord m)
    {
        Assert.Equal(m.items.Length, serializer.mapParent.ChildCount);
        for (int i = 0; i < m.items.Length; i++)
        {
            var child = serializer.mapParent.GetChild(i);
            Assert.True(child.GameObject.ActiveSelf, $"tile {i} hidden");
            Assert.Equal(m.items[i].pos, child.Position);
            // Only the beginning of the name is compared, so an instance may carry more after its
            // prefab's name.
            Assert.StartsWith(m.items[i].tile!.prefab!.Name, child.GameObject.Name);
        }
        // Nothing may be left from the map before, and each hold on the block and the clock must
        // be released, or play couldn't go on.
        Assert.Equal(0, serializer.previousMapParent.ChildCount);
        Assert.Empty(block.freeze);
        Assert.Empty(block.immortal);
        Assert.False(LevelClock.Of(world).freezeTime);
    }

    [Fact]
    public void Building_places_one_object_per_sorted_item_with_its_variants()
    {
        var m = new MapRecord();
        // Added first but at x 3, so it must come second once the items are sorted, after the
        // start at x 0.
        m.Add(T(Tiles.MOVING), new Vector3(3, 0, 0), new[] { 2, 1 });
        m.Add(T(Tiles.START), Vector3.Zero, null);

        serializer.Load(m);

        Assert.Equal(new[] { Tiles.START, Tiles.MOVING }, m.items.Select(i => i.tileIndex));
        var moving = serializer.mapParent.GetChild(1);
        // The first variant value, 2, puts the end of the path at z 3; the second value, 1,
        // reaches the second TileVariant component.
        Assert.Equal(new Vector3(0, 0, 3), moving.Find("EndOfPath")!.LocalPosition);
        Assert.Equal(1, moving.GameObject.GetComponents<TileVariant>()[1].currentVariant);
        // the start tile publishes itself for the level flow
        Assert.Same(serializer.mapParent.GetChild(0).GameObject, assets.startPosition.Value);
    }

    [Fact]
    public void Unknown_tile_indexes_are_dropped_so_children_and_items_stay_aligned()
    {
        var m = Line(4);
        // Both the index and the resolved tile are spoilt, so there is nothing left from which the
        // ground at z 1 could be built.
        m.items[1].tileIndex = 99;
        m.items[1].tile = null;

        using var cap = Log.Capture();
        serializer.Load(m);

        Assert.Contains("Old map indexes -> ignoring some unknown tiles", cap.Messages(LogLevel.WARNING));
        // Load shortens the record itself, leaving the items at z 0, 2 and 3.
        Assert.Equal(3, m.items.Length);
        AssertSettled(m);
        // erasing by sibling index removes the tile under the pointer
        m.Remove(1);
        // Item 1 is now the ground at z 2. Had the unknown item stayed in the record, Remove(1)
        // would have taken that one and left z 2 in place.
        Assert.DoesNotContain(m.items, i => i.pos == new Vector3(0, 0, 2));
    }

    [Fact]
    public void Clear_returns_every_tile_to_the_pool()
    {
        serializer.Load(Line(5));
        serializer.Clear();
        Assert.Equal(0, serializer.mapParent.ChildCount);
        // Line(5) has ground at z 1, 2 and 3, hence three idle instances of that prefab.
        Assert.Equal(3, TilePool.IdleCount(T(Tiles.GROUND).prefab!));
    }

    [Fact]
    public void The_first_map_rises_from_below_nearest_tiles_first()
    {
        // Twelve tiles put the last one 11 units from the block, far enough to be still hidden
        // when the first appears.
        var m = Line(12);
        var change = Change(m);
        host.RunFrames(3);

        // The serializer passes itself as the owner of both holds, so it can later release its own
        // without touching another owner's.
        Assert.True(block.freeze.Contains(serializer) && block.immortal.Contains(serializer));
        Assert.True(LevelClock.Of(world).freezeTime);

        var near = serializer.mapParent.GetChild(0);
        var far = serializer.mapParent.GetChild(11);
        Assert.True(host.RunUntil(() => near.GameObject.ActiveSelf, 120));
        Assert.False(far.GameObject.ActiveSelf);
        host.RunFrame();
        // The tile's final height is 0, so a y below -1 shows that it is on its way up and wasn't
        // simply switched on in place.
        Assert.True(near.Position.y < -1f, $"the start tile rises from below, at {near.Position}");

        // RunUntil gives up at its limit and returns false, so a change that never ends fails here
        // and doesn't hang the run.
        Assert.True(host.RunUntil(() => !change.IsRunning, 400));
        AssertSettled(m);
        Assert.Equal("CurrentMap", serializer.mapParent.GameObject.Name);
    }

    [Fact]
    public void A_new_map_is_aligned_so_its_start_lands_under_the_block()
    {
        block.Transform.Position = new Vector3(3.2f, 1.5f, -4f);
        var m = Line(3);
        var change = Change(m);
        Assert.True(host.RunUntil(() => !change.IsRunning, 400));

        // The block's x of 3.2 goes to the whole cell 3, and the start moves from the origin to
        // (3, 0, -4) in the record itself. The block is then centred on that cell, with its height
        // of 1.5 kept.
        Assert.Equal(new Vector3(3, 0, -4), m.GetItem(T(Tiles.START))!.pos);
        Assert.Equal(new Vector3(3, 1.5f, -4), block.Transform.Position);
        AssertSettled(m);
    }

    [Fact]
    public void Restarting_keeps_every_tile_once_then_rebuilds_nothing()
    {
        var m = Line(6);
        var first = Change(m);
        Assert.True(host.RunUntil(() => !first.IsRunning, 400));
        serializer.Clean();

        var restart = Change(m);
        host.RunFrames(3);
        // Early in the restart the six old tiles hang under previousMapParent, while those already
        // under mapParent must stand at their final positions.
        Assert.Equal(6, serializer.previousMapParent.ChildCount);
        Assert.All(serializer.mapParent.Children, c => Assert.True(c.Position == m.items[c.GetSiblingIndex()].pos, "kept tiles don't move"));
        Assert.True(host.RunUntil(() => !restart.IsRunning, 400));
        serializer.Clean();
        AssertSettled(m);
        var shown = serializer.mapParent.Children.Select(c => c.GameObject).ToArray();

        var again = Change(m);
        host.RunFrame();
        // The same map is already shown and settled, so the change ends within one frame and the
        // very same objects stay, in the same order.
        Assert.False(again.IsRunning);
        Assert.Equal(shown, serializer.mapParent.Children.Select(c => c.GameObject));
        AssertSettled(m);
    }

    [Fact]
    public void Unsaved_maps_are_not_mistaken_for_one_another()
    {
        // Both paths are null, so comparing paths alone would take the second map for the first.
        // The lengths 4 and 7 make such a mix-up show in the child count.
        var a = Line(4, path: null);
        var ca = Change(a);
        Assert.True(host.RunUntil(() => !ca.IsRunning, 400));
        var b = Line(7, path: null);
        var cb = Change(b);
        Assert.True(host.RunUntil(() => !cb.IsRunning, 400));
        AssertSettled(b);
    }

    [Theory]
    [InlineData("maps/a", "maps/b")]
    [InlineData(null, null)]
    [InlineData("maps/a", null)]
    public void Going_back_to_the_map_before_builds_it_again(string? pathA, string? pathB)
    {
        // a list of two maps that wraps: A, B, then A again must show A, not leave B on screen
        var a = Line(4, path: pathA);
        // Another length and another end kind, so a tile left over from the wrong map fails the
        // count or the name check in AssertSettled.
        var b = Line(7, path: pathB, endKind: Tiles.BREAKABLE);
        foreach (var m in new[] { a, b, a })
        {
            serializer.Clean();
            var change = Change(m);
            Assert.True(host.RunUntil(() => !change.IsRunning, 400));
            AssertSettled(m);
        }
    }

    [Fact]
    public void A_changed_kind_flies_away_and_its_replacement_rises()
    {
        var a = Line(5);
        var ca = Change(a);
        Assert.True(host.RunUntil(() => !ca.IsRunning, 400));
        // Only item 4 differs from the first map, End against Breakable. The other four have the
        // same kind and place in both.
        var b = Line(5, path: "maps/other", endKind: Tiles.BREAKABLE);
        var cb = Change(b);
        Assert.True(host.RunUntil(() => !cb.IsRunning, 400));
        AssertSettled(b);
        Assert.StartsWith("Breakable", serializer.mapParent.GetChild(4).GameObject.Name);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(40)]
    public void Clean_in_the_middle_of_a_change_shows_the_new_map_and_frees_the_block(int frames)
    {
        var a = Line(8);
        var ca = Change(a);
        Assert.True(host.RunUntil(() => !ca.IsRunning, 400));
        var b = Line(10, path: "maps/b");
        Change(b);
        host.RunFrames(frames);

        // Clean has to finish the job at once, whichever stage the change had reached after 2, 5
        // or 40 frames.
        serializer.Clean();

        AssertSettled(b);
        // Lets the world run on, to show that nothing left of the interrupted change hides or
        // moves a tile, or takes hold of the block again.
        host.RunFor(3);
        AssertSettled(b);
    }

    [Fact]
    public void A_map_with_an_unseen_tutorial_records_it_and_opens_the_tutorial_scene()
    {
        var tutorial = new TileTutorialReplays("Breaking tutorial");
        T(Tiles.BREAKABLE).tutorial = tutorial;
        tutorials.UnlockedItems = new List<string> { "skin_red" };
        var m = Line(5, endKind: Tiles.BREAKABLE);

        serializer.CheckIfMapHasNewTiles(m);
        // The second call finds the tutorial's entry already in the unlocked items, so it neither
        // saves nor opens the scene again.
        serializer.CheckIfMapHasNewTiles(m);

        // The entry is "Tuto:" plus the tutorial's name, added after what the user already had.
        Assert.Equal(new[] { "skin_red", "Tuto:Breaking tutorial" }, tutorials.UnlockedItems);
        Assert.Single(tutorials.saved);
        Assert.Equal(1, tutorials.scenesOpened);
        Assert.Equal(new[] { tutorial }, assets.runtimeTutorial.tutoReplays);
        Assert.Equal(world.Scenes.ActiveIndex, assets.persistentInfos.previousSceneIndex);
    }

    /// <summary>
    /// Each row breaks just one of the three conditions, so each is shown to be enough by itself to
    /// keep the tutorial closed.
    /// </summary>
    [Theory]
    [InlineData(PersistentInfos.ReplayMode.SOLUTION, true, true)]
    [InlineData(PersistentInfos.ReplayMode.NONE, false, true)]
    [InlineData(PersistentInfos.ReplayMode.NONE, true, false)]
    public void No_tutorial_during_a_replay_without_alerts_or_without_a_user(PersistentInfos.ReplayMode mode, bool alerts, bool user)
    {
        T(Tiles.BREAKABLE).tutorial = new TileTutorialReplays("Breaking tutorial");
        assets.persistentInfos.replayMode = mode;
        tutorials.HasAlerts = alerts;
        if (!user) tutorials.UnlockedItems = null;

        serializer.CheckIfMapHasNewTiles(Line(5, endKind: Tiles.BREAKABLE));

        Assert.Equal(0, tutorials.scenesOpened);
        Assert.Empty(tutorials.saved);
    }

    [Fact]
    public void A_bad_map_text_builds_nothing_and_leaves_the_scene()
    {
        serializer.Load(Line(4));
        var before = serializer.map;
        using var cap = Log.Capture();

        // The four parts of the rotation are all zero, which gives no direction to turn to. The
        // text is refused before the shown map is touched, so the map and its four tiles stay.
        Assert.Null(serializer.Load("{\"items\":[{\"tileIndex\":0,\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0}}]}"));

        Assert.Contains(cap.Messages(LogLevel.ERROR), m => m.Contains("not a finite, non-zero rotation"));
        Assert.Same(before, serializer.map);
        Assert.Equal(4, serializer.mapParent.ChildCount);
    }

    [Fact]
    public void A_map_text_with_an_unknown_tile_index_builds_the_rest()
    {
        var m = Line(4);
        // The comma in the search ends the number, so an index that only begins with the same
        // digits isn't changed. Both ground items get 999, which leaves the start and the end.
        string text = m.ToText().Replace("\"tileIndex\":" + Tiles.GROUND + ",", "\"tileIndex\":999,");
        using var cap = Log.Capture();

        var built = serializer.Load(text);

        Assert.NotNull(built);
        Assert.Contains("Old map indexes -> ignoring some unknown tiles", cap.Messages(LogLevel.WARNING));
        Assert.Equal(new[] { Tiles.START, Tiles.END }, built!.items.Select(i => i.tileIndex));
        AssertSettled(built);
    }

    [Fact]
    public void The_sample_map_builds()
    {
        string text = File.ReadAllText(RepoFile("assets/maps/sample.txt"));
        var m = serializer.Load(text);

        Assert.NotNull(m);
        AssertSettled(m!);
        Assert.NotNull(m!.GetItem(T(Tiles.START)));
        Assert.NotNull(m.GetItem(T(Tiles.END)));
        Assert.NotNull(assets.startPosition.Value);
    }

    /// <summary>
    /// Climbs from the test binaries' folder towards the root and takes the first folder that holds
    /// the file, so the depth of the build output doesn't matter.
    /// </summary>
    internal static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        // With no hit the relative path goes back as it came, and reading it fails unless the
        // working directory happens to hold it.
        return relative;
    }
}
