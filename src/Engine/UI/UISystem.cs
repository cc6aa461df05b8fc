namespace Vornak.Engine.UI;

/// <summary>
/// Lays out every canvas, builds the frame's draw list, picks the element under the pointer and sends
/// pointer, selection and keyboard events. Layout and drawing run in LateUpdate; events at frame start.
/// </summary>
public sealed partial class UISystem : WorldSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<PickEntry> picks = new(512);
    private readonly List<Graphic> graphicsScratch = new(8);
    private readonly List<Component> componentScratch = new(8);

    private struct PickEntry
    {
        public Graphic graphic;
        public RectTransform rect;
        public Canvas canvas;
        public bool clipped;
        public Rect clip; // canvas units
    }

    public override int Order => 1000;

    /// <summary>Screen size in pixels; the host sets it every frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The draw list of the last layout, drawn after the cameras.</summary>
    public UIDrawList DrawList { get; } = new();

    /// <summary>Pointer and keyboard for the next frame; the host (or a test) writes them.</summary>
    public UIPointerState Pointer;

    public UIKeyboardState Keyboard { get; } = new();

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Layout runs every frame; kept for callers that want to say a change happened.</summary>
    public void MarkLayoutDirty() => layoutDirty = true;

    private bool layoutDirty = true;

    protected internal override void FrameStart()
    {
        if (layoutDirty) Layout();
        ProcessPointer();
        ProcessKeyboard();
    }

    protected internal override void Update()
    {
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled) AdvanceTints(c.Transform);
    }

    protected internal override void LateUpdate() => Layout();

    #region Layout and drawing

    /// <summary>Lays out every canvas and rebuilds the draw list and the pick list now.</summary>
    public void Layout()
    {
        layoutDirty = false;
        DrawList.Clear();
        picks.Clear();
        sorted.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null) sorted.Add(c);
        // stable order: sorting order, then registration
        for (int i = 1; i < sorted.Count; i++)
        {
            var x = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].SortingOrder > x.SortingOrder) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = x;
        }
        foreach (var canvas in sorted)
        {
            var scaler = canvas.GetComponent<CanvasScaler>();
            float scale = scaler?.ComputeScale(ScreenSize) ?? 1f;
            if (scale <= 0f || !float.IsFinite(scale)) scale = 1f;
            canvas.ScaleFactor = scale;
            canvas.PixelRect = new Rect(0, 0, ScreenSize.x / scale, ScreenSize.y / scale);
            var rt = canvas.GameObject.GetOrAddComponent<RectTransform>();
            rt.WorldRect = canvas.PixelRect;
            rt.DisplayRect = canvas.PixelRect;
            rt.PivotPosition = canvas.PixelRect.Center;
            var ctx = new NodeContext { canvas = canvas, alpha = 1f, interactable = true, blocks = true, scaleX = 1f, scaleY = 1f };
            Visit(canvas.GameObject, rt, ctx, isCanvasRoot: true);
        }
    }

    private struct NodeContext
    {
        public Canvas canvas;
        public float alpha;
        public bool interactable;
        public bool blocks;
        public bool clipped;
        public Rect clip;
        // display transform: display = offset + world * scale
        public float scaleX, scaleY, offsetX, offsetY;
    }

    private void Visit(GameObject go, RectTransform rt, NodeContext ctx, bool isCanvasRoot)
    {
        // group and scale
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null)
        {
            ctx.alpha = group.ignoreParentGroups ? group.alpha : ctx.alpha * group.alpha;
            ctx.interactable = group.ignoreParentGroups ? group.interactable : ctx.interactable && group.interactable;
            ctx.blocks = group.ignoreParentGroups ? group.blocksRaycasts : ctx.blocks && group.blocksRaycasts;
        }
        if (!isCanvasRoot)
        {
            Vector3 s = go.Transform.LocalScale;
            if (s.x != 1f || s.y != 1f)
            {
                // scale about this element's pivot, after the parents' display transform
                Vector2 p = rt.PivotPosition;
                ctx.offsetX += ctx.scaleX * p.x * (1f - s.x);
                ctx.offsetY += ctx.scaleY * p.y * (1f - s.y);
                ctx.scaleX *= s.x;
                ctx.scaleY *= s.y;
            }
        }
        Rect wr = rt.WorldRect;
        Rect display = new(ctx.offsetX + wr.x * ctx.scaleX, ctx.offsetY + wr.y * ctx.scaleY, wr.width * ctx.scaleX, wr.height * ctx.scaleY);
        if (display.width < 0) display = new Rect(display.x + display.width, display.y, -display.width, display.height);
        if (display.height < 0) display = new Rect(display.x, display.y + display.height, display.width, -display.height);
        rt.DisplayRect = display;

        // own graphics
        go.GetComponents(graphicsScratch);
        for (int i = 0; i < graphicsScratch.Count; i++)
        {
            var g = graphicsScratch[i];
            if (!g.Enabled) continue;
            Color col = g.DrawColor;
            col.a *= ctx.alpha;
            SetClip(ctx);
            var dc = new UIDrawContext(display, col, ctx.canvas.ScaleFactor, ScreenSize.y);
            try { g.Populate(DrawList, dc); }
            catch (Exception e) { Log.Error($"{g.GetType().Name} on {go.Name} failed to draw: {e}", g); }
            if (g.raycastTarget && ctx.blocks && ctx.alpha > 0f)
                picks.Add(new PickEntry { graphic = g, rect = rt, canvas = ctx.canvas, clipped = ctx.clipped, clip = ctx.clip });
        }
        graphicsScratch.Clear();

        // clipping for the children
        if (go.GetComponent<RectMask2D>() is { Enabled: true })
        {
            ctx.clip = ctx.clipped ? Intersect(ctx.clip, display) : display;
            ctx.clipped = true;
        }

        // children: fitters, then the parent's layout group, then each child's rectangle
        var kids = go.Transform.Children;
        var layout = go.GetComponent<LayoutGroup>();
        if (layout is not null && layout.Enabled) layout.Arrange(rt);
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null) continue;
            child.GetComponent<ContentSizeFitter>()?.Fit(crt);
            crt.Compute(rt.WorldRect, rt.PivotPosition);
            Visit(child, crt, ctx, false);
        }
    }

    private void SetClip(in NodeContext ctx)
    {
        if (!ctx.clipped) { DrawList.SetClip(false, default); return; }
        float s = ctx.canvas.ScaleFactor;
        Rect c = ctx.clip;
        DrawList.SetClip(true, new Rect(c.x * s, ScreenSize.y - c.YMax * s, c.width * s, c.height * s));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : new Rect(x0, y0, 0, 0);
    }

    private void AdvanceTints(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        go.GetComponents(graphicsScratch);
        for (int i = 0; i < graphicsScratch.Count; i++) graphicsScratch[i].AdvanceTint(World.Time);
        graphicsScratch.Clear();
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) AdvanceTints(kids[i]);
    }

    #endregion

    #region Picking

    /// <summary>The top-most raycast-target graphic under a screen point (y down), or null.</summary>
    public Graphic? Pick(Vector2 screen)
    {
        for (int i = picks.Count - 1; i >= 0; i--)
        {
            var p = picks[i];
            if (p.graphic.IsDestroyed || !p.graphic.IsActiveAndEnabled) continue;
            Vector2 c = p.canvas.ScreenToCanvas(screen, ScreenSize.y);
            if (p.clipped && !Inside(p.clip, c)) continue;
            if (p.rect.Contains(c)) return p.graphic;
        }
        return null;
    }

    private static bool Inside(Rect r, Vector2 p) => p.x >= r.x && p.x <= r.XMax && p.y >= r.y && p.y <= r.YMax;

    /// <summary>Whether the pointer is over a UI element that catches it.</summary>
    public bool IsPointerOverUI() => Pick(Pointer.position) is not null;

    /// <summary>
    /// Whether a canvas group above the object makes it non-interactable.
    /// </summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (Transform? t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }

    #endregion
}
