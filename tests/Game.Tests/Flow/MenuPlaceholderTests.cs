/*
 * Plays a two-map list to its end in a FlowWorld and follows the move from the last map to the
 * menu scene and back into play through its button. A second test registers the menu and the
 * renderer's test scene in a bare World, without a map list.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Maps;

namespace Vornak.Tests.Flow;

public class MenuPlaceholderTests
{
    [Fact]
    public void TheLastMapLeadsToSceneZeroWhichIsTheMenusPlaceAndPlaysTheListAgain()
    {
        using var f = new FlowWorld();
        f.A.runtimeMapList.maps = new[] { f.Line("a"), f.Line("b") };
        MenuPlaceholder.Register(f.world, f.A.runtimeMapList, f.run.services);
        f.Open();
        // With two maps, index 1 is the last, so NextLevel has nothing to go on to and loads scene
        // 0.
        f.A.runtimeMapList.index = 1;
        f.Gm.NextLevel();
        Assert.True(f.host.RunUntil(() => f.world.Scenes.ActiveIndex == PersistentInfos.MENU_SCENE, 600), "the last map's next did not open scene 0");
        Assert.Equal(MenuPlaceholder.NAME, f.world.Scenes.ActiveName);
        Assert.Equal(MenuPlaceholder.MESSAGE, GameObject.Find("Message", f.world)!.GetComponent<Text>()!.Value);
        Assert.Contains("load_menu_scene", f.analytics.events);

        GameObject.Find("Play", f.world)!.GetComponent<Button>()!.Click();
        // The button must also reset the index, which still stood at 1 when the menu opened.
        Assert.True(f.host.RunUntil(f.Ready, 2000), "the menu's button did not start play");
        Assert.Equal(0, f.A.runtimeMapList.index);
        Assert.Equal("a", f.Gm.map!.name);
    }

    [Fact]
    public void TheRenderersTestSceneIsADevelopmentSceneByName()
    {
        var world = new World();
        TestScene.Register(world.Scenes);
        MenuPlaceholder.Register(world, null);
        Assert.True(world.Scenes.IndexOf("test") >= 100, "the test scene sits among the development scenes");
        world.Scenes.LoadSceneImmediately(PersistentInfos.MENU_SCENE);
        // Registered with null in place of the map list, the menu has nothing to play and shows no
        // button.
        Assert.Null(GameObject.Find("Play", world));
    }
}
