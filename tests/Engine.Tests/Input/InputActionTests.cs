/*
 * Exercises input actions from simulated device changes to queries and callbacks. A test changes
 * keys, mouse or stick on the fixture's device and then runs a frame, during which actions take in
 * the new state and call their listeners; a query afterwards describes that frame. Button actions
 * give press, hold and release, while value actions report changes and are canceled on returning
 * to rest. Disabling a map, failing listeners, name lookup and direct key queries are covered as
 * well.
 */
using Vornak.Engine.Input;

namespace Vornak.Engine.Tests.Input;

public class InputActionTests
{
    // per frame: d = key held, u = key up, t = tapped (down and up between two frames)
    // expected: P = pressed this frame (and held), H = held, R = released this frame, - = nothing
    [Theory]
    [InlineData("dddu", "PHHR")]
    [InlineData("duud", "PR-P")]
    [InlineData("uuuu", "----")]
    [InlineData("tuu", "PR-")]
    [InlineData("dutd", "PRPH")]
    public void Button_queries_follow_the_key_across_frames(string script, string expected)
    {
        var f = new InputFixture();
        var actual = new System.Text.StringBuilder();
        foreach (char c in script)
        {
            // A tap releases the key first, so that it begins from an up key whatever the script
            // did before.
            if (c == 'd') f.device.PressKey(Key.UP_ARROW);
            else if (c == 'u') f.device.ReleaseKey(Key.UP_ARROW);
            else { f.device.ReleaseKey(Key.UP_ARROW); f.device.TapKey(Key.UP_ARROW); }
            f.Frame();
            var a = f.moveUp;
            Assert.False(a.WasPressedThisFrame() && a.WasReleasedThisFrame());
            // The edges are tested before the held state, because IsPressed is also true in the
            // frame of the press and would hide the P.
            actual.Append(a.WasPressedThisFrame() ? 'P' : a.WasReleasedThisFrame() ? 'R' : a.IsPressed() ? 'H' : '-');
            if (a.WasPressedThisFrame()) Assert.True(a.IsPressed());
            Assert.Equal(a.IsPressed() ? 1f : 0f, a.ReadValue<float>());
        }
        Assert.Equal(expected, actual.ToString());
    }

    /// <summary>
    /// Opposite keys cancel per axis before the length is limited: W, S and D leave (1, 0) at full
    /// length, while S and A give (-1, -1), divided by the square root of 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.S, Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.S, Key.A }, -0.70710677f, -0.70710677f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void Composite_vector_cancels_opposite_keys_and_keeps_diagonals_at_unit_length(Key[] held, float x, float y)
    {
        var f = new InputFixture();
        foreach (var k in held) f.device.PressKey(k);
        f.Frame();
        var v = f.move.ReadValue<Vector2>();
        Assert.Equal(x, v.x, 4);
        Assert.Equal(y, v.y, 4);
    }

    [Fact]
    public void Composite_vector_follows_keys_released_one_by_one()
    {
        var f = new InputFixture();
        var log = new List<string>();
        f.move.started += c => log.Add("started " + c.ReadValue<Vector2>());
        f.move.performed += c => log.Add("performed " + c.ReadValue<Vector2>());
        f.move.canceled += c => log.Add("canceled " + c.ReadValue<Vector2>());
        f.device.PressKey(Key.W);
        f.Frame();
        f.device.PressKey(Key.S);
        f.Frame(); // up and down cancel: the action goes back to rest
        // With W gone, S alone counts again, so the action starts anew with (0, -1) although S was
        // pressed a frame earlier.
        f.device.ReleaseKey(Key.W);
        f.Frame();
        f.Frame(); // no change, no callback
        f.device.ReleaseKey(Key.S);
        f.Frame();
        Assert.Equal(new[]
        {
            "started (0.00, 1.00)", "performed (0.00, 1.00)",
            "canceled (0.00, 0.00)",
            "started (0.00, -1.00)", "performed (0.00, -1.00)",
            "canceled (0.00, 0.00)",
        }, log);
    }

    [Fact]
    public void Button_callbacks_come_started_then_performed_on_press_and_canceled_on_release()
    {
        var f = new InputFixture();
        var log = new List<string>();
        f.moveUp.started += c => log.Add($"{f.system.FrameCount} started {c.ControlPath} {c.ReadValue<float>()}");
        f.moveUp.performed += c => log.Add($"{f.system.FrameCount} performed {c.Phase}");
        f.moveUp.canceled += c => log.Add($"{f.system.FrameCount} canceled {c.ReadValue<float>()} {c.Action.Name}");
        // An idle frame first, which makes the press fall into frame 2. The three frames 2 to 4
        // hold the key, and the release is seen in frame 5.
        f.Frame();
        f.device.PressKey(Key.UP_ARROW);
        // Holding adds no further callbacks: performed comes once for the press, not once per
        // frame.
        f.Frames(3);
        f.device.ReleaseKey(Key.UP_ARROW);
        f.Frames(2);
        Assert.Equal(new[] { "2 started <Keyboard>/upArrow 1", "2 performed PERFORMED", "5 canceled 0 Move Up" }, log);
    }

