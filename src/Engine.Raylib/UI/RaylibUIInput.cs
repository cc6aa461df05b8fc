using Raylib_cs;
using Vornak.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Vornak.Engine.Raylib;

/// <summary>
/// Feeds the UI system from the window before it reads them each frame: screen size, mouse (window pixels,
/// y down), wheel, typed characters and the editing keys with their auto-repeat. Keys are read by state
/// (pressed or repeated), so the input system's own key queue is left alone.
/// </summary>
public sealed class RaylibUIInput : WorldSystem
{
    private static readonly (KeyboardKey key, UIKey ui)[] Keys =
    {
        (KeyboardKey.Backspace, UIKey.BACKSPACE), (KeyboardKey.Delete, UIKey.DELETE),
        (KeyboardKey.Left, UIKey.LEFT), (KeyboardKey.Right, UIKey.RIGHT),
        (KeyboardKey.Up, UIKey.UP), (KeyboardKey.Down, UIKey.DOWN),
        (KeyboardKey.Home, UIKey.HOME), (KeyboardKey.End, UIKey.END),
        (KeyboardKey.Enter, UIKey.ENTER), (KeyboardKey.KpEnter, UIKey.ENTER),
        (KeyboardKey.Escape, UIKey.ESCAPE), (KeyboardKey.Tab, UIKey.TAB),
        (KeyboardKey.A, UIKey.A), (KeyboardKey.C, UIKey.C), (KeyboardKey.V, UIKey.V), (KeyboardKey.X, UIKey.X),
    };

    // just before the UI system (1000) reads them
    public override int Order => 990;

    protected internal override void FrameStart()
    {
        var ui = World.GetSystem<UISystem>();
        if (ui is null || !RL.IsWindowReady()) return;
        ui.ScreenSize = new Vector2(Math.Max(1, RL.GetScreenWidth()), Math.Max(1, RL.GetScreenHeight()));
        var m = RL.GetMousePosition();
        var wheel = RL.GetMouseWheelMoveV();
        ui.Pointer = new UIPointerState
        {
            position = new Vector2(m.X, m.Y),
            left = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            right = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right),
            middle = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle),
            scroll = new Vector2(wheel.X, wheel.Y),
            present = RL.IsCursorOnScreen(),
        };
        var k = ui.Keyboard;
        k.shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        k.control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl);
        for (int i = 0; i < Keys.Length; i++)
            if (RL.IsKeyPressed(Keys[i].key) || RL.IsKeyPressedRepeat(Keys[i].key)) k.pressed.Add(Keys[i].ui);
        // bounded: the queue holds at most a few dozen characters a frame
        for (int i = 0; i < 64; i++)
        {
            int c = RL.GetCharPressed();
            if (c == 0) break;
            k.typed.Add(c);
        }
    }
}

/// <summary>Puts the UI on a Raylib host: its drawing after the cameras and its input before each frame.</summary>
public static class RaylibUI
{
    /// <summary>Hooks the UI into the host; safe to call before or after the window opens.</summary>
    public static void Attach(RaylibHost host)
    {
        host.World.GetOrAddSystem<RaylibUIInput>();
        if (host.Renderer is not null) AddOverlay(host);
        else host.Opened += AddOverlay;
    }

    private static void AddOverlay(RaylibHost host)
    {
        foreach (var o in host.Overlays)
            if (o is RaylibUIRenderer) return;
        host.Overlays.Add(new RaylibUIRenderer(host.World, host.Renderer));
    }
}
