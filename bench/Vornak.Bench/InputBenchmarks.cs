/*
 * Measures one update of an input system fed by a fake device. Setup fills three action maps with
 * 38 bindings, enables them, holds a key, a mouse button and a stick, and runs a first frame. Each
 * measured frame then moves the mouse, advances the clock and updates the system, so the held
 * controls stay down and only the pointer changes.
 */
using BenchmarkDotNet.Attributes;
using Vornak.Engine;
using Vornak.Engine.Input;

namespace Vornak.Bench;

/// <summary>One steady frame of the input system: about forty bindings, some held, the mouse moving.</summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    private FakeInputDevice device = null!;
    private InputSystem system = null!;
    /// <summary>
    /// Seconds handed to the system's update; it only grows, and the pointer's position is derived
    /// from it too.
    /// </summary>
    private double time;
    private int moves;

    [GlobalSetup]
    public void Setup()
    {
        device = new FakeInputDevice();
        system = new InputSystem(device);
        var asset = new InputActionAsset("Controls");

        var game = asset.AddActionMap("Game");
        string[] names = { "Move Up", "Move Down", "Move Left", "Move Right" };
        string[] keys = { "upArrow", "downArrow", "leftArrow", "rightArrow" };
        string[] alt = { "w", "s", "a", "d" };
        string[] pad = { "dpad/up", "dpad/down", "dpad/left", "dpad/right" };
        // The four arrays are read by the same index, so their order must match: i = 0 binds Move
        // Up to upArrow, w and dpad/up.
        for (int i = 0; i < 4; i++)
        {
            var a = game.AddAction(names[i], binding: "<Keyboard>/" + keys[i]);
            a.AddBinding("<Keyboard>/" + alt[i]);
            a.AddBinding("<Gamepad>/" + pad[i]);
            a.performed += _ => moves++;
        }
        game.AddAction("Control Other Half Player", binding: "<Keyboard>/space").AddBinding("<Gamepad>/buttonWest");
        game.AddAction("Suicide", binding: "<Keyboard>/k").AddBinding("<Gamepad>/buttonNorth");

        var cam = asset.AddActionMap("FlyingCamera");
        // W also belongs to Move Up above, so the one held key feeds actions in two maps.
        cam.AddAction("Movement Key", InputActionType.VALUE, InputValueType.VECTOR2)
            .AddCompositeBinding("2DVector").With("up", "<Keyboard>/w").With("down", "<Keyboard>/s")
            .With("left", "<Keyboard>/a").With("right", "<Keyboard>/d");
        cam.AddAction("Rotation Key", InputActionType.VALUE, InputValueType.VECTOR2)
            .AddCompositeBinding("2DVector").With("up", "<Keyboard>/upArrow").With("down", "<Keyboard>/downArrow")
            .With("left", "<Keyboard>/leftArrow").With("right", "<Keyboard>/rightArrow");
        cam.AddAction("Zoom", InputActionType.VALUE, InputValueType.FLOAT, "<Mouse>/scroll/y");
        cam.AddAction("Delta", InputActionType.VALUE, InputValueType.VECTOR2, "<Mouse>/delta").performed += _ => moves++;
        for (int i = 1; i <= 9; i++) cam.AddAction("Position Slot " + i, binding: "<Keyboard>/" + i);

        var editor = asset.AddActionMap("Editor");
        editor.AddAction("Click", binding: "<Mouse>/leftButton");
        editor.AddAction("Point", InputActionType.VALUE, InputValueType.VECTOR2, "<Mouse>/position");
        editor.AddAction("Look", InputActionType.VALUE, InputValueType.VECTOR2, "<Gamepad>/rightStick");

        system.AddAsset(asset);
        asset.Enable();
        // Pressed once and never released, so these count as held in every later frame.
        device.PressKey(Key.W);
        device.PressMouseButton(MouseButton.LEFT);
        device.SetRightStick(new Vector2(0.5f, 0.25f));
        // Takes the press transitions here, leaving the measured frames with controls already
        // down.
        Frame();
    }

    [Benchmark]
    public void SteadyFrame() => Frame();

    private void Frame()
    {
        // the pointer keeps moving so value actions fire every frame
        device.MoveMouse(new Vector2((float)(time * 1000 % 800), 300f));
        // The pointer was placed from the old time: x starts at 0, gains about 16.7 a frame and
        // wraps at 800 after 48 frames.
        time += 1.0 / 60.0;
        system.Update(time);
    }
}
