using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.Raylib;

namespace Vornak;

/// <summary>
/// Puts the play scene into the windowed game: its command-line switches, the keyboard, mouse and pad
/// behind the input actions, and the runtime map list read from the shipped map texts.
/// </summary>
public sealed class PlayLaunch
{
    /// <summary>"--save-last-replay DIR".</summary>
    public string? saveLastReplayFolder;
    /// <summary>"--map FILE": play this map (or the maps of this folder) instead of the official series.</summary>
    public string? mapOverride;
    public PlayRun? run;

    public void AddSwitches(CommandLine cli)
    {
        cli.Switch("--touch-controls", "show the on-screen control panel", () => PlatformActivation.forceTouchControls = true)
            .Value("--save-last-replay", "DIR", "write the replay of every completed map into DIR", v => saveLastReplayFolder = v)
            .Value("--map", "FILE", "play this map file (or the maps of this folder) instead of the official series", v => mapOverride = v);
    }

    /// <summary>Registers the play scene on the maps of assets/maps; false (and nothing registered) when none can be played.</summary>
    public bool Install(World world)
    {
        world.Services.GetOrAdd(() => new InputSystem(new RaylibInputDevice()));
        world.GetOrAddSystem<InputPump>();
        var r = PlayRun.Create(world);
        r.saveLastReplayFolder = saveLastReplayFolder;
        bool loaded = mapOverride is null ? r.LoadMapsFromFolder(GameAssets.MapsFolder)
            : Directory.Exists(mapOverride) ? r.LoadMapsFromFolder(mapOverride)
            : r.LoadMapFile(mapOverride);
        if (!loaded) return false;
        PlayScene.Register(world, r);
        run = r;
        return true;
    }
}
