/*
 * Turns pointer input into widget state: an on/off flag, a number in a range, or the offset of
 * scrolled content. Toggle and Slider pass clicks, drags and property writes through their private
 * Set, which checks the new state, updates the visuals and then raises the event; ScrollRect does
 * the same through MoveContent. A Toggle and its ToggleGroup call each other: the toggle reports
 * that it went on, and the group switches the others off. Slider and ScrollRect measure against
 * rectangles computed by the last UISystem layout, so they need one to have run before input makes
 * sense.
 */
namespace Vornak.Engine.UI;

/// <summary>An on/off widget; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Shown while on.</summary>
    public Graphic? graphic;

    public UIEvent<bool> onValueChanged = new();

    /// <summary>
    /// Changing group leaves the old one first. A toggle that is already on when it joins wins: the
    /// new group's other toggles go off.
    /// </summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>
    /// Silences only this toggle's own event; toggles that its group turns off as a result still
    /// raise theirs.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    // the group turns the others off even when it does not allow switching off
    internal void SetOffByGroup()
    {
        // Writes the field directly, because Set could refuse to switch off a toggle in a group
        // that forbids it.
        isOn = false;
        if (graphic.IsAlive()) graphic.Enabled = false;
        onValueChanged.Invoke(false);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // Without allowSwitchOff the last toggle that is on stays on, so clicking it again changes
        // nothing and raises no event.
        if (!value && group is not null && !group.allowSwitchOff && group.IsOnlyOn(this)) return;
        isOn = value;
        // Runs after isOn is set and before this toggle's own event, so listeners of the toggles
        // being switched off already see this one on.
        if (isOn) group?.NotifyOn(this);
        if (graphic.IsAlive()) graphic.Enabled = isOn;
        if (notify) onValueChanged.Invoke(isOn);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // The graphic may have been assigned or altered without passing through Set, so it is
        // matched to the state here.
        if (graphic.IsAlive()) graphic.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.LEFT || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected internal override void OnDestroy() => group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Iterates over a copy: SetOffByGroup runs listeners, and one that adds or removes a
        // toggle would otherwise break the enumeration.
        foreach (var t in toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.SetOffByGroup();
    }

    /// <summary>
    /// Looks only at the other toggles; the caller must already know that t itself is on.
    /// </summary>
    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var x in toggles)
            if (!ReferenceEquals(x, t) && x.IsOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }

    public IReadOnlyList<Toggle> Toggles => toggles;
}

public enum SliderDirection { LEFT_TO_RIGHT, RIGHT_TO_LEFT, BOTTOM_TO_TOP, TOP_TO_BOTTOM }

/// <summary>A value in a range, dragged along a track.</summary>
public sealed class Slider : Selectable, IDragHandler, IPointerClickHandler
{
    private float value;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LEFT_TO_RIGHT;

    /// <summary>The filled part, stretched from the start to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>The knob, placed at the value.</summary>
    public RectTransform? handleRect;

    public UIEvent<float> onValueChanged = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Here value is the field, while in the setter below it is the incoming fraction. With a
        // range of 10 to 20, a Value of 15 reads as 0.5; a range whose ends meet reads as 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        set => Value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // NaN and infinities are dropped, leaving the old value in place.
        if (!float.IsFinite(v)) return;
        // Ordering the two limits keeps the clamp valid when minValue is larger than maxValue.
        v = Mathf.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = Mathf.Round(v);
        // The visuals are refreshed even for an unchanged value, since the limits and direction
        // are plain fields and may have changed since the last call.
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool reverse = direction is SliderDirection.RIGHT_TO_LEFT or SliderDirection.TOP_TO_BOTTOM;
        int axis = direction is SliderDirection.LEFT_TO_RIGHT or SliderDirection.RIGHT_TO_LEFT ? 0 : 1;
        if (fillRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // With n = 0.25 the fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed; the
            // handle then sits at 0.25 or 0.75.
            if (reverse) min[axis] = 1f - n; else max[axis] = n;
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect.IsAlive())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float p = reverse ? 1f - n : n;
            min[axis] = p; max[axis] = p;
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    public void OnDrag(PointerEventData e) => SetFromPointer(e);
    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); SetFromPointer(e); }
    /// <summary>
    /// The press has already set the value, so the click has nothing to add.
    /// </summary>
    public void OnPointerClick(PointerEventData e) { }

    private void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var ui = World.GetSystem<UISystem>();
        var canvas = GetComponentInParent<Canvas>();
        var rt = GetComponent<RectTransform>();
        if (ui is null || canvas is null || rt is null) return;
        Vector2 p = canvas.ScreenToCanvas(e.position, ui.ScreenSize.y);
        // DisplayRect includes the scale of this element and its parents, so it matches what the
        // pointer is seen to touch.
        Rect r = rt.DisplayRect;
        bool horizontal = direction is SliderDirection.LEFT_TO_RIGHT or SliderDirection.RIGHT_TO_LEFT;
        // A track from x = 100 with width 200 and a pointer at 150 gives 0.25, which a
        // right-to-left slider flips to 0.75. A track with no size gives 0 before the flip.
        float t = horizontal ? (r.width > 0 ? (p.x - r.x) / r.width : 0) : (r.height > 0 ? (p.y - r.y) / r.height : 0);
        if (direction is SliderDirection.RIGHT_TO_LEFT or SliderDirection.TOP_TO_BOTTOM) t = 1f - t;
        NormalizedValue = Mathf.Clamp01(t);
    }
}