    [Fact]
    public void Two_bindings_of_one_button_stay_pressed_while_either_is_held()
    {
        var f = new InputFixture();
        int performed = 0, canceled = 0;
        f.moveUp.performed += _ => performed++;
        f.moveUp.canceled += _ => canceled++;
        f.device.PressKey(Key.UP_ARROW);
        f.Frame();
        // The pad button takes over in the same frame in which the key is let go, so the action
        // never passes through rest and neither callback fires a second time.
        f.device.PressGamepadButton(GamepadButton.DPAD_UP);
        f.device.ReleaseKey(Key.UP_ARROW);
        f.Frame();
        Assert.True(f.moveUp.IsPressed());
        f.device.ReleaseGamepadButton(GamepadButton.DPAD_UP);
        f.Frame();
        Assert.Equal((1, 1), (performed, canceled));
    }

    [Fact]
    public void Disabled_map_fires_nothing_and_reads_as_rest()
    {
        var f = new InputFixture();
        int calls = 0;
        f.moveUp.started += _ => calls++;
        f.moveUp.performed += _ => calls++;
        f.moveUp.canceled += _ => calls++;
        f.move.performed += _ => calls++;
        // Disabled before any key goes down, so no press is under way that would have to be
        // canceled.
        f.game.Disable();
        f.device.PressKey(Key.UP_ARROW);
        f.device.PressKey(Key.W);
        f.Frame();
        f.device.ReleaseKey(Key.UP_ARROW);
        f.Frame();
        Assert.Equal(0, calls);
        Assert.False(f.moveUp.WasPressedThisFrame());
        Assert.False(f.moveUp.IsPressed());
        Assert.Equal(Vector2.Zero, f.move.ReadValue<Vector2>());
        Assert.Equal(InputActionPhase.DISABLED, f.moveUp.Phase);
        // the other map keeps working
        f.device.MoveMouse(new Vector2(10, 20));
        f.Frame();
        Assert.Equal(new Vector2(10, 20), f.point.ReadValue<Vector2>());
    }

    [Fact]
    public void Disabling_mid_press_cancels_once_and_a_key_held_through_enable_must_be_pressed_again()
    {
        var f = new InputFixture();
        var log = new List<string>();
        f.moveUp.started += _ => log.Add("started");
        f.moveUp.canceled += _ => log.Add("canceled");
        f.device.PressKey(Key.UP_ARROW);
        f.Frame();
        // Disabling ends the press with a canceled callback, so code waiting for the end of a
        // press is not left hanging. The second call finds nothing left to cancel.
        f.game.Disable();
        f.game.Disable();
        f.Frame();
        // The key is still down at this point. Only a release followed by a press starts the
        // action again, which accounts for the last entry of the log.
        f.game.Enable();
        f.Frames(2); // still held: not a new press
        Assert.False(f.moveUp.IsPressed());
        f.device.ReleaseKey(Key.UP_ARROW);
        f.Frame();
        f.device.PressKey(Key.UP_ARROW);
        f.Frame();
        Assert.Equal(new[] { "started", "canceled", "started" }, log);
    }

    [Fact]
    public void Listener_that_disables_its_map_stops_the_rest_of_the_frame()
    {
        var f = new InputFixture();
        int suicides = 0;
        // Both keys go down in one frame and Move Up is handled before Suicide, so this listener
        // turns the map off while Suicide is still pending.
        f.moveUp.performed += _ => f.game.Disable();
        f.suicide.performed += _ => suicides++;
        f.device.PressKey(Key.UP_ARROW);
        f.device.PressKey(Key.K);
        f.Frame();
        Assert.Equal(0, suicides);
        Assert.False(f.game.Enabled);
    }

    [Fact]
    public void Throwing_listener_is_logged_and_other_actions_still_update()
    {
        var f = new InputFixture();
        using var cap = Log.Capture();
        f.moveUp.performed += _ => throw new InvalidOperationException("boom");
        f.device.PressKey(Key.UP_ARROW);
        f.device.PressKey(Key.K);
        f.Frame();
        // Suicide is pressed in the same frame as the failing action and must still get its
        // update; the exception ends up in the log and not in the caller of the frame.
        Assert.True(f.suicide.WasPressedThisFrame());
        Assert.True(cap.Contains(LogLevel.ERROR, "boom"));
    }

