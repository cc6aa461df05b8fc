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

    private Action<Player?>? onPlayerChanged;
    private Action<int>? onInputMethodChanged;
    private Action<(JoystickDirection, bool)>? onMoveJoystick, onCamJoystick;

    private Player? Block
    {
        get
        {
            var p = player?.Value;
            return p ? p : null;
        }
    }

    protected override void Awake()
    {
        onPlayerChanged = _ => Refresh();
        onInputMethodChanged = _ => Refresh();
        onMoveJoystick = OnMoveJoystick;
        onCamJoystick = OnCamJoystick;
    }

    private PlayerReference? listened;

    // content code sets the fields after the component is added and enabled: Start subscribes too
    protected override void OnEnable() => Listen();

    protected override void OnDisable()
    {
        listened?.Changed.RemoveListener(onPlayerChanged!);
        listened = null;
    }

    private void Listen()
    {
        if (player is null || ReferenceEquals(listened, player)) return;
        listened?.Changed.RemoveListener(onPlayerChanged!);
        player.Changed.AddListener(onPlayerChanged!);
        listened = player;
    }

    protected override void Start()
    {
        Listen();
        if (moveJoystick) moveJoystick!.onInputDir.AddListener(onMoveJoystick!);
        up?.onClick.AddListener(() => Block?.MoveAction(Vector3.Forward));
        down?.onClick.AddListener(() => Block?.MoveAction(Vector3.Back));
        right?.onClick.AddListener(() => Block?.MoveAction(Vector3.Right));
        left?.onClick.AddListener(() => Block?.MoveAction(Vector3.Left));
        if (camJoystick) camJoystick!.onInputDir.AddListener(onCamJoystick!);
        else
        {
            camLeft?.onClick.AddListener(() => cameraFocus?.RotateRightCameraAction(1));
            camRight?.onClick.AddListener(() => cameraFocus?.RotateRightCameraAction(-1));
            camUp?.onClick.AddListener(() => cameraFocus?.RotateUpwardCameraAction(1));
            camDown?.onClick.AddListener(() => cameraFocus?.RotateUpwardCameraAction(-1));
        }
        swap?.onClick.AddListener(OnSwap);
        kill?.onClick.AddListener(() => Block?.OnSuicide());
        inputMethod?.Changed.AddListener(onInputMethodChanged!);
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (moveJoystick) moveJoystick!.onInputDir.RemoveListener(onMoveJoystick!);
        if (camJoystick) camJoystick!.onInputDir.RemoveListener(onCamJoystick!);
        inputMethod?.Changed.RemoveListener(onInputMethodChanged!);
    }

    private void OnSwap()
    {
        if (swapImage)
        {
            var t = swapImage!.Transform;
            t.LocalRotation = Quaternion.Euler(0f, 0f, t.LocalRotation.EulerAngles.z + 180f);
        }
        Block?.SwapAction();
    }

    /// <summary>Shows the panel while a block is under control (the swap button only for a half) and picks the move controls.</summary>
    public void Refresh()
    {
        if (freeze) return;
        var p = Block;
        bool show = p is not null && p.GameObject.ActiveInHierarchy;
        if (panel) panel!.SetActive(show);
        if (show && swap) swap!.GameObject.SetActive(p!.isHalf);
        if (inputMethod is not null)
        {
            bool joystickChosen = inputMethod.Value == 1;
            if (moveJoystick) moveJoystick!.GameObject.SetActive(joystickChosen);
            SetActive(up, !joystickChosen);
            SetActive(down, !joystickChosen);
            SetActive(left, !joystickChosen);
            SetActive(right, !joystickChosen);
        }
    }

    private static void SetActive(Component? c, bool active)
    {
        if (c) c!.GameObject.SetActive(active);
    }

    // the joystick keeps at most one queued move
    private void OnMoveJoystick((JoystickDirection dir, bool extended) e)
    {
        var p = Block;
        if (p is null) return;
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
        if (!e.extended || cameraFocus is null) return;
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
        if (!previouslyMoving || !moveJoystick || moveJoystick!.moved) return;
        var p = Block;
        if (p is not null && p.HasMovesToPlay())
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
        Vector2 p = canvas is not null && ui is not null ? canvas.ScreenToCanvas(e.position, ui.ScreenSize.y) : e.position;
        Vector2 centre = rt is not null ? rt.WorldRect.Center : Vector2.Zero;
        Vector2 d = p - centre;
        Button? b = MathF.Abs(d.x) > MathF.Abs(d.y) ? (d.x > 0f ? buttonRight : buttonLeft) : (d.y > 0f ? buttonUp : buttonDown);
        b?.Click();
    }
}
