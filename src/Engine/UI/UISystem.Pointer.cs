/*
 * Turns the pointer and keyboard state of a frame into calls on UI components. ProcessPointer
 * picks the graphic under the pointer, updates hover, then compares the left button with wasDown
 * to run Press, Drag or Release, and last passes on the wheel. These steps share one pointerData,
 * which carries the pressed and dragged objects from frame to frame. A press also moves the
 * selection, and ProcessKeyboard gives the keys to the selected object. Handler exceptions are
 * logged, so one failing widget does not stop the others.
 */
namespace Vornak.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>
    /// Distance the pointer must move from the press position before a drag starts, which lets a
    /// slightly shaky click remain a click.
    /// </summary>
    private const float DRAG_THRESHOLD = 10f;

    /// <summary>
    /// One instance reused for every event; a handler that keeps it will see later values.
    /// </summary>
    private readonly PointerEventData pointerData = new();
    /// <summary>
    /// Objects under the pointer at the last update, deepest first and including all parents.
    /// newChain is scratch space for the comparison.
    /// </summary>
    private readonly List<GameObject> hoverChain = new();
    private readonly List<GameObject> newChain = new();
    private bool wasDown;
    /// <summary>
    /// May refer to an object destroyed since; read it through CurrentSelected.
    /// </summary>
    private GameObject? selected;

    /// <summary>The selected object (a focused input field, the last pressed button).</summary>
    public GameObject? CurrentSelected => selected.OrNull();

    /// <summary>True while a selected element takes the keyboard; game shortcuts should not fire.</summary>
    public bool HasKeyboardFocus
    {
        get
        {
            var s = CurrentSelected;
            // An object that is hidden stays selected but no longer holds the keyboard.
            if (s is null || !s.ActiveInHierarchy) return false;
            // read every frame by game shortcuts: walk the list rather than allocate an array
            foreach (var c in s.components)
                if (c is IKeyboardHandler h && c.IsActiveAndEnabled && h.WantsKeyboard) return true;
            return false;
        }
    }

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, selected)) return;
        var old = selected;
        // Stored before the callbacks, so handlers already see the new selection, and one that
        // selects the same object again returns at once instead of recursing.
        selected = go;
        // A destroyed object gets no OnDeselect, while the new one is still told.
        if (old.IsAlive())
            foreach (var h in old.GetComponents<IDeselectHandler>()) Safe(() => h.OnDeselect());
        if (go is not null)
            foreach (var h in go.GetComponents<ISelectHandler>()) Safe(() => h.OnSelect());
    }

    // handlers and the event go in as arguments: a lambda capturing them would allocate on every frame
    // that merely passes through the method
    private static void Safe<T>(T handler, PointerEventData e, Action<T, PointerEventData> call)
    {
        try { call(handler, e); }
        catch (Exception ex) { Log.Error($"UI handler failed: {ex}"); }
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"UI handler failed: {e}"); }
    }

    /// <summary>The first enabled handler of a kind on the object or its parents.</summary>
    public static T? FindHandler<T>(GameObject? go) where T : class
    {
        // Starts at the object itself and climbs, so the nearest handler wins and disabled ones
        // are passed over. A null object gives null.
        for (Transform? t = go?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.components)
                if (c is T h && c.IsActiveAndEnabled) return h;
        }
        return null;
    }

    /// <summary>
    /// Gives the object that holds the handler, so that press, drag and click targets can be
    /// compared by reference.
    /// </summary>
    private static GameObject? HandlerObject<T>(GameObject? go) where T : class
        => FindHandler<T>(go) is Component c ? c.GameObject : null;

    private void ProcessPointer()
    {
        var state = Pointer;
        var e = pointerData;
        e.used = false;
        // Must come before the position is overwritten: moving from (100, 50) to (104, 47) gives
        // (4, -3).
        e.delta = state.position - e.position;
        e.position = state.position;
        e.scrollDelta = state.scroll;
        e.button = PointerButton.LEFT;
        // An absent pointer hits nothing, which makes UpdateHover send the exits; a held button
        // can still be released.
        Graphic? hit = state.present ? Pick(state.position) : null;
        GameObject? over = hit?.GameObject;

        UpdateHover(over, e);

        bool down = state.left;
        // The press frame runs only Press and dragging starts with the next one, because wasDown
        // is updated after the three checks.
        if (down && !wasDown) Press(over, e);
        if (down && wasDown) Drag(e);
        if (!down && wasDown) Release(over, e);
        wasDown = down;

        if (state.scroll != Vector2.Zero && over is not null)
        {
            var h = FindHandler<IScrollHandler>(over);
            if (h is not null) Safe(h, e, static (x, ev) => x.OnScroll(ev));
        }
        // the wheel is a per-frame amount
        Pointer.scroll = Vector2.Zero;
    }

    private void UpdateHover(GameObject? over, PointerEventData e)
    {
        newChain.Clear();
        // With parents in the chain, moving from one button to its sibling exits the first and
        // enters the second, while their common panel gets neither event.
        for (Transform? t = over?.Transform; t is not null; t = t.Parent) newChain.Add(t.GameObject);
        // exit the ones left, deepest first
        for (int i = 0; i < hoverChain.Count; i++)
        {
            var go = hoverChain[i];
            // During the exits e.pointerEnter still holds the previous object; it changes only for
            // the enters.
            if (newChain.Contains(go) || go.IsDestroyed) continue;
            foreach (var c in go.components)
                if (c is IPointerExitHandler h && c.IsActiveAndEnabled) Safe(h, e, static (x, ev) => x.OnPointerExit(ev));
        }
        // Runs backwards, so parents are entered before their children.
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            var go = newChain[i];
            if (hoverChain.Contains(go)) continue;
            e.pointerEnter = over;
            foreach (var c in go.components)
                if (c is IPointerEnterHandler h && c.IsActiveAndEnabled) Safe(h, e, static (x, ev) => x.OnPointerEnter(ev));
        }
        hoverChain.Clear();
        hoverChain.AddRange(newChain);
        e.pointerEnter = over;
    }

    /// <summary>
    /// The press goes to the nearest OnPointerDown handler, or else to the nearest click handler
    /// without a call. The drag target is looked up separately and may be a parent, such as a
    /// scroll view around a button. Pressing where nothing can be selected or pressed clears the
    /// selection.
    /// </summary>
    private void Press(GameObject? over, PointerEventData e)
    {
        e.pressPosition = e.position;
        e.rawPointerPress = over;
        e.eligibleForClick = true;
        e.dragging = false;
        var press = HandlerObject<IPointerDownHandler>(over);
        if (press is not null)
        {
            if (FindHandler<IPointerDownHandler>(press) is { } h) Safe(h, e, static (x, ev) => x.OnPointerDown(ev));
        }
        else press = HandlerObject<IPointerClickHandler>(over);
        // Set after OnPointerDown has run, so that handler does not find itself here yet.
        e.pointerPress = press;
        e.pointerDrag = HandlerObject<IDragHandler>(over);
        // pressing elsewhere moves the selection (and ends an edit)
        SetSelectedGameObject(HandlerObject<ISelectHandler>(over) ?? press);
    }

    private void Drag(PointerEventData e)
    {
        if (!e.pointerDrag.IsAlive()) return;
        // Measured from the press position, not per frame: an offset of (6, 8) has length 10 and
        // starts the drag.
        if (!e.dragging && (e.position - e.pressPosition).Magnitude >= DRAG_THRESHOLD)
        {
            e.dragging = true;
            var b = FindHandler<IBeginDragHandler>(e.pointerDrag);
            if (b is not null) Safe(b, e, static (x, ev) => x.OnBeginDrag(ev));
            // A slider is both press and drag target and keeps its press; the button inside a
            // scroll view gets its OnPointerUp now and no click later.
            if (e.pointerPress is not null && !ReferenceEquals(e.pointerPress, e.pointerDrag))
            {
                // a drag that a parent takes over (a scroll view) cancels the press below
                var up = FindHandler<IPointerUpHandler>(e.pointerPress);
                if (up is not null) Safe(up, e, static (x, ev) => x.OnPointerUp(ev));
                e.eligibleForClick = false;
                e.pointerPress = null;
            }
        }
        // Also runs in the frame that began the drag, but not while the pointer rests.
        if (e.dragging && e.delta != Vector2.Zero)
        {
            var d = FindHandler<IDragHandler>(e.pointerDrag);
            if (d is not null) Safe(d, e, static (x, ev) => x.OnDrag(ev));
        }
    }

    private void Release(GameObject? over, PointerEventData e)
    {
        var press = e.pointerPress;
        if (press.IsAlive())
        {
            // Sent to the pressed object wherever the pointer is now, so a widget can always leave
            // its pressed look.
            var up = FindHandler<IPointerUpHandler>(press);
            if (up is not null) Safe(up, e, static (x, ev) => x.OnPointerUp(ev));
            var clickTarget = HandlerObject<IPointerClickHandler>(over);
            // A click needs press and release on the same click handler's object; sliding off
            // before letting go cancels it.
            if (e.eligibleForClick && ReferenceEquals(clickTarget, press) && FindHandler<IPointerClickHandler>(press) is { } click)
            {
                e.clickCount++;
                e.clickTime = World.Time.UnscaledNow;
                Safe(click, e, static (x, ev) => x.OnPointerClick(ev));
            }
        }
        // OnEndDrag pairs with OnBeginDrag, so a press that stayed below the threshold gets
        // neither.
        if (e.dragging && e.pointerDrag.IsAlive())
        {
            var end = FindHandler<IEndDragHandler>(e.pointerDrag);
            if (end is not null) Safe(end, e, static (x, ev) => x.OnEndDrag(ev));
        }
        e.pointerPress = null;
        e.rawPointerPress = null;
        e.pointerDrag = null;
        e.dragging = false;
    }

    private void ProcessKeyboard()
    {
        var s = CurrentSelected;
        if (s is not null && s.ActiveInHierarchy)
        {
            // Only the selected object is searched, not its parents, and the first willing handler
            // takes all the input.
            foreach (var c in s.components)
                if (c is IKeyboardHandler h && c.IsActiveAndEnabled && h.WantsKeyboard)
                {
                    try { h.OnKeyboard(Keyboard); }
                    catch (Exception ex) { Log.Error($"Keyboard handler failed: {ex}", c); }
                    break;
                }
        }
        // Cleared even when nobody took the keys, or they would reach a field selected in a later
        // frame.
        Keyboard.Clear();
    }
}
