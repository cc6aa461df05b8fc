namespace Vornak.Engine.UI;

public enum PointerButton { LEFT, RIGHT, MIDDLE }

/// <summary>What the pointer did, handed to pointer handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, y down.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public float clickTime;
    public bool used;

    /// <summary>Canvas-unit position on the canvas that picked the element.</summary>
    public Vector2 canvasPosition;

    public void Use() => used = true;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>Receives the keyboard while its object is selected (an input field being edited).</summary>
public interface IKeyboardHandler
{
    /// <summary>True while the handler takes the keys, so game shortcuts must not fire.</summary>
    bool WantsKeyboard { get; }

    void OnKeyboard(UIKeyboardState keyboard);
}

/// <summary>Keys the UI cares about.</summary>
public enum UIKey { BACKSPACE, DELETE, LEFT, RIGHT, UP, DOWN, HOME, END, ENTER, ESCAPE, TAB, A, C, V, X }

/// <summary>The pointer and keyboard as the UI reads them each frame; the host fills it.</summary>
public sealed class UIKeyboardState
{
    public readonly List<int> typed = new();
    public readonly HashSet<UIKey> pressed = new();
    public bool shift, control;

    public bool Pressed(UIKey k) => pressed.Contains(k);

    public void Clear()
    {
        typed.Clear();
        pressed.Clear();
    }
}

/// <summary>Pointer state for one frame, in screen pixels (y down).</summary>
public struct UIPointerState
{
    public Vector2 position;
    public bool left, right, middle;
    public Vector2 scroll;
    public bool present;
}

/// <summary>A listener list like a button's click event; a copy of the widget gets an empty one of its own.</summary>
public class UIEvent : IOwnedPerCopy
{
    private List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool dirty;

    // a copied widget starts without listeners: they were subscribed to the original
    object IOwnedPerCopy.NewForCopy()
    {
        var copy = (UIEvent)MemberwiseClone();
        copy.listeners = new();
        copy.snapshot = Array.Empty<Action>();
        copy.dirty = false;
        return copy;
    }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action a) { listeners.Remove(a); dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"UI event listener failed: {e}"); }
        }
    }
}

public class UIEvent<T> : IOwnedPerCopy
{
    private List<Action<T>> listeners = new();
    private Action<T>[] snapshot = Array.Empty<Action<T>>();
    private bool dirty;

    // a copied widget starts without listeners: they were subscribed to the original
    object IOwnedPerCopy.NewForCopy()
    {
        var copy = (UIEvent<T>)MemberwiseClone();
        copy.listeners = new();
        copy.snapshot = Array.Empty<Action<T>>();
        copy.dirty = false;
        return copy;
    }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> a) { listeners.Add(a); dirty = true; }
    public void RemoveListener(Action<T> a) { listeners.Remove(a); dirty = true; }
    public void RemoveAllListeners() { listeners.Clear(); dirty = true; }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        foreach (var a in snapshot)
        {
            try { a(value); }
            catch (Exception e) { Log.Error($"UI event listener failed: {e}"); }
        }
    }
}
