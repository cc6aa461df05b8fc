/*
 * Turns a fresh press into a binding override, moving between idle and listening through Start,
 * Cancel, Complete and Dispose. Start registers the operation with the asset's input system;
 * Process then compares the current and previous input states, looking first for the cancel
 * control and then for candidates. The scan methods feed Consider, which keeps the strongest
 * match, and Process completes once the wait has run out. Configuration survives a finished run,
 * so the operation can be started again until it is disposed.
 */
namespace Vornak.Engine.Input;

/// <summary>
/// Listens for the next control the player actuates and binds it to one binding of an action, as the
/// key page does. Configure, then <see cref="Start"/>; the outcome arrives in <see cref="OnComplete"/> or
/// <see cref="OnCancel"/> during <see cref="InputSystem.Update"/>. Escape cancels unless told otherwise.
/// Only a fresh press counts: a control already held when the operation starts is ignored.
/// </summary>
public sealed class InputActionRebindingOperation : IDisposable
{
    private readonly List<string> excluded = new();
    private string? cancelPath = InputControlPath.KeyPath(Key.ESCAPE);
    /// <summary>
    /// Parsed form of the cancel path, kept so that Process and Consider can compare controls
    /// without parsing text on each update.
    /// </summary>
    private ControlRef cancelControl = InputControlPath.Parse(InputControlPath.KeyPath(Key.ESCAPE));
    private double matchWait;
    private Action<InputActionRebindingOperation>? onComplete, onCancel;
    private InputSystem? system;
    private int startFrame;
    private ControlRef candidate;
    private float candidateMagnitude;
    /// <summary>
    /// Time of the first match only; a stronger one replaces the candidate without restarting the
    /// wait.
    /// </summary>
    private double candidateTime;
    private bool disposed;

    internal InputActionRebindingOperation(InputAction action, int bindingIndex)
    {
        Action = action;
        BindingIndex = bindingIndex;
    }

    public InputAction Action { get; }
    public int BindingIndex { get; }
    public InputBinding Binding => Action.Bindings[BindingIndex];

    /// <summary>Listening: started and neither completed, canceled nor disposed.</summary>
    public bool Started { get; private set; }
    public bool Completed { get; private set; }
    public bool Canceled { get; private set; }

    /// <summary>The path of the control that was chosen, once completed.</summary>
    public string? SelectedControlPath { get; private set; }

    /// <summary>Ignores controls under this path, such as "&lt;Mouse&gt;" for the whole mouse.</summary>
    public InputActionRebindingOperation WithControlsExcluding(string pathPrefix)
    {
        if (!string.IsNullOrEmpty(pathPrefix)) excluded.Add(pathPrefix);
        return this;
    }

    /// <summary>The control that cancels (Escape by default); null or empty lets every key be bound.</summary>
    public InputActionRebindingOperation WithCancelingThrough(string? path)
    {
        cancelPath = string.IsNullOrEmpty(path) ? null : path;
        cancelControl = InputControlPath.Parse(cancelPath);
        return this;
    }

    /// <summary>After a match, keep listening this long (unscaled seconds) for a stronger one before completing.</summary>
    public InputActionRebindingOperation OnMatchWaitForAnother(double seconds)
    {
        matchWait = Math.Max(0.0, seconds);
        return this;
    }

    public InputActionRebindingOperation OnComplete(Action<InputActionRebindingOperation> callback) { onComplete = callback; return this; }
    public InputActionRebindingOperation OnCancel(Action<InputActionRebindingOperation> callback) { onCancel = callback; return this; }

