using Vornak.Engine.Text;
using Vornak.Engine.UI;

namespace Vornak.Engine.Raylib.Tests.UI;

public class RaylibUIRendererTests
{
    [Theory]
    [InlineData(10f, 20f, 100f, 50f, 10, 20, 100, 50)]
    [InlineData(10.4f, 20.6f, 99.2f, 49.1f, 10, 20, 100, 50)]   // grows to whole pixels
    [InlineData(-30f, -10f, 100f, 50f, 0, 0, 70, 40)]            // cut at the screen's edges
    [InlineData(780f, 590f, 100f, 50f, 780, 590, 20, 10)]
    [InlineData(900f, 700f, 10f, 10f, 800, 600, 0, 0)]            // off screen: nothing to draw
    public void ScissorRectStaysOnScreen(float x, float y, float w, float h, int ex, int ey, int ew, int eh)
    {
        var (rx, ry, rw, rh) = RaylibUIRenderer.ScissorRect(new Rect(x, y, w, h), 800, 600);
        Assert.Equal((ex, ey, ew, eh), (rx, ry, rw, rh));
    }

    [Fact]
    public void AtlasRegionsBecomeWhiteWithCoverageAlpha()
    {
        var fonts = new FontChain(FontAssets.LoadDefault());
        var atlas = new GlyphAtlas(128, 128);
        atlas.Prepare(fonts, "W", 40);
        var page = atlas.Pages[0];
        Assert.True(page.TryTakeDirtyRegion(out int x, out int y, out int w, out int h));
        var buffer = Array.Empty<byte>();
        int n = RaylibUIRenderer.ExpandGrayAlpha(page, x, y, w, h, ref buffer);
        Assert.Equal(w * h * 2, n);
        Assert.True(buffer.Length >= n);
        int covered = 0;
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                int o = (row * w + col) * 2;
                Assert.Equal(255, buffer[o]);
                Assert.Equal(page.Pixels[(y + row) * page.Width + x + col], buffer[o + 1]);
                if (buffer[o + 1] > 0) covered++;
            }
        Assert.True(covered > 20, $"{covered} covered pixels");
    }

    [Fact]
    public void TrianglePairsSharingADiagonalGoOutAsOneQuad()
    {
        // quad (a, b, c, d) is drawn as triangles (a, b, c) and (a, c, d): any pair written that way merges
        var list = new UIDrawList();
        var c = Color.White;
        UIVertex V(float x, float y) => new(new Vector2(x, y), new Vector2(x / 10, y / 10), c);
        list.AddQuad(null, V(0, 10), V(0, 0), V(10, 0), V(10, 10));
        list.AddTriangle(null, V(5, 5), V(5, 0), V(9, 1));  // two steps of a fan: the same two triangles as a quad
        list.AddTriangle(null, V(5, 5), V(9, 1), V(10, 5));
        list.AddTriangle(null, V(5, 5), V(10, 5), V(9, 9)); // a lone step
        list.AddTriangle(null, V(1, 1), V(2, 2), V(3, 1));  // and an unrelated one after it
        var v = list.Vertices;
        Assert.True(RaylibUIRenderer.IsQuad(v, 0));
        Assert.True(RaylibUIRenderer.IsQuad(v, 6));
        Assert.False(RaylibUIRenderer.IsQuad(v, 12));
    }
}
