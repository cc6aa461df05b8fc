/*
 * Exercises interactive rebinding, where an operation listens for the next suitable control and
 * stores its path as an override on one binding. Most tests follow the same path: start an
 * operation, change the fake device, run a frame, then read the log that the callbacks fill. Input
 * is taken only when a frame runs, so an empty log after a frame means the control was refused or
 * the operation is still waiting. The remaining cases cover cancelling, disposal, composite parts
 * and value types.
 */
using Vornak.Engine.Input;

namespace Vornak.Engine.Tests.Input;

public class RebindingTests
{
    /// <summary>
    /// Runs one frame before starting, so the system has already seen the device idle. The
    /// configure step comes after the callbacks are attached and before Start, which lets a test
    /// change the options but still use the shared log.
    /// </summary>
    private static (InputFixture f, InputActionRebindingOperation op, List<string> log) Start(Func<InputActionRebindingOperation, InputActionRebindingOperation>? configure = null)
    {
        var f = new InputFixture();
        var log = new List<string>();
        f.Frame();
        f.game.Disable();
        var op = f.moveUp.PerformInteractiveRebinding()
            .OnComplete(o => log.Add("complete " + o.SelectedControlPath))
            .OnCancel(_ => log.Add("cancel"));
        (configure?.Invoke(op) ?? op).Start();
        return (f, op, log);
    }

    [Fact]
    public void Completes_on_the_next_key_and_the_new_binding_drives_the_action()
    {
        var (f, op, log) = Start();
        f.Frame();
        Assert.Empty(log);
        f.device.PressKey(Key.G);
        f.Frame();
        Assert.Equal(new[] { "complete <Keyboard>/g" }, log);
        Assert.True(op.Completed);
        Assert.False(op.Started);
        Assert.Equal("<Keyboard>/g", f.moveUp.Bindings[0].OverridePath);
        Assert.Equal("G", f.moveUp.GetBindingDisplayString(0));

        // the key that completed the rebinding does not move the block when the map comes back
        int performed = 0;
        // Subscribed while G is still held, so the counter would catch a false press when the map
        // is enabled.
        f.moveUp.performed += _ => performed++;
        f.game.Enable();
        f.Frame();
        Assert.Equal(0, performed);
        // The release needs a frame of its own; without it the system would see G held throughout
        // and no new press.
        f.device.ReleaseKey(Key.G);
        f.Frame();
        f.device.PressKey(Key.G);
        f.Frame();
        Assert.Equal(1, performed);
    }

    [Fact]
    public void Escape_cancels_and_leaves_the_binding_alone()
    {
        var (f, op, log) = Start();
        f.device.PressKey(Key.ESCAPE);
        f.Frame();
        // A key pressed after the cancel must find nobody listening, so the log keeps its single
        // entry.
        f.device.PressKey(Key.G);
        f.Frame();
        Assert.Equal(new[] { "cancel" }, log);
        Assert.True(op.Canceled);
        Assert.False(f.moveUp.Bindings[0].HasOverride);
        Assert.False(f.system.IsRebinding);
    }

    [Fact]
    public void Without_a_cancel_control_escape_can_be_bound()
    {
        // Passing null removes the cancel control, which turns Escape into an ordinary candidate.
        var (f, _, log) = Start(o => o.WithCancelingThrough(null));
        f.device.PressKey(Key.ESCAPE);
        f.Frame();
        Assert.Equal(new[] { "complete <Keyboard>/escape" }, log);
    }

    [Fact]
    public void Excluded_mouse_is_ignored_and_the_next_key_is_taken()
    {
        var (f, _, log) = Start(o => o.WithControlsExcluding("<Mouse>"));
        f.device.PressMouseButton(MouseButton.LEFT);
        f.device.MoveMouse(new Vector2(300, 200));
        f.device.ScrollWheel(new Vector2(0, 1));
        f.Frame();
        Assert.Empty(log);
        f.device.PressKey(Key.SPACE);
        f.Frame();
        Assert.Equal(new[] { "complete <Keyboard>/space" }, log);
    }

    [Fact]
    public void Mouse_buttons_count_when_not_excluded()
    {
        var (f, _, log) = Start();
        f.device.PressMouseButton(MouseButton.RIGHT);
        f.Frame();
        Assert.Equal(new[] { "complete <Mouse>/rightButton" }, log);
    }

