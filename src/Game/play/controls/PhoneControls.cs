using Vornak.Engine;
using Vornak.Engine.UI;

namespace Vornak.Play;

/// <summary>
/// The on-screen control panel: arrow buttons or a move joystick, camera buttons or a camera joystick,
/// the swap button and self-destruct. Every control ends in the same operations of the block under
/// control as the keys do.
/// </summary>
public sealed class PhoneControls : Component
{
    public PlayerReference? player;
    public CameraFocus? cameraFocus;
    public JoystickControl? moveJoystick;
    public Button? up, down, left, right;
    /// <summary>1 = joystick, anything else = arrow buttons.</summary>
    public IntVariable? inputMethod;
    public JoystickControl? camJoystick;
    public Button? camLeft, camRight, camUp, camDown;
    public Button? swap;
    public Image? swapImage;
    public Button? kill;
    /// <summary>While set, <see cref="Refresh"/> changes nothing.</summary>
    public bool freeze;
    public bool previouslyMoving;
    /// <summary>The visible panel that <see cref="Refresh"/> shows and hides (this object stays awake to follow the block).</summary>
    public GameObject? panel;


    private Player? Block
    {
        get
        {
            var p = player?.Value;
            return p ? p : null;
        }
    }

    private PlayerReference? listened;

    // content code sets the fields after the component is added and enabled: Start subscribes too
    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        listened?.Changed.RemoveListener(OnPlayerChanged);
        listened = null;
    }

    private void Listen()
    {
        if (player is null || ReferenceEquals(listened, player)) return;
        listened?.Changed.RemoveListener(OnPlayerChanged);
        player.Changed.AddListener(OnPlayerChanged);
        listened = player;
    }

    protected override void Start()
    {
        Listen();
        if (moveJoystick.IsAlive()) moveJoystick.onInputDir.AddListener(OnMoveJoystick);
        up.OrNull()?.onClick.AddListener(() => Block?.MoveAction(Vector3.Forward));
        down.OrNull()?.onClick.AddListener(() => Block?.MoveAction(Vector3.Back));
        right.OrNull()?.onClick.AddListener(() => Block?.MoveAction(Vector3.Right));
        left.OrNull()?.onClick.AddListener(() => Block?.MoveAction(Vector3.Left));
        if (camJoystick.IsAlive()) camJoystick.onInputDir.AddListener(OnCamJoystick);
        else
        {
            camLeft.OrNull()?.onClick.AddListener(() => cameraFocus.OrNull()?.RotateRightCameraAction(1));
            camRight.OrNull()?.onClick.AddListener(() => cameraFocus.OrNull()?.RotateRightCameraAction(-1));
            camUp.OrNull()?.onClick.AddListener(() => cameraFocus.OrNull()?.RotateUpwardCameraAction(1));
            camDown.OrNull()?.onClick.AddListener(() => cameraFocus.OrNull()?.RotateUpwardCameraAction(-1));
        }
        swap.OrNull()?.onClick.AddListener(OnSwap);
        kill.OrNull()?.onClick.AddListener(() => Block?.OnSuicide());
        inputMethod?.Changed.AddListener(OnInputMethodChanged);
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (moveJoystick.IsAlive()) moveJoystick.onInputDir.RemoveListener(OnMoveJoystick);
        if (camJoystick.IsAlive()) camJoystick.onInputDir.RemoveListener(OnCamJoystick);
        inputMethod?.Changed.RemoveListener(OnInputMethodChanged);
    }

    private void OnPlayerChanged(Player? _) => Refresh();

    private void OnInputMethodChanged(int _) => Refresh();

    private void OnSwap()
    {
        if (swapImage.IsAlive())
        {
            var t = swapImage.Transform;
            t.LocalRotation = Quaternion.Euler(0f, 0f, t.LocalRotation.EulerAngles.z + 180f);
        }
        Block?.SwapAction();
    }

    /// <summary>Shows the panel while a block is under control (the swap button only for a half) and picks the move controls.</summary>
    public void Refresh()
    {
        if (freeze) return;
        var p = Block;
        bool show = p.IsAlive() && p.GameObject.ActiveInHierarchy;
        if (panel.IsAlive()) panel.SetActive(show);
        if (show && swap.IsAlive() && p.IsAlive()) swap.GameObject.SetActive(p.isHalf);
        if (inputMethod is not null)
        {
            bool joystickChosen = inputMethod.Value == 1;
            if (moveJoystick.IsAlive()) moveJoystick.GameObject.SetActive(joystickChosen);
            SetActive(up, !joystickChosen);
            SetActive(down, !joystickChosen);
            SetActive(left, !joystickChosen);
            SetActive(right, !joystickChosen);
        }
    }

    private static void SetActive(Component? c, bool active)
    {
        if (c.IsAlive()) c.GameObject.SetActive(active);
    }

    // the joystick keeps at most one queued move
    private void OnMoveJoystick((JoystickDirection dir, bool extended) e)
    {
        var p = Block;
        if (!p.IsAlive()) return;
        p.ClearMoves();
        p.MoveAction(e.dir switch
        {
            JoystickDirection.Up => Vector3.Forward,
            JoystickDirection.Down => Vector3.Back,
            JoystickDirection.Left => Vector3.Left,
            _ => Vector3.Right,
        });
        previouslyMoving = true;
    }

    private void OnCamJoystick((JoystickDirection dir, bool extended) e)
    {
        if (!e.extended || !cameraFocus.IsAlive()) return;
        switch (e.dir)
        {
            case JoystickDirection.Up: cameraFocus.RotateUpwardCameraAction(-1); break;
            case JoystickDirection.Down: cameraFocus.RotateUpwardCameraAction(1); break;
            case JoystickDirection.Left: cameraFocus.RotateRightCameraAction(-1); break;
            case JoystickDirection.Right: cameraFocus.RotateRightCameraAction(1); break;
        }
    }

    // a knob released (or back in the dead zone) before its move started withdraws it
    protected override void LateUpdate()
    {
        if (!previouslyMoving || !moveJoystick.IsAlive() || moveJoystick.moved) return;
        var p = Block;
        if (p.IsAlive() && p.HasMovesToPlay())
        {
            p.ClearMoves();
            previouslyMoving = false;
        }
    }
}

/// <summary>
/// The area around the arrow buttons: a click that misses them presses the one on its side, so a touch
/// beside a small button still moves the block.
/// </summary>
public sealed class CatchMissedButtons : Component, IPointerClickHandler
{
    public Button? buttonLeft, buttonRight, buttonUp, buttonDown;
    public Vector3[] corners = new Vector3[4];

    protected override void Start() => GetComponent<RectTransform>()?.GetWorldCorners(corners);

    public void OnPointerClick(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        var ui = World.GetSystem<UISystem>();
        Vector2 p = canvas.IsAlive() && ui is not null ? canvas.ScreenToCanvas(e.position, ui.ScreenSize.y) : e.position;
        Vector2 centre = rt.IsAlive() ? rt.WorldRect.Center : Vector2.Zero;
        Vector2 d = p - centre;
        Button? b = MathF.Abs(d.x) > MathF.Abs(d.y) ? (d.x > 0f ? buttonRight : buttonLeft) : (d.y > 0f ? buttonUp : buttonDown);
        b.OrNull()?.Click();
    }
}
