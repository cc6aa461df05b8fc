using Vornak.Cloud;
using Vornak.Content;
using Vornak.Editor;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;
using Vornak.Tests.Editor;
using Vornak.UI;

namespace Vornak.Tests.EndToEnd;

using Map = Vornak.Maps.Map;

/// <summary>The whole game of one install, driven as its player would: the menu, the editor under the pointer, the block by its keys.</summary>
internal sealed class GameUser(HttpInstall install)
{
    public readonly EditorPointer hands = new(install.host, install.device);
    private World World => install.host.World;
    public MenuScene.Refs Menu => install.menu!.scene!;
    public PlayRun Run => install.run!;
    public EditorScene.Refs Editor => EditorScene.Last(World)!;

    public bool On(int scene) => World.Scenes.ActiveIndex == scene;

    public void OpenMenu(string page)
    {
        World.Scenes.LoadSceneImmediately(PersistentInfos.MENU_SCENE);
        install.Until(() => install.menu!.scene is { } s && s.pages.Current?.name == MenuScene.HOME, "the menu shows its home page");
        if (page != MenuScene.HOME) Menu.pages.Open(page);
        install.host.RunFrames(3);
    }

    /// <summary>The block of the play scene on <paramref name="map"/>, standing still and free to move.</summary>
    public bool Ready(Map map) => On(PersistentInfos.PLAY_SCENE) && Run.scene?.gameManager is { } gm && ReferenceEquals(gm.map, map)
        && gm.Block is { } b && b.freeze.Count == 0 && b.immortal.Count == 0 && !b.moving && !b.HasMovesToPlay() && !LevelClock.Of(World).freezeTime;

    /// <summary>Rolls the block with the arrow keys, each once the block stands still again.</summary>
    public void Roll(Map map, params Key[] keys)
    {
        install.Until(() => Ready(map), "the block stands on the map, free to move");
        foreach (var key in keys)
        {
            install.Until(() => Run.scene?.gameManager.Block is { } b && !b.moving && !b.HasMovesToPlay(), "the block stands still");
            var from = Run.scene!.gameManager.Block!.Transform.Position;
            install.device.PressKey(key);
            install.host.RunFrames(2);
            install.device.ReleaseKey(key);
            // a roll that ends the map may leave the scene at once
            install.Until(() => !On(PersistentInfos.PLAY_SCENE) || Run.scene?.gameManager.Block is not { } b || !b.IsAlive() || b.moving || b.Transform.Position != from,
                "the block rolls");
        }
    }
}

[Trait("Category", "EndToEnd")]
public class EditorToSecondInstallTests
{
    [EndToEndFact]
    public void AMapPaintedInTheEditorIsValidatedSavedPublishedFoundAndPlayedByASecondInstallWhoIsPaid()
    {
        using var annInstall = new HttpInstall(game: true);
        using var bobInstall = new HttpInstall(game: true);
        string tag = Guid.NewGuid().ToString("N")[..8];
        Assert.Equal("", annInstall.Call<string>(d => annInstall.backend.SetNickname("Maker" + tag, d), "ann's nickname"));
        Assert.Equal("", bobInstall.Call<string>(d => bobInstall.backend.SetNickname("Roller" + tag, d), "bob's nickname"));
        var ann = new GameUser(annInstall);
        var bob = new GameUser(bobInstall);

        // ann creates a map from the menu and paints it with the pointer: a start, two ground cells, an end, along +X
        ann.OpenMenu(MenuScene.HOME);
        ann.Menu.canvas.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "Create a map").Click();
        annInstall.Until(() => ann.On(PersistentInfos.EDITOR_SCENE) && EditorScene.Last(annInstall.host.World) is { } e && e.core.IsAlive(), "the editor opens");
        annInstall.host.RunFrames(3);
        var editor = ann.Editor;
        var core = editor.core;
        ann.hands.Click(ModeButton(editor, MapCreationVornak.CLICK_MODE));
        annInstall.Until(() => core.Mode == MapCreationVornak.CLICK_MODE, "click painting is on");
        ann.hands.AimCamera();
        var start = annInstall.assets.Tile(Tiles.START);
        Assert.Equal(start, core.map.GetItem(start)?.tile);
        Assert.Equal(Vector3.Zero, core.map.GetItem(start)!.pos);
        ann.hands.Click(PaletteButton(editor, Tiles.GROUND));
        Assert.Equal(Tiles.GROUND, core.editorUI.currentIndex);
        ann.hands.ClickCell(new Vector3(1, 0, 0));
        ann.hands.ClickCell(new Vector3(2, 0, 0));
        ann.hands.Click(PaletteButton(editor, Tiles.END));
        ann.hands.ClickCell(new Vector3(3, 0, 0));
        var map = core.map;
        Assert.Equal([(Tiles.START, 0f), (Tiles.GROUND, 1f), (Tiles.GROUND, 2f), (Tiles.END, 3f)],
            map.items.Take(map.ItemCount).Where(i => i.pos.z == 0 && i.pos.y == 0).Select(i => (i.tile!.index, i.pos.x)).OrderBy(t => t.Item2));
        Assert.Equal(4, map.ItemCount);

