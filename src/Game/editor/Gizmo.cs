using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Maps;

namespace Vornak.Editor;

/// <summary>Which of the gizmo's arrows show: those nearest the viewer (or squarest to it), only horizontal ones for a tile that cannot turn up.</summary>
public sealed class ActivateClosestArrows : Component
{
    public sealed class TransformDist
    {
        public Transform t;
        public float dist;

        public TransformDist(Transform t) => this.t = t;
    }

    public GameObject? camera;
    public List<GameObject> arrows = new();
    public int numberOfActiveArrows = 4;
    public bool perpendicular;
    public bool onlyHorizontal;
    public bool randomRotation;
    public List<TransformDist> orderedArrows = new();
    public Vector3 lastCamPosition;

    protected override void Awake()
    {
        orderedArrows.Clear();
        foreach (var a in arrows)
            if (a.IsAlive()) orderedArrows.Add(new TransformDist(a.Transform));
    }

    protected override void Update() => Refresh(false);

    public void Refresh(bool force)
    {
        if (!camera.IsAlive()) return;
        var cam = camera.Transform;
        if (orderedArrows.Count != arrows.Count) Awake();
        if (force && randomRotation)
        {
            foreach (var e in orderedArrows) e.t.GameObject.SetActive(false);
            lastCamPosition = cam.Position;
            return;
        }
        if (!force && ((cam.Position - lastCamPosition).SqrMagnitude <= 0.1f || randomRotation)) return;
        foreach (var e in orderedArrows)
            e.dist = perpendicular ? MathF.Abs(Vector3.Dot(e.t.Right, cam.Forward)) : (e.t.Position - cam.Position).SqrMagnitude;
        orderedArrows.Sort((a, b) => a.dist.CompareTo(b.dist));
        float centre = Transform.Parent?.Position.y ?? Transform.Position.y;
        for (int k = 0; k < orderedArrows.Count; k++)
        {
            var e = orderedArrows[k];
            bool hidden = onlyHorizontal && MathF.Abs(e.t.Position.y - centre) > 0.5f;
            e.t.GameObject.SetActive(!hidden && k < numberOfActiveArrows);
        }
        lastCamPosition = cam.Position;
    }

    public void SetOnlyHorizontal(bool val)
    {
        onlyHorizontal = val;
        randomRotation = false;
        Refresh(true);
    }

    public void SetRandomRotation()
    {
        randomRotation = true;
        Refresh(true);
    }
}

/// <summary>The highlight of the gizmo's chosen arrow; the chosen one cannot be clicked again.</summary>
public sealed class ActivateRotation : Component
{
    public sealed class Arrow
    {
        public MeshRenderer renderer;
        public Collider collider;
        public Material? defaultMat;

        public Arrow(MeshRenderer renderer, Collider collider)
        {
            this.renderer = renderer;
            this.collider = collider;
            defaultMat = renderer.SharedMaterial;
        }
    }

    public const string ROTATION_COLLIDER_TAG = "RotationCollider";

    public List<Arrow> arrows = new();
    public Material? selectedMat;
    /// <summary>The arrow chosen last.</summary>
    public GameObject? selected;

    protected override void Start()
    {
        if (selected is null && arrows.Count > 0) SelectArrow(arrows[0].collider.GameObject);
    }

    public void SelectArrow(GameObject arrow)
    {
        foreach (var a in arrows)
        {
            bool chosen = a.collider.GameObject == arrow;
            a.collider.Enabled = !chosen;
            a.renderer.SharedMaterial = chosen ? selectedMat : a.defaultMat;
            var t = a.collider.Transform;
            Tweens.Kill(t);
            t.DOScale(chosen ? new Vector3(1.1f, 1.1f, 1.1f) : Vector3.One, 0.3f);
        }
        selected = arrow;
    }

    /// <summary>Highlights the first arrow standing for <paramref name="rot"/>; none matching changes nothing.</summary>
    public void SelectRotation(Quaternion rot)
    {
        foreach (var a in arrows)
        {
            var r = LookAlong(a.collider.Transform.Forward);
            if (Quaternion.Dot(r, rot) > 0.999999f || Quaternion.Angle(r, rot) < 1f)
            {
                SelectArrow(a.collider.GameObject);
                return;
            }
        }
    }

    /// <summary>
    /// The rotation that looks along <paramref name="forward"/> with world up as up; straight up or down,
    /// where world up gives no frame, the tile's back or front is its up.
    /// </summary>
    public static Quaternion LookAlong(Vector3 forward)
    {
        Vector3 f = forward.Normalized;
        if (MathF.Abs(Vector3.Dot(f, Vector3.Up)) > 0.999f)
            return Map.RoundRotation(Quaternion.LookRotation(f, f.y > 0f ? Vector3.Back : Vector3.Forward));
        return Map.RoundRotation(Quaternion.LookRotation(f, Vector3.Up));
    }
}

/// <summary>
/// The gizmo's picture in the HUD: a click on it becomes a ray in the preview, and an arrow hit there
/// sets the selected rotation.
/// </summary>
public sealed class RenderTextureRaycaster : Component
{
    public EditorUI editorUI = null!;
    public InputAction? mousePos;
    public Camera? previewCamera;
    /// <summary>Layers of the gizmo's arrows; the showcase tile has no colliders of its own.</summary>
    public int arrowMask;
    public RectTransform? rect;
    public Canvas? canvas;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        GetComponent<Button>()?.onClick.AddListener(RaycastFromRenderTextureToCanvas);
    }

    public void RaycastFromRenderTextureToCanvas()
    {
        var ui = World.GetSystem<UISystem>();
        Vector2 screen = mousePos?.ReadValue<Vector2>() ?? ui?.Pointer.position ?? Vector2.Zero;
        RaycastAt(screen);
    }

    /// <summary>A click at a window position (pixels, y down) on the picture.</summary>
    public bool RaycastAt(Vector2 screen)
    {
        if (!rect.IsAlive() || !previewCamera.IsAlive() || !canvas.IsAlive()) return false;
        var ui = World.GetSystem<UISystem>();
        float screenHeight = ui?.ScreenSize.y ?? 720f;
        Vector2 local = canvas.ScreenToCanvas(screen, screenHeight);
        Rect r = rect.WorldRect;
        if (r.width <= 0f || r.height <= 0f) return false;
        float fx = (local.x - r.x) / r.width, fy = (local.y - r.y) / r.height;
        if (fx < 0f || fx > 1f || fy < 0f || fy > 1f) return false;
        var ray = previewCamera.ViewportPointToRay(new Vector3(fx, fy, 0f));
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, arrowMask, QueryTriggerInteraction.COLLIDE)) return false;
        var go = hit.GameObject;
        if (go.Tag != ActivateRotation.ROTATION_COLLIDER_TAG) return false;
        editorUI.SetRotation(ActivateRotation.LookAlong(go.Transform.Forward));
        go.GetComponentInParent<ActivateRotation>()?.SelectArrow(go);
        return true;
    }
}
