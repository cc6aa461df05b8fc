/*
 * Builds small element trees with the UI test kit, runs frames and checks the resulting layout and
 * colours. One test nests layout groups under a size fitter, the other changes a button's colours
 * before its first frame.
 */
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

using Text = Vornak.Engine.UI.Text;

/// <summary>Faults found while building the input field, dropdown and gallery on the toolkit core.</summary>
public class CoreFixTests
{
    [Fact]
    public void NestedGroupsWithLayoutElementsUnderAFitterLayOutWithoutErrors()
    {
        // a fitter asking a group whose children carry layout elements used to refill a shared list mid-read
        using var cap = Log.Capture();
        var kit = new UITestKit();
        var content = kit.Element("content", size: new Vector2(300, 0));
        var v = kit.With<VerticalLayoutGroup>(content);
        v.childControlHeight = true;
        v.childForceExpandHeight = false;
        kit.With<ContentSizeFitter>(content).verticalFit = FitMode.PREFERRED_SIZE;
        for (int i = 0; i < 3; i++)
        {
            var row = kit.Element("row" + i, content.Transform, new Vector2(300, 10));
            var h = kit.With<HorizontalLayoutGroup>(row);
            h.childControlHeight = true;
            // The row's own preferred height of 40 must win over the 25 its group would report for
            // the cell.
            kit.With<LayoutElement>(row).preferredHeight = 40;
            var cell = kit.Element("cell", row.Transform, new Vector2(50, 10));
            kit.With<LayoutElement>(cell).preferredHeight = 25;
            kit.With<Text>(cell).Value = "x";
        }
        kit.Frame();
        kit.Frame();
        Assert.Empty(cap.Messages(LogLevel.ERROR));
        // Three rows of 40 make 120. Keeping the rows' initial height of 10 would give 30, and the
        // content itself starts at 0.
        Assert.Equal(120, content.WorldRect.height, 1);
    }

    [Fact]
    public void ColoursSetAfterAddingAButtonShowFromTheFirstFrame()
    {
        var kit = new UITestKit();
        var rt = kit.Element("b");
        var img = kit.With<Image>(rt);
        var b = kit.With<Button>(rt);
        var colors = ColorBlock.Default;
        colors.normalColor = new Color(0.2f, 0.4f, 0.9f, 1f);
        // Assigned after the button was added but before any frame, so a tint applied only on
        // adding would leave the default colour showing.
        b.colors = colors;
        kit.Frame();
        Assert.Equal(colors.normalColor, img.DrawColor);
    }
}
