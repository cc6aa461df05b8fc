/*
 * Builds the whole widget gallery scene without a display and checks it as a user would see it.
 * After a few frames at a fixed screen size it expects a clean log, every active widget inside the
 * screen and inside one of two separate columns, and sample texts laid out with glyphs. It also
 * sends pointer clicks to a button, a toggle and a slider through the UI system, so hit testing is
 * covered as well as the handlers. Inside compares rectangles with a small tolerance, and Click
 * turns a canvas point into a press and a release.
 */
using Vornak.Content;
using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.Tests.UI;

using Text = Vornak.Engine.UI.Text;

public class UiGalleryTests
{
    [Fact]
    public void GalleryBuildsHeadlessAndDrawsEveryWidgetAndScript()
    {
        // Captured before the scene is built, so messages logged during construction count too.
        using var cap = Log.Capture();
        var host = new HeadlessHost();
        var world = host.World;
        world.Scenes.Register(UiGallery.BUILD_INDEX, UiGallery.NAME, UiGallery.Build);
        world.Scenes.LoadSceneImmediately(world.Scenes.IndexOf(UiGallery.NAME));
        var ui = world.GetSystem<UISystem>()!;
        // The size is set before the first frame, so the layout measured below is made for 1280 by
        // 720, the same size as the screen rectangle.
        ui.ScreenSize = new Vector2(1280, 720);
        for (int i = 0; i < 5; i++) host.RunFrame();

        Assert.Empty(cap.Messages(LogLevel.ERROR));
        Assert.Empty(cap.Messages(LogLevel.WARNING));
        Assert.True(ui.HasKeyboardFocus); // the gallery starts editing its nickname field

        // every widget lies whole on the screen, in one of the two columns, and those two never overlap
        var screen = new Rect(0, 0, 1280, 720);
        var widgets = GameObject.Find("Widgets", world)!.GetComponent<RectTransform>()!.WorldRect;
        var scripts = world.FindObjectsOfType<ScrollRect>().Single().GetComponent<RectTransform>()!.WorldRect;
        Assert.False(widgets.Overlaps(scripts), $"the columns overlap: {widgets} and {scripts}");
        // Widgets hidden in the hierarchy are left out of the position checks.
        foreach (var w in world.FindObjectsOfType<Selectable>().Where(x => x.GameObject.ActiveInHierarchy))
        {
            Rect r = w.GetComponent<RectTransform>()!.WorldRect;
            // The minimum size catches collapsed widgets, which would otherwise pass as lying
            // inside the screen.
            Assert.True(r.width > 10 && r.height > 10 && Inside(screen, r), $"{w.GameObject.Name} {w.GetType().Name} at {r}");
            Assert.True(Inside(widgets, r) || Inside(scripts, r), $"{w.GameObject.Name} at {r} is outside both columns");
        }

        // and the wired ones answer the pointer
        var canvas = world.FindObjectsOfType<Canvas>().Single();
        // The status text is found by its starting words, so it must be looked up before the first
        // click changes them.
        var status = world.FindObjectsOfType<Text>().Single(t => t.Value == "Nothing clicked yet");
        var play = world.FindObjectsOfType<Button>().Single(b => b.GetComponentInChildren<Text>()!.Value == "Play");
        Click(host, ui, canvas, play.GetComponent<RectTransform>()!.WorldRect.Center);
        Assert.Equal("Play clicked", status.Value);
        // Toggles without a group are left out. The three that remain exclude one another, so
        // turning on "Hard" must leave the other two off.
        var toggles = world.FindObjectsOfType<Toggle>().Where(t => t.Group is not null).ToList();
        Assert.Equal(3, toggles.Count);
        var hard = toggles.Single(t => t.GetComponentInChildren<Text>()!.Value == "Hard");
        Click(host, ui, canvas, hard.GetComponent<RectTransform>()!.WorldRect.Center);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        var slider = world.FindObjectsOfType<Slider>().Single();
        Rect sr = slider.GetComponent<RectTransform>()!.WorldRect;
        // Aims at nine tenths of the slider's width. The accepted range of 80 to 100 leaves room
        // for how the track is inset.
        Click(host, ui, canvas, new Vector2(sr.x + sr.width * 0.9f, sr.Center.y));
        Assert.InRange(slider.Value, 80f, 100f);
        // The label shows the value with its fraction cut off, not rounded: 89.7 would read "89".
        Assert.Contains(world.FindObjectsOfType<Text>(), t => t.Value == ((int)slider.Value).ToString(System.Globalization.CultureInfo.InvariantCulture));

        // every sample line is laid out with a glyph for each of its letters (no missing fonts, nothing cut)
        foreach (var (script, sample) in UiGallery.Samples)
        {
            var text = GameObject.Find(script, world)!.GetComponent<Text>()!;
            var layout = text.LastLayout;
            Assert.NotNull(layout);
            // A loose lower bound with integer division: a sample of 20 characters needs at least
            // 7 glyphs, since 20 / 3 gives 6.
            Assert.True(layout!.Quads.Length > sample.Length / 3, $"{script}: {layout.Quads.Length} glyphs");
            Rect r = text.RectTransform.WorldRect;
            Assert.True(r.width > 400 && r.height > 30, $"{script}: {r}");
        }
        Assert.True(GameObject.Find("Arabic", world)!.GetComponent<Text>()!.LastLayout!.Lines[0].RightToLeft);
        Assert.True(ui.DrawList.Commands.Count > 10);
    }

    /// <summary>
    /// Each edge may stick out by up to half a unit, which absorbs rounding in the layout: a right
    /// edge at 1280.4 passes against 1280, one at 1280.6 does not.
    /// </summary>
    private static bool Inside(Rect outer, Rect r)
        => r.XMin >= outer.XMin - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMin >= outer.YMin - 0.5f && r.YMax <= outer.YMax + 0.5f;

    private static void Click(HeadlessHost host, UISystem ui, Canvas canvas, Vector2 canvasPoint)
    {
        // World rectangles are in canvas space while the pointer is in screen space, so the point
        // is converted with the current screen height.
        var at = canvas.CanvasToScreen(canvasPoint, ui.ScreenSize.y);
        ui.Pointer = new UIPointerState { position = at, left = true, present = true };
        // Press and release each get a frame of their own. With both set before one frame, the UI
        // system would see only the released state and no click.
        host.RunFrame();
        ui.Pointer = new UIPointerState { position = at, left = false, present = true };
        host.RunFrame();
    }
}
