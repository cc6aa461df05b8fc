namespace Vornak.Engine.Input;

/// <summary>Keyboard keys by position on a US layout; the device layer maps them to its own codes.</summary>
public enum Key
{
    NONE,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    DIGIT0, DIGIT1, DIGIT2, DIGIT3, DIGIT4, DIGIT5, DIGIT6, DIGIT7, DIGIT8, DIGIT9,
    SPACE, ENTER, ESCAPE, TAB, BACKSPACE, INSERT, DELETE,
    UP_ARROW, DOWN_ARROW, LEFT_ARROW, RIGHT_ARROW,
    PAGE_UP, PAGE_DOWN, HOME, END, CAPS_LOCK, SCROLL_LOCK, NUM_LOCK, PRINT_SCREEN, PAUSE,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LEFT_SHIFT, RIGHT_SHIFT, LEFT_CTRL, RIGHT_CTRL, LEFT_ALT, RIGHT_ALT, LEFT_META, RIGHT_META, CONTEXT_MENU,
    MINUS, EQUALS, LEFT_BRACKET, RIGHT_BRACKET, BACKSLASH, SEMICOLON, QUOTE, COMMA, PERIOD, SLASH, BACKQUOTE,
    NUMPAD0, NUMPAD1, NUMPAD2, NUMPAD3, NUMPAD4, NUMPAD5, NUMPAD6, NUMPAD7, NUMPAD8, NUMPAD9,
    NUMPAD_ENTER, NUMPAD_PLUS, NUMPAD_MINUS, NUMPAD_MULTIPLY, NUMPAD_DIVIDE, NUMPAD_PERIOD, NUMPAD_EQUALS,
}

public enum MouseButton { LEFT, RIGHT, MIDDLE, FORWARD, BACK }

/// <summary>Pad buttons by position (south is the bottom face button), not by label.</summary>
public enum GamepadButton
{
    SOUTH, EAST, WEST, NORTH,
    LEFT_SHOULDER, RIGHT_SHOULDER, LEFT_TRIGGER, RIGHT_TRIGGER,
    SELECT, START, LEFT_STICK_PRESS, RIGHT_STICK_PRESS,
    DPAD_UP, DPAD_DOWN, DPAD_LEFT, DPAD_RIGHT,
}

/// <summary>Pad axes. Sticks run -1..1 with y up positive; triggers run 0..1.</summary>
public enum GamepadAxis { LEFT_X, LEFT_Y, RIGHT_X, RIGHT_Y, LEFT_TRIGGER, RIGHT_TRIGGER }

/// <summary>BUTTON actions fire on press and release; VALUE actions fire whenever their value changes.</summary>
public enum InputActionType { BUTTON, VALUE }

public enum InputValueType { FLOAT, VECTOR2 }

public enum InputActionPhase { DISABLED, WAITING, STARTED, PERFORMED, CANCELED }

internal static class InputCounts
{
    public const int KEYS = (int)Key.NUMPAD_EQUALS + 1;
    public const int MOUSE_BUTTONS = (int)MouseButton.BACK + 1;
    public const int PAD_BUTTONS = (int)GamepadButton.DPAD_RIGHT + 1;
    public const int PAD_AXES = (int)GamepadAxis.RIGHT_TRIGGER + 1;
}
