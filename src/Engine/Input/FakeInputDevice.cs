/*
 * Stands in for real hardware by keeping input state in arrays indexed by the enum values. Held
 * keys, buttons, axes and the pointer position change as soon as a setter runs, while key presses,
 * mouse motion and wheel turns gather in pending fields. Poll moves those into the frame fields
 * that the queries read, so it has to run before a new press or motion can be seen.
 */
namespace Vornak.Engine.Input;

/// <summary>
/// A device driven from code, for tests and tools. Changes made between two polls show up at the next
/// <see cref="InputSystem.Update"/>; mouse motion and wheel accumulate until then.
/// </summary>
public sealed class FakeInputDevice : IInputDevice
{
    private readonly bool[] keys = new bool[InputCounts.KEYS];
    private readonly bool[] pendingPressed = new bool[InputCounts.KEYS];
    private readonly bool[] framePressed = new bool[InputCounts.KEYS];
    private readonly bool[] mouseButtons = new bool[InputCounts.MOUSE_BUTTONS];
    private readonly bool[] padButtons = new bool[InputCounts.PAD_BUTTONS];
    private readonly float[] padAxes = new float[InputCounts.PAD_AXES];
    private bool pendingAny;
    private Vector2 pendingDelta, pendingWheel;

    public bool AnyKeyPressed { get; private set; }
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseWheel { get; private set; }
    public bool IsGamepadConnected { get; set; }

    public void Poll()
    {
        // Copying before clearing hands each press to exactly one frame; a poll with no new press
        // leaves framePressed all false.
        Array.Copy(pendingPressed, framePressed, framePressed.Length);
        Array.Clear(pendingPressed);
        AnyKeyPressed = pendingAny;
        pendingAny = false;
        MouseDelta = pendingDelta;
        MouseWheel = pendingWheel;
        pendingDelta = Vector2.Zero;
        pendingWheel = Vector2.Zero;
    }

    public void PressKey(Key key)
    {
        // A key already held is ignored, so repeated calls without a release count as one press.
        if (key == Key.NONE || keys[(int)key]) return;
        keys[(int)key] = true;
        pendingPressed[(int)key] = true;
        pendingAny = true;
    }

    /// <summary>
    /// The pending press is left alone, which is what lets a tap still count at the next poll.
    /// </summary>
    public void ReleaseKey(Key key) => keys[(int)key] = false;

    /// <summary>Down and up again before the next poll.</summary>
    public void TapKey(Key key) { PressKey(key); ReleaseKey(key); }

    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(padButtons);
    }

    /// <summary>
    /// Buttons have no pending latch: one pressed and released between two polls is never seen as
    /// down.
    /// </summary>
    public void PressMouseButton(MouseButton button) => mouseButtons[(int)button] = true;
    public void ReleaseMouseButton(MouseButton button) => mouseButtons[(int)button] = false;

    /// <summary>Moves the pointer to a window position (y down); the motion adds to the next frame's delta.</summary>
    public void MoveMouse(Vector2 position)
    {
        // Must run before MousePosition is overwritten. Moves from (0,0) to (10,5) and then (4,5)
        // add (10,5) and (-6,0), giving a delta of (4,5).
        pendingDelta += position - MousePosition;
        MousePosition = position;
    }

    public void ScrollWheel(Vector2 notches) => pendingWheel += notches;

    public void PressGamepadButton(GamepadButton button) { IsGamepadConnected = true; padButtons[(int)button] = true; }
    public void ReleaseGamepadButton(GamepadButton button) => padButtons[(int)button] = false;

    /// <summary>
    /// The value is stored unclamped, so the caller keeps sticks within -1..1 and triggers within
    /// 0..1.
    /// </summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) { IsGamepadConnected = true; padAxes[(int)axis] = value; }

    public void SetLeftStick(Vector2 value) { SetGamepadAxis(GamepadAxis.LEFT_X, value.x); SetGamepadAxis(GamepadAxis.LEFT_Y, value.y); }
    public void SetRightStick(Vector2 value) { SetGamepadAxis(GamepadAxis.RIGHT_X, value.x); SetGamepadAxis(GamepadAxis.RIGHT_Y, value.y); }

    public bool IsKeyDown(Key key) => keys[(int)key];
    public bool WasKeyPressed(Key key) => framePressed[(int)key];
    public bool IsMouseButtonDown(MouseButton button) => mouseButtons[(int)button];
    /// <summary>
    /// Disconnecting only masks the stored pad state; a button still set reads as down again after
    /// reconnecting.
    /// </summary>
    public bool IsGamepadButtonDown(GamepadButton button) => IsGamepadConnected && padButtons[(int)button];
    public float GetGamepadAxis(GamepadAxis axis) => IsGamepadConnected ? padAxes[(int)axis] : 0f;
}
