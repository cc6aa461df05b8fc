using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Tests.Menu;

using Map = Vornak.Maps.Map;

public class MenuEditorTests
{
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
}
