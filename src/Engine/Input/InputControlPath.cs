/*
 * Turns textual control paths into small ControlRef values and reads those values out of a device
 * sample. The static constructor of InputControlPath fills two tables, path to control and control
 * to path and display name, and nothing in the class adds to them afterwards. A binding parses its
 * path once and keeps the resulting ControlRef, whose kind, index and sub then pick a slot in the
 * InputState handed to each read. A path that isn't in the table gives the default ControlRef,
 * which is invalid and reads as zero.
 */
namespace Vornak.Engine.Input;

/// <summary>
/// The kind chooses the case in ReadVector or ReadFloat. A new kind needs its own case in at least
/// one of them, because each falls back to the other and a kind unknown to both would recurse
/// without end.
/// </summary>
internal enum ControlKind : byte
{
    /// <summary>
    /// Has to stay the zero value: default(ControlRef) then carries it, which is how Parse reports
    /// an unknown path and how a composite head is left without a control.
    /// </summary>
    NONE,
    KEY,
    MOUSE_BUTTON,
    MOUSE_POSITION,
    MOUSE_DELTA,
    MOUSE_SCROLL,
    MOUSE_SCROLL_X,
    MOUSE_SCROLL_Y,
    PAD_BUTTON,
    PAD_STICK,      // index 0 left, 1 right
    PAD_STICK_X,
    PAD_STICK_Y,
    PAD_STICK_DIR,  // sub 0 up, 1 down, 2 left, 3 right
    PAD_TRIGGER,    // index 0 left, 1 right
    PAD_DPAD,
}

