using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.Play;

public enum JoystickDirection { Up = 0, Down = 1, Left = 2, Right = 3 }

/// <summary>
/// An on-screen joystick on a touch area. A push between the dead zone and <see cref="superDist"/> fires
/// once per direction until the knob comes back or turns; a push beyond it fires at once and again every
/// <see cref="refreshRate"/> seconds while held the same way.
/// </summary>
public sealed class JoystickControl : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Image? joystickBg;
    public Image? joystick;
    /// <summary>Direction indicators: 0 up, 1 left, 2 down, 3 right.</summary>
    public Image?[] arrows = Array.Empty<Image?>();
    /// <summary>Knob offset from the base, canvas units.</summary>
    public Vector2 input;
    public float normalDist = 30f;
    public float superDist = 100f;
    public float refreshRate = 1f;
    public Color offColor = new(1f, 1f, 1f, 0.35f);
    /// <summary>Fired with the direction and whether the push is extended.</summary>
    public GameEvent<(JoystickDirection dir, bool extended)> onInputDir = new("onInputDir");
    public float lastInputDir = -5f;
    public bool moved;
    public bool extended;
    public bool dragging;
    public JoystickDirection lastDir;
    /// <summary>The area's corners in canvas units, lower left first, upper right third.</summary>
    public Vector3[] corners = new Vector3[4];

    private Action<(JoystickDirection, bool)>? ownListener;
    private Tween knobTween, baseTween;

    protected override void Start()
    {
        TakeCorners();
        Paint(offColor, all: true);
        ownListener = OnOwnInput;
        onInputDir.AddListener(ownListener);
    }

    protected override void OnDestroy()
    {
        if (ownListener is not null) onInputDir.RemoveListener(ownListener);
    }

    private void TakeCorners()
    {
        var rt = GetComponent<RectTransform>();
        rt.OrNull()?.GetWorldCorners(corners);
    }

    /// <summary>The dominant direction of <paramref name="v"/>.</summary>
    public static JoystickDirection GetDir(Vector2 v)
    {
        if (MathF.Abs(v.x) > MathF.Abs(v.y)) return v.x > 0f ? JoystickDirection.Right : JoystickDirection.Left;
        return v.y > 0f ? JoystickDirection.Up : JoystickDirection.Down;
    }

    public void OnPointerDown(PointerEventData e)
    {
        // the layout may have moved the area since start
        TakeCorners();
        Vector2 p = ToCanvas(e.position);
        if (p.x < corners[0].x || p.x > corners[2].x || p.y < corners[0].y || p.y > corners[2].y) return;
        knobTween.Kill();
        baseTween.Kill();
        Vector3 local = LocalOf(p);
        if (joystick.IsAlive()) joystick.Transform.LocalPosition = local;
        if (joystickBg.IsAlive()) joystickBg.Transform.LocalPosition = local;
        if (joystick.IsAlive()) joystick.Color = Color.White;
        if (joystickBg.IsAlive()) joystickBg.Color = Color.White;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging) return;
        Vector2 p = ToCanvas(e.position);
        Vector3 basePos = joystickBg.IsAlive() ? joystickBg.Transform.LocalPosition : Vector3.Zero;
        Vector3 local = LocalOf(p);
        input = new Vector2(local.x - basePos.x, local.y - basePos.y);
        if (joystick.IsAlive()) joystick.Transform.LocalPosition = local;
        float sq = input.SqrMagnitude;
        if (sq < normalDist * normalDist) moved = false;
        if (sq > normalDist * normalDist) extended = sq > superDist * superDist;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!dragging) return;
        Paint(offColor, all: true);
        knobTween.Kill();
        baseTween.Kill();
        if (joystick.IsAlive()) knobTween = joystick.Transform.DOLocalMove(Vector3.Zero, 0.3f);
        if (joystickBg.IsAlive()) baseTween = joystickBg.Transform.DOLocalMove(Vector3.Zero, 0.3f);
        moved = false;
        dragging = false;
        input = Vector2.Zero;
        lastInputDir = -5f;
    }

    protected override void Update()
    {
        if (!dragging) return;
        var d = GetDir(input);
        if (d == lastDir && Time.Now - lastInputDir <= refreshRate) return;
        float sq = input.SqrMagnitude;
        if (sq > superDist * superDist) onInputDir.Raise((d, true));
        else if (sq > normalDist * normalDist && !(moved && d == lastDir)) onInputDir.Raise((d, false));
    }

    private void OnOwnInput((JoystickDirection dir, bool extended) e)
    {
        if (e.extended) lastInputDir = Time.Now;
        moved = true;
        lastDir = e.dir;
        Paint(offColor, all: false);
        int index = e.dir switch { JoystickDirection.Up => 0, JoystickDirection.Left => 1, JoystickDirection.Down => 2, _ => 3 };
        if (index < arrows.Length) arrows[index].OrNull()?.Color = Color.White;
    }

    private void Paint(Color c, bool all)
    {
        if (all)
        {
            if (joystickBg.IsAlive()) joystickBg.Color = c;
            if (joystick.IsAlive()) joystick.Color = c;
        }
        for (int i = 0; i < arrows.Length; i++) arrows[i].OrNull()?.Color = c;
    }

    private Vector2 ToCanvas(Vector2 screen)
    {
        var canvas = GetComponentInParent<Canvas>();
        var ui = World.GetSystem<UISystem>();
        return canvas.IsAlive() && ui is not null ? canvas.ScreenToCanvas(screen, ui.ScreenSize.y) : screen;
    }

    // base and knob are children of the area: their local position is relative to its pivot
    private Vector3 LocalOf(Vector2 canvasPoint)
    {
        var rt = GetComponent<RectTransform>();
        Vector2 pivot = rt.IsAlive() ? rt.PivotPosition : Vector2.Zero;
        return new Vector3(canvasPoint.x - pivot.x, canvasPoint.y - pivot.y, 0f);
    }
}
