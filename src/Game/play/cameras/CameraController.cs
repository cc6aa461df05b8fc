using System.Collections;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Play;

/// <summary>
/// The free camera, flown by the player: pan, orbit around a point ahead, zoom, and nine saved views
/// (actions of the "FlyingCamera" map).
/// </summary>
public class CameraController : Component
{
    public const string FLYING_CAMERA_MAP = "FlyingCamera";

    public InputActionAsset? controls;
    public JoystickControl? rotateCamera;
    public float joystickRotateSpeed = 0.1f;
    public JoystickControl? moveCamera;
    public float joystickMoveSpeed = 0.1f;
    /// <summary>On-screen zoom buttons: the camera zooms while one is hovered (held, on a touch screen).</summary>
    public ButtonSpritesSwaps? zoomIn, zoomOut;
    /// <summary>The zoom value while a zoom button is hovered; the wheel's value is per notch and frame.</summary>
    public float buttonZoom = 2.5f;
    public InputActionMap? flyingCameraController;
    public float moveSpeed = 5f;
    public float rotationSpeed = 5f;
    public float zoomSpeed = 2f;
    public Transform? pivot;
    public bool rotating;
    /// <summary>Saved views by slot 0 to 8.</summary>
    public Dictionary<int, SerializedTransform> savedPositions = new();
    /// <summary>Whether the phone's joysticks and zoom buttons are read (a phone, or the touch panel forced on).</summary>
    public bool touchInput;
    /// <summary>Toasts of saved and restored views; logged when unset.</summary>
    public PlayServices? services;

    private InputAction? click, delta, movementKey, movementClick, rotationKey, rotationClick, saveAlt, zoom;
    private InputAction? moveRight, moveLeft, moveForward, moveBackward;
    private readonly InputAction?[] slots = new InputAction?[9];
    private Tween posTween, rotTween;

    protected override void Start()
    {
        controls?.Enable();
        flyingCameraController = controls?.FindActionMap(FLYING_CAMERA_MAP);
        flyingCameraController?.Enable();
        var m = flyingCameraController;
        if (m is null) return;
        click = m.FindAction("Click");
        delta = m.FindAction("Delta");
        movementKey = m.FindAction("Movement Key");
        movementClick = m.FindAction("Movement Click");
        rotationKey = m.FindAction("Rotation Key");
        rotationClick = m.FindAction("Rotation Click");
        saveAlt = m.FindAction("Save Camera Position Alt");
        zoom = m.FindAction("Zoom");
        moveRight = m.FindAction("Move Right");
        moveLeft = m.FindAction("Move Left");
        moveForward = m.FindAction("Move Forward");
        moveBackward = m.FindAction("Move Backward");
        for (int i = 0; i < 9; i++) slots[i] = m.FindAction(SlotName(i + 1));
    }

    /// <summary>Name of the action of saved view <paramref name="n"/>, 1 to 9.</summary>
    public static string SlotName(int n) => n switch
    {
        1 => "Position Slot 1",
        2 => "Position Slot 2",
        3 => "Position Slot 3",
        4 => "Position Slot 4",
        5 => "Position Slot 5",
        6 => "Position Slot 6",
        7 => "Position Slot 7",
        8 => "Position Slot 8",
        _ => "Position Slot 9",
    };

    protected override void LateUpdate() => CamUpdate();

    private static bool Pressed(InputAction? a) => a is not null && a.IsPressed();

