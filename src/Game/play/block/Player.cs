using System.Collections;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>
/// The block the player rolls: a 1×1×2 box that stands on one cell or lies across two and tips over
/// one bottom edge per move. With <see cref="isHalf"/> set it drives one cube of a split block.
/// </summary>
/// <remarks>
/// The level flow takes each queued move and runs <see cref="PlayMove"/>, the one step that replay
/// playback runs too, and waits for it; the tile logic on the
/// same object reads <see cref="moving"/>, <see cref="dead"/>, <see cref="standing"/> and the owner
/// lists every physics step. Main thread only.
/// </remarks>
public sealed partial class Player : Component
{
    public const string GAME_ACTION_MAP = "Game";
    public const string GROUND_LAYER = "Default";
    public const string PLAYER_LAYER = "Player";
    /// <summary>The fall's downward push; with the block's mass it turns a block about as fast as a roll does.</summary>
    public const float FALL_IMPULSE = 100f;
    /// <summary>Mass of a block and of a half: the fall's push then tips them over the edge instead of shooting them away.</summary>
    public const float MASS = 100f;
    /// <summary>Longest time a falling block keeps its collider, tipping over the edge it left.</summary>
    public const float TIP_TIME = 0.6f;
    /// <summary>A falling block lets go of the map once it has dropped this far.</summary>
    public const float TIP_DROP = 1f;

    public BoxCollider? collider;
    public Rigidbody? rigidbody;
    /// <summary>Pending moves as world directions along the grid axes.</summary>
    public Queue<Vector3> moves = new();
    public InputActionAsset? controls;
    /// <summary>Seconds per roll.</summary>
    public float moveDuration = 1f;
    /// <summary>Owners that currently forbid the block's death.</summary>
    public List<Component> immortal = new();
    public bool standing = true;
    /// <summary>Owners that currently forbid moves, swaps, completion and fusion.</summary>
    public List<Component> freeze = new();
    public bool moving;
    public bool dead;
    public bool isHalf;
    public GameEvent? playerMoved;
    public GameEvent? playerDied;
    public GameEvent? playerRespawn;
    /// <summary>Raised at the end of each roll (a respawn or a teleport moves the block without one).</summary>
    public GameEvent? playerRolled;
    /// <summary>Raised when a roll is refused and the block only tilts.</summary>
    public GameEvent? moveRefused;
    /// <summary>Raised when the block loses its ground and falls.</summary>
    public GameEvent? playerFell;
    public GameObject? halfPrefab;
    public GameObject? playerPrefab;
    public PlayerReference? activePlayerRef;
    public GameObjectCollection? halfPlayerCollection;
    public GameObjectVariable? cameraFocusRef;
    public GameObject? activeHalfEffect;
    /// <summary>The block's looks; filled in by the effects component, may stay unset.</summary>
    public IPlayerEffects? playerEffects;
    public ICameraYawSource? camFocus;
    /// <summary>Yaw of the camera, applied to every queued move.</summary>
    public Quaternion moveOffset = Quaternion.Identity;
    public Vector3 startScale = Vector3.One;
    public int groundLayerMask;
    public int groundOrPlayerMask;
    public int playerLayer;
    public RaycastHit hit;
    public TileLogicOnPlayer? tileLogic;
    public InputActionMap? GameActionMap;

    // cached once so subscribing and unsubscribing allocates nothing
    internal Action<InputCallbackContext>? moveUpHandler, moveDownHandler, moveLeftHandler, moveRightHandler, otherHalfHandler, suicideHandler;
    private bool inputSubscribed;
    // counts falls and respawns, so a tipping block from an earlier fall never loses its new collider
    private int falls;

    private static readonly List<InteractiveTile> NoTiles = new();

    #region Lifecycle

