using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.Raylib;
using Vornak.Engine.UI;

namespace Vornak;

/// <summary>
/// Puts the play scene into the windowed game: its command-line switches, the keyboard, mouse and pad
/// behind the input actions, the mouse behind the UI pointer, and the runtime map list read from the
/// shipped map texts.
/// </summary>
public sealed class PlayLaunch
{
    /// <summary>"--save-last-replay DIR".</summary>
    public string? saveLastReplayFolder;
    public PlayRun? run;

    public void AddSwitches(CommandLine cli)
    {
        cli.Switch("--touch-controls", "show the on-screen control panel", () => PlatformActivation.forceTouchControls = true)
            .Value("--save-last-replay", "DIR", "write the replay of every completed map into DIR", v => saveLastReplayFolder = v);
    }

    /// <summary>Registers the play scene on the maps of assets/maps; false (and nothing registered) when none can be played.</summary>
    public bool Install(World world)
    {
        InputSystem.Current ??= new InputSystem(new RaylibInputDevice());
        world.GetOrAddSystem<InputPump>();
        world.GetOrAddSystem<UIPointerFeed>();
        var r = PlayRun.Create(world);
        r.saveLastReplayFolder = saveLastReplayFolder;
        if (!r.LoadMapsFromFolder(GameAssets.MapsFolder)) return false;
        PlayScene.Register(world, r);
        run = r;
        return true;
    }
}

/// <summary>Hands the mouse to the UI each frame, unless the host already does.</summary>
public sealed class UIPointerFeed : WorldSystem
{
    public override int Order => -900;

    protected override void FrameStart()
    {
        var input = InputSystem.Current;
        var ui = World.GetSystem<UISystem>();
        if (input is null || ui is null) return;
        ui.Pointer = new UIPointerState
        {
            position = input.MousePosition,
            left = input.IsMouseButtonDown(MouseButton.LEFT),
            right = input.IsMouseButtonDown(MouseButton.RIGHT),
            middle = input.IsMouseButtonDown(MouseButton.MIDDLE),
            scroll = input.MouseWheel,
            present = true,
        };
    }
}
