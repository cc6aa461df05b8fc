/*
 * Builds the table that ties named actions to keyboard, mouse and gamepad controls, grouped into
 * action maps. CreateControls makes the asset, adds the maps one after another and fills them,
 * mostly through Button, which turns a name and a list of control paths into one action. Actions
 * that report a position, a movement or a scroll amount are added directly, because Button only
 * makes button actions. No state is kept between calls.
 */
using Vornak.Engine.Input;
using Vornak.Play;

namespace Vornak.Content;

/// <summary>
/// The game's input actions and their default bindings. Settings rebind them through binding overrides;
/// the defaults here are what a fresh install plays with.
/// </summary>
public static class Bindings
{
    public const string GAME_MAP = "Game";
    /// <summary>
    /// Taken from CameraController, as the slot names below are, so that the map built here and the
    /// camera code share one spelling.
    /// </summary>
    public const string FLYING_CAMERA_MAP = CameraController.FLYING_CAMERA_MAP;
    public const string UI_MAP = "UI";
    public const string DEBUG_MAP = "Debug";
    public const string EDITOR_MAP = "Editor";
    /// <summary>
    /// Names an action inside the "Editor" map, not a map of its own like the constants above it.
    /// </summary>
    public const string INCREASE_VARIANT = "Increase Variant";

    public const string ROTATE_CAMERA_LEFT = "Rotate Camera Left";
    public const string ROTATE_CAMERA_RIGHT = "Rotate Camera Right";
    public const string ROTATE_CAMERA_UP = "Rotate Camera Up";
    public const string ROTATE_CAMERA_DOWN = "Rotate Camera Down";
    public const string NEXT_MAP = "Next Map";

    /// <summary>A fresh asset with the "Game", "FlyingCamera", "Editor", "UI" and "Debug" maps.</summary>
    public static InputActionAsset CreateControls()
    {
        var asset = new InputActionAsset("Controls");

        var game = asset.AddActionMap(GAME_MAP);
        Button(game, PlayerInputBinding.MOVE_UP, "<Keyboard>/upArrow", "<Keyboard>/w", "<Gamepad>/dpad/up", "<Gamepad>/leftStick/up");
        Button(game, PlayerInputBinding.MOVE_DOWN, "<Keyboard>/downArrow", "<Keyboard>/s", "<Gamepad>/dpad/down", "<Gamepad>/leftStick/down");
        Button(game, PlayerInputBinding.MOVE_LEFT, "<Keyboard>/leftArrow", "<Keyboard>/a", "<Gamepad>/dpad/left", "<Gamepad>/leftStick/left");
        Button(game, PlayerInputBinding.MOVE_RIGHT, "<Keyboard>/rightArrow", "<Keyboard>/d", "<Gamepad>/dpad/right", "<Gamepad>/leftStick/right");
        Button(game, PlayerInputBinding.CONTROL_OTHER_HALF, "<Keyboard>/space", "<Gamepad>/buttonSouth");
        Button(game, PlayerInputBinding.SUICIDE, "<Keyboard>/r", "<Gamepad>/buttonNorth");
        Button(game, ROTATE_CAMERA_LEFT, "<Keyboard>/q", "<Gamepad>/leftShoulder");
        Button(game, ROTATE_CAMERA_RIGHT, "<Keyboard>/e", "<Gamepad>/rightShoulder");
        Button(game, ROTATE_CAMERA_UP, "<Keyboard>/pageUp", "<Keyboard>/z", "<Gamepad>/rightStick/up");
        Button(game, ROTATE_CAMERA_DOWN, "<Keyboard>/pageDown", "<Keyboard>/x", "<Gamepad>/rightStick/down");
        Button(game, NEXT_MAP, "<Keyboard>/n");

        var fly = asset.AddActionMap(FLYING_CAMERA_MAP);
        // "Click" is also an action of the "Editor" and "UI" maps, on the same mouse button, so
        // the name alone does not tell which one is meant.
        Button(fly, "Click", "<Mouse>/leftButton");
        fly.AddAction("Delta", InputActionType.VALUE, InputValueType.VECTOR2, "<Mouse>/delta");
        Button(fly, "Movement Key", "<Keyboard>/leftShift");
        Button(fly, "Movement Click", "<Mouse>/middleButton");
        Button(fly, "Rotation Key", "<Keyboard>/leftAlt");
        Button(fly, "Rotation Click", "<Mouse>/rightButton");
        Button(fly, "Save Camera Position Alt", "<Keyboard>/leftCtrl");
        // One action per digit key: n = 1 binds SlotName(1) to "<Keyboard>/1", and the last pass
        // binds SlotName(9) to "<Keyboard>/9"; the 0 key gets none.
        for (int n = 1; n <= 9; n++) Button(fly, CameraController.SlotName(n), "<Keyboard>/" + n);
        // A single number, unlike the two-axis "Delta", because the path picks only the y axis of
        // the wheel.
        fly.AddAction("Zoom", InputActionType.VALUE, InputValueType.FLOAT, "<Mouse>/scroll/y");
        Button(fly, "Move Right", "<Keyboard>/numpad6");
        Button(fly, "Move Left", "<Keyboard>/numpad4");
        Button(fly, "Move Forward", "<Keyboard>/numpad8");
        Button(fly, "Move Backward", "<Keyboard>/numpad2");

        var editor = asset.AddActionMap(EDITOR_MAP);
        Button(editor, "Click", "<Mouse>/leftButton");
        editor.AddAction("Point", InputActionType.VALUE, InputValueType.VECTOR2, "<Mouse>/position");
        Button(editor, INCREASE_VARIANT, "<Keyboard>/v");

        var ui = asset.AddActionMap(UI_MAP);
        Button(ui, "Click", "<Mouse>/leftButton");
        ui.AddAction("Point", InputActionType.VALUE, InputValueType.VECTOR2, "<Mouse>/position");

        // Added without actions, so the map exists in the asset under its name but binds no
        // control.
        asset.AddActionMap(DEBUG_MAP);
        return asset;
    }

    private static InputAction Button(InputActionMap map, string name, params string[] paths)
    {
        // The first path goes in with the action itself, so at least one is required: a call
        // without paths fails on this index.
        var action = map.AddAction(name, InputActionType.BUTTON, InputValueType.FLOAT, paths[0]);
        // Starts at 1 since path 0 is already bound; MOVE_UP, with four paths, gets three more
        // here as alternatives for the same action.
        for (int i = 1; i < paths.Length; i++) action.AddBinding(paths[i]);
        return action;
    }
}