/// <summary>A parsed control path: which control of the device a binding reads.</summary>
internal readonly struct ControlRef : IEquatable<ControlRef>
{
    public readonly ControlKind kind;
    public readonly byte index;
    public readonly byte sub;

    /// <summary>
    /// Both numbers are narrowed to a byte without a check, so they must stay within 0..255. The
    /// largest index in use is a Key value, and InputCounts.KEYS is well below that limit.
    /// </summary>
    public ControlRef(ControlKind kind, int index = 0, int sub = 0) { this.kind = kind; this.index = (byte)index; this.sub = (byte)sub; }

    public bool IsValid => kind != ControlKind.NONE;

    /// <summary>Controls that read as a single 0..1 actuation: keys, buttons, triggers, stick halves.</summary>
    public bool IsButtonLike => kind is ControlKind.KEY or ControlKind.MOUSE_BUTTON or ControlKind.PAD_BUTTON
        or ControlKind.PAD_TRIGGER or ControlKind.PAD_STICK_DIR;

    /// <summary>
    /// Controls that fill both components in ReadVector. Single axes such as PAD_STICK_X or
    /// MOUSE_SCROLL_Y are neither vector nor button-like, since they yield one signed number.
    /// </summary>
    public bool IsVector => kind is ControlKind.MOUSE_POSITION or ControlKind.MOUSE_DELTA or ControlKind.MOUSE_SCROLL
        or ControlKind.PAD_STICK or ControlKind.PAD_DPAD;

    /// <summary>
    /// Compares all three fields because ControlRef is the key of ByControl: left and right stick
    /// differ only in index, and the directions of one stick only in sub.
    /// </summary>
    public bool Equals(ControlRef o) => kind == o.kind && index == o.index && sub == o.sub;
    public override bool Equals(object? obj) => obj is ControlRef o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(kind, index, sub);

    // stick noise at rest must not keep value actions performing
    private const float STICK_DEADZONE_MIN = 0.125f;
    /// <summary>
    /// Raw stick length at which the output reaches full strength. It lies below 1 so that a stick
    /// that can't quite reach its rim still gives 1.
    /// </summary>
    private const float STICK_DEADZONE_MAX = 0.925f;

    /// <summary>
    /// Vector kinds come straight from the sample; all others put their ReadFloat value in x and
    /// leave y at 0, so a held key reads as (1, 0).
    /// </summary>
    public Vector2 ReadVector(InputState s)
    {
        switch (kind)
        {
            case ControlKind.MOUSE_POSITION: return s.mousePosition;
            case ControlKind.MOUSE_DELTA: return s.mouseDelta;
            case ControlKind.MOUSE_SCROLL: return s.mouseWheel;
            case ControlKind.PAD_STICK: return Stick(s, index);
            case ControlKind.PAD_DPAD:
                // Opposite directions cancel to 0 and up is positive y. The result isn't
                // normalised: right and up together give (1, 1), with a length of about 1.41.
                return new Vector2(
                    (s.padButtons[(int)GamepadButton.DPAD_RIGHT] ? 1f : 0f) - (s.padButtons[(int)GamepadButton.DPAD_LEFT] ? 1f : 0f),
                    (s.padButtons[(int)GamepadButton.DPAD_UP] ? 1f : 0f) - (s.padButtons[(int)GamepadButton.DPAD_DOWN] ? 1f : 0f));
            default: return new Vector2(ReadFloat(s), 0f);
        }
    }

    /// <summary>
    /// Digital controls give 0 or 1, triggers 0..1, stick axes -1..1, and scroll axes the signed
    /// wheel value with no clamp. Vector kinds reach the default case and give their length, which
    /// loses the direction.
    /// </summary>
    public float ReadFloat(InputState s)
    {
        switch (kind)
        {
            case ControlKind.KEY: return s.keys[index] ? 1f : 0f;
            case ControlKind.MOUSE_BUTTON: return s.mouseButtons[index] ? 1f : 0f;
            case ControlKind.PAD_BUTTON: return s.padButtons[index] ? 1f : 0f;
            case ControlKind.MOUSE_SCROLL_X: return s.mouseWheel.x;
            case ControlKind.MOUSE_SCROLL_Y: return s.mouseWheel.y;
            // Triggers get a clamp but no dead zone, unlike the sticks. Any index other than 0
            // means the right trigger.
            case ControlKind.PAD_TRIGGER: return Mathf.Clamp01(s.padAxes[index == 0 ? (int)GamepadAxis.LEFT_TRIGGER : (int)GamepadAxis.RIGHT_TRIGGER]);
            case ControlKind.PAD_STICK_X: return Stick(s, index).x;
            case ControlKind.PAD_STICK_Y: return Stick(s, index).y;
            case ControlKind.PAD_STICK_DIR:
                {
                    Vector2 v = Stick(s, index);
                    // Each direction sees just its own half of the axis, after the dead zone. With
                    // the stick at x = -0.5, left reads 0.5 and right reads 0, so the two never
                    // act at once.
                    return sub switch { 0 => Mathf.Max(v.y, 0f), 1 => Mathf.Max(-v.y, 0f), 2 => Mathf.Max(-v.x, 0f), _ => Mathf.Max(v.x, 0f) };
                }
            case ControlKind.NONE: return 0f;
            default: return ReadVector(s).Magnitude;
        }
    }

    /// <summary>How strongly the control is actuated, 0 at rest.</summary>
    public float ReadMagnitude(InputState s) => IsVector ? ReadVector(s).Magnitude : MathF.Abs(ReadFloat(s));

    /// <summary>
    /// Applies a radial dead zone: the length of the whole vector is tested and rescaled, not x and
    /// y apart, so the direction is kept and a diagonal push is treated like a straight one.
    /// </summary>
    private static Vector2 Stick(InputState s, int stick)
    {
        float x = s.padAxes[stick == 0 ? (int)GamepadAxis.LEFT_X : (int)GamepadAxis.RIGHT_X];
        float y = s.padAxes[stick == 0 ? (int)GamepadAxis.LEFT_Y : (int)GamepadAxis.RIGHT_Y];
        var v = new Vector2(x, y);
        float m = v.Magnitude;
        // Also keeps the division by m below from meeting a zero length.
        if (m < STICK_DEADZONE_MIN) return Vector2.Zero;
        // Maps the range 0.125..0.925 onto 0..1, so the output grows from 0 at the edge of the
        // dead zone instead of jumping. A raw length of 0.525 gives (0.525 - 0.125) / 0.8 = 0.5.
        float scaled = Mathf.Clamp01((m - STICK_DEADZONE_MIN) / (STICK_DEADZONE_MAX - STICK_DEADZONE_MIN));
        // Dividing by m makes v a unit vector, so the result has exactly the length held in
        // scaled.
        return v * (scaled / m);
    }
}

