using Vornak.Engine;
using Vornak.Engine.UI;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Content;

/// <summary>
/// Scene 0, where the main menu will be: the level flow comes here after the last map. Until the menu is
/// built it says so, and its one button plays the map list again from its first map.
/// </summary>
public static class MenuPlaceholder
{
    public const string NAME = "Menu";
    public const string MESSAGE = "The main menu comes next.";

    private static readonly Color Background = new(0.11f, 0.14f, 0.22f);

    /// <summary>Registers the scene under the menu's build index; <paramref name="maps"/> is what its button plays, none hides it.</summary>
    public static void Register(World world, MapList? maps, PlayServices? services = null)
        => world.Scenes.Register(PersistentInfos.MENU_SCENE, NAME, w => Build(w, maps, services));

    public static void Build(World world, MapList? maps, PlayServices? services)
    {
        var cam = new GameObject("Main Camera", world) { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SOLID_COLOR;
        cam.BackgroundColor = Background;

        var canvas = UIFactory.CreateCanvas(world, "Menu Canvas");
        var title = UIFactory.CreateText(canvas.Transform, "Vornak", 64, TextAnchor.MIDDLE_CENTER, Color.White, new Vector2(800, 90));
        title.RectTransform.AnchoredPosition = new Vector2(0, 120);
        var message = UIFactory.CreateText(canvas.Transform, MESSAGE, 28, TextAnchor.MIDDLE_CENTER, new Color(0.8f, 0.85f, 0.95f), new Vector2(900, 50));
        message.GameObject.Name = "Message";
        message.RectTransform.AnchoredPosition = new Vector2(0, 30);

        if (maps is null || maps.maps.Length == 0 || !world.Scenes.Has(PersistentInfos.PLAY_SCENE)) return;
        var play = UIFactory.CreateButton(canvas.Transform, "▶", new Vector2(160, 64), 36);
        play.GameObject.Name = "Play";
        play.GameObject.GetOrAddComponent<RectTransform>().AnchoredPosition = new Vector2(0, -70);
        play.onClick.AddListener(() =>
        {
            maps.index = 0;
            PlaySceneLoads.Load(world, PersistentInfos.PLAY_SCENE, services);
        });
    }
}
