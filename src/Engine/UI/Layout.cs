/*
 * Works out the sizes of UI rectangles and places the children of layout groups. LayoutUtility
 * polls the layout elements on an object, and a linear group answers by asking it about the
 * children it controls, so a question can run down through nested groups. Arrange works the other
 * way: it reads the group's own WorldRect, which must already be computed, and writes anchors,
 * size and position to the children through Place. ContentSizeFitter writes a measured size back
 * into its own rectangle. Axis 0 is horizontal and axis 1 vertical throughout.
 */
namespace Vornak.Engine.UI;

public struct RectOffset
{
    public int left, right, top, bottom;

    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public readonly int Horizontal => left + right;
    public readonly int Vertical => top + bottom;
}

public enum TextAnchor { UPPER_LEFT, UPPER_CENTER, UPPER_RIGHT, MIDDLE_LEFT, MIDDLE_CENTER, MIDDLE_RIGHT, LOWER_LEFT, LOWER_CENTER, LOWER_RIGHT }

/// <summary>Something with layout sizes (graphics, layout elements, groups).</summary>
public interface ILayoutElement
{
    /// <summary>-1 when it has no say on an axis.</summary>
    float MinSize(int axis);
    float PreferredSize(int axis);
    float FlexibleSize(int axis);
    int LayoutPriority { get; }
}

/// <summary>Overrides the layout sizes of its object, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool ignoreLayout;
    /// <summary>
    /// Each value is a separate override: -1 leaves that size to other elements, while 0 is a real
    /// answer.
    /// </summary>
    public float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// One above the 0 of the layout groups, so a size set here beats what a group on the same
    /// object reports.
    /// </summary>
    public int layoutPriority = 1;

    public float MinSize(int axis) => axis == 0 ? minWidth : minHeight;
    public float PreferredSize(int axis) => axis == 0 ? preferredWidth : preferredHeight;
    public float FlexibleSize(int axis) => axis == 0 ? flexibleWidth : flexibleHeight;
    public int LayoutPriority => layoutPriority;
}

/// <summary>Layout sizes of an object, from every layout element on it (highest priority wins, then largest).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0, 0f);
    /// <summary>
    /// Raised to the minimum: a preferred size of 40 with a minimum of 60 gives 60.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(GetMinSize(rt, axis), Get(rt, axis, 1, 0f));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2, 0f);

    private static float Get(RectTransform rt, int axis, int which, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        // walks the component list itself: a group's own size asks its children, so a shared scratch
        // list would be refilled while it is being read
        var components = rt.GameObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e) continue;
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            float v = which switch { 0 => e.MinSize(axis), 1 => e.PreferredSize(axis), _ => e.FlexibleSize(axis) };
            // Skipped before priorities are compared, so an element with no say doesn't block one
            // of lower priority. With a LayoutElement at -1 and a group at 120, the result is 120.
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority) { best = v; bestPriority = e.LayoutPriority; }
            else if (e.LayoutPriority == bestPriority && v > best) best = v;
        }
        // graphics: their natural size
        if (which == 1 && bestPriority == int.MinValue && rt.GameObject.GetComponent<Graphic>() is { } g)
        {
            // Reached only when no layout element answered, so a LayoutElement with preferredWidth
            // 0 hides the graphic's own width.
            float p = axis == 0 ? g.PreferredSize.x : g.PreferredSize.y;
            if (p >= 0) best = p;
        }
        return best;
    }

    /// <summary>
    /// A disabled LayoutElement doesn't take its object out of layout, whatever its flag says.
    /// </summary>
    internal static bool Ignored(RectTransform rt) => rt.GameObject.GetComponent<LayoutElement>() is { ignoreLayout: true, Enabled: true };
}