    protected override void Awake()
    {
        collider = GetComponent<BoxCollider>();
        rigidbody = GetComponent<Rigidbody>();
        tileLogic = GetComponent<TileLogicOnPlayer>();
        startScale = Transform.LocalScale;
        groundLayerMask = PlayPhysics.MaskOf(GROUND_LAYER);
        playerLayer = PlayPhysics.LayerIndex(PLAYER_LAYER);
        groundOrPlayerMask = groundLayerMask | PlayPhysics.MaskOf(PLAYER_LAYER);

        moveUpHandler = _ => OnMoveUp();
        moveDownHandler = _ => OnMoveDown();
        moveLeftHandler = _ => OnMoveLeft();
        moveRightHandler = _ => OnMoveRight();
        otherHalfHandler = _ => OnControlOtherHalfPlayer();
        suicideHandler = _ => OnSuicide();
    }

    protected override void OnEnable()
    {
        if (controls is not null)
        {
            controls.Enable();
            GameActionMap = controls.FindActionMap(GAME_ACTION_MAP);
            GameActionMap?.Enable();
        }
        PlayerInputBinding.Subscribe(this, GameActionMap);
        inputSubscribed = true;

        UpdateStanding();
        freeze.Clear();
        PlayPhysics.SetKinematic(rigidbody, true);
        if (collider.IsAlive()) collider.Enabled = true;
        Transform.DOKill();
        dead = false;

        if (isHalf)
        {
            var other = GetOtherHalf();
            if (other.IsAlive() && other.IsActiveAndEnabled)
            {
                // the half enabled first keeps control
                Enabled = false;
                if (activeHalfEffect.IsAlive()) activeHalfEffect.SetActive(false);
                return;
            }
            if (activeHalfEffect.IsAlive()) activeHalfEffect.SetActive(true);
        }

        if (activePlayerRef is not null) activePlayerRef.Value = this;
        CleanPosition(false);
    }

    protected override void OnDisable()
    {
        if (inputSubscribed)
        {
            PlayerInputBinding.Unsubscribe(this, GameActionMap);
            inputSubscribed = false;
        }
        if (isHalf && activeHalfEffect.IsAlive()) activeHalfEffect.SetActive(false);
    }

    protected override void Start()
    {
        var rig = cameraFocusRef?.Value;
        if (!rig.IsAlive()) return;
        camFocus = FindYawSource(rig);
        if (camFocus is null) return;
        camFocus.CamRotationChanged.AddListener(OnCamRotationChanged);
        moveOffset = Quaternion.Euler(camFocus.TargetFlatRotation);
    }

    protected override void OnDestroy()
    {
        camFocus?.CamRotationChanged.RemoveListener(OnCamRotationChanged);
    }

    private void OnCamRotationChanged(Quaternion rotation) => moveOffset = rotation;

    private static ICameraYawSource? FindYawSource(GameObject rig) => rig.GetComponent<ICameraYawSource>();

    #endregion

    #region Input callbacks

    public void OnMoveUp() => MoveAction(Vector3.Forward);
    public void OnMoveDown() => MoveAction(Vector3.Back);
    public void OnMoveLeft() => MoveAction(Vector3.Left);
    public void OnMoveRight() => MoveAction(Vector3.Right);
    public void OnControlOtherHalfPlayer() => SwapAction();

    #endregion

    #region Move queue

    /// <summary>Queues a camera-relative move; dropped while an owner holds <see cref="freeze"/> or the component is disabled.</summary>
    public void MoveAction(Vector3 dir)
    {
        if (freeze.Count != 0 || !Enabled) return;
        moves.Enqueue(SnapToAxis(moveOffset * dir));
    }

    public bool HasMovesToPlay() => moves.Count > 0;

    public void ClearMoves() => moves.Clear();

    // the camera yaw is never exactly a multiple of 90 in floats; moves must stay on the grid axes
    internal static Vector3 SnapToAxis(Vector3 v)
    {
        float ax = MathF.Abs(v.x), ay = MathF.Abs(v.y), az = MathF.Abs(v.z);
        if (ax < 1e-6f && ay < 1e-6f && az < 1e-6f) return Vector3.Zero;
        if (ax >= ay && ax >= az) return new Vector3(MathF.Sign(v.x), 0f, 0f);
        if (az >= ay) return new Vector3(0f, 0f, MathF.Sign(v.z));
        return new Vector3(0f, MathF.Sign(v.y), 0f);
    }

    #endregion

    #region Rolling

