using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>
/// The player camera's rig: follows the block, turns in quarter turns, has three height levels, tilts
/// a little with the camera joystick and pulls the camera in front of walls that would hide the block.
/// Its yaw, raised through <see cref="camRotationChanged"/>, is the block's "forward".
/// </summary>
/// <remarks>
/// Hierarchy: the rig (this) → <see cref="cameraAxis"/> → <see cref="smallRotation"/> → <see cref="cameraTransform"/>,
/// the camera itself sitting on the local −z of its parent so that moving its local z brings it nearer.
/// </remarks>
public sealed class CameraFocus : Component, ICameraYawSource
{
    public InputAction? rotateCameraLeft, rotateCameraRight, rotateCameraUp, rotateCameraDown;
    public PlayerReference? player;
    /// <summary>The block's move event; the obstacle test runs on it.</summary>
    public GameEvent? onPlayerMove;
    public Transform? cameraTransform;
    public float speed = 5f;
    public Transform? cameraAxis;
    public JoystickControl? camJoystick;
    public Transform? smallRotation;
    public float smallRotationAmount = 20f;
    public int heightLevel;
    public float heighLevelAngle = 40f;
    public GameEvent<Quaternion> camRotationChanged = new("camRotationChanged");
    /// <summary>x = pitch, y = yaw of the rig, Euler degrees.</summary>
    public Vector3 targetRotation;
    public Vector3 targetFlatRotation;
    public bool hasFocus;
    public Vector3 focus;
    /// <summary>How far the camera hangs behind the block; <see cref="FrameMap"/> moves it out for a larger map.</summary>
    public float distance = DISTANCE;
    /// <summary>The farthest <see cref="FrameMap"/> goes to show a map whole.</summary>
    public float maxDistance = 20f;
    /// <summary>The map builder whose map is framed at each map clean; none keeps <see cref="distance"/>.</summary>
    public MapSerializer? maps;
    /// <summary>The start tile's object, where the block starts.</summary>
    public GameObjectVariable? startPosition;
    /// <summary>Raised after each map build and restart: the map is framed again.</summary>
    public GameEvent? onCleanMap;
    /// <summary>
    /// Parts of the screen's height that overlays cover, at the bottom and at the top (the replay and tutorial
    /// cards): the camera tilts so the block sits in the middle of the open band, and the framing keeps the
    /// map inside it. 0 in play.
    /// </summary>
    public float coveredBottom, coveredTop;

    /// <summary>
    /// Highest pitch of the top level, degrees: at 90 the look-at that never rolls flips the view over,
    /// and every move then shows the other way on screen.
    /// </summary>
    public const float MAX_PITCH = 80f;
    /// <summary>The authored distance behind the block, for maps that fit in the view from there.</summary>
    public const float DISTANCE = 7.5f;
    /// <summary>The part of the view's edges a framed map keeps clear, each side.</summary>
    public const float FRAME_MARGIN = 0.1f;
    // the obstacle ray reaches a little past the camera, and the camera stops this far in front of a wall
    private const float RAY_BEYOND = 0.5f, WALL_CLEARANCE = 2.5f;

    /// <summary>Length of the obstacle ray behind the block.</summary>
    public float ObstacleRay => distance + RAY_BEYOND;

    private readonly RaycastHit[] hits = new RaycastHit[32];
    private Tween rotationTween, moveTween;
    private Action? findPosition, frameMap;

    public Vector3 TargetFlatRotation => targetFlatRotation;
    public GameEvent<Quaternion> CamRotationChanged => camRotationChanged;

    protected override void Start()
    {
        RotateUpwardCameraAction(1);
        RotateRightCameraAction(1);
        findPosition = FindPosition;
        onPlayerMove?.AddListener(findPosition);
        frameMap = FrameMap;
        onCleanMap?.AddListener(frameMap);
        FindPosition();
        rotateCameraLeft?.ActionMap.Enable();
    }

    protected override void OnDestroy()
    {
        if (findPosition is not null) onPlayerMove?.RemoveListener(findPosition);
        if (frameMap is not null) onCleanMap?.RemoveListener(frameMap);
    }

    /// <summary>A quarter turn of the yaw either way; the stored angle keeps growing.</summary>
    public void RotateRightCameraAction(int sign)
    {
        targetRotation.y += sign * 90f + 360f;
        RefreshRotation();
    }

