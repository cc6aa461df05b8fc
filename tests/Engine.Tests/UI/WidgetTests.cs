/*
 * Checks toggles, sliders and scroll views through their values and change events. Some tests set
 * values from code, others move the kit's pointer over an element with an Image; each pointer move
 * runs a frame.
 */
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var kit = new UITestKit();
        var group = kit.Element("g").GameObject.AddComponent<ToggleGroup>();
        // ToArray fixes the three toggles; a lazy query would build new ones on each use.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = kit.With<Toggle>(kit.Element("t" + i));
            t.Group = group;
            return t;
        }).ToArray();
        var changes = new List<string>();
        // The copy k is needed because the lambdas would otherwise share i, which is 3 by the time
        // they run.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].onValueChanged.AddListener(v => changes.Add($"{k}:{v}")); }
        toggles[0].IsOn = true;
        toggles[2].IsOn = true;
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        toggles[2].IsOn = false; // not allowed to switch the last one off
        Assert.True(toggles[2].IsOn);
        // The old toggle goes off before the new one reports on, and the refused switch-off leaves
        // no entry.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, changes);
    }

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2. The NaN row ends at 0, which is both the
    /// minimum and the starting value.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(-5f, 5f, true, 2.5f, 2f)]
    public void SliderClampsAndRounds(float min, float max, bool whole, float set, float expected)
    {
        var kit = new UITestKit();
        var s = kit.With<Slider>(kit.Element("s"));
        s.minValue = min; s.maxValue = max; s.wholeNumbers = whole;
        s.SetValueWithoutNotify(min);
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void SliderFollowsTheDrag()
    {
        var kit = new UITestKit();
        var rt = kit.Element("s", size: new Vector2(200, 20));
        kit.With<Image>(rt);
        var s = kit.With<Slider>(rt);
        float last = -1;
        s.onValueChanged.AddListener(v => last = v);
        kit.Frame();
        kit.MoveTo(kit.Screen(450, 250));
        kit.MoveTo(kit.Screen(450, 250), true);
        // The press alone sets the value, with no drag needed: the slider spans x 400 to 600, so
        // (450 - 400) / 200 = 0.25.
        Assert.Equal(0.25f, last, 3);
        // 100 units past the right end while still held, so the value must stop at 1.
        kit.MoveTo(kit.Screen(700, 250), true);
        Assert.Equal(1f, last, 3);
    }

    [Fact]
    public void ScrollViewIsClampedAtItsEnds()
    {
        var kit = new UITestKit();
        var view = kit.Element("view", size: new Vector2(200, 200));
        kit.With<Image>(view);
        kit.With<RectMask2D>(view);
        var scroll = kit.With<ScrollRect>(view);
        scroll.horizontal = false;
        var content = kit.Element("content", view.Transform, new Vector2(200, 600));
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // With anchors stretched across the width, sizeDelta adds to the view's width. Keeping the
        // initial 200 would make the content 400 wide.
        content.SizeDelta = new Vector2(0, 600);
        content.AnchoredPosition = Vector2.Zero;
        scroll.content = content;
        kit.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // at the top

        // wheel up at the top stays at the top
        kit.ui.Pointer = new UIPointerState { position = kit.Screen(500, 250), present = true, scroll = new Vector2(0, 3) };
        kit.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0f;
        kit.Frame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // At 0 the bottom edges of content and view meet; the other 400 of the 600 units are then
        // hidden above.
        Assert.Equal(view.WorldRect.y, content.WorldRect.y, 2);

        // dragging far past the end clamps
        kit.ui.Pointer = default;
        kit.MoveTo(kit.Screen(500, 250));
        kit.MoveTo(kit.Screen(500, 250), true);
        // This travels 650 units from the bottom position, more than the 400 available, so the
        // content must stop at its top.
        kit.MoveTo(kit.Screen(500, -400), true); // pointer moves down: content goes down
        kit.MoveTo(kit.Screen(500, -400), false);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }
}