    /// <summary>Plays the next queued move (the editor's test mode; the level flow runs <see cref="PlayMove"/> itself).</summary>
    public IEnumerator Move(bool mapCreationMode)
    {
        if (moves.Count == 0) yield break;
        yield return PlayMove(moves.Dequeue(), fallTest: !mapCreationMode);
    }

    /// <summary>
    /// The one step of a move, for live play and replay playback alike: records the request, rolls (or
    /// tilts when the roll is refused), then runs the fall test with the move on this block.
    /// </summary>
    /// <param name="fallTest">Off only in the editor's painting mode, where the block may float.</param>
    /// <param name="lateBy">
    /// Seconds the move is already late on its schedule (a replay's event woken a frame after its time, or
    /// after the last roll's closing steps): the roll starts that far into its turn, so a recording keeps
    /// its times at every speed instead of drifting by a frame or two a move. 0 in live play.
    /// </param>
    public IEnumerator PlayMove(Vector3 move, bool fallTest = true, float lateBy = 0f)
    {
        // recorded before the test: refused moves belong to the attempt too
        ReplayRecorder.Of(World)?.AddEvent(new ReplayEvent { pos = Transform.Position, move = move });

        if (!CanMove(move))
        {
            moveRefused?.Raise();
            // a tile that breaks under the tilt drops the block straight: the tile logic's ground check sees it
            yield return CantMoveAnim(move, lateBy);
            yield break;
        }

        yield return Roll(move, lateBy);
        // before the tile logic's next step: the fall gets the move, so the block tips on over the edge
        if (fallTest && GameObject.ActiveInHierarchy) FallIfNeeded(move);
        yield return WaitForFixedUpdate.Instance;
    }

    // the roll itself: 90 degrees about the bottom edge in the move direction, then the move event
    private IEnumerator Roll(Vector3 move, float lateBy = 0f)
    {
        Vector3 pivot = ClosestPointOnCollider(Transform.Position + 2f * move - 2f * Vector3.Up);
        Vector3 axis = Vector3.Cross(Vector3.Up, move);
        Vector3 localPivot = Transform.InverseTransformPoint(pivot);
        moving = true;
        float speed = moveDuration > 0f ? 90f / moveDuration : float.PositiveInfinity;
        float angle = 0f;
        // the head start of a late move goes into the first turn
        float ahead = moveDuration > 0f ? speed * Late(lateBy) : 0f;
        do
        {
            float before = angle;
            angle = MathF.Min(90f, angle + speed * Time.Delta + ahead);
            ahead = 0f;
            // the pivot is read back each frame: a tile carrying the block moves it meanwhile
            Transform.RotateAround(Transform.TransformPoint(localPivot), axis, angle - before);
            yield return null;
        } while (angle < 90f);

        yield return WaitForFixedUpdate.Instance;
        UpdateStanding();
        moving = false;
        playerRolled?.Raise();
        playerMoved?.Raise();
    }

    /// <summary>Whether the roll is free of ground: sphere casts of radius 0.499 along the move.</summary>
    public bool CanMove(Vector3 move)
    {
        const float r = 0.499f;
        Vector3 pos = Transform.Position;
        if (isHalf) return !Cast(pos, r, move, 1f);

        Vector3 halfUp = 0.5f * Transform.Up;
        if (Cast(pos - halfUp, r, move, 1f)) return false;
        if (Cast(pos + halfUp, r, move, 1f)) return false;

        if (standing)
            return !Cast(pos - 0.5f * Vector3.Up, r, move, 2f) && !Cast(pos + 0.5f * Vector3.Up, r, move, 2f);

        if (MathF.Abs(Vector3.Dot(move, Transform.Up)) <= 0.9f) return true;

        if (Cast(pos + Vector3.Up - move, r, move, 2f)) return false;
        return !Cast(pos - 0.5f * move, r, Vector3.Up, 1f);
    }

    private bool Cast(Vector3 origin, float radius, Vector3 dir, float distance)
        => PlayPhysics.SphereCast(World, origin, radius, dir, distance, groundLayerMask, out hit);