        // she names it
        string name = "Painted " + tag;
        ann.hands.Click(editor.editName);
        annInstall.Until(() => editor.nameField.GameObject.ActiveSelf, "the name field opens");
        ann.hands.Type(name);
        annInstall.Until(() => map.name == name, "the map takes the typed name");

        // and proves it in the play scene: two rolls "up" stand the block on the end
        ann.hands.Click(editor.validateButton);
        annInstall.Until(() => ann.Ready(map), "the play scene stands the block on her map", 60);
        Assert.Equal(PersistentInfos.PlayMode.EDITOR_VALIDATION, annInstall.assets.persistentInfos.playMode);
        ann.Roll(map, Key.UP_ARROW, Key.UP_ARROW);
        annInstall.Until(() => ann.On(PersistentInfos.EDITOR_SCENE) && EditorScene.Last(annInstall.host.World)?.core is { } c && c.IsAlive() && c.map == map,
            "the editor comes back on her map", 60);
        Assert.True(map.validated);
        Assert.True(map.solution is { completed: true, moves: 2 });
        // the save that VALIDATE started may still be on its way: two rolls take less than a write on a loaded machine
        editor = ann.Editor;
        annInstall.Until(() => !editor.core.saving && FirebaseUtils.IsMapId(map.path), "the validation's save gives the map its place on the service");

        // her save sends what the play scene found; the service then re-plays that solution before it publishes
        ann.hands.Click(editor.saveButton);
        annInstall.Until(() => !editor.core.saving && !editor.core.unsavedChanges, "the save is confirmed");
        var stored = annInstall.Call<Map[]>(d => annInstall.backend.GetUserMaps(d), "ann's maps").Single(m => m.path == map.path);
        Assert.Equal((name, 2), (stored.name, stored.solution?.moves ?? 0));
        var published = annInstall.Publish(map, PublishState.PUBLISHED_COMMUNITY);
        Assert.True(published.Ok, published.Message);

        // bob searches the community maps by its name and its card comes up
        bob.OpenMenu(MenuScene.COMMUNITY);
        var page = bob.Menu.community!;
        bobInstall.Until(() => !page.Busy, "the community page has its first answer");
        var filter = page.filter!;
        filter.filterType!.Select(CommunityMapsFilter.MAP_NAME);
        bobInstall.host.RunFrames(2);
        var field = filter.textInputs[CommunityMapsFilter.MAP_NAME];
        bob.hands.Click(field);
        bob.hands.Type(name);
        Assert.Equal(name, field.Text);
        page.search!.Click();
        bobInstall.Until(() => !page.Busy && page.Cards.Any(c => c.mapName!.Value == name), "the card of ann's map shows");
        var card = Assert.Single(page.Cards);
        Assert.Equal("Maker" + tag, card.owner!.Value);

        // he plays it to the end with the arrow keys, and the service pays him for the run it re-played
        int coins = bobInstall.backend.LocalUser!.Coins;
        card.playButton!.Click();
        bobInstall.Until(() => bob.On(PersistentInfos.PLAY_SCENE) && bob.Run.scene?.gameManager.map?.path == map.path, "bob's play scene opens ann's map", 60);
        var played = bob.Run.scene!.gameManager.map!;
        Assert.Equal(PersistentInfos.PlayMode.COMMUNITY, bobInstall.assets.persistentInfos.playMode);
        bob.Roll(played, Key.UP_ARROW, Key.UP_ARROW);
        var menus = bob.Run.scene!.menus!;
        bobInstall.Until(() => menus.winScreen.IsShowing, "bob's win screen shows", 60);
        bobInstall.Until(() => bobInstall.backend.LocalUser!.Coins > coins, "the service pays bob", 60);
        // ann's map counts the run the service played
        int Succeeded() => Convert.ToInt32(annInstall.Call<Map[]>(d => annInstall.backend.GetUserMaps(d), "ann's maps").Single(m => m.path == map.path).timesSucceded);
        annInstall.Until(() => Succeeded() == 1, "ann's map counts bob's run");
        // the win screen showed the coins at once: the service's own record must hold them too
        int shown = bobInstall.backend.LocalUser!.Coins;
        EngineObject.DestroyImmediate(bobInstall.backend.GameObject);
        using var bobAgain = new HttpInstall(bobInstall.folder);
        Assert.Equal(shown, bobAgain.backend.LocalUser!.Coins);
    }

    /// <summary>The button of the editor's painting mode.</summary>
    private static Button ModeButton(EditorScene.Refs editor, int mode) => editor.modes.buttons[mode];

    /// <summary>The palette's button of a tile kind.</summary>
    private static Button PaletteButton(EditorScene.Refs editor, int tile)
    {
        string name = editor.core.editorUI.tileList.tiles[tile]!.Name;
        return editor.palette.tileGroupParent!.GetComponentsInChildren<TileUIRefs>(true).First(t => t.GameObject.Name == name).button!;
    }
}