/// <summary>
/// Control paths of the form "&lt;Device&gt;/control", for instance "&lt;Keyboard&gt;/a", "&lt;Mouse&gt;/leftButton"
/// or "&lt;Gamepad&gt;/leftStick/up". Names are matched without regard to case.
/// </summary>
public static class InputControlPath
{
    public const string KEYBOARD = "<Keyboard>";
    public const string MOUSE = "<Mouse>";
    public const string GAMEPAD = "<Gamepad>";

    /// <summary>
    /// Indexed by the Key value. Slot 0 stays null because Key.NONE is never added, which is why
    /// KeyPath and KeyDisplayName test for NONE first.
    /// </summary>
    private static readonly string[] KeyNames = new string[InputCounts.KEYS];
    private static readonly string[] KeyDisplay = new string[InputCounts.KEYS];
    /// <summary>
    /// Several paths may lead to one control here, while ByControl holds a single path and display
    /// name for each control.
    /// </summary>
    private static readonly Dictionary<string, ControlRef> ByPath = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<ControlRef, (string path, string display)> ByControl = new();

    /// <summary>
    /// Runs once, before the first use of the class; the field initialisers above have created the
    /// tables by then.
    /// </summary>
    static InputControlPath()
    {
        // Relies on A to Z being contiguous in Key: for Key.C the offset is 2, which gives "c" and
        // "C". The digit, numpad and F-key loops below depend on enum order in the same way.
        for (Key k = Key.A; k <= Key.Z; k++) AddKey(k, ((char)('a' + (k - Key.A))).ToString(), ((char)('A' + (k - Key.A))).ToString());
        for (int d = 0; d <= 9; d++)
        {
            AddKey(Key.DIGIT0 + d, d.ToString(), d.ToString());
            // An alias, so "<Keyboard>/digit1" parses to the same control as "<Keyboard>/1". It is
            // written to ByPath alone so that ToPath keeps returning the short form.
            ByPath[KEYBOARD + "/digit" + d] = new ControlRef(ControlKind.KEY, (int)Key.DIGIT0 + d);
            AddKey(Key.NUMPAD0 + d, "numpad" + d, "Numpad " + d);
        }
        for (int f = 1; f <= 12; f++) AddKey(Key.F1 + (f - 1), "f" + f, "F" + f);
        AddKey(Key.SPACE, "space", "Space");
        AddKey(Key.ENTER, "enter", "Enter");
        AddKey(Key.ESCAPE, "escape", "Escape");
        AddKey(Key.TAB, "tab", "Tab");
        AddKey(Key.BACKSPACE, "backspace", "Backspace");
        AddKey(Key.INSERT, "insert", "Insert");
        AddKey(Key.DELETE, "delete", "Delete");
        AddKey(Key.UP_ARROW, "upArrow", "Up Arrow");
        AddKey(Key.DOWN_ARROW, "downArrow", "Down Arrow");
        AddKey(Key.LEFT_ARROW, "leftArrow", "Left Arrow");
        AddKey(Key.RIGHT_ARROW, "rightArrow", "Right Arrow");
        AddKey(Key.PAGE_UP, "pageUp", "Page Up");
        AddKey(Key.PAGE_DOWN, "pageDown", "Page Down");
        AddKey(Key.HOME, "home", "Home");
        AddKey(Key.END, "end", "End");
        AddKey(Key.CAPS_LOCK, "capsLock", "Caps Lock");
        AddKey(Key.SCROLL_LOCK, "scrollLock", "Scroll Lock");
        AddKey(Key.NUM_LOCK, "numLock", "Num Lock");
        AddKey(Key.PRINT_SCREEN, "printScreen", "Print Screen");
        AddKey(Key.PAUSE, "pause", "Pause");
        AddKey(Key.LEFT_SHIFT, "leftShift", "Left Shift");
        AddKey(Key.RIGHT_SHIFT, "rightShift", "Right Shift");
        AddKey(Key.LEFT_CTRL, "leftCtrl", "Left Ctrl");
        AddKey(Key.RIGHT_CTRL, "rightCtrl", "Right Ctrl");
        AddKey(Key.LEFT_ALT, "leftAlt", "Left Alt");
        AddKey(Key.RIGHT_ALT, "rightAlt", "Right Alt");
        AddKey(Key.LEFT_META, "leftMeta", "Left System");
        AddKey(Key.RIGHT_META, "rightMeta", "Right System");
        AddKey(Key.CONTEXT_MENU, "contextMenu", "Context Menu");
        AddKey(Key.MINUS, "minus", "-");
        AddKey(Key.EQUALS, "equals", "=");
        AddKey(Key.LEFT_BRACKET, "leftBracket", "[");
        AddKey(Key.RIGHT_BRACKET, "rightBracket", "]");
        AddKey(Key.BACKSLASH, "backslash", "\\");
        AddKey(Key.SEMICOLON, "semicolon", ";");
        AddKey(Key.QUOTE, "quote", "'");
        AddKey(Key.COMMA, "comma", ",");
        AddKey(Key.PERIOD, "period", ".");
        AddKey(Key.SLASH, "slash", "/");
        AddKey(Key.BACKQUOTE, "backquote", "`");
        AddKey(Key.NUMPAD_ENTER, "numpadEnter", "Numpad Enter");
        AddKey(Key.NUMPAD_PLUS, "numpadPlus", "Numpad +");
        AddKey(Key.NUMPAD_MINUS, "numpadMinus", "Numpad -");
        AddKey(Key.NUMPAD_MULTIPLY, "numpadMultiply", "Numpad *");
        AddKey(Key.NUMPAD_DIVIDE, "numpadDivide", "Numpad /");
        AddKey(Key.NUMPAD_PERIOD, "numpadPeriod", "Numpad .");
        AddKey(Key.NUMPAD_EQUALS, "numpadEquals", "Numpad =");

        Add(MOUSE + "/leftButton", new ControlRef(ControlKind.MOUSE_BUTTON, (int)MouseButton.LEFT), "Left Button");
        Add(MOUSE + "/rightButton", new ControlRef(ControlKind.MOUSE_BUTTON, (int)MouseButton.RIGHT), "Right Button");
        Add(MOUSE + "/middleButton", new ControlRef(ControlKind.MOUSE_BUTTON, (int)MouseButton.MIDDLE), "Middle Button");
        Add(MOUSE + "/forwardButton", new ControlRef(ControlKind.MOUSE_BUTTON, (int)MouseButton.FORWARD), "Forward");
        Add(MOUSE + "/backButton", new ControlRef(ControlKind.MOUSE_BUTTON, (int)MouseButton.BACK), "Back");
        Add(MOUSE + "/position", new ControlRef(ControlKind.MOUSE_POSITION), "Position");
        Add(MOUSE + "/delta", new ControlRef(ControlKind.MOUSE_DELTA), "Delta");
        Add(MOUSE + "/scroll", new ControlRef(ControlKind.MOUSE_SCROLL), "Scroll");
        Add(MOUSE + "/scroll/x", new ControlRef(ControlKind.MOUSE_SCROLL_X), "Scroll X");
        Add(MOUSE + "/scroll/y", new ControlRef(ControlKind.MOUSE_SCROLL_Y), "Scroll Y");

        // Must keep the order of GamepadButton, since the position in the array becomes the button
        // index: "buttonWest" at 2 is GamepadButton.WEST. padDisplay has to run in step with it.
        string[] padNames = { "buttonSouth", "buttonEast", "buttonWest", "buttonNorth", "leftShoulder", "rightShoulder",
            "leftTriggerButton", "rightTriggerButton", "select", "start", "leftStickPress", "rightStickPress",
            "dpad/up", "dpad/down", "dpad/left", "dpad/right" };
        string[] padDisplay = { "Button South", "Button East", "Button West", "Button North", "Left Shoulder", "Right Shoulder",
            "Left Trigger Button", "Right Trigger Button", "Select", "Start", "Left Stick Press", "Right Stick Press",
            "D-Pad Up", "D-Pad Down", "D-Pad Left", "D-Pad Right" };
        for (int i = 0; i < padNames.Length; i++) Add(GAMEPAD + "/" + padNames[i], new ControlRef(ControlKind.PAD_BUTTON, i), padDisplay[i]);
        // The whole pad as one vector. Its four directions were registered just above as ordinary
        // pad buttons.
        Add(GAMEPAD + "/dpad", new ControlRef(ControlKind.PAD_DPAD), "D-Pad");
        Add(GAMEPAD + "/leftTrigger", new ControlRef(ControlKind.PAD_TRIGGER, 0), "Left Trigger");
        Add(GAMEPAD + "/rightTrigger", new ControlRef(ControlKind.PAD_TRIGGER, 1), "Right Trigger");
        // The position becomes the sub value, so this order must match the cases of PAD_STICK_DIR
        // in ReadFloat.
        string[] dirs = { "up", "down", "left", "right" };
        string[] dirDisplay = { "Up", "Down", "Left", "Right" };
        for (int stick = 0; stick < 2; stick++)
        {
            string name = stick == 0 ? "leftStick" : "rightStick";
            string display = stick == 0 ? "Left Stick" : "Right Stick";
            Add(GAMEPAD + "/" + name, new ControlRef(ControlKind.PAD_STICK, stick), display);
            Add(GAMEPAD + "/" + name + "/x", new ControlRef(ControlKind.PAD_STICK_X, stick), display + " X");
            Add(GAMEPAD + "/" + name + "/y", new ControlRef(ControlKind.PAD_STICK_Y, stick), display + " Y");
            for (int d = 0; d < 4; d++)
                Add(GAMEPAD + "/" + name + "/" + dirs[d], new ControlRef(ControlKind.PAD_STICK_DIR, stick, d), display + " " + dirDisplay[d]);
        }
    }

