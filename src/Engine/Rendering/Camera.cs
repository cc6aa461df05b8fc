namespace Vornak.Engine;

public enum CameraClearFlags { SKYBOX, SOLID_COLOR, DEPTH, NOTHING }

/// <summary>
/// Draws the renderers whose layer is in <see cref="CullingMask"/>, looking along its object's +Z with +Y up.
/// Screen points are in pixels from the bottom-left of the target (screen or render texture); their z is
/// the distance in world units in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_CAMERA_TAG = "MainCamera";

    private float fieldOfView = 60f;
    private float near = 0.3f, far = 1000f;
    private Rect rect = new(0, 0, 1, 1);
    internal int registryIndex = -1;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Mathf.Clamp(value, 0.01f, 179f); }

    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get => near; set => near = MathF.Max(value, 1e-4f); }
    public float FarClipPlane { get => far; set => far = MathF.Max(value, near + 1e-3f); }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SKYBOX;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Cameras draw by ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Layers drawn: bit n for layer n. Everything by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Part of the target drawn into, in 0..1 from the bottom-left.</summary>
    public Rect Rect
    {
        get => rect;
        set => rect = Rect.MinMax(Mathf.Clamp01(value.XMin), Mathf.Clamp01(value.YMin), Mathf.Clamp01(value.XMax), Mathf.Clamp01(value.YMax));
    }

    /// <summary>The enabled camera tagged "MainCamera" in the current world (the first found), or null.</summary>
    public static Camera? Main => World.HasCurrent ? RenderWorld.Of(World.Current).MainCamera : null;

    public bool ShowsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    #region Target size

    public int TargetWidth => TargetTexture?.Width ?? RenderWorld.Of(World).ScreenWidth;
    public int TargetHeight => TargetTexture?.Height ?? RenderWorld.Of(World).ScreenHeight;

    /// <summary>Pixel area drawn into.</summary>
    public Rect PixelRect
    {
        get
        {
            int w = TargetWidth, h = TargetHeight;
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.width));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.height));
    public float Aspect => PixelRect.height > 0f ? PixelRect.width / PixelRect.height : 1f;

    #endregion

    #region Matrices

    /// <summary>World to camera space (camera at the origin looking along +Z, left-handed).</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse();

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One);

    #endregion

    #region Conversions

    /// <summary>Viewport point (0..1 across the camera's rect, z = distance ahead) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 q = Quaternion.Inverse(Transform.Rotation) * (world - Transform.Position);
        float nx, ny;
        if (Orthographic)
        {
            nx = q.x / (OrthographicSize * Aspect);
            ny = q.y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            // a point behind the camera mirrors through, as a projection does; callers check z
            float z = MathF.Abs(q.z) < 1e-7f ? 1e-7f : q.z;
            nx = q.x / (z * t * Aspect);
            ny = q.y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, q.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        Rect p = PixelRect;
        return new Vector3(p.x + v.x * p.width, p.y + v.y * p.height, v.z);
    }

    /// <summary>World point at viewport (x, y) and distance z ahead of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.x * 2f - 1f, ny = viewport.y * 2f - 1f;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, viewport.z);
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
            local = new Vector3(nx * t * Aspect * viewport.z, ny * t * viewport.z, viewport.z);
        }
        return Transform.Position + Transform.Rotation * local;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewport(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => ScreenToViewport(screen);

    /// <summary>Ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 onNear = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, near));
        if (Orthographic) return new Ray(onNear, Transform.Forward);
        return new Ray(onNear, onNear - Transform.Position);
    }

    /// <summary>Ray from the near plane through a screen pixel (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewport(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));

    private Vector3 ScreenToViewport(Vector3 s)
    {
        Rect p = PixelRect;
        return new Vector3(p.width > 0 ? (s.x - p.x) / p.width : 0f, p.height > 0 ? (s.y - p.y) / p.height : 0f, s.z);
    }

    #endregion

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);
    protected internal override void OnCloned(CloneMap map) => registryIndex = -1;
}
