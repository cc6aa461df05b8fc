namespace Vornak.Engine.Input;

/// <summary>
/// Owns the device and the action assets. The host calls <see cref="Update"/> once per frame, before the
/// game's own updates: it samples the device, runs interactive rebindings and then raises the actions'
/// callbacks, map by map in the order the assets were added.
/// </summary>
public sealed class InputSystem
{
    private readonly List<InputActionAsset> assets = new();
    private readonly List<InputActionRebindingOperation> rebindings = new();
    private readonly List<InputActionRebindingOperation> rebindingsRunning = new();
    private InputState current = new(), previous = new();

    public InputSystem(IInputDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
    }

    /// <summary>The world's input, given by the host through <see cref="World.Services"/>; null without a device.</summary>
    public static InputSystem? Of(World world) => world.Services.Get<InputSystem>();

    public IInputDevice Device { get; }
    public IReadOnlyList<InputActionAsset> Assets => assets;

    /// <summary>Unscaled time passed to the last <see cref="Update"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Number of updates so far.</summary>
    public int FrameCount { get; private set; }

    public void AddAsset(InputActionAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.system == this) return;
        if (asset.system is not null) throw new InvalidOperationException("Asset " + asset.Name + " already belongs to another InputSystem");
        asset.system = this;
        assets.Add(asset);
    }

    public void RemoveAsset(InputActionAsset asset)
    {
        if (asset.system != this) return;
        asset.Disable();
        asset.system = null;
        assets.Remove(asset);
    }

    public void Update(double unscaledTime)
    {
        (previous, current) = (current, previous);
        Device.Poll();
        current.Sample(Device);
        FrameCount++;
        Time = unscaledTime;

        if (rebindings.Count > 0)
        {
            // callbacks may start or dispose operations; work from a copy kept for reuse
            rebindingsRunning.Clear();
            rebindingsRunning.AddRange(rebindings);
            for (int i = 0; i < rebindingsRunning.Count; i++) rebindingsRunning[i].Process(current, previous, unscaledTime, FrameCount);
            rebindingsRunning.Clear();
        }

        for (int i = 0; i < assets.Count; i++) assets[i].Evaluate(current, unscaledTime);
    }

    /// <summary>The last sample taken, which actions read when they are switched on between updates.</summary>
    internal InputState LatestState => current;

    internal void AddRebinding(InputActionRebindingOperation op) { if (!rebindings.Contains(op)) rebindings.Add(op); }
    internal void RemoveRebinding(InputActionRebindingOperation op) => rebindings.Remove(op);

    /// <summary>True while an interactive rebinding is listening.</summary>
    public bool IsRebinding => rebindings.Count > 0;

    // direct device reads for code that wants one key, not an action

    public bool IsKeyDown(Key key) => key != Key.NONE && current.keys[(int)key];
    public bool WasKeyPressedThisFrame(Key key) => key != Key.NONE && current.keys[(int)key] && !previous.keys[(int)key];
    public bool WasKeyReleasedThisFrame(Key key) => key != Key.NONE && !current.keys[(int)key] && previous.keys[(int)key];

    /// <summary>The first key (in enum order) that went down in the last update.</summary>
    public bool TryGetKeyPressedThisFrame(out Key key)
    {
        for (int k = 1; k < InputCounts.KEYS; k++)
            if (current.keys[k] && !previous.keys[k]) { key = (Key)k; return true; }
        key = Key.NONE;
        return false;
    }

    public bool IsMouseButtonDown(MouseButton button) => current.mouseButtons[(int)button];
    public bool WasMouseButtonPressedThisFrame(MouseButton button) => current.mouseButtons[(int)button] && !previous.mouseButtons[(int)button];
    public bool WasMouseButtonReleasedThisFrame(MouseButton button) => !current.mouseButtons[(int)button] && previous.mouseButtons[(int)button];

    /// <summary>Window pixels, origin top-left, y down.</summary>
    public Vector2 MousePosition => current.mousePosition;
    public Vector2 MouseDelta => current.mouseDelta;
    public Vector2 MouseWheel => current.mouseWheel;
}