    /// <summary>One height level up or down, between 0 and 2; the pitch stays below <see cref="MAX_PITCH"/>.</summary>
    public void RotateUpwardCameraAction(int sign)
    {
        int level = Math.Clamp(heightLevel + sign, 0, 2);
        if (level == heightLevel) return;
        heightLevel = level;
        targetRotation.x = MathF.Min(heighLevelAngle * level + 15f, MAX_PITCH);
        RefreshRotation();
    }

    /// <summary>Tells the block the new yaw and turns the rig toward <see cref="targetRotation"/>.</summary>
    public void RefreshRotation()
    {
        FindPosition();
        targetFlatRotation = new Vector3(0f, targetRotation.y, 0f);
        camRotationChanged.Raise(Quaternion.Euler(targetFlatRotation));
        rotationTween.Kill();
        rotationTween = Transform.DORotate(targetRotation, 0.6f, RotateMode.FAST);
    }

    /// <summary>Follow <paramref name="point"/> instead of the block.</summary>
    public void Focus(Vector3 point)
    {
        focus = point;
        hasFocus = true;
    }

    public void StopFocus() => hasFocus = false;

    /// <summary>Pulls the camera in front of the nearest obstacle behind the block, moving tiles apart.</summary>
    public void FindPosition()
    {
        var p = player?.Value;
        if (!p.IsAlive() || !cameraTransform.IsAlive()) return;
        var t = Transform;
        Quaternion kept = t.Rotation;
        t.Rotation = Quaternion.Euler(targetRotation);
        Transform view = t.ChildCount > 0 ? t.GetChild(0) : t;
        Vector3 back = -view.Forward;
        t.Rotation = kept;

        float far = distance + WALL_CLEARANCE;
        int count = PhysicsWorld.Of(World).RaycastNonAlloc(p.Transform.Position, back, hits, ObstacleRay, PhysicsWorld.ALL_LAYERS, QueryTriggerInteraction.COLLIDE);
        float nearest = far;
        for (int i = 0; i < count; i++)
        {
            var h = hits[i];
            if (h.Collider.GetComponentInParent<MovingTile>(true) is not null) continue;
            if (h.Distance <= 3f) continue;
            nearest = MathF.Min(nearest, h.Distance);
        }
        moveTween.Kill();
        moveTween = cameraTransform.DOLocalMoveZ(far - nearest, 0.5f);
    }

    /// <summary>
    /// Chooses <see cref="distance"/> so that the map on screen shows whole from the start, in the view the
    /// player has: the authored distance when it fits, farther out up to <see cref="maxDistance"/>, and when
    /// nothing fits whole, the nearest distance that still shows the end tile.
    /// </summary>
    public void FrameMap()
    {
        var parent = maps.IsAlive() ? maps.mapParent : null;
        var start = startPosition?.Value;
        var cam = cameraTransform.IsAlive() ? cameraTransform.GetComponent<Camera>() : null;
        if (!parent.IsAlive() || !start.IsAlive() || !cam.IsAlive() || parent.ChildCount == 0) return;
        Vector3 block = PlayerTemplates.StandingOn(start.Transform.Position);
        Vector3? end = null;
        var goal = parent.GetComponentInChildren<EndPos>();
        if (goal.IsAlive()) end = goal.Transform.Position + new Vector3(0f, 0.5f, 0f);

        float chosen = -1f, endShown = -1f;
        for (float d = DISTANCE; d <= maxDistance + 1e-3f; d += 0.5f)
        {
            var (pos, rot) = ViewFrom(block, d);
            rot *= Quaternion.Euler(-Tilt(cam), 0f, 0f);
            if (endShown < 0f && (end is null || Shows(cam, pos, rot, end.Value))) endShown = d;
            bool all = true;
            for (int i = 0; i < parent.ChildCount && all; i++)
                all = Shows(cam, pos, rot, parent.GetChild(i).Position + new Vector3(0f, 0.5f, 0f));
            if (all) { chosen = d; break; }
        }
        distance = chosen > 0f ? chosen : endShown > 0f ? endShown : maxDistance;
        cam.Transform.LocalRotation = Quaternion.Euler(-Tilt(cam), 0f, 0f);
        if (cameraAxis.IsAlive()) cameraAxis.LocalPosition = new Vector3(0f, 0f, -distance);
        FindPosition();
    }

