/*
 * Checks the two ways from the menu into the map editor: a fresh map through the Create a map
 * button, and an existing map through OpenEditor. WithEditor builds the world both tests use. Each
 * test leaves an editor validation mode behind in persistentInfos, enters the editor, runs three
 * frames for the scene change and then reads the new scene through EditorScene.Last.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Menu;

using Map = Vornak.Maps.Map;

public class MenuEditorTests
{
    /// <summary>
    /// Registration comes before Open, so that the editor scene is known when a page asks for it.
    /// The fake input device lets InputSystem run without hardware. A nickname is set so that the
    /// menu has no need to ask for one.
    /// </summary>
    private static MenuWorld WithEditor()
    {
        var m = new MenuWorld();
        m.backend.nickname = "Ada";
        GameLayers.Register();
        m.World.Services.GetOrAdd(() => new InputSystem(new FakeInputDevice()));
        EditorScene.Register(m.World, m.flow.run, null);
        return m.Open();
    }

    [Fact]
    public void CreateAMapOpensTheEditorOnAFreshMapAndItsMenuButtonComesBack()
    {
        using var m = WithEditor();
        var infos = m.flow.A.persistentInfos;
        // what a finished validation run leaves behind must not follow the player into a new map
        var old = m.series[0].maps[0];
        m.flow.A.runtimeMapList.maps = new[] { old };
        infos.playMode = PersistentInfos.PlayMode.EDITOR_VALIDATION;

        m.Click("Create a map");
        m.Frames(3);

        Assert.Equal(PersistentInfos.EDITOR_SCENE, m.World.Scenes.ActiveIndex);
        var editor = EditorScene.Last(m.World)!;
        Assert.NotSame(old, editor.core.map);
        Assert.Null(editor.core.map.path);
        Assert.True(string.IsNullOrEmpty(editor.core.map.name));
        Assert.False(editor.core.map.validated);
        Assert.Equal(PersistentInfos.PlayMode.NONE, infos.playMode);
        Assert.Equal(PersistentInfos.ReplayMode.NONE, infos.replayMode);

        editor.menuButton.Click();
        m.Frames(3);

        Assert.Equal(PersistentInfos.MENU_SCENE, m.World.Scenes.ActiveIndex);
        Assert.NotNull(m.Scene.canvas);
        Assert.True(m.Scene.canvas.IsAlive());
    }

    [Fact]
    public void EditingAnOwnMapOpensTheEditorOnItWithEveryTileAndTheStoredDocumentsIdentity()
    {
        using var m = WithEditor();
        // A copy, so that the new name, path and owner don't touch the official map, whose item
        // count is the measure below.
        var mine = m.series[0].maps[0].Copy(m.flow.A.tiles);
        mine.name = "Mine";
        mine.path = "doc-1";
        mine.owner = m.backend.uid;
        m.flow.A.persistentInfos.playMode = PersistentInfos.PlayMode.EDITOR_VALIDATION;

        Assert.True(m.Scene.menu.OpenEditor(mine));
        m.Frames(3);

        Assert.Equal(PersistentInfos.EDITOR_SCENE, m.World.Scenes.ActiveIndex);
        var core = EditorScene.Last(m.World)!.core;
        Assert.Same(mine, core.map);
        Assert.Equal(("Mine", "doc-1", m.backend.uid), (core.map.name, core.map.path, core.map.owner));
        Assert.Equal(m.series[0].maps[0].ItemCount, core.map.ItemCount);
        // One child object per item shows that the map was built in the scene and not only
        // referenced.
        Assert.Equal(core.map.ItemCount, core.serializer.mapParent.ChildCount);
        Assert.Equal(PersistentInfos.PlayMode.NONE, m.flow.A.persistentInfos.playMode);
        // the editor takes it for the stored document, proven by the solution it carries
        Assert.True(core.map.validated);
        Assert.False(core.unsavedChanges);
        var changed = core.ChangedFields(core.map);
        Assert.DoesNotContain("Items", changed);
        Assert.DoesNotContain("Name", changed);
    }
}
