namespace Vornak.Engine.Input;

/// <summary>What a <c>started</c>, <c>performed</c> or <c>canceled</c> listener receives: the action, the phase and the value at that moment.</summary>
public readonly struct InputCallbackContext
{
    private readonly Vector2 value;

    internal InputCallbackContext(InputAction action, InputActionPhase phase, Vector2 value, string controlPath, double time)
    {
        Action = action;
        Phase = phase;
        this.value = value;
        ControlPath = controlPath;
        Time = time;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }

    /// <summary>Effective path of the binding that drove the action, such as "&lt;Keyboard&gt;/a"; empty when none did.</summary>
    public string ControlPath { get; }

    /// <summary>Unscaled time of the update that raised the callback.</summary>
    public double Time { get; }

    public bool Started => Phase == InputActionPhase.STARTED;
    public bool Performed => Phase == InputActionPhase.PERFORMED;
    public bool Canceled => Phase == InputActionPhase.CANCELED;

    /// <summary>The value as float, Vector2 or bool (see <see cref="InputAction.ReadValue{T}"/>).</summary>
    public T ReadValue<T>() where T : struct => InputAction.ConvertValue<T>(Action, value);
}
