/*
 * Builds the input setup the tests share: a fake device, a system reading it, and an enabled asset
 * with two maps. A test changes the device state first and then calls Frame, since the system only
 * looks at the device during Update. Time advances solely through Frame, which keeps timed
 * behaviour repeatable.
 */
using Vornak.Engine.Input;

namespace Vornak.Engine.Tests.Input;

/// <summary>A system on a fake device with a small "Game" and "UI" asset like the game's own.</summary>
internal sealed class InputFixture
{
    public readonly FakeInputDevice device = new();
    public readonly InputSystem system;
    public readonly InputActionAsset asset = new("Controls");
    public readonly InputActionMap game, ui;
    public readonly InputAction moveUp, suicide, move, point, delta, zoom;
    private double time;

    public InputFixture()
    {
        system = new InputSystem(device);
        game = asset.AddActionMap("Game");
        moveUp = game.AddAction("Move Up", binding: "<Keyboard>/upArrow");
        moveUp.AddBinding("<Gamepad>/dpad/up");
        suicide = game.AddAction("Suicide", binding: "<Keyboard>/k");
        move = game.AddAction("Move", InputActionType.VALUE, InputValueType.VECTOR2);
        // The order of these calls fixes the binding indexes tests rely on: the composite is 0,
        // up, down, left and right are 1 to 4, and the stick added afterwards is 5.
        move.AddCompositeBinding("2DVector")
            .With("up", "<Keyboard>/w").With("down", "<Keyboard>/s")
            .With("left", "<Keyboard>/a").With("right", "<Keyboard>/d");
        move.AddBinding("<Gamepad>/leftStick");
        ui = asset.AddActionMap("UI");
        point = ui.AddAction("Point", InputActionType.VALUE, InputValueType.VECTOR2, "<Mouse>/position");
        delta = ui.AddAction("Delta", InputActionType.VALUE, InputValueType.VECTOR2, "<Mouse>/delta");
        zoom = ui.AddAction("Zoom", InputActionType.VALUE, InputValueType.FLOAT, "<Mouse>/scroll/y");
        system.AddAsset(asset);
        asset.Enable();
    }

    /// <summary>One frame, 1/60 s after the previous one.</summary>
    public void Frame()
    {
        // Advanced before the update, so the first frame runs at 1/60 s and not at zero.
        time += 1.0 / 60.0;
        system.Update(time);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public double Time => time;
}