    public InputActionRebindingOperation Start()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Started) return this;
        // Held from here on, so Stop unregisters from the same system that Start registered with.
        // A throw here leaves Started false.
        system = Action.ActionMap.Asset.system
            ?? throw new InvalidOperationException("Cannot rebind " + Action.FullName + ": its asset is not added to an InputSystem");
        Started = true;
        Completed = Canceled = false;
        SelectedControlPath = null;
        candidate = default;
        candidateMagnitude = 0f;
        // Process skips this frame, so a press belonging to the update in which Start was called
        // cannot be taken as the answer.
        startFrame = system.FrameCount;
        system.AddRebinding(this);
        return this;
    }

    /// <summary>
    /// Calls back at once on the caller's stack, and does nothing when idle, so a completed
    /// operation cannot also report a cancel.
    /// </summary>
    public void Cancel()
    {
        if (!Started) return;
        Stop();
        Canceled = true;
        Invoke(onCancel);
    }

    /// <summary>Stops listening without calling back; the binding keeps whatever it had.</summary>
    public void Dispose()
    {
        if (Started) Stop();
        disposed = true;
        onComplete = onCancel = null;
    }

    private void Stop()
    {
        Started = false;
        system?.RemoveRebinding(this);
    }

    internal void Process(InputState current, InputState previous, double time, int frame)
    {
        if (!Started || frame == startFrame) return;

        // Checked before the scans, so canceling wins over another press in the same update and
        // drops a candidate still waiting.
        if (cancelControl.IsValid && PressedNow(cancelControl, current, previous))
        {
            Cancel();
            return;
        }

        // A part of a composite takes a button-like control even if its own control is a vector.
        bool wantVector = Binding.control.IsVector && !Binding.IsPartOfComposite;
        if (wantVector) ScanVectors(current, previous, time);
        else ScanButtons(current, previous, time);

        // With a wait of 0.1, a trigger matched at 5.0 and a key at 5.05 complete at the first
        // update from 5.1 on, with the key if the trigger read below 1. With no wait, the match
        // completes in the same update.
        if (candidate.IsValid && time >= candidateTime + matchWait) Complete();
    }

    private void ScanButtons(InputState current, InputState previous, double time)
    {
        for (int k = 1; k < InputCounts.KEYS; k++)
            if (current.keys[k] && !previous.keys[k]) Consider(new ControlRef(ControlKind.KEY, k), 1f, time);
        for (int b = 0; b < InputCounts.MOUSE_BUTTONS; b++)
            if (current.mouseButtons[b] && !previous.mouseButtons[b]) Consider(new ControlRef(ControlKind.MOUSE_BUTTON, b), 1f, time);
        if (!current.padConnected) return;
        for (int b = 0; b < InputCounts.PAD_BUTTONS; b++)
            if (current.padButtons[b] && !previous.padButtons[b]) Consider(new ControlRef(ControlKind.PAD_BUTTON, b), 1f, time);
        for (int t = 0; t < 2; t++) ConsiderIfPressed(new ControlRef(ControlKind.PAD_TRIGGER, t), current, previous, time);
        for (int stick = 0; stick < 2; stick++)
            for (int d = 0; d < 4; d++) ConsiderIfPressed(new ControlRef(ControlKind.PAD_STICK_DIR, stick, d), current, previous, time);
    }

    private void ScanVectors(InputState current, InputState previous, double time)
    {
        if (!current.padConnected) return;
        ConsiderIfPressed(new ControlRef(ControlKind.PAD_STICK, 0), current, previous, time);
        ConsiderIfPressed(new ControlRef(ControlKind.PAD_STICK, 1), current, previous, time);
        ConsiderIfPressed(new ControlRef(ControlKind.PAD_DPAD), current, previous, time);
    }

    private void ConsiderIfPressed(ControlRef c, InputState current, InputState previous, double time)
    {
        if (PressedNow(c, current, previous)) Consider(c, c.ReadMagnitude(current), time);
    }

    /// <summary>
    /// True only in the update where the magnitude crosses the press point upwards, so a stick
    /// already held over never matches.
    /// </summary>
    private static bool PressedNow(ControlRef c, InputState current, InputState previous) =>
        c.ReadMagnitude(current) >= InputAction.PRESS_POINT && c.ReadMagnitude(previous) < InputAction.PRESS_POINT;

    private void Consider(ControlRef c, float magnitude, double time)
    {
        // Ties keep the earlier find: of two keys pressed in one update, the lower index wins.
        if (c.Equals(cancelControl) || magnitude <= candidateMagnitude) return;
        string path = InputControlPath.ToPath(c);
        // Tested before the candidate changes, so a strong excluded control cannot shut out a
        // weaker allowed one.
        for (int i = 0; i < excluded.Count; i++) if (InputControlPath.Matches(path, excluded[i])) return;
        if (!candidate.IsValid) candidateTime = time;
        candidate = c;
        candidateMagnitude = magnitude;
    }

    private void Complete()
    {
        // Stopping comes before the callback, which may therefore call Start again or Dispose.
        Stop();
        SelectedControlPath = InputControlPath.ToPath(candidate);
        Action.ApplyBindingOverride(BindingIndex, SelectedControlPath);
        Completed = true;
        Invoke(onComplete);
    }

    private void Invoke(Action<InputActionRebindingOperation>? callback)
    {
        if (callback is null) return;
        // An exception from the callback is logged and goes no further; the operation has already
        // stopped and set its outcome by then.
        try { callback(this); }
        catch (Exception e) { Log.Error("Rebinding callback of " + Action.FullName + " failed: " + e.Message); }
    }
}
