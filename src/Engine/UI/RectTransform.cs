namespace Vornak.Engine.UI;

/// <summary>
/// Rectangle layout of a UI element inside its parent's rectangle. Canvas units, y up,
/// origin at the canvas's bottom-left.
/// </summary>
/// <remarks>
/// The rectangle is anchorMin..anchorMax of the parent, grown by <see cref="SizeDelta"/>; the pivot sits
/// <see cref="AnchoredPosition"/> away from the anchors' reference point. The object's Transform local
/// position is kept equal to the pivot relative to the parent's pivot, so moving the transform (a tween)
/// moves the element too.
/// </remarks>
[ExecutionOrder(-1000)]
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private int writtenVersion = -1;
    private Vector3 writtenLocal;

    /// <summary>The element's rectangle in canvas units, as of the last layout.</summary>
    public Rect WorldRect { get; internal set; }

    /// <summary>The pivot point in canvas units, as of the last layout.</summary>
    public Vector2 PivotPosition { get; internal set; }

    /// <summary>Local rectangle relative to the pivot, as the common engine's rect.</summary>
    public Rect LocalRect => new(-pivot.x * WorldRect.width, -pivot.y * WorldRect.height, WorldRect.width, WorldRect.height);

    // layout groups set these on every pass: only a real change marks the layout out of date
    public Vector2 AnchorMin { get => anchorMin; set { if (Same(anchorMin, value)) return; anchorMin = value; Dirty(); } }
    public Vector2 AnchorMax { get => anchorMax; set { if (Same(anchorMax, value)) return; anchorMax = value; Dirty(); } }
    public Vector2 Pivot { get => pivot; set { if (Same(pivot, value)) return; pivot = value; Dirty(); } }

    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return anchoredPosition; }
        set { SyncFromTransform(); if (Same(anchoredPosition, value)) return; anchoredPosition = value; Dirty(); }
    }

    public Vector2 SizeDelta { get => sizeDelta; set { if (Same(sizeDelta, value)) return; sizeDelta = value; Dirty(); } }

    private static bool Same(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            Vector2 offsetMax = OffsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + Vector2.Scale(sizeDelta, pivot);
            Dirty();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(sizeDelta, Vector2.One - pivot);
        set
        {
            Vector2 offsetMin = OffsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + Vector2.Scale(sizeDelta, pivot);
            Dirty();
        }
    }

    /// <summary>Stretches to fill the parent.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        SyncFromTransform();
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        // pivot point sits between the insets
        anchoredPosition = new Vector2(left * (1 - pivot.x) - right * pivot.x, bottom * (1 - pivot.y) - top * pivot.y);
        Dirty();
    }

    /// <summary>Sets size along an axis (0 = x, 1 = y) keeping anchors, as the common engine does.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parentSize = ParentRect().Size;
        Vector2 sd = sizeDelta;
        sd[axis] = size - parentSize[axis] * (anchorMax[axis] - anchorMin[axis]);
        SizeDelta = sd;
    }

    public RectTransform? ParentRectTransform => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Rect ParentRect()
    {
        var p = ParentRectTransform;
        if (p is not null) return p.WorldRect;
        var canvas = GetComponent<Canvas>();
        return canvas?.PixelRect ?? new Rect(0, 0, 0, 0);
    }

    /// <summary>Corners in canvas units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        Rect r = WorldRect;
        corners[0] = new Vector3(r.x, r.y, 0);
        corners[1] = new Vector3(r.x, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.y, 0);
    }

    /// <summary>Marks the layout of the element's canvas as out of date.</summary>
    public void Dirty()
    {
        if (GameObject is null) return;
        World.GetSystem<UISystem>()?.MarkLayoutDirty();
    }

    /// <summary>Computes the rectangle from the parent rectangle (canvas units).</summary>
    internal void Compute(Rect parent, Vector2 parentPivot)
    {
        SyncFromTransform();
        Vector2 ps = parent.Size;
        Vector2 size = new(ps.x * (anchorMax.x - anchorMin.x) + sizeDelta.x, ps.y * (anchorMax.y - anchorMin.y) + sizeDelta.y);
        Vector2 reference = new(
            parent.x + ps.x * Mathf.LerpUnclamped(anchorMin.x, anchorMax.x, pivot.x),
            parent.y + ps.y * Mathf.LerpUnclamped(anchorMin.y, anchorMax.y, pivot.y));
        Vector2 pivotPos = reference + anchoredPosition;
        PivotPosition = pivotPos;
        WorldRect = new Rect(pivotPos.x - size.x * pivot.x, pivotPos.y - size.y * pivot.y, size.x, size.y);
        anchorReference = reference - parentPivot;
        WriteTransform(pivotPos - parentPivot);
    }

    private Vector2 anchorReference;

    private void WriteTransform(Vector2 local)
    {
        var t = Transform;
        Vector3 lp = t.LocalPosition;
        if (lp.x != local.x || lp.y != local.y) t.LocalPosition = new Vector3(local.x, local.y, lp.z);
        writtenLocal = t.LocalPosition;
        writtenVersion = t.Version;
    }

    // someone moved the transform since the last layout: take the move into the anchored position
    private void SyncFromTransform()
    {
        if (writtenVersion < 0) return;
        var t = Transform;
        if (t.Version == writtenVersion) return;
        Vector3 lp = t.LocalPosition;
        if (lp.x != writtenLocal.x || lp.y != writtenLocal.y)
        {
            anchoredPosition = new Vector2(lp.x, lp.y) - anchorReference;
            writtenLocal = lp;
            Dirty();
        }
        writtenVersion = t.Version;
    }

    /// <summary>
    /// The rectangle as drawn: <see cref="WorldRect"/> with the local scale of the element and of its
    /// parents applied about their pivots (a punch-scaled button), as of the last layout.
    /// </summary>
    public Rect DisplayRect { get; internal set; }

    /// <summary>Whether a canvas-space point lies inside the rectangle as drawn.</summary>
    public bool Contains(Vector2 point)
    {
        Rect r = DisplayRect;
        return point.x >= r.x && point.x <= r.XMax && point.y >= r.y && point.y <= r.YMax;
    }
}