    private static void AddKey(Key key, string name, string display)
    {
        KeyNames[(int)key] = name;
        KeyDisplay[(int)key] = display;
        Add(KEYBOARD + "/" + name, new ControlRef(ControlKind.KEY, (int)key), display);
    }

    /// <summary>
    /// Registers both directions of the lookup. A repeated path or control overwrites the earlier
    /// entry without an error, so the last path added for a control is the one ToPath returns.
    /// </summary>
    private static void Add(string path, ControlRef control, string display)
    {
        ByPath[path] = control;
        ByControl[control] = (path, display);
    }

    /// <summary>
    /// Outer spaces are trimmed and case is ignored. Null, empty and unknown paths give default
    /// without a log entry; the binding does the warning.
    /// </summary>
    internal static ControlRef Parse(string? path)
    {
        if (string.IsNullOrEmpty(path)) return default;
        return ByPath.TryGetValue(path.Trim(), out var c) ? c : default;
    }

    /// <summary>True when the path names a control this input system can read.</summary>
    public static bool IsValid(string? path) => Parse(path).IsValid;

    /// <summary>
    /// Returns the registered spelling of the path, or an empty string for a control that was never
    /// added.
    /// </summary>
    internal static string ToPath(ControlRef control) => ByControl.TryGetValue(control, out var e) ? e.path : "";

