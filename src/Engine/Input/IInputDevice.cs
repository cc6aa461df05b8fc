namespace Vornak.Engine.Input;

/// <summary>
/// The physical input the game reads: one keyboard, one mouse and at most one pad.
/// <see cref="InputSystem"/> calls <see cref="Poll"/> once at the start of each of its updates and then
/// reads the state; every read between two polls must answer the same.
/// </summary>
/// <remarks>
/// Screen coordinates are pixels with the origin at the top-left corner of the window and y growing
/// downward, for the mouse position and the mouse delta alike. Stick y grows upward (pushing the stick
/// away from you is positive), and wheel y is positive when the wheel turns away from you.
/// </remarks>
public interface IInputDevice
{
    /// <summary>Latches what happened since the previous poll (presses, mouse motion, wheel).</summary>
    void Poll();

    bool IsKeyDown(Key key);

    /// <summary>
    /// The key went down since the previous poll, even if it is already up again: a tap shorter than a
    /// frame still counts once.
    /// </summary>
    bool WasKeyPressed(Key key);

    /// <summary>True when any key went down since the previous poll; lets listeners skip scanning every key.</summary>
    bool AnyKeyPressed { get; }

    bool IsMouseButtonDown(MouseButton button);

    /// <summary>Pointer position in window pixels, origin top-left, y down.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Pointer motion since the previous poll in pixels, y down.</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel motion since the previous poll in notches; y positive away from the user.</summary>
    Vector2 MouseWheel { get; }

    bool IsGamepadConnected { get; }

    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>Sticks -1..1 with y up positive, triggers 0..1; 0 when no pad is connected.</summary>
    float GetGamepadAxis(GamepadAxis axis);
}
