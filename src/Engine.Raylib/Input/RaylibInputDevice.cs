/*
 * Translates between the engine's input enums and Raylib's, and answers input queries for one
 * keyboard, mouse and pad. The static constructor fills two lookup tables through Map, one for
 * each direction, before any query runs. Poll refreshes the state kept here: the pressed keys and
 * the chosen pad slot. Key-down, mouse and pad queries ask Raylib at the time of the call, so only
 * WasKeyPressed and AnyKeyPressed depend on the last Poll for their answer, while pad queries
 * depend on it for the slot.
 */
using Raylib_cs;
using Vornak.Engine.Input;
using GamepadAxis = Vornak.Engine.Input.GamepadAxis;
using GamepadButton = Vornak.Engine.Input.GamepadButton;
using Key = Vornak.Engine.Input.Key;
using MouseButton = Vornak.Engine.Input.MouseButton;

namespace Vornak.Engine.Raylib;

/// <summary>
/// Reads Raylib's keyboard, mouse and first connected pad. Raylib latches its input in EndDrawing, so
/// <see cref="Poll"/> only drains the queue of keys pressed since then; every other read goes straight
/// to Raylib. Mouse coordinates stay as Raylib gives them: window pixels, origin top-left, y down.
/// Stick y is flipped to grow upward and triggers are rescaled from -1..1 to 0..1.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private const int MAX_PADS = 4;
    /// <summary>
    /// Indexed by engine key. Entries that Map never fills stay 0, which is KeyboardKey.Null, and
    /// IsKeyDown reads that as "no such key".
    /// </summary>
    private static readonly KeyboardKey[] ToRaylibKeys = new KeyboardKey[InputCounts.KEYS];
    /// <summary>
    /// The reverse table, indexed by Raylib key code; 512 slots bound the codes that can be
    /// translated back.
    /// </summary>
    private static readonly Key[] FromRaylibKeys = new Key[512];
    /// <summary>
    /// Indexed by the engine's GamepadButton value, so the order here must follow that enum:
    /// inserting or moving an entry on one side alone shifts the buttons after it.
    /// </summary>
    private static readonly Raylib_cs.GamepadButton[] PadButtons =
    {
        Raylib_cs.GamepadButton.RightFaceDown, Raylib_cs.GamepadButton.RightFaceRight,
        Raylib_cs.GamepadButton.RightFaceLeft, Raylib_cs.GamepadButton.RightFaceUp,
        Raylib_cs.GamepadButton.LeftTrigger1, Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.LeftTrigger2, Raylib_cs.GamepadButton.RightTrigger2,
        Raylib_cs.GamepadButton.MiddleLeft, Raylib_cs.GamepadButton.MiddleRight,
        Raylib_cs.GamepadButton.LeftThumb, Raylib_cs.GamepadButton.RightThumb,
        Raylib_cs.GamepadButton.LeftFaceUp, Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft, Raylib_cs.GamepadButton.LeftFaceRight,
    };

    private readonly bool[] pressed = new bool[InputCounts.KEYS];
    /// <summary>
    /// One flag per trigger, 0 left and 1 right, set once that trigger has reported a negative
    /// value and kept until the pad disconnects.
    /// </summary>
    private readonly bool[] triggerSigned = new bool[2];
    /// <summary>
    /// Raylib slot of the pad in use, or -1 when there is none.
    /// </summary>
    private int pad = -1;

    static RaylibInputDevice()
    {
        // The loops rely on both enums numbering letters, digits, keypad digits and function keys
        // consecutively: i = 2 pairs Key.A + 2 with KeyboardKey.A + 2.
        for (int i = 0; i < 26; i++) Map(Key.A + i, KeyboardKey.A + i);
        for (int i = 0; i < 10; i++)
        {
            Map(Key.DIGIT0 + i, KeyboardKey.Zero + i);
            Map(Key.NUMPAD0 + i, KeyboardKey.Kp0 + i);
        }
        for (int i = 0; i < 12; i++) Map(Key.F1 + i, KeyboardKey.F1 + i);
        Map(Key.SPACE, KeyboardKey.Space);
        Map(Key.ENTER, KeyboardKey.Enter);
        Map(Key.ESCAPE, KeyboardKey.Escape);
        Map(Key.TAB, KeyboardKey.Tab);
        Map(Key.BACKSPACE, KeyboardKey.Backspace);
        Map(Key.INSERT, KeyboardKey.Insert);
        Map(Key.DELETE, KeyboardKey.Delete);
        Map(Key.UP_ARROW, KeyboardKey.Up);
        Map(Key.DOWN_ARROW, KeyboardKey.Down);
        Map(Key.LEFT_ARROW, KeyboardKey.Left);
        Map(Key.RIGHT_ARROW, KeyboardKey.Right);
        Map(Key.PAGE_UP, KeyboardKey.PageUp);
        Map(Key.PAGE_DOWN, KeyboardKey.PageDown);
        Map(Key.HOME, KeyboardKey.Home);
        Map(Key.END, KeyboardKey.End);
        Map(Key.CAPS_LOCK, KeyboardKey.CapsLock);
        Map(Key.SCROLL_LOCK, KeyboardKey.ScrollLock);
        Map(Key.NUM_LOCK, KeyboardKey.NumLock);
        Map(Key.PRINT_SCREEN, KeyboardKey.PrintScreen);
        Map(Key.PAUSE, KeyboardKey.Pause);
        Map(Key.LEFT_SHIFT, KeyboardKey.LeftShift);
        Map(Key.RIGHT_SHIFT, KeyboardKey.RightShift);
        Map(Key.LEFT_CTRL, KeyboardKey.LeftControl);
        Map(Key.RIGHT_CTRL, KeyboardKey.RightControl);
        Map(Key.LEFT_ALT, KeyboardKey.LeftAlt);
        Map(Key.RIGHT_ALT, KeyboardKey.RightAlt);
        Map(Key.LEFT_META, KeyboardKey.LeftSuper);
        Map(Key.RIGHT_META, KeyboardKey.RightSuper);
        Map(Key.CONTEXT_MENU, KeyboardKey.KeyboardMenu);
        Map(Key.MINUS, KeyboardKey.Minus);
        Map(Key.EQUALS, KeyboardKey.Equal);
        Map(Key.LEFT_BRACKET, KeyboardKey.LeftBracket);
        Map(Key.RIGHT_BRACKET, KeyboardKey.RightBracket);
        Map(Key.BACKSLASH, KeyboardKey.Backslash);
        Map(Key.SEMICOLON, KeyboardKey.Semicolon);
        Map(Key.QUOTE, KeyboardKey.Apostrophe);
        Map(Key.COMMA, KeyboardKey.Comma);
        Map(Key.PERIOD, KeyboardKey.Period);
        Map(Key.SLASH, KeyboardKey.Slash);
        Map(Key.BACKQUOTE, KeyboardKey.Grave);
        Map(Key.NUMPAD_ENTER, KeyboardKey.KpEnter);
        Map(Key.NUMPAD_PLUS, KeyboardKey.KpAdd);
        Map(Key.NUMPAD_MINUS, KeyboardKey.KpSubtract);
        Map(Key.NUMPAD_MULTIPLY, KeyboardKey.KpMultiply);
        Map(Key.NUMPAD_DIVIDE, KeyboardKey.KpDivide);
        Map(Key.NUMPAD_PERIOD, KeyboardKey.KpDecimal);
        Map(Key.NUMPAD_EQUALS, KeyboardKey.KpEqual);
    }

    private static void Map(Key key, KeyboardKey raylibKey)
    {
        ToRaylibKeys[(int)key] = raylibKey;
        // The unsigned comparison rejects negative codes and codes of 512 or more in one test.
        // Such a key still works in IsKeyDown but is not found by FromRaylib.
        if ((uint)raylibKey < (uint)FromRaylibKeys.Length) FromRaylibKeys[(int)raylibKey] = key;
    }

    /// <summary>Our key for a Raylib key code; NONE when it has no counterpart.</summary>
    internal static Key FromRaylib(KeyboardKey key) => (uint)key < (uint)FromRaylibKeys.Length ? FromRaylibKeys[(int)key] : Key.NONE;

    internal static KeyboardKey ToRaylib(Key key) => ToRaylibKeys[(int)key];

    public bool AnyKeyPressed { get; private set; }

    /// <summary>
    /// Meant to run once per Raylib input update: a second call straight after the first finds the
    /// queue drained and wipes the presses just recorded.
    /// </summary>
    public void Poll()
    {
        Array.Clear(pressed);
        AnyKeyPressed = false;
        // Raylib's queue holds the keys pressed since its last input poll, taps included
        for (int guard = 0; guard < 64; guard++)
        {
            // GetKeyPressed removes one code per call and returns 0 once the queue is empty; the
            // loop bound caps the work at 64 codes per poll.
            int code = Raylib_cs.Raylib.GetKeyPressed();
            if (code == 0) break;
            Key key = FromRaylib((KeyboardKey)code);
            // Keys without an engine counterpart are dropped, so they do not set AnyKeyPressed
            // either.
            if (key == Key.NONE) continue;
            pressed[(int)key] = true;
            AnyKeyPressed = true;
        }

        // A lost pad also loses its trigger flags, since the next pad may report its triggers in
        // the other range.
        if (pad >= 0 && !Raylib_cs.Raylib.IsGamepadAvailable(pad)) { pad = -1; Array.Clear(triggerSigned); }
        // The lowest connected slot is taken only when no pad is held, so a pad plugged into a
        // lower slot later does not take over from the current one.
        if (pad < 0)
            for (int i = 0; i < MAX_PADS; i++)
                if (Raylib_cs.Raylib.IsGamepadAvailable(i)) { pad = i; break; }
    }

    public bool IsKeyDown(Key key)
    {
        KeyboardKey k = ToRaylibKeys[(int)key];
        return k != KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(k);
    }

    /// <summary>
    /// Holds until the next Poll, and is true even for a key tapped and released between polls,
    /// which IsKeyDown would miss.
    /// </summary>
    public bool WasKeyPressed(Key key) => pressed[(int)key];

    /// <summary>
    /// Any value other than the four named ones is read as the back button.
    /// </summary>
    public bool IsMouseButtonDown(MouseButton button) => Raylib_cs.Raylib.IsMouseButtonDown(button switch
    {
        MouseButton.LEFT => Raylib_cs.MouseButton.Left,
        MouseButton.RIGHT => Raylib_cs.MouseButton.Right,
        MouseButton.MIDDLE => Raylib_cs.MouseButton.Middle,
        MouseButton.FORWARD => Raylib_cs.MouseButton.Forward,
        _ => Raylib_cs.MouseButton.Back,
    });

    public Vector2 MousePosition { get { var p = Raylib_cs.Raylib.GetMousePosition(); return new Vector2(p.X, p.Y); } }
    public Vector2 MouseDelta { get { var d = Raylib_cs.Raylib.GetMouseDelta(); return new Vector2(d.X, d.Y); } }
    public Vector2 MouseWheel { get { var w = Raylib_cs.Raylib.GetMouseWheelMoveV(); return new Vector2(w.X, w.Y); } }

    public bool IsGamepadConnected => pad >= 0;

    public bool IsGamepadButtonDown(GamepadButton button) => pad >= 0 && Raylib_cs.Raylib.IsGamepadButtonDown(pad, PadButtons[(int)button]);

    /// <summary>
    /// Reading a trigger may also set its triggerSigned flag, so the axis is not a pure query.
    /// Without a pad each axis reads 0.
    /// </summary>
    public float GetGamepadAxis(GamepadAxis axis)
    {
        if (pad < 0) return 0f;
        return axis switch
        {
            GamepadAxis.LEFT_X => Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX),
            // Raylib's stick y grows toward the player
            GamepadAxis.LEFT_Y => -Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY),
            GamepadAxis.RIGHT_X => Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX),
            GamepadAxis.RIGHT_Y => -Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY),
            GamepadAxis.LEFT_TRIGGER => Trigger(0, Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger)),
            _ => Trigger(1, Raylib_cs.Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger)),
        };
    }

    // mapped pads report triggers as -1 (rest) .. 1, others as 0 .. 1 or nothing at all; a trigger
    // that never went negative is read as 0 .. 1 so an unmapped pad does not rest half pressed
    private float Trigger(int which, float raw)
    {
        // The small margin keeps noise around 0 from marking a 0..1 trigger as signed.
        if (raw < -0.01f) triggerSigned[which] = true;
        // Signed: -1 gives 0, 0 gives 0.5 and 1 gives 1. Unsigned: 0 stays 0 and 0.5 stays 0.5.
        // The clamp holds slight overshoot within 0..1.
        return triggerSigned[which] ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : Math.Clamp(raw, 0f, 1f);
    }
}