    /// <summary>One frame of free-camera control; true when the free camera should take over.</summary>
    public bool CamUpdate()
    {
        bool isClick = Pressed(click);
        Vector2 d = delta?.ReadValue<Vector2>() ?? Vector2.Zero;
        bool joystickOrbits = false, joystickPans = false;
        if (touchInput)
        {
            if (rotateCamera.IsAlive() && rotateCamera.input.SqrMagnitude > 0.01f)
            {
                d = rotateCamera.input * joystickRotateSpeed;
                joystickOrbits = true;
            }
            else if (moveCamera.IsAlive() && moveCamera.input.SqrMagnitude > 0.01f)
            {
                d = -(moveCamera.input * joystickMoveSpeed);
                joystickPans = true;
            }
        }

        bool changed = false;
        var t = Transform;
        float dt = Time.Delta;
        if ((isClick && Pressed(movementKey)) || joystickPans || Pressed(movementClick))
        {
            t.Translate(new Vector3(-d.x * moveSpeed * dt, -d.y * moveSpeed * dt, 0f), Space.SELF);
            rotating = false;
            changed = d.SqrMagnitude > 0f;
        }
        else if ((isClick && Pressed(rotationKey)) || Pressed(rotationClick) || joystickOrbits)
        {
            if (!rotating && pivot.IsAlive()) pivot.Position = t.Position + t.Forward * 12f;
            Vector3 centre = pivot.IsAlive() ? pivot.Position : t.Position + t.Forward * 12f;
            t.RotateAround(centre, Vector3.Up, d.x * rotationSpeed);
            float pitchStep = -d.y * rotationSpeed;
            float sum = pitchStep + t.EulerAngles.x;
            float p = sum % 360f;
            if (p > 180f) p -= 360f;
            if (p > -90f && p < 90f) t.RotateAround(centre, t.Right, pitchStep);
            rotating = true;
            changed = d.SqrMagnitude > 0f;
        }
        else
        {
            rotating = false;
        }

        bool alt = Pressed(saveAlt);
        for (int n = 1; n <= 9; n++)
        {
            var slot = slots[n - 1];
            if (slot is null || !slot.WasPressedThisFrame()) continue;
            if (alt)
            {
                savedPositions[n - 1] = new SerializedTransform { position = t.Position, rotation = t.Rotation };
                Toast("Saved camera position on key: [[value]]", n);
            }
            else if (savedPositions.TryGetValue(n - 1, out var view))
            {
                Toast("Restoring camera position from key: [[value]]", n);
                posTween.Kill();
                rotTween.Kill();
                posTween = t.DOMove(view.position, 0.5f);
                rotTween = t.DORotate(view.rotation.EulerAngles, 0.5f);
                changed = true;
            }
        }

        float z = zoom?.ReadValue<float>() ?? 0f;
        if (touchInput)
        {
            if (zoomIn.IsAlive() && zoomIn.hover) z = buttonZoom;
            else if (zoomOut.IsAlive() && zoomOut.hover) z = -buttonZoom;
        }
        if (z != 0f)
        {
            t.Position += t.Forward * (z * zoomSpeed * dt);
            changed = true;
        }
        return !joystickOrbits && changed;
    }

    /// <summary>Flies the camera with the move actions.</summary>
    public void ArrowMoveUpdate()
    {
        float step = 3f * moveSpeed * Time.Delta;
        float a = (Pressed(moveRight) ? step : 0f) - (Pressed(moveLeft) ? step : 0f);
        float b = (Pressed(moveForward) ? step : 0f) - (Pressed(moveBackward) ? step : 0f);
        if (a != 0f || b != 0f) Transform.Position += Transform.Rotation * new Vector3(a, 0f, b);
    }

    private void Toast(string english, int n)
    {
        string text = LanguageChoice.GetTranslationDynamic(english).Replace("[[value]]", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (services is not null) services.Toast(text);
        else Log.Info(text);
    }
}

/// <summary>
/// The play scene's free camera: it takes over from the player camera as soon as the player flies it,
/// and gives control back with a short flight when the block's next move is queued.
/// </summary>
public sealed class CameraControllerVornak : CameraController
{
    public bool allowArrowDisplacement;
    public bool changed;
    public GameEvent<bool> onFlyingCameraEnabled = new("onFlyingCameraEnabled");
    /// <summary>The player camera (its object is active exactly while the free camera is not shown).</summary>
    public Transform? playerCamera;
    public PlayerReference? player;

    /// <summary>The visible free camera: the first child.</summary>
    private GameObject? Visible => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    public bool IsShown => Visible.OrNull() is { ActiveSelf: true };

    protected override void LateUpdate()
    {
        bool shown = IsShown;
        // hidden, it rides with the player camera: the first orbit turns around the point the player looks at,
        // and the first pan or zoom starts from the player's view
        if (!shown && playerCamera.IsAlive()) Transform.SetPositionAndRotation(playerCamera.Position, playerCamera.Rotation);
        if (allowArrowDisplacement) ArrowMoveUpdate();
        changed = CamUpdate();
        if (!changed || shown) return;
        Vector3 position = Transform.Position;
        Quaternion rotation = Transform.Rotation;
        StartCoroutine(ChangeCamera(false));
        // the switch puts it back on the player camera: this frame's move stays
        Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Switches to the player camera (with a 0.5 s flight) or to the free camera (at once).</summary>
    public IEnumerator ChangeCamera(bool toPlayerCam)
    {
        var pc = playerCamera;
        if (!pc.IsAlive()) yield break;
        if (!toPlayerCam)
        {
            if (!pc.GameObject.ActiveSelf) yield break;
            pc.GameObject.SetActive(false);
            Transform.SetPositionAndRotation(pc.Position, pc.Rotation);
            Visible.OrNull()?.SetActive(true);
            onFlyingCameraEnabled.Raise(true);
            yield break;
        }
        Transform.DOKill();
        Transform.DOMove(pc.Position, 0.5f);
        var rot = Transform.DORotate(pc.Rotation.EulerAngles, 0.5f);
        yield return rot.WaitForCompletion();
        Visible.OrNull()?.SetActive(false);
        pc.GameObject.SetActive(true);
        onFlyingCameraEnabled.Raise(false);
    }
}