    [Fact]
    public void A_key_already_held_at_start_is_not_taken()
    {
        var f = new InputFixture();
        var log = new List<string>();
        // H has to be down before the operation starts, so this test builds the fixture itself
        // instead of using the helper. Holding H for three frames must not count; only a fresh
        // press does.
        f.device.PressKey(Key.H);
        f.Frame();
        f.moveUp.PerformInteractiveRebinding().OnComplete(o => log.Add(o.SelectedControlPath!)).Start();
        f.Frames(3);
        Assert.Empty(log);
        f.device.PressKey(Key.J);
        f.Frame();
        Assert.Equal(new[] { "<Keyboard>/j" }, log);
    }

    [Fact]
    public void Waits_for_a_better_match_before_completing()
    {
        var (f, _, log) = Start(o => o.OnMatchWaitForAnother(0.1));
        f.device.PressKey(Key.G);
        f.Frames(5); // 5/60 s: still waiting
        Assert.Empty(log);
        // The seventh frame comes 6/60 s after the frame that first saw G, which reaches the 0.1 s
        // wait.
        f.Frames(2);
        Assert.Equal(new[] { "complete <Keyboard>/g" }, log);
    }

    [Fact]
    public void Dispose_stops_listening_without_calling_back()
    {
        var (f, op, log) = Start();
        op.Dispose();
        f.device.PressKey(Key.G);
        f.Frame();
        Assert.Empty(log);
        Assert.False(f.moveUp.Bindings[0].HasOverride);
        // A disposed operation cannot be reused; rebinding again takes a new one.
        Assert.Throws<ObjectDisposedException>(() => op.Start());
    }

    [Fact]
    public void Callback_may_dispose_the_operation_and_start_the_next_one()
    {
        var f = new InputFixture();
        var done = new List<string>();
        f.Frame();
        f.moveUp.PerformInteractiveRebinding().OnComplete(o =>
        {
            done.Add(o.SelectedControlPath!);
            o.Dispose();
            // Starts the second operation from inside the first one's callback, during the same
            // update and with G still down. It must treat G as already held and wait for L.
            f.suicide.PerformInteractiveRebinding().OnComplete(n => done.Add(n.SelectedControlPath!)).Start();
        }).Start();
        f.device.PressKey(Key.G);
        f.Frame(); // the same press must not also complete the second one
        f.device.PressKey(Key.L);
        f.Frame();
        Assert.Equal(new[] { "<Keyboard>/g", "<Keyboard>/l" }, done);
        Assert.Equal("<Keyboard>/l", f.suicide.Bindings[0].EffectivePath);
    }

    [Fact]
    public void A_composite_part_is_rebound_by_its_index()
    {
        var g = new InputFixture();
        // Index 0 is the composite itself, which has no single control to replace, so only its
        // parts can be rebound.
        Assert.Throws<ArgumentException>(() => g.move.PerformInteractiveRebinding(0));
        g.Frame();
        g.move.PerformInteractiveRebinding(3).Start(); // "left"
        g.device.PressKey(Key.J);
        g.Frame();
        // The first frame completes the rebinding and the second lets the still held J drive the
        // action through its new path.
        g.Frame();
        Assert.Equal(new Vector2(-1, 0), g.move.ReadValue<Vector2>());
        // The composite's text joins its parts in the order up, down, left, right, so J appears in
        // third place instead of A.
        Assert.Equal("W/S/J/D", g.move.GetBindingDisplayString(0));
    }

    [Fact]
    public void A_stick_binding_takes_the_next_stick_pushed_not_keys()
    {
        var f = new InputFixture();
        var log = new List<string>();
        f.Frame();
        // Index 5 is the stick binding, after the composite and its four parts. It needs a
        // two-axis control, so the G press is passed over.
        f.move.PerformInteractiveRebinding(5).OnComplete(o => log.Add(o.SelectedControlPath!)).Start();
        f.device.PressKey(Key.G);
        f.device.SetRightStick(new Vector2(0.2f, 0f)); // inside the dead zone
        f.Frame();
        Assert.Empty(log);
        f.device.SetRightStick(new Vector2(0f, -1f));
        f.Frame();
        Assert.Equal(new[] { "<Gamepad>/rightStick" }, log);
    }

    [Fact]
    public void Starting_without_a_system_is_refused()
    {
        // This asset is never added to an input system, so there is no device to listen to.
        var asset = new InputActionAsset();
        var action = asset.AddActionMap("Game").AddAction("Jump", binding: "<Keyboard>/space");
        Assert.Throws<InvalidOperationException>(() => action.PerformInteractiveRebinding().Start());
    }
}
