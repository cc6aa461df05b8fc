using Vornak.Engine.Input;

namespace Vornak.Play;

/// <summary>
/// Ties the block's six callbacks to the actions of the "Game" map. The controls code owns the default
/// bindings; this only knows the action names and subscribes on the performed phase.
/// </summary>
public static class PlayerInputBinding
{
    public const string MOVE_UP = "Move Up";
    public const string MOVE_DOWN = "Move Down";
    public const string MOVE_LEFT = "Move Left";
    public const string MOVE_RIGHT = "Move Right";
    public const string CONTROL_OTHER_HALF = "Control Other Half Player";
    public const string SUICIDE = "Suicide";

    /// <summary>Subscribes the block's callbacks to the map's actions; a missing map or action is skipped.</summary>
    public static void Subscribe(Player p, InputActionMap? map)
    {
        if (map is null) return;
        Add(map, MOVE_UP, p.moveUpHandler);
        Add(map, MOVE_DOWN, p.moveDownHandler);
        Add(map, MOVE_LEFT, p.moveLeftHandler);
        Add(map, MOVE_RIGHT, p.moveRightHandler);
        Add(map, CONTROL_OTHER_HALF, p.otherHalfHandler);
        Add(map, SUICIDE, p.suicideHandler);
    }

    public static void Unsubscribe(Player p, InputActionMap? map)
    {
        if (map is null) return;
        Remove(map, MOVE_UP, p.moveUpHandler);
        Remove(map, MOVE_DOWN, p.moveDownHandler);
        Remove(map, MOVE_LEFT, p.moveLeftHandler);
        Remove(map, MOVE_RIGHT, p.moveRightHandler);
        Remove(map, CONTROL_OTHER_HALF, p.otherHalfHandler);
        Remove(map, SUICIDE, p.suicideHandler);
    }

    private static void Add(InputActionMap map, string name, Action<InputCallbackContext>? handler)
    {
        var action = map.FindAction(name);
        if (action is not null && handler is not null) action.performed += handler;
    }

    private static void Remove(InputActionMap map, string name, Action<InputCallbackContext>? handler)
    {
        var action = map.FindAction(name);
        if (action is not null && handler is not null) action.performed -= handler;
    }
}