    /// <summary>The refused-move tilt: 10 degrees over the edge and back, ending in the exact pose it began with.</summary>
    public IEnumerator CantMoveAnim(Vector3 move, float lateBy = 0f)
    {
        Vector3 pivot = ClosestPointOnCollider(Transform.Position + 2f * move - 2f * Vector3.Up);
        Vector3 axis = Vector3.Cross(Vector3.Up, move);
        Quaternion savedRotation = Transform.LocalRotation;
        Vector3 savedPosition = Transform.LocalPosition;
        Vector3 localPivot = Transform.InverseTransformPoint(pivot);
        moving = true;
        float phase = 0.2f * moveDuration;

        float start = Time.Now - MathF.Min(Late(lateBy), phase);
        while (Time.Now - start < phase)
        {
            Transform.SetLocalPositionAndRotation(savedPosition, savedRotation);
            Transform.RotateAround(Transform.TransformPoint(localPivot), axis, Mathf.Clamp01((Time.Now - start) / phase) * 10f);
            yield return null;
        }

        start = Time.Now;
        while (true)
        {
            Transform.SetLocalPositionAndRotation(savedPosition, savedRotation);
            if (Time.Now - start >= phase) break;
            Transform.RotateAround(Transform.TransformPoint(localPivot), axis, Mathf.Clamp01(1f - (Time.Now - start) / phase) * 10f);
            yield return null;
        }

        moving = false;
        // the tiles still under the block are met again on the next step
        tileLogic.OrNull()?.ClearInteractedWith(NoTiles);
        yield return WaitForFixedUpdate.Instance;
    }

    // a late start catches up at most half a roll: a move that waited on a long one before it is still seen
    private float Late(float lateBy) => float.IsFinite(lateBy) ? Mathf.Clamp(lateBy, 0f, 0.5f * moveDuration) : 0f;

    /// <summary>The point of the block's box closest to <paramref name="target"/>.</summary>
    public Vector3 ClosestPointOnCollider(Vector3 target)
    {
        Vector3 center = collider.IsAlive() ? collider.Center : Vector3.Zero;
        Vector3 half = 0.5f * (collider.IsAlive() ? collider.Size : new Vector3(1f, isHalf ? 1f : 2f, 1f));
        Vector3 local = Transform.InverseTransformPoint(target) - center;
        local = new Vector3(Mathf.Clamp(local.x, -half.x, half.x), Mathf.Clamp(local.y, -half.y, half.y), Mathf.Clamp(local.z, -half.z, half.z));
        return Transform.TransformPoint(local + center);
    }

    #endregion

    #region Falling and death

    /// <summary>Falls when the ground under the block is missing; nothing while an owner holds <see cref="immortal"/> or once dead.</summary>
    public void FallIfNeeded(Vector3 move)
    {
        if (immortal.Count != 0 || dead) return;
        Vector3 pos = Transform.Position;
        if (standing)
        {
            if (!Ray(pos, 1.3f, groundLayerMask)) Fall(move, pos);
            return;
        }
        if (!isHalf)
        {
            Vector3 halfUp = 0.5f * Transform.Up;
            // both rays always run: a block over the void on both sides gets two impulses, as designed
            if (!Ray(pos - halfUp, 0.8f, groundLayerMask)) Fall(move, pos - halfUp);
            if (!Ray(pos + halfUp, 0.8f, groundLayerMask)) Fall(move, pos + halfUp);
            return;
        }
        // a half may rest on the other half
        if (!Ray(pos, 0.8f, groundOrPlayerMask)) Fall(move, pos);
    }

    private bool Ray(Vector3 origin, float length, int mask)
        => PlayPhysics.Raycast(World, origin, Vector3.Down, length, mask, out hit);

    /// <summary>Lets the block drop, tipping it over the edge it left, and kills it.</summary>
    public void Fall(Vector3 move) => Fall(move, Transform.Position);

    /// <summary>Pushes given by falls since the block was made: one per part over the void, where the log says one line a death.</summary>
    internal int fallImpulses;

