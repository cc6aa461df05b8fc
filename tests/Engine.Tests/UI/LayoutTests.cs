/*
 * Checks where RectTransforms, the canvas scaler and the layout groups put elements. Each layout
 * test builds a tree on a UITestKit, sets its properties, runs a frame and then reads WorldRect,
 * since the rects are computed during the frame. Expected numbers are in canvas space, with y
 * running up and an element's default place being the centre at (500, 250). Tests with a grid run
 * two frames, so that sizes and cell positions have settled.
 */
using Vornak.Engine.UI;

namespace Vornak.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Size is the anchor span times the canvas size plus sizeDelta, and the pivot sits at the
    /// anchor point plus anchoredPosition. For the stretch row: 1000 - 20 = 980 by 500 - 40 = 460,
    /// centred on (500, 250), which puts the corner at (10, 20). The whole numbers are boxed ints,
    /// which widen to the float parameters when the test is invoked.
    /// </summary>
    public static IEnumerable<object[]> RectCases => new[]
    {
        // anchorMin xy, anchorMax xy, pivot xy, anchoredPos xy, sizeDelta xy -> rect in a 1000x500 canvas
        new object[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, new Rect(450, 225, 100, 50) },
        new object[] { 0, 0, 0, 0, 0, 0, 10, 20, 100, 50, new Rect(10, 20, 100, 50) },
        new object[] { 1, 1, 1, 1, 1, 1, -10, -20, 100, 50, new Rect(890, 430, 100, 50) },
        new object[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, new Rect(10, 20, 980, 460) },     // stretch with insets
        new object[] { 0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80, new Rect(0, 420, 1000, 80) },           // top bar
        new object[] { 0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 100, 50, new Rect(500, 200, 100, 50) }, // top-left pivot
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void AnchorsPivotsAndStretch(float aminx, float aminy, float amaxx, float amaxy, float px, float py, float x, float y, float w, float h, Rect expected)
    {
        var kit = new UITestKit();
        var rt = kit.Element("e");
        rt.AnchorMin = new Vector2(aminx, aminy);
        rt.AnchorMax = new Vector2(amaxx, amaxy);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        kit.Frame();
        // Compares exactly, without tolerance, so new rows should use numbers that floats hold
        // without rounding.
        Assert.Equal(expected, rt.WorldRect);
    }

    [Fact]
    public void NestedRectsAndTransformMovesFollow()
    {
        var kit = new UITestKit();
        var panel = kit.Element("panel", size: new Vector2(400, 200));
        var child = kit.Element("child", panel.Transform, new Vector2(50, 50));
        // Pins the child to the panel's lower left corner, which is (300, 150). With its pivot in
        // the middle, an offset of half its size, 25, makes both corners coincide.
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.AnchoredPosition = new Vector2(25, 25);
        kit.Frame();
        Assert.Equal(new Rect(300, 150, 50, 50), child.WorldRect);
        // a tween moving the transform moves the element
        child.Transform.LocalPosition += new Vector3(10, 0, 0);
        kit.Frame();
        Assert.Equal(new Rect(310, 150, 50, 50), child.WorldRect);
        // The move is also read back into the anchored position, 25 + 10 = 35, so a later layout
        // pass does not undo it.
        Assert.Equal(new Vector2(35, 25), child.AnchoredPosition);
    }

    [Fact]
    public void ScalerMatchesWidthHeightOrBlend()
    {
        var s = new CanvasScaler { referenceResolution = new Vector2(1920, 1080) };
        s.matchWidthOrHeight = 0; Assert.Equal(0.5f, s.ComputeScale(new Vector2(960, 1080)), 4);
        s.matchWidthOrHeight = 1; Assert.Equal(1f, s.ComputeScale(new Vector2(960, 1080)), 4);
        // The ratios are 960/1920 = 0.5 for width and 1080/1080 = 1 for height. The halfway blend
        // is their geometric mean, about 0.707, and not the plain average of 0.75.
        s.matchWidthOrHeight = 0.5f; Assert.Equal(MathF.Sqrt(0.5f), s.ComputeScale(new Vector2(960, 1080)), 4);
    }

    [Fact]
    public void VerticalGroupStacksFromTheTopWithPaddingAndSpacing()
    {
        var kit = new UITestKit();
        var panel = kit.Element("panel", size: new Vector2(200, 300));
        var g = kit.With<VerticalLayoutGroup>(panel);
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 4;
        // Width is controlled and expanded, so the children's own 30 gives way to 200 - 10 - 10 =
        // 180. Height is not controlled, so 40 and 60 survive.
        g.childControlWidth = true; g.childControlHeight = false;
        g.childForceExpandWidth = true; g.childForceExpandHeight = false;
        var a = kit.Element("a", panel.Transform, new Vector2(30, 40));
        var b = kit.Element("b", panel.Transform, new Vector2(30, 60));
        kit.Frame();
        // panel spans x 400..600, y 100..400
        Assert.Equal(new Rect(410, 355, 180, 40), a.WorldRect);
        // Stacking runs down from the top edge: 400 - 5 - 40 = 355 for the first child, then 355 -
        // 4 - 60 = 291 for the second.
        Assert.Equal(new Rect(410, 291, 180, 60), b.WorldRect);
        // Axis 1 is the vertical one; the result of 114 is less than the panel's 300, as it counts
        // content and padding only.
        Assert.Equal(5 + 40 + 4 + 60 + 5, g.PreferredSize(1));
    }

    [Fact]
    public void HorizontalGroupCentresAndExpandsByFlexibleShare()
    {
        var kit = new UITestKit();
        var bar = kit.Element("bar", size: new Vector2(300, 50));
        var g = kit.With<HorizontalLayoutGroup>(bar);
        g.childControlWidth = true; g.childControlHeight = true;
        g.childForceExpandWidth = false; g.childForceExpandHeight = true;
        var a = kit.Element("a", bar.Transform);
        var le = kit.With<LayoutElement>(a); le.preferredWidth = 50;
        var b = kit.Element("b", bar.Transform);
        // The preferred widths take 100 of 300, and the remaining 200 go to the only child with a
        // flexible share: 50 + 200 = 250.
        var le2 = kit.With<LayoutElement>(b); le2.preferredWidth = 50; le2.flexibleWidth = 1;
        kit.Frame();
        Assert.Equal(50, a.WorldRect.width);
        Assert.Equal(250, b.WorldRect.width);
        Assert.Equal(50, b.WorldRect.height);
    }

    [Fact]
    public void GridFillsRowsAndFitterSizesToContent()
    {
        var kit = new UITestKit();
        var grid = kit.Element("grid", size: new Vector2(250, 10));
        // With the pivot on the top edge, the fitter's change of height from 10 to 140 grows the
        // grid downwards.
        grid.Pivot = new Vector2(0.5f, 1f);
        var g = kit.With<GridLayoutGroup>(grid);
        g.cellSize = new Vector2(100, 40);
        g.spacing = new Vector2(10, 10);
        var fit = kit.With<ContentSizeFitter>(grid);
        fit.verticalFit = FitMode.PREFERRED_SIZE;
        // ToArray matters: a lazy query would create new elements each time it was enumerated.
        var cells = Enumerable.Range(0, 5).Select(i => kit.Element("c" + i, grid.Transform)).ToArray();
        kit.Frame();
        kit.Frame();
        // two columns fit in 250: three rows
        Assert.Equal(3 * 40 + 2 * 10, grid.WorldRect.height);
        Assert.Equal(grid.WorldRect.x, cells[0].WorldRect.x);
        Assert.Equal(grid.WorldRect.x + 110, cells[1].WorldRect.x);
        // One row down is the cell height plus spacing, 40 + 10, subtracted because y runs up.
        Assert.Equal(cells[0].WorldRect.y - 50, cells[2].WorldRect.y);
    }

    [Theory]
    // five cells in two columns of three rows: where the first, second and last land (column, row from the top)
    [InlineData(GridCorner.UPPER_LEFT, 0, 0, 1, 0, 0, 2)]
    [InlineData(GridCorner.UPPER_RIGHT, 1, 0, 0, 0, 1, 2)]
    [InlineData(GridCorner.LOWER_LEFT, 0, 2, 1, 2, 0, 0)]
    [InlineData(GridCorner.LOWER_RIGHT, 1, 2, 0, 2, 1, 0)]
    public void GridFillsFromItsStartCorner(GridCorner corner, int c0, int r0, int c1, int r1, int c4, int r4)
    {
        var kit = new UITestKit();
        // The height of 140 is exactly three rows, while the width leaves 40 spare beside the two
        // columns.
        var grid = kit.Element("grid", size: new Vector2(250, 140));
        var g = kit.With<GridLayoutGroup>(grid);
        g.cellSize = new Vector2(100, 40);
        g.spacing = new Vector2(10, 10);
        g.startCorner = corner;
        var cells = Enumerable.Range(0, 5).Select(i => kit.Element("c" + i, grid.Transform)).ToArray();
        kit.Frame();
        kit.Frame();
        Rect box = grid.WorldRect;
        // the canvas's y runs up: rows count down from the grid's top edge
        (int col, int row) Cell(RectTransform rt) => ((int)MathF.Round((rt.WorldRect.x - box.x) / 110f), (int)MathF.Round((box.YMax - rt.WorldRect.YMax) / 50f));
        Assert.Equal((c0, r0), Cell(cells[0]));
        Assert.Equal((c1, r1), Cell(cells[1]));
        // The fifth cell is alone in the last row filled, so it shows both the side a row starts
        // from and the vertical direction.
        Assert.Equal((c4, r4), Cell(cells[4]));
    }
}