/// <summary>Base of the layout groups: they place and size their children.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UPPER_LEFT;

    /// <summary>
    /// Each group has its own list, so measuring a nested group while looping over this one leaves
    /// it intact.
    /// </summary>
    protected readonly List<RectTransform> children = new();

    public int LayoutPriority => 0;
    public float MinSize(int axis) => -1;
    public abstract float PreferredSize(int axis);
    public float FlexibleSize(int axis) => -1;

    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>
    /// Takes active direct children that have a RectTransform and aren't ignored. Measuring and
    /// arranging both call it first, so children added or hidden in between are accounted for.
    /// </summary>
    protected void CollectChildren()
    {
        children.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null || LayoutUtility.Ignored(rt)) continue;
            children.Add(rt);
        }
    }

    internal abstract void Arrange(RectTransform self);

    /// <summary>Places a child at an offset from this rectangle's top-left corner.</summary>
    protected static void Place(RectTransform child, float left, float top, float width, float height)
    {
        // Both anchors go to the parent's top-left corner, which makes SizeDelta the size itself.
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        Vector2 pv = child.Pivot;
        // AnchoredPosition locates the pivot, with y counting up, hence the minus. A 100 by 40
        // child at left 10, top 20 with a centred pivot gets (60, -40).
        child.AnchoredPosition = new Vector2(left + width * pv.x, -(top + height * (1 - pv.y)));
    }

    /// <summary>
    /// Gives the share of spare space put before the content: 0, 0.5 or 1. It relies on the order
    /// of the TextAnchor values: MIDDLE_RIGHT is 5, so 5 % 3 = 2 gives 1 across and 5 / 3 = 1 gives
    /// 0.5 down.
    /// </summary>
    protected float AlignmentOnAxis(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth, childControlHeight;
    public bool childForceExpandWidth = true, childForceExpandHeight = true;
    public bool reverseArrangement;

    protected abstract int MainAxis { get; }

    private float ChildSize(RectTransform c, int axis, bool control)
        => control ? LayoutUtility.GetPreferredSize(c, axis) : c.SizeDelta[axis] + 0f;

    /// <summary>
    /// Sizes add up along the main axis; across it the largest child counts. Children of 50 and 70
    /// with spacing 10 and padding 5 on each side prefer 140 along the row.
    /// </summary>
    public override float PreferredSize(int axis)
    {
        CollectChildren();
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        float pad = axis == 0 ? padding.Horizontal : padding.Vertical;
        float total = 0;
        if (axis == MainAxis)
        {
            for (int i = 0; i < children.Count; i++) total += ChildSize(children[i], axis, control);
            // Clamped so that an empty group prefers just its padding, without a negative spacing.
            total += spacing * Math.Max(0, children.Count - 1);
        }
        else
        {
            for (int i = 0; i < children.Count; i++) total = MathF.Max(total, ChildSize(children[i], axis, control));
        }
        return total + pad;
    }

    internal override void Arrange(RectTransform self)
    {
        CollectChildren();
        if (children.Count == 0) return;
        Rect r = self.WorldRect;
        int main = MainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? r.width - padding.Horizontal : r.height - padding.Vertical);
        float innerCross = (cross == 0 ? r.width - padding.Horizontal : r.height - padding.Vertical);
        bool controlMain = main == 0 ? childControlWidth : childControlHeight;
        bool controlCross = cross == 0 ? childControlWidth : childControlHeight;
        bool expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;

        // Up to 256 floats, 1 KB, stay on the stack; longer lists go to the heap.
        Span<float> sizes = children.Count <= 256 ? stackalloc float[children.Count] : new float[children.Count];
        float used = spacing * (children.Count - 1);
        float flexTotal = 0;
        for (int i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], main, controlMain);
            used += sizes[i];
            float flex = LayoutUtility.GetFlexibleSize(children[i], main);
            // Forced expansion gives each child a weight of at least 1. The loop below must derive
            // the weights the same way, or the shares wouldn't add up to extra.
            if (expandMain) flex = MathF.Max(flex, 1f);
            flexTotal += flex;
        }
        // Negative when the children don't fit; they aren't shrunk then, but run past the end.
        float extra = innerMain - used;
        if (controlMain && extra > 0 && flexTotal > 0)
        {
            for (int i = 0; i < children.Count; i++)
            {
                float flex = LayoutUtility.GetFlexibleSize(children[i], main);
                if (expandMain) flex = MathF.Max(flex, 1f);
                // Inner width 300, preferred sizes 50 and 100, spacing 10 and equal weights leave
                // extra 140, so the sizes become 120 and 170 and fill the 300.
                sizes[i] += extra * flex / flexTotal;
            }
            extra = 0;
        }
        // children not sized by the group still share the extra space as gaps when forced to expand
        float gap = !controlMain && expandMain && extra > 0 ? extra / children.Count : 0f;
        // Alignment applies just to space that neither sizes nor gaps took up; on overflow the
        // children start at the padding edge.
        float pos = (extra > 0 && gap == 0f) ? extra * AlignmentOnAxis(main) : 0f;
        float alignCross = AlignmentOnAxis(cross);

        for (int k = 0; k < children.Count; k++)
        {
            // Only the slots are reversed; sizes is indexed by child, so it is read with i, not k.
            int i = reverseArrangement ? children.Count - 1 - k : k;
            var c = children[i];
            float crossSize = controlCross
                ? (expandCross || LayoutUtility.GetFlexibleSize(c, cross) > 0 ? innerCross : MathF.Min(LayoutUtility.GetPreferredSize(c, cross), innerCross))
                : c.SizeDelta[cross];
            // Goes negative when an uncontrolled child is larger than the inner space: 140 in 100,
            // centred, starts at -20 and overhangs both sides equally.
            float crossPos = (innerCross - crossSize) * alignCross;
            // Half a gap comes before each child and half after. Extra 60 among three children
            // gives gaps of 20, so the first starts at 10.
            float mainPos = pos + gap * 0.5f;
            // main axis runs left to right, or top to bottom
            if (main == 0) Place(c, padding.left + mainPos, padding.top + crossPos, sizes[i], crossSize);
            else Place(c, padding.left + crossPos, padding.top + mainPos, crossSize, sizes[i]);
            pos += sizes[i] + spacing + gap;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { FLEXIBLE, FIXED_COLUMN_COUNT, FIXED_ROW_COUNT }

/// <summary>The corner a grid places its first child in.</summary>
public enum GridCorner { UPPER_LEFT, UPPER_RIGHT, LOWER_LEFT, LOWER_RIGHT }

/// <summary>Children in cells of one size, filled row by row from the start corner (the top-left unless set).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridCorner startCorner = GridCorner.UPPER_LEFT;
    public GridConstraint constraint = GridConstraint.FLEXIBLE;
    public int constraintCount = 2;

    private int Columns(float width, int count)
    {
        switch (constraint)
        {
            case GridConstraint.FIXED_COLUMN_COUNT: return Math.Max(1, constraintCount);
            // Rounds up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns. A constraintCount
            // below 1 counts as 1.
            case GridConstraint.FIXED_ROW_COUNT: return Math.Max(1, (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                // A row of n columns has only n - 1 spacings, so one more is added to make the
                // division come out even. Width 320, cell 100 and spacing 10 give 330 / 110 = 3.
                float inner = width - padding.Horizontal + spacing.x;
                // The 0.001 keeps rounding error from losing a column that fits exactly.
                return Math.Max(1, (int)MathF.Floor((inner + 0.001f) / (cellSize.x + spacing.x)));
        }
    }

    public override float PreferredSize(int axis)
    {
        CollectChildren();
        int n = children.Count;
        var rt = GetComponent<RectTransform>();
        // A flexible grid's height depends on how many columns fit in WorldRect, so it follows the
        // width of the last layout.
        int cols = Columns(axis == 0 || rt is null ? float.MaxValue / 4 : rt.WorldRect.width, n);
        // The preferred width doesn't look at the current width; a flexible grid aims for a near
        // square instead, so 7 children give 3 columns.
        if (constraint == GridConstraint.FLEXIBLE && axis == 0) cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
        int rows = Math.Max(1, (n + cols - 1) / cols);
        return axis == 0
            ? padding.Horizontal + cols * cellSize.x + (cols - 1) * spacing.x
            : padding.Vertical + rows * cellSize.y + (rows - 1) * spacing.y;
    }

    internal override void Arrange(RectTransform self)
    {
        CollectChildren();
        int n = children.Count;
        if (n == 0) return;
        Rect r = self.WorldRect;
        // No more columns than children, so alignment works on the cells in use: two children
        // where five fit are centred as a block of two.
        int cols = Math.Min(Columns(r.width, n), n);
        int rows = (n + cols - 1) / cols;
        float usedW = cols * cellSize.x + (cols - 1) * spacing.x;
        float usedH = rows * cellSize.y + (rows - 1) * spacing.y;
        float startX = padding.left + (r.width - padding.Horizontal - usedW) * AlignmentOnAxis(0);
        float startY = padding.top + (r.height - padding.Vertical - usedH) * AlignmentOnAxis(1);
        bool fromRight = startCorner is GridCorner.UPPER_RIGHT or GridCorner.LOWER_RIGHT;
        bool fromBottom = startCorner is GridCorner.LOWER_LEFT or GridCorner.LOWER_RIGHT;
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            // Mirrors the column within the block: with 3 columns the first child lands in column
            // 2, and a short last row hugs the right.
            if (fromRight) col = cols - 1 - col;
            if (fromBottom) row = rows - 1 - row;
            Place(children[i], startX + col * (cellSize.x + spacing.x), startY + row * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}

public enum FitMode { UNCONSTRAINED, MIN_SIZE, PREFERRED_SIZE }

/// <summary>Sizes its rectangle to the content's minimum or preferred size.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.UNCONSTRAINED;
    public FitMode verticalFit = FitMode.UNCONSTRAINED;

    internal void Fit(RectTransform rt)
    {
        if (!Enabled) return;
        FitAxis(rt, 0, horizontalFit);
        FitAxis(rt, 1, verticalFit);
    }

    private static void FitAxis(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.UNCONSTRAINED) return;
        float size = mode == FitMode.MIN_SIZE ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        Vector2 sd = rt.SizeDelta;
        // with equal anchors the size delta is the size
        float span = rt.AnchorMax[axis] - rt.AnchorMin[axis];
        // Stretched anchors tie the size to the parent's, so the fit leaves this axis alone.
        if (span != 0f) return;
        if (sd[axis] != size) { sd[axis] = size; rt.SizeDelta = sd; }
    }
}