    // the push goes down beside the part that lost its ground, one move further on: a lying block with one
    // cube over the void tips over that edge, and a block that rolled off keeps turning the way it rolled
    private void Fall(Vector3 move, Vector3 over)
    {
        fallImpulses++;
        bool wasDead = dead;
        PlayPhysics.SetKinematic(rigidbody, false);
        PlayPhysics.AddImpulseAt(rigidbody, FALL_IMPULSE * Vector3.Down, over + move);
        Die(true, false);
        // after the death's own event, so a fall sounds as a fall
        if (dead && !wasDead) playerFell?.Raise();
    }

    /// <summary>Kills the block once; a split block raises <see cref="playerDied"/> once, from the half that died first.</summary>
    public void Die(bool falling, bool fromDamage)
    {
        if (immortal.Count != 0 || dead) return;
        // one line a death: where, how, and what carried the block
        var parent = Transform.Parent;
        Log.Info("Dead at " + Transform.Position + (falling ? ", falling" : fromDamage ? ", hit" : "")
            + (parent.IsAlive() ? " on " + parent.GameObject.Name : ""), this);

        dead = true;
        if (falling)
        {
            PlayPhysics.SetKinematic(rigidbody, false);
            LetGoOfTheMap();
        }

        if (isHalf)
        {
            var other = GetOtherHalf();
            if (!other.IsAlive())
            {
                var active = activePlayerRef?.Value;
                if (active.IsAlive() && active != this)
                {
                    active.Die(falling, fromDamage);
                    return;
                }
                // no one else to carry the death: report it here, or the level would never restart
                playerDied?.Raise();
            }
            else
            {
                if (!other.dead)
                {
                    other.Die(false, false);
                    playerDied?.Raise();
                }
            }
        }
        else
        {
            playerDied?.Raise();
        }

        playerEffects?.DieAnimation(falling, fromDamage);
    }

    public bool IsFalling() => !PlayPhysics.IsKinematic(rigidbody);

    // the collider stays while the block tips over the edge, so the player sees it go over; then it goes,
    // and the block drops through the map instead of landing on the tiles below
    private void LetGoOfTheMap()
    {
        int fall = ++falls;
        if (!collider.IsAlive()) return;
        if (!GameObject.ActiveInHierarchy)
        {
            collider.Enabled = false;
            return;
        }
        StartCoroutine(DropThroughTheMap(fall));
    }

    private IEnumerator DropThroughTheMap(int fall)
    {
        float fromY = Transform.Position.y;
        float start = Time.Now;
        while (falls == fall && dead && Time.Now - start < TIP_TIME && Transform.Position.y > fromY - TIP_DROP)
            yield return WaitForFixedUpdate.Instance;
        if (falls == fall && dead && collider.IsAlive()) collider.Enabled = false;
    }

    #endregion

    #region Grid

    /// <summary>Puts an idle block exactly on the grid over the tile under it.</summary>
    public void CleanPosition(bool inEditor)
    {
        if (moving)
        {
            Log.Error("Should not clean position while moving. Not cleaning", this);
            return;
        }
        Vector3 pos = Transform.Position;
        if (!Ray(pos, 1.1f, groundLayerMask)) return;
        var tileObject = hit.GameObject;
        if (inEditor && tileObject.GetComponentInChildren<KillOnCollision>(true) is not null) return;

        UpdateStanding();
        Vector3 t = tileObject.Transform.Position;
        Vector3 result;
        if (standing) result = new Vector3(t.x, t.y + 1.5f, t.z);
        else if (isHalf) result = new Vector3(t.x, t.y + 1f, t.z);
        else
        {
            Vector3 up = Transform.Up;
            if (Ray(pos + 0.5f * up, 1.1f, groundLayerMask))
            {
                Vector3 t2 = hit.GameObject.Transform.Position;
                result = new Vector3(t2.x - 0.5f * up.x, t.y + 1f, t2.z - 0.5f * up.z);
            }
            else result = new Vector3(pos.x, t.y + 1f, pos.z);
        }
        Transform.SetPositionAndRotation(result, Map.RoundRotation(Transform.Rotation));
    }

    /// <summary>Standing is only for a whole block whose long axis is within the vertical.</summary>
    public void UpdateStanding() => standing = !isHalf && MathF.Abs(Vector3.Dot(Transform.Up, Vector3.Up)) > 0.9f;

    #endregion
}
