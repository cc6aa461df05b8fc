/*
 * Checks that Text draws its glyphs inside its own rect and reports a size that a
 * ContentSizeFitter can use. Both tests read results only after frames have run the layout.
 */
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

using Text = Vornak.Engine.UI.Text;

public class TextTests
{
    [Fact]
    public void TextDrawsGlyphQuadsInsideItsRectAndShowsMarkupAsTyped()
    {
        var kit = new UITestKit();
        var rt = kit.Element("label", size: new Vector2(300, 60));
        var text = kit.With<Text>(rt);
        text.Value = "<b>Zoë</b>";
        kit.Frame();
        var layout = text.LastLayout!;
        Assert.Equal(text.Value.Length, layout.Quads.Length); // the tags are drawn, not read
        var cmds = kit.ui.DrawList.Commands;
        Assert.Contains(cmds, c => c.alphaOnly && c.texture is AtlasPageTexture);
        // Can test the whole list because the label is the only thing drawn on this canvas.
        foreach (var v in kit.ui.DrawList.Vertices)
        {
            Assert.InRange(v.position.x, 350f - 1, 650f + 1);
            Assert.InRange(v.position.y, 220f - 1, 280f + 1); // screen y of the rect: 500 - (220..280)
        }
    }

    [Fact]
    public void PreferredSizeDrivesAFitter()
    {
        var kit = new UITestKit();
        var rt = kit.Element("label", size: new Vector2(10, 10));
        var text = kit.With<Text>(rt);
        // Without wrapping, the preferred width is that of the full line and does not depend on
        // the starting width of 10.
        text.wrap = false;
        text.Value = "A longer line of text";
        var fit = kit.With<ContentSizeFitter>(rt);
        fit.horizontalFit = FitMode.PREFERRED_SIZE;
        kit.Frame();
        kit.Frame();
        // A floor well above 10 proves the fitter acted at all, before the exact comparison.
        Assert.True(rt.WorldRect.width > 150, rt.WorldRect.ToString());
        Assert.Equal(text.PreferredSize.x, rt.WorldRect.width, 2);
    }
}
