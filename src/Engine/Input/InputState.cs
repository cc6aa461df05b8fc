/*
 * Holds one sample of keys, buttons, axes and mouse in arrays indexed by the input enums.
 * InputSystem swaps two instances on each update and calls Sample on the older one after polling
 * the device, so Sample has to overwrite whatever that instance held before. Presses and releases
 * are then found by comparing the two.
 */
namespace Vornak.Engine.Input;

/// <summary>One frame's sample of the device; the system keeps this frame's and the previous one.</summary>
internal sealed class InputState
{
    public readonly bool[] keys = new bool[InputCounts.KEYS];
    public readonly bool[] mouseButtons = new bool[InputCounts.MOUSE_BUTTONS];
    public readonly bool[] padButtons = new bool[InputCounts.PAD_BUTTONS];
    public readonly float[] padAxes = new float[InputCounts.PAD_AXES];
    public Vector2 mousePosition, mouseDelta, mouseWheel;
    public bool padConnected;
    public bool anyKeyPressed;

    public void Sample(IInputDevice device)
    {
        // Read before the key loop, which asks for taps only when this flag is set.
        anyKeyPressed = device.AnyKeyPressed;
        // a key that was tapped between two polls reads as held for exactly one frame
        for (int i = 1; i < keys.Length; i++) keys[i] = device.IsKeyDown((Key)i) || (anyKeyPressed && device.WasKeyPressed((Key)i));
        for (int i = 0; i < mouseButtons.Length; i++) mouseButtons[i] = device.IsMouseButtonDown((MouseButton)i);
        mousePosition = device.MousePosition;
        mouseDelta = device.MouseDelta;
        mouseWheel = device.MouseWheel;
        padConnected = device.IsGamepadConnected;
        // Without a pad the buttons read as released, so one held while the pad disconnects
        // doesn't stay down.
        for (int i = 0; i < padButtons.Length; i++) padButtons[i] = padConnected && device.IsGamepadButtonDown((GamepadButton)i);
        for (int i = 0; i < padAxes.Length; i++)
        {
            float v = padConnected ? device.GetGamepadAxis((GamepadAxis)i) : 0f;
            // NaN would pass the dead zone test, as comparisons with it are false, and end up in
            // action values.
            padAxes[i] = float.IsFinite(v) ? v : 0f;
        }
    }

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(padButtons);
        Array.Clear(padAxes);
        mousePosition = mouseDelta = mouseWheel = Vector2.Zero;
        padConnected = anyKeyPressed = false;
    }

    /// <summary>
    /// Copies element by element, so the two samples never share an array.
    /// </summary>
    public void CopyFrom(InputState other)
    {
        Array.Copy(other.keys, keys, keys.Length);
        Array.Copy(other.mouseButtons, mouseButtons, mouseButtons.Length);
        Array.Copy(other.padButtons, padButtons, padButtons.Length);
        Array.Copy(other.padAxes, padAxes, padAxes.Length);
        mousePosition = other.mousePosition;
        mouseDelta = other.mouseDelta;
        mouseWheel = other.mouseWheel;
        padConnected = other.padConnected;
        anyKeyPressed = other.anyKeyPressed;
    }
}
