/*
 * Hosts a UISystem and one canvas for the UI tests. Callers build elements with Element and With,
 * then run frames directly or through MoveTo and Click, which feed the pointer to the system.
 */
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

/// <summary>A headless canvas of 1000×500 pixels at scale 1 and helpers to build and click elements.</summary>
public sealed class UITestKit
{
    public readonly HeadlessHost host = new();
    public readonly UISystem ui;
    public readonly Canvas canvas;

    public UITestKit(float width = 1000, float height = 500)
    {
        ui = host.World.GetOrAddSystem<UISystem>();
        ui.ScreenSize = new Vector2(width, height);
        canvas = new GameObject("canvas").AddComponent<Canvas>();
    }

    public RectTransform Element(string name, Transform? parent = null, Vector2? size = null, Vector2? pos = null)
    {
        var go = new GameObject(name);
        // Passing false keeps local values instead of preserving the world position.
        go.Transform.SetParent(parent ?? canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size ?? new Vector2(100, 100);
        rt.AnchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    public T With<T>(RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();

    /// <summary>Screen pixel (y down) of a canvas point (y up).</summary>
    public Vector2 Screen(float x, float y) => new(x, ui.ScreenSize.y - y);

    public void Frame() => host.RunFrame();

    public void MoveTo(Vector2 screen, bool down = false)
    {
        // Replaces the whole pointer state, so a scroll set earlier is dropped too.
        ui.Pointer = new UIPointerState { position = screen, left = down, present = true };
        Frame();
    }

    public void Click(Vector2 screen)
    {
        // Hover, press and release each need their own frame, or the system would not see the
        // button change.
        MoveTo(screen);
        MoveTo(screen, true);
        MoveTo(screen, false);
    }
}
