using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Play;

namespace Vornak.App;

/// <summary>
/// Puts the play scene into the windowed game: the host's input device behind the input actions, and
/// the runtime map list read from the shipped map texts.
/// </summary>
public sealed class PlayLaunch
{
    /// <summary>"--save-last-replay DIR".</summary>
    public string? saveLastReplayFolder;
    /// <summary>"--map FILE": play this map (or the maps of this folder) instead of the official series.</summary>
    public string? mapOverride;
    /// <summary>"--touch-controls": the touch panels show on the desktop too.</summary>
    public bool forceTouchControls;
    public PlayRun? run;
    /// <summary>What kept <see cref="Install"/> from finding a map to play, or empty.</summary>
    public string problem = "";

    /// <summary>
    /// Registers the play scene on the maps of assets/maps, or of "--map"; false (and nothing registered, and
    /// the reason in <see cref="problem"/>) when none can be played.
    /// </summary>
    public bool Install(World world, IInputDevice device)
    {
        world.Services.GetOrAdd(() => new InputSystem(device));
        world.GetOrAddSystem<InputPump>();
        ControlSettings.Of(world).forceTouchControls = forceTouchControls;
        var r = PlayRun.Create(world);
        r.saveLastReplayFolder = saveLastReplayFolder;
        bool loaded = mapOverride is null ? r.LoadMapsFromFolder(GameAssets.MapsFolder, out problem)
            : r.LoadMaps(mapOverride, out problem);
        if (!loaded) return false;
        PlayScene.Register(world, r);
        ReplayScene.Register(world, r);
        TutorialScene.Register(world, r);
        run = r;
        return true;
    }
}