public enum MovementType { UNRESTRICTED, CLAMPED }

/// <summary>
/// A viewport that scrolls a larger content rectangle by wheel and drag; content position clamped at
/// its ends. <see cref="NormalizedPosition"/> is (0,0) at the bottom-left end, (0,1) at the top.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.CLAMPED;
    public float scrollSensitivity = 30f;
    public UIEvent<Vector2> onValueChanged = new();

    private Vector2 dragStartContent;
    private Vector2 dragStartPointer;

    /// <summary>
    /// Falls back to this object's own rectangle when no viewport is set or it has been destroyed.
    /// </summary>
    private RectTransform View => viewport.OrNull() ?? GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>
    /// UISystem skips a child without a RectTransform during layout, along with everything below
    /// it.
    /// </summary>
    protected internal override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>Scroll range of the content, in canvas units, per axis.</summary>
    private Vector2 Range()
    {
        if (!content.IsAlive()) return Vector2.Zero;
        Rect v = View.WorldRect, c = content.WorldRect;
        // Content that fits inside the view has a range of 0 on that axis, never a negative one.
        return new Vector2(MathF.Max(0, c.width - v.width), MathF.Max(0, c.height - v.height));
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (!content.IsAlive()) return Vector2.Zero;
            Rect v = View.WorldRect, c = content.WorldRect;
            Vector2 range = Range();
            float x = range.x > 0 ? (v.x - c.x) / range.x : 0f;
            // With a view 100 high and content 300 high the range is 200; content whose bottom
            // lies 50 below the view's bottom reads 0.25, and 200 below, where the tops meet,
            // reads 1.
            float y = range.y > 0 ? (v.y - c.y) / range.y : 0f;
            return new Vector2(Mathf.Clamp01(x), Mathf.Clamp01(y));
        }
        set
        {
            if (!content.IsAlive()) return;
            Rect v = View.WorldRect, c = content.WorldRect;
            Vector2 range = Range();
            Vector2 delta = Vector2.Zero;
            if (horizontal || range.x > 0) delta.x = (v.x - Mathf.Clamp01(value.x) * range.x) - c.x;
            // Inverts the getter: finds where the content's lower edge belongs and moves by the
            // difference. MoveContent then drops any axis that is switched off.
            if (vertical || range.y > 0) delta.y = (v.y - Mathf.Clamp01(value.y) * range.y) - c.y;
            MoveContent(delta);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.x, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.x;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.y);
    }

    private void MoveContent(Vector2 delta)
    {
        if (!content.IsAlive() || delta == Vector2.Zero) return;
        if (!horizontal) delta.x = 0;
        if (!vertical) delta.y = 0;
        content.AnchoredPosition += delta;
        // keep the cached rectangle current so reads in the same frame see the move
        Rect c = content.WorldRect;
        // Must come before Clamp and the event, as both read this rectangle; it has to shift by
        // the same amount as AnchoredPosition.
        content.WorldRect = new Rect(c.x + delta.x, c.y + delta.y, c.width, c.height);
        if (movementType == MovementType.CLAMPED) Clamp();
        onValueChanged.Invoke(NormalizedPosition);
    }

    private void Clamp()
    {
        if (!content.IsAlive()) return;
        Rect v = View.WorldRect, c = content.WorldRect;
        Vector2 fix = Vector2.Zero;
        // Content narrower than the view is aligned left. Wider content may leave no gap at either
        // side: with a view from 0 to 100 and content from -230 to 70, the fix is +30.
        if (c.width <= v.width) fix.x = horizontal ? v.x - c.x : 0;
        else if (c.x > v.x) fix.x = v.x - c.x;
        else if (c.XMax < v.XMax) fix.x = v.XMax - c.XMax;
        // short content sits at the top
        if (c.height <= v.height) fix.y = vertical ? v.YMax - c.YMax : 0;
        else if (c.y > v.y) fix.y = v.y - c.y;
        else if (c.YMax < v.YMax) fix.y = v.YMax - c.YMax;
        if (fix == Vector2.Zero) return;
        content.AnchoredPosition += fix;
        content.WorldRect = new Rect(c.x + fix.x, c.y + fix.y, c.width, c.height);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!content.IsAlive()) return;
        dragStartContent = content.AnchoredPosition;
        // from the press point, so the content stays under the finger
        dragStartPointer = e.pressPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!content.IsAlive()) return;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        // screen y grows down, canvas y up
        Vector2 d = e.position - dragStartPointer;
        // The target is worked out from the start of the drag, not from the last event, so
        // movement lost to clamping does not build up. At scale 2, dragging 40 pixels down moves
        // the content 20 units down.
        Vector2 target = dragStartContent + new Vector2(d.x / scale, -d.y / scale);
        MoveContent(target - content.AnchoredPosition);
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnScroll(PointerEventData e)
    {
        // wheel up shows what is above
        Vector2 d = e.scrollDelta;
        // One wheel unit moves the content by scrollSensitivity canvas units. A horizontal-only
        // view uses the vertical wheel when there is no sideways motion, so an ordinary mouse can
        // scroll it.
        if (vertical && !horizontal) MoveContent(new Vector2(0, -d.y * scrollSensitivity));
        else if (horizontal && !vertical) MoveContent(new Vector2(-(d.x != 0 ? d.x : d.y) * scrollSensitivity, 0));
        else MoveContent(new Vector2(-d.x * scrollSensitivity, -d.y * scrollSensitivity));
    }
}
