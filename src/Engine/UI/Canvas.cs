namespace Vornak.Engine.UI;

public enum RenderMode { SCREEN_SPACE_OVERLAY, SCREEN_SPACE_CAMERA }

/// <summary>
/// Root of a UI tree. Its rectangle is the screen divided by the scale factor of a
/// <see cref="CanvasScaler"/> on the same object (1 without one). Canvases draw by <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.SCREEN_SPACE_OVERLAY;

    /// <summary>Camera whose viewport the canvas covers in camera space; overlay when unset.</summary>
    public object? worldCamera;

    /// <summary>Distance in front of the camera in camera space (for ordering against 3D only).</summary>
    public float planeDistance = 100f;

    private int sortingOrder;

    public int SortingOrder { get => sortingOrder; set { sortingOrder = value; World.GetSystem<UISystem>()?.MarkLayoutDirty(); } }

    /// <summary>Canvas units per screen pixel inverse: screen pixels = canvas units × ScaleFactor.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas rectangle in canvas units.</summary>
    public Rect PixelRect { get; internal set; }

    protected internal override void Awake()
    {
        GameObject.GetOrAddComponent<RectTransform>();
        World.GetOrAddSystem<UISystem>().Register(this);
    }

    protected internal override void OnEnable() => World.GetOrAddSystem<UISystem>().MarkLayoutDirty();
    protected internal override void OnDisable() => World.GetSystem<UISystem>()?.MarkLayoutDirty();
    protected internal override void OnDestroy() => World.GetSystem<UISystem>()?.Unregister(this);

    /// <summary>Screen pixel (y down, origin top-left) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, float screenHeight)
        => new(screen.x / ScaleFactor, (screenHeight - screen.y) / ScaleFactor);

    public Vector2 CanvasToScreen(Vector2 canvas, float screenHeight)
        => new(canvas.x * ScaleFactor, screenHeight - canvas.y * ScaleFactor);
}

public enum ScaleMode { CONSTANT_PIXEL_SIZE, SCALE_WITH_SCREEN_SIZE }

/// <summary>Scales a canvas from a reference resolution, matching width, height or a blend of both.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.SCALE_WITH_SCREEN_SIZE;
    public Vector2 referenceResolution = new(1920, 1080);

    /// <summary>0 matches width, 1 matches height; blended logarithmically in between.</summary>
    public float matchWidthOrHeight = 0.5f;

    public float scaleFactor = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.CONSTANT_PIXEL_SIZE) return scaleFactor;
        if (referenceResolution.x <= 0 || referenceResolution.y <= 0 || screen.x <= 0 || screen.y <= 0) return 1f;
        float logW = MathF.Log2(screen.x / referenceResolution.x);
        float logH = MathF.Log2(screen.y / referenceResolution.y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, Mathf.Clamp01(matchWidthOrHeight)));
    }
}
