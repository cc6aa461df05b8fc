using Vornak.Engine;
using Vornak.Localisation;
using Vornak.Maps;

namespace Vornak.UI;

/// <summary>
/// Scene changes by build index (0 menu, 1 play, 2 editor, 3 replay, 4 tutorial) for the whole game. A
/// scene this build does not have is never loaded: the player is told with a toast and the caller gets
/// false, so it can leave its state as it was.
/// </summary>
/// <remarks>One per world (<see cref="Of"/>); the launcher gives it the analytics of the loads.</remarks>
public sealed class SceneLoads
{
    public const string NOT_AVAILABLE = "This part of the game is not available yet";

    private readonly World world;

    /// <summary>Analytics of the logged loads; none when unset.</summary>
    public Action<string>? logEvent;

    private SceneLoads(World world) => this.world = world;

    public static SceneLoads Of(World world) => world.Services.GetOrAdd(() => new SceneLoads(world));

    /// <summary>The analytics event of a logged load of the scene.</summary>
    public static string EventOf(int buildIndex) => buildIndex switch
    {
        PersistentInfos.MENU_SCENE => "load_menu_scene",
        PersistentInfos.PLAY_SCENE => "load_play_scene",
        PersistentInfos.EDITOR_SCENE => "load_editor_scene",
        PersistentInfos.REPLAY_SCENE => "load_replay_scene",
        _ => "load_tutorial_scene",
    };

    /// <summary>True when this build has the scene.</summary>
    public bool IsAvailable(int buildIndex) => world.Scenes.Has(buildIndex);

    /// <summary>
    /// Loads the scene at the end of the frame, logging its event when <paramref name="logged"/> (through
    /// <paramref name="log"/>, else <see cref="logEvent"/>); false, with the "not available yet" toast, when
    /// the build has no such scene.
    /// </summary>
    public bool Load(int buildIndex, bool logged = true, Action<string>? log = null)
    {
        if (!IsAvailable(buildIndex))
        {
            Log.Warning($"No scene with build index {buildIndex} in this build");
            SayNotAvailable(world);
            return false;
        }
        if (logged) (log ?? logEvent)?.Invoke(EventOf(buildIndex));
        world.Scenes.LoadScene(buildIndex);
        return true;
    }

    /// <summary>Tells the player that what they asked for is not in this build yet.</summary>
    public static void SayNotAvailable(World world)
    {
        string text = LanguageChoice.Of(world).Manager.GetTranslationDynamic(NOT_AVAILABLE);
        var toast = Toast.Of(world);
        if (toast is not null) toast.Show(text);
        else Log.Info(text);
    }
}
