using System.Globalization;
using Vornak.Content;
using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Tests.Editor;

using Map = Vornak.Maps.Map;

/// <summary>After an edit the editor rebuilds only the tiles that changed: the scene must still be what a whole build makes.</summary>
public class EditorRebuildTests
{
    // a line from a start to an end, a moving tile that reserves cells ahead of it, and a button
    private static Map Sample(GameAssets a)
    {
        var m = new Map { name = "Rebuild" };
        m.Add(a.Tile(Tiles.START), Vector3.Zero, null);
        for (int i = 1; i <= 6; i++) m.Add(a.Tile(Tiles.GROUND), new Vector3(i, 0, 0), null);
        m.Add(a.Tile(Tiles.END), new Vector3(7, 0, 0), null);
        m.Add(a.Tile(Tiles.MOVING), new Vector3(3, 0, 2), Quaternion.Identity, new[] { 1 });
        m.Add(a.Tile(Tiles.BUTTON), new Vector3(5, 0, -1), null);
        return m;
    }

    private static Tile? Kind(EditorWorld e, string name) => name switch
    {
        "ground" => e.T(Tiles.GROUND),
        "start" => e.T(Tiles.START),
        "moving" => e.T(Tiles.MOVING),
        "button" => e.T(Tiles.BUTTON),
        "breakable" => e.T(Tiles.BREAKABLE),
        _ => null,
    };

    private static Vector3 Cell(string x, string z) =>
        new(float.Parse(x, CultureInfo.InvariantCulture), 0f, float.Parse(z, CultureInfo.InvariantCulture));

    // Steps, separated by ';': "paint KIND X Z", "paint-locked KIND" (on the first reserved cell),
    // "erase X Z", "variant N" and "turn" (for the next paint), "wait" (past the snapshot gap), "undo",
    // "redo", "delete KIND" (the summary's delete-all), "takeoff" (something else takes a tile off the scene).
    private static void Run(EditorWorld e, string steps)
    {
        var core = e.Core;
        var forNextPaint = new List<Action>();
        void Select(string kind)
        {
            core.editorUI.SetTileIndex(Kind(e, kind)!.index);
            foreach (var a in forNextPaint) a();
            forNextPaint.Clear();
        }
        foreach (var raw in steps.Split(';'))
        {
            var w = raw.Trim().Split(' ');
            switch (w[0])
            {
                case "paint":
                    Select(w[1]);
                    Assert.True(core.PaintAt(Cell(w[2], w[3])), raw);
                    break;
                case "paint-locked":
                    Select(w[1]);
                    Assert.True(core.PaintAt(Map.RoundPosition(core.map.GetNeededSpaces()[0].pos)), raw);
                    break;
                case "erase":
                    var at = Cell(w[1], w[2]);
                    int index = Array.FindIndex(core.map.items, i => (i.pos - at).SqrMagnitude < 0.01f);
                    Assert.True(index >= 0, raw);
                    core.EraseIndex(index);
                    break;
                case "variant":
                    int value = int.Parse(w[1], CultureInfo.InvariantCulture);
                    forNextPaint.Add(() => core.editorUI.ChangeVariants(new[] { value }));
                    break;
                case "turn": forNextPaint.Add(() => core.editorUI.Rotate(1)); break;
                case "wait": e.host.RunFor(1.2); break;
                case "undo": core.Undo(); break;
                case "redo": core.Redo(); break;
                case "delete": e.S.summary.DeleteAll(Kind(e, w[1])!); break;
                case "takeoff": TilePool.Despawn(core.serializer.mapParent.GetChild(2).GameObject); break;
                default: throw new ArgumentException(raw);
            }
        }
    }

    // child by child: the tile kind it was made from, where it stands, its variant values, and the item it stands for
    private static List<string> Scene(EditorWorld e)
    {
        var serializer = e.Core.serializer;
        var pool = e.world.GetOrAddSystem<ObjectPool>();
        var items = e.Map.items;
        var rows = new List<string>();
        var parent = serializer.mapParent;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var t = parent.GetChild(i);
            var values = string.Join(",", t.GameObject.GetComponentsInChildren<TileVariant>(true).Select(v => v.variantChannel + "=" + v.currentVariant));
            var item = i < items.Length ? $"{items[i].tileIndex}@{items[i].pos}" : "no item";
            rows.Add($"{pool.TemplateOf(t.GameObject)?.Name} {t.Position} {t.Rotation.EulerAngles} [{values}] {t.GameObject.ActiveSelf} <- {item}");
        }
        for (int i = parent.ChildCount; i < items.Length; i++) rows.Add($"no tile <- {items[i].tileIndex}@{items[i].pos}");
        return rows;
    }

    [Theory]
    [InlineData("paint ground 2 3")]
    [InlineData("paint ground 2 3; paint ground 3 3; paint ground -1 0; paint ground 9 9")]
    [InlineData("erase 3 0")]
    [InlineData("erase 0 0; erase 3 2; erase 7 0")]
    // another kind, other values, another rotation on an occupied cell (the one start tile turned in place)
    [InlineData("paint breakable 2 0")]
    [InlineData("variant 2; paint moving 3 2")]
    [InlineData("turn; paint start 0 0")]
    [InlineData("variant 2; paint moving 9 9; variant 0; paint moving 9 9")]
    // the one start tile moves; a tile on a reserved cell drops the tile that reserved it
    [InlineData("paint start 4 4")]
    [InlineData("paint-locked ground")]
    [InlineData("paint ground 2 3; wait; paint ground 3 3; undo")]
    [InlineData("paint ground 2 3; wait; erase 2 3; undo; undo; redo")]
    [InlineData("paint breakable 2 0; undo; redo; undo")]
    [InlineData("delete ground")]
    [InlineData("delete ground; undo")]
    [InlineData("delete ground; undo; redo")]
    [InlineData("delete moving; paint moving 1 3; undo")]
    [InlineData("takeoff; paint ground 2 3")]
    public void After_each_edit_sequence_the_scene_is_what_a_whole_build_makes(string steps)
    {
        using var e = new EditorWorld(null);
        e.A.runtimeMapList.maps = new[] { Sample(e.A) };
        e.Open();
        Run(e, steps);

        var edited = Scene(e);
        e.Core.serializer.Load(e.Map);
        Assert.Equal(Scene(e), edited);
        Assert.Equal(e.Map.ItemCount, e.Core.serializer.mapParent.ChildCount);
    }

    [Fact]
    public void A_paint_and_its_undo_leave_every_other_tile_object_in_place()
    {
        using var e = new EditorWorld(null);
        e.A.runtimeMapList.maps = new[] { Sample(e.A) };
        e.Open();
        var parent = e.Core.serializer.mapParent;
        var before = parent.Children.ToList();

        e.Core.editorUI.SetTileIndex(Tiles.GROUND);
        e.Core.PaintAt(new Vector3(2, 0, 3));
        var painted = parent.Children.ToList();
        Assert.Equal(before.Count + 1, painted.Count);
        Assert.Equal(before.Count, painted.Intersect(before).Count());

        e.Core.Undo();
        Assert.Equal(before, parent.Children.ToList());
    }
}