    public static string KeyPath(Key key) => key == Key.NONE ? "" : KEYBOARD + "/" + KeyNames[(int)key];
    public static string MouseButtonPath(MouseButton button) => ToPath(new ControlRef(ControlKind.MOUSE_BUTTON, (int)button));
    public static string GamepadButtonPath(GamepadButton button) => ToPath(new ControlRef(ControlKind.PAD_BUTTON, (int)button));

    /// <summary>The name of a key as shown to the player, such as "A", "Up Arrow" or "Space".</summary>
    public static string KeyDisplayName(Key key) => key == Key.NONE ? "" : KeyDisplay[(int)key];

    /// <summary>
    /// The name shown to the player for a control path ("A", "Up Arrow", "Left Button"). An unknown path
    /// shows its last segment, so a label never comes out empty for a typo.
    /// </summary>
    public static string ToHumanReadableString(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var c = Parse(path);
        // The lookup can't miss, because each control stored in ByPath, the digit aliases
        // included, also has an entry in ByControl.
        if (c.IsValid) return ByControl[c].display;
        int slash = path.LastIndexOf('/');
        // "<Keyboard>/foo" shows "foo". A path without a slash, or with nothing after its last
        // one, is shown whole.
        return slash >= 0 && slash < path.Length - 1 ? path[(slash + 1)..] : path;
    }

    /// <summary>True when <paramref name="path"/> equals or lies under <paramref name="prefix"/> ("&lt;Mouse&gt;" covers every mouse control).</summary>
    public static bool Matches(string path, string prefix)
    {
        if (!path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        // The match must end at a segment border: "<Gamepad>/leftStick" covers
        // "<Gamepad>/leftStick/up" but not "<Gamepad>/leftStickPress". The length test comes first
        // so that the index stays in range.
        return path.Length == prefix.Length || path[prefix.Length] == '/' || prefix.EndsWith('/');
    }
}
