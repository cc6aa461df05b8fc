/*
 * Sets up the world that the widget tests share: a host with the UI system, one canvas, and an
 * input system fed by a fake device. Object and Button build widgets under the canvas, and Action
 * adds a key binding to the one action map. Press and Release change the fake key and then run one
 * input update followed by one world frame, while Frames and RunFor advance the world alone.
 */
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;

namespace Vornak.Tests.UI;

/// <summary>A headless world with a canvas, and a fake keyboard driving one "UI" action map.</summary>
internal sealed class UIFixture
{
    public readonly HeadlessHost host = new();
    public readonly Canvas canvas;
    public readonly FakeInputDevice device = new();
    public readonly InputSystem input;
    public readonly InputActionAsset asset = new("Controls");
    public readonly InputActionMap map;
    /// <summary>
    /// Clock handed to the input system. It moves only in InputFrame, so time spent in RunFor does
    /// not count here.
    /// </summary>
    private double inputTime;

    public UIFixture()
    {
        host.World.GetOrAddSystem<UISystem>();
        canvas = new GameObject("canvas", host.World).AddComponent<Canvas>();
        input = new InputSystem(device);
        map = asset.AddActionMap("UI");
        input.AddAsset(asset);
    }

    public World World => host.World;

    public InputAction Action(string name, string binding)
    {
        var a = map.AddAction(name, binding: binding);
        // Enabling is repeated after each added action, so a test can press its key straight away.
        asset.Enable();
        return a;
    }

    /// <summary>An inactive object under the canvas (or <paramref name="parent"/>), to be filled then activated.</summary>
    public GameObject Object(string name, Transform? parent = null)
    {
        var go = new GameObject(name, host.World);
        go.Transform.SetParent(parent ?? canvas.Transform, false);
        go.AddComponent<RectTransform>();
        // Left inactive so that components can be added and their fields set before activation;
        // the caller must call SetActive(true).
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Unlike Object, this returns an activated button. Under a parent that is still inactive it
    /// does not become active in the hierarchy until the parent does.
    /// </summary>
    public Button Button(string name, Transform? parent = null)
    {
        var go = Object(name, parent);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        go.SetActive(true);
        return b;
    }

    public void Frames(int n = 1) => host.RunFrames(n);

    public void RunFor(double seconds) => host.RunFor(seconds);

    /// <summary>
    /// The key stays down until Release is called, so a test can check the state in between.
    /// </summary>
    public void Press(Key key) { device.PressKey(key); InputFrame(); }
    public void Release(Key key) { device.ReleaseKey(key); InputFrame(); }

    private void InputFrame()
    {
        // Time goes forward before each update, so a press and its release get different times:
        // 1/60 s, then 2/60 s. Input is updated before the world frame, which lets that frame see
        // its results.
        inputTime += 1.0 / 60.0;
        input.Update(inputTime);
        Frames();
    }
}