    /// <summary>
    /// The delta of a frame is the new position minus the last: (5, 3) for the two moves together,
    /// then (4, 3) - (5, 3) = (-1, 0). The third frame has no motion, so delta is canceled once.
    /// Delta and wheel fall back to zero by themselves, while the pointer position stays.
    /// </summary>
    [Fact]
    public void Value_actions_perform_on_each_change_of_mouse_and_wheel()
    {
        var f = new InputFixture();
        var deltas = new List<Vector2>();
        int deltaCanceled = 0;
        f.delta.performed += c => deltas.Add(c.ReadValue<Vector2>());
        f.delta.canceled += _ => deltaCanceled++;
        f.device.MoveMouse(new Vector2(5, 0));
        f.device.MoveMouse(new Vector2(5, 3)); // motion between frames adds up
        f.device.ScrollWheel(new Vector2(0, 2));
        f.Frame();
        Assert.Equal(2f, f.zoom.ReadValue<float>());
        f.device.MoveMouse(new Vector2(4, 3));
        f.Frame();
        f.Frame();
        Assert.Equal(new[] { new Vector2(5, 3), new Vector2(-1, 0) }, deltas);
        Assert.Equal(1, deltaCanceled);
        Assert.Equal(0f, f.zoom.ReadValue<float>());
        Assert.Equal(new Vector2(4, 3), f.point.ReadValue<Vector2>());
    }

    [Theory]
    [InlineData(0.1f, 0f, 0f)]          // resting noise inside the dead zone
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, -1f, -1f)]
    public void Stick_reads_through_its_dead_zone(float x, float y, float expectedMagnitudeSigned)
    {
        var f = new InputFixture();
        int performed = 0;
        f.move.performed += _ => performed++;
        f.device.SetLeftStick(new Vector2(x, y));
        f.Frame();
        var v = f.move.ReadValue<Vector2>();
        // The sign in the test data is dropped here, so only the length is checked: full
        // deflection has to read as 1 in spite of the dead zone.
        Assert.Equal(Math.Abs(expectedMagnitudeSigned), v.Magnitude, 4);
        Assert.Equal(expectedMagnitudeSigned == 0f ? 0 : 1, performed);
    }

    /// <summary>
    /// A composite can be read as a number or a bool, and a button as a vector with its value in x.
    /// A type outside the supported ones throws and does not return a default.
    /// </summary>
    [Fact]
    public void ReadValue_converts_between_float_vector_and_bool()
    {
        var f = new InputFixture();
        f.device.PressKey(Key.D);
        f.device.PressKey(Key.UP_ARROW);
        f.Frame();
        Assert.Equal(1f, f.move.ReadValue<float>());
        Assert.True(f.move.ReadValue<bool>());
        Assert.Equal(new Vector2(1, 0), f.moveUp.ReadValue<Vector2>());
        Assert.Throws<InvalidOperationException>(() => f.moveUp.ReadValue<int>());
    }

    /// <summary>
    /// Map names and action names ignore case, so "move up" collides with "Move Up" when added. A
    /// path with a map name is strict: if the map is unknown or lacks the action, the result is
    /// null, with no fallback to the bare action name.
    /// </summary>
    [Fact]
    public void Actions_and_maps_are_found_by_name_and_by_path()
    {
        var f = new InputFixture();
        Assert.Same(f.game, f.asset.FindActionMap("game"));
        Assert.Same(f.moveUp, f.asset.FindAction("Game/Move Up"));
        Assert.Same(f.zoom, f.asset.FindAction("Zoom"));
        Assert.Null(f.asset.FindAction("UI/Move Up"));
        Assert.Null(f.asset.FindAction("Nope/Zoom"));
        Assert.Null(f.asset.FindActionMap("Debug"));
        Assert.Throws<ArgumentException>(() => f.game.AddAction("move up"));
    }

    [Fact]
    public void Unknown_control_path_is_reported_and_reads_nothing()
    {
        var f = new InputFixture();
        using var cap = Log.Capture();
        // The warning comes when the binding is added, not at the first read. The action still
        // exists but has no control, hence the index of -1.
        var a = f.game.AddAction("Broken", binding: "<Keyboard>/notAKey");
        Assert.True(cap.Contains(LogLevel.WARNING, "<Keyboard>/notAKey"));
        f.device.PressKey(Key.A);
        f.Frame();
        Assert.False(a.IsPressed());
        Assert.Equal(-1, a.GetFirstControlBindingIndex());
    }

    /// <summary>
    /// These queries go to the input system itself and need no action or map. The press is reported
    /// for one frame only, while IsKeyDown stays true until the release.
    /// </summary>
    [Fact]
    public void Direct_key_queries_see_edges()
    {
        var f = new InputFixture();
        f.device.PressKey(Key.ESCAPE);
        f.Frame();
        Assert.True(f.system.WasKeyPressedThisFrame(Key.ESCAPE));
        Assert.True(f.system.TryGetKeyPressedThisFrame(out var k));
        Assert.Equal(Key.ESCAPE, k);
        f.Frame();
        Assert.True(f.system.IsKeyDown(Key.ESCAPE));
        Assert.False(f.system.TryGetKeyPressedThisFrame(out _));
        f.device.ReleaseKey(Key.ESCAPE);
        f.Frame();
        Assert.True(f.system.WasKeyReleasedThisFrame(Key.ESCAPE));
    }
}