    // the camera's pose once the rig has settled on the block at that distance
    private (Vector3 position, Quaternion rotation) ViewFrom(Vector3 block, float d)
    {
        Vector3 pos = block + Quaternion.Euler(targetRotation) * new Vector3(0f, 0f, -d);
        return (pos, Quaternion.LookRotation(block - pos, Vector3.Up));
    }

    private bool Shows(Camera cam, Vector3 position, Quaternion rotation, Vector3 point)
    {
        Vector3 q = Quaternion.Inverse(rotation) * (point - position);
        if (q.z <= 0.1f) return false;
        float t = MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float x = q.x / (q.z * t * cam.Aspect), y = q.y / (q.z * t);
        float edge = 1f - 2f * FRAME_MARGIN;
        // a covered edge keeps a thin margin beyond what covers it
        float low = -1f + 2f * MathF.Max(FRAME_MARGIN, coveredBottom + COVER_MARGIN);
        float high = 1f - 2f * MathF.Max(FRAME_MARGIN, coveredTop + COVER_MARGIN);
        return MathF.Abs(x) <= edge && y >= low && y <= high;
    }

    private const float COVER_MARGIN = 0.03f;

    // degrees the camera looks up so the open band's middle is where the block is
    private float Tilt(Camera cam) =>
        Mathf.Rad2Deg * MathF.Atan((coveredTop - coveredBottom) * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad));

    protected override void LateUpdate()
    {
        float k = Mathf.Clamp01(speed * Time.Delta);
        var t = Transform;
        if (hasFocus)
        {
            t.Position = Vector3.Lerp(t.Position, focus, k);
            return;
        }
        var p = player?.Value;
        if (!p.IsAlive() || p.dead) return;
        Vector3 target = p.Transform.Position;
        t.Position = Vector3.Lerp(t.Position, target, k);

        if (cameraAxis.IsAlive() && (t.Position - target).SqrMagnitude < 0.01f)
        {
            var axis = cameraAxis;
            Vector3 look = target - axis.Position;
            if (look.SqrMagnitude > 1e-8f)
            {
                axis.Rotation = Quaternion.Slerp(axis.Rotation, Quaternion.LookRotation(look, Vector3.Up), speed * Time.Delta);
                // never roll
                axis.Rotation = Quaternion.LookRotation(axis.Forward, Vector3.Up);
            }
        }

        if (rotateCameraLeft is not null && rotateCameraLeft.WasPressedThisFrame()) RotateRightCameraAction(1);
        else if (rotateCameraRight is not null && rotateCameraRight.WasPressedThisFrame()) RotateRightCameraAction(-1);
        else if (rotateCameraUp is not null && rotateCameraUp.WasPressedThisFrame()) RotateUpwardCameraAction(1);
        else if (rotateCameraDown is not null && rotateCameraDown.WasPressedThisFrame()) RotateUpwardCameraAction(-1);

        if (smallRotation.IsAlive())
        {
            Vector2 input = camJoystick.IsAlive() ? camJoystick.input : Vector2.Zero;
            float x = Mathf.Clamp(input.x, -50f, 50f);
            float y = Mathf.Clamp(input.y, -50f, 50f);
            if (heightLevel == 2) y = MathF.Max(y, -4.5f / smallRotationAmount);
            var tilt = Quaternion.Euler(-y * smallRotationAmount, x * smallRotationAmount, 0f);
            smallRotation.LocalRotation = Quaternion.Slerp(smallRotation.LocalRotation, tilt, speed * Time.Delta);
        }
    }
}

/// <summary>Copies the yaw of the last active camera of <see cref="cameras"/> onto its object.</summary>
public sealed class FollowCamerasRotations : Component
{
    public Transform?[] cameras = Array.Empty<Transform?>();

    protected override void Update()
    {
        float yaw = 0f;
        for (int i = 0; i < cameras.Length; i++)
        {
            var c = cameras[i];
            if (c.IsAlive() && c.GameObject.ActiveInHierarchy) yaw = c.EulerAngles.y;
        }
        Transform.Rotation = Quaternion.Euler(0f, yaw, 0f);
    }
}
