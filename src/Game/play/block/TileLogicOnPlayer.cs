using Vornak.Engine;
using Vornak.Maps;

namespace Vornak.Play;

/// <summary>
/// Connects the block (or a half) to the tiles around it. Each physics step it casts short rays from
/// the block's probe points along the six axes and decides which tiles the block is over, whether it
/// rides on one, whether a moving tile pushes or crushes it, whether it overlaps the map, whether two
/// halves touch, and whether it has lost its ground.
/// </summary>
/// <remarks>
/// A tile hears <see cref="InteractiveTile.OnPlayerOver"/> once when first met and
/// <see cref="InteractiveTile.OnPlayerLeaving"/> once when a later idle step meets other tiles but not it,
/// when the block is disabled, when a move is refused, or before a split. Main thread only.
/// </remarks>
[ExecutionOrder(100)]
public sealed class TileLogicOnPlayer : Component
{
    /// <summary>One active push: the probe that met the tile, the ray direction (block to tile) and the tile's collider.</summary>
    public struct PushingInfo
    {
        public int pivotIndex;
        public Vector3 dir;
        public Collider collider;
    }

    private static readonly Vector3[] AllDirsShared =
    {
        Vector3.Right, Vector3.Forward, Vector3.Up, Vector3.Left, Vector3.Back, Vector3.Down,
    };

    public GameEvent? onPlayerMoved;
    public GameEvent? onPlayerDied;
    public GameEvent? onLevelCompleted;
    public bool debug;
    public PersistentInfos? infos;
    /// <summary>Set by the editor while the player paints the map: tiles are not told about the block.</summary>
    public bool isEditorCreationMode;
    public Player? player;
    public int groundLayerMask;
    public int playerLayerMask;
    public RaycastHit hit;
    public bool firstFrameAfterPlayerMove;
    public List<InteractiveTile> interactedWith = new();
    public List<InteractiveTile> interactedWithThisFrame = new();
    public List<PushingInfo> pushingTiles = new();
    public InteractiveTile? parentTile;
    /// <summary>Right, forward, up, −right, −forward, −up (direction index 0 to 5).</summary>
    public Vector3[] allDirs = AllDirsShared;
    /// <summary>Direction indices that started a push during the current step.</summary>
    public bool[] pushedDir = new bool[6];
    public Vector3[] allPivots = Array.Empty<Vector3>();

    // probe arrays reused every step; the returned array is only valid until the next call
    private Vector3[] pivotsOne = new Vector3[1];
    private Vector3[] pivotsThree = new Vector3[3];
    private List<InteractiveTile> leavingScratch = new();
    private bool awake;

    #region Lifecycle

    protected override void Awake()
    {
        SetUp();
    }

    private void SetUp()
    {
        if (awake) return;
        awake = true;
        groundLayerMask = PlayPhysics.MaskOf(Player.GROUND_LAYER);
        playerLayerMask = PlayPhysics.MaskOf(Player.PLAYER_LAYER);
        player = GetComponent<Player>();
    }

    protected override void Start() => SetUp();

    protected override void OnEnable()
    {
        SetUp();
        onPlayerMoved?.AddListener(Clean);
        onPlayerDied?.AddListener(Clean);
        onLevelCompleted?.AddListener(Clean);
        Clean();
    }

    protected override void OnDisable()
    {
        onPlayerMoved?.RemoveListener(Clean);
        onPlayerDied?.RemoveListener(Clean);
        onLevelCompleted?.RemoveListener(Clean);
        leavingScratch.Clear();
        ClearInteractedWith(leavingScratch);
    }

    protected override void LateUpdate() => GetPushedByTiles();

    #endregion

    #region Operations

    /// <summary>
    /// The probe points: a half's position; for a whole block the two cube centres (position − half the
    /// block's up, then + half) and the centre. The array is reused by the next call.
    /// </summary>
    public Vector3[] GetPlayerPivots()
    {
        var t = Transform;
        Vector3 pos = t.Position;
        if (player.IsAlive() && player.isHalf)
        {
            pivotsOne[0] = pos;
            return pivotsOne;
        }
        Vector3 halfUp = 0.5f * t.Up;
        pivotsThree[0] = pos - halfUp;
        pivotsThree[1] = pos + halfUp;
        pivotsThree[2] = pos;
        return pivotsThree;
    }

    /// <summary>Every remembered tile not in <paramref name="keep"/> hears that the block left; then all are forgotten.</summary>
    public void ClearInteractedWith(List<InteractiveTile> keep)
    {
        // a leave call may come back here (a tile that breaks and lets the block fall): walk what was remembered now
        int n = interactedWith.Count;
        for (int i = 0; i < n && i < interactedWith.Count; i++)
        {
            var tile = interactedWith[i];
            if (!tile || keep.Contains(tile)) continue;
            if (debug) Log.Info("Leaving:" + tile.Name, this);
            if (player.IsAlive()) tile.OnPlayerLeaving(player);
        }
        interactedWith.Clear();
    }

    /// <summary>Every tile under the block (a 0.6 ray down from each probe) hears that the block left, once each.</summary>
    public void PlayerLeaving(Player leaving)
    {
        var scratch = leavingScratch;
        scratch.Clear();
        var pivots = GetPlayerPivots();
        for (int i = 0; i < pivots.Length; i++)
        {
            if (!PlayPhysics.Raycast(World, pivots[i], Vector3.Down, 0.6f, groundLayerMask, out hit)) continue;
            var tile = hit.GameObject.GetComponent<InteractiveTile>();
            if (!tile.IsAlive() || scratch.Contains(tile)) continue;
            scratch.Add(tile);
        }
        for (int i = 0; i < scratch.Count; i++) scratch[i].OnPlayerLeaving(leaving);
        scratch.Clear();
    }

    /// <summary>Detaches the block from a riding tile (unless the block is disabled) and forgets all pushes.</summary>
    public void Clean()
    {
        if (!player.IsAlive() || player.Enabled)
        {
            if (Transform.Parent is not null) Transform.SetParent(null, true);
            parentTile = null;
        }
        pushingTiles.Clear();
    }

    #endregion

    #region Physics step

    /// <summary>One physics step of the tile logic, for measuring it on its own.</summary>
    internal void PhysicsStep() => FixedUpdate();

    protected override void FixedUpdate()
    {
        var p = player;
        if (!p.IsAlive()) return;
        if (Paused(p))
        {
            interactedWith.Clear();
            pushingTiles.Clear();
            return;
        }
        Array.Clear(pushedDir);
        interactedWithThisFrame.Clear();

        FollowMove(p);
        DieIfHalvesOverlap(p);
        if (!Probe(p, out bool parented)) return;
        // a roll in progress, or a fusion that has just handed this block back to the pool
        if (p.moving || !GameObject.ActiveInHierarchy) return;
        CheckGround(p, parented);
        SettleMetTiles();
        if (firstFrameAfterPlayerMove) p.CleanPosition(false);
        firstFrameAfterPlayerMove = false;
    }

    // dead, or held immortal outside replay playback: the tiles are not felt
    private bool Paused(Player p) => p.dead || (p.immortal.Count != 0 && ReplayModeIsNone() && !HeldByPlayback(p));

    // a replay scene plays in any mode, none included (a list opened straight from a page): its level
    // manager holds a completed recording immortal, and the tiles must still react to it
    private static bool HeldByPlayback(Player p)
    {
        foreach (var owner in p.immortal)
            if (owner is GameManager { testMode: true }) return true;
        return false;
    }

    // notes a roll under way; after it, the first idle step cleans up and lets go of a tile no longer ridden
    private void FollowMove(Player p)
    {
        if (p.moving)
        {
            firstFrameAfterPlayerMove = true;
            return;
        }
        if (firstFrameAfterPlayerMove)
        {
            if (debug) Log.Info("Move clear !:" + p.moving + " - " + p.Enabled, this);
            Clean();
        }
        if (!parentTile.IsAlive() || !interactedWith.Contains(parentTile))
        {
            if (Transform.Parent is not null) Transform.SetParent(null, true);
            parentTile = null;
        }
    }

    private void DieIfHalvesOverlap(Player p)
    {
        if (!p.isHalf || !p.Enabled || p.moving) return;
        var other = p.GetOtherHalf();
        if (other.IsAlive() && (other.Transform.Position - Transform.Position).SqrMagnitude < 0.5f)
        {
            if (debug) Log.Info("Die by half supperpositions", this);
            p.Die(false, false);
        }
    }

    /// <summary>
    /// The six rays from every probe point: pushes and crushes, tiles met below, overlaps with the map and
    /// fusion with the other half. False when a split or a fusion has handed this block back to the pool.
    /// </summary>
    private bool Probe(Player p, out bool parented)
    {
        parented = false;
        allPivots = GetPlayerPivots();
        int probes = allPivots.Length;
        for (int i = 0; i < probes; i++)
        {
            // taken once: a push met on the way refreshes allPivots
            Vector3 probe = allPivots[i];
            for (int j = 0; j < 6; j++)
            {
                Vector3 dir = allDirs[j];
                if (PlayPhysics.Raycast(World, probe, dir, 0.7f, groundLayerMask, out hit))
                {
                    var hitCopy = hit;
                    CheckIntersectionAndPush(i, probe, j, dir, hitCopy);
                    if (!p.moving && Vector3.Dot(dir, Vector3.Down) > 0.9f)
                        parented |= MeetTile(p, probe, hitCopy);
                    if (!GameObject.ActiveInHierarchy) return false;
                }
                // the block's centre is inside it: only the cube centres test for overlap
                if (p.isHalf || i != 2) DieIfOverlapping(p, probe, dir);
                if (TryFuse(p, probe, dir)) return false;
            }
        }
        return true;
    }

    // a tile reaching into the block from this side
    private void DieIfOverlapping(Player p, Vector3 probe, Vector3 dir)
    {
        if (!PlayPhysics.Raycast(World, probe + dir * 0.55f, -dir, 0.5f, groundLayerMask, out hit)) return;
        if (debug) Log.Info("Die from overlap with map\nHit:" + hit.Collider.Name, this);
        p.Die(false, false);
    }

    // an idle, living half touching the other, aligned on the grid and neither frozen: they become one
    // block; true when that handed this half back to the pool
    private bool TryFuse(Player p, Vector3 probe, Vector3 dir)
    {
        if (p.moving || !p.isHalf || !p.Enabled || p.dead) return false;
        if (!PlayPhysics.Raycast(World, probe, dir, 0.6f, playerLayerMask, out hit)) return false;
        Vector3 hp = hit.GameObject.Transform.Position;
        bool aligned = MathF.Abs(hp.x - probe.x) < 0.2f || MathF.Abs(hp.z - probe.z) < 0.2f;
        var second = hit.GameObject.GetComponent<Player>();
        if (!aligned || !second.IsAlive() || second == p || second.freeze.Count != 0 || p.freeze.Count != 0) return false;
        p.Fusion(second);
        if (GameObject.ActiveInHierarchy) return false;
        if (debug) Log.Info("Not Finishing because the half player has been fusionned", this);
        return true;
    }

    // an idle block off a ridden tile has lost its ground when nothing is under it; one riding is kept on the grid
    private void CheckGround(Player p, bool parented)
    {
        if (!parented)
        {
            bool wasDead = p.dead;
            p.FallIfNeeded(Vector3.Zero);
            if (debug && !wasDead && p.dead) Log.Info("Die from falling:", this);
        }
        else if (pushingTiles.Count == 0) p.CleanPosition(false);
    }

    // tiles met this step replace the remembered ones, which hear that the block left; a step that met
    // none keeps them
    private void SettleMetTiles()
    {
        if (interactedWithThisFrame.Count == 0) return;
        if (debug)
        {
            var sb = new System.Text.StringBuilder("Interacted with this frame:");
            foreach (var t in interactedWithThisFrame) sb.Append(' ').Append(t.Name);
            Log.Info(sb.ToString(), this);
        }
        ClearInteractedWith(interactedWithThisFrame);
        interactedWith.AddRange(interactedWithThisFrame);
        interactedWithThisFrame.Clear();
    }

    private bool ReplayModeIsNone() => infos is null || infos.replayMode == PersistentInfos.ReplayMode.NONE;

    // a downward ray met a tile: tell it once, ride it when it carries the block
    private bool MeetTile(Player p, Vector3 probe, RaycastHit h)
    {
        var tile = h.GameObject.GetComponent<InteractiveTile>();
        if (!tile.IsAlive()) return false;
        Vector3 tp = tile.Transform.Position;
        bool known = interactedWith.Contains(tile);
        bool counts = known || (MathF.Abs(tp.x - probe.x) < 0.2f && MathF.Abs(tp.z - probe.z) < 0.2f);
        if (!counts) return false;

        bool parented = false;
        if (!isEditorCreationMode && !known && !interactedWithThisFrame.Contains(tile))
        {
            if (tile.shouldParentPlayer && !parentTile.IsAlive())
            {
                if (debug) Log.Info("Parenting to " + tile.Name, this);
                Transform.SetParent(h.GameObject.Transform, true);
                parentTile = tile;
                parented = true;
            }
            if (debug) Log.Info("OnTile: " + tile.Name + " " + p.moving + " " + p.Enabled + " " + interactedWith.Count, this);
            tile.OnPlayerOver(p);
        }
        if (!interactedWithThisFrame.Contains(tile)) interactedWithThisFrame.Add(tile);
        return parented;
    }

    /// <summary>Push or crush decision for one ray hit.</summary>
    public void CheckIntersectionAndPush(int i, Vector3 p, int j, Vector3 dir, RaycastHit h)
    {
        var col = h.Collider;
        bool crushOnly = Vector3.Dot(dir, Vector3.Up) > 0.8f
            || h.Distance >= 0.49f
            || col.IsTrigger
            || (j - 3 >= 0 && pushedDir[j - 3])
            || pushedDir[j];
        if (crushOnly)
        {
            if (h.Distance < 0.2f && HasPush(col) && player.IsAlive())
            {
                if (debug) Log.Info("die from intersect:" + col.Name, this);
                player.Die(false, true);
            }
            return;
        }

        if (HasPush(col))
        {
            if (debug) Log.Info("Already pushing:" + col.Name, this);
            return;
        }

        pushedDir[j] = true;

        if (!HasOppositePush(dir) && MathF.Abs(Vector3.Dot(dir, col.Transform.Forward)) > 0.9f)
        {
            if (debug) Log.Info("Adding pushing tile:" + h.Distance, this);
            pushingTiles.Add(new PushingInfo { pivotIndex = i, dir = dir, collider = col });
            GetPushedByTiles();
            allPivots = GetPlayerPivots();
        }
    }

    private bool HasPush(Collider col)
    {
        for (int k = 0; k < pushingTiles.Count; k++)
            if (ReferenceEquals(pushingTiles[k].collider, col)) return true;
        return false;
    }

    private bool HasOppositePush(Vector3 dir)
    {
        for (int k = 0; k < pushingTiles.Count; k++)
            if (Vector3.Dot(pushingTiles[k].dir, dir) < -0.9f) return true;
        return false;
    }

    /// <summary>Keeps the block flush against every pushing tile's face and drops the pushes of tiles that moved away.</summary>
    public void GetPushedByTiles()
    {
        if (pushingTiles.Count == 0) return;
        var pivots = GetPlayerPivots();
        for (int k = pushingTiles.Count - 1; k >= 0; k--)
        {
            var push = pushingTiles[k];
            var col = push.collider;
            if (!col || !col.IsActiveAndEnabled || push.pivotIndex >= pivots.Length)
            {
                pushingTiles.RemoveAt(k);
                continue;
            }
            if (parentTile.IsAlive() && parentTile && ReferenceEquals(col.GameObject, parentTile.GameObject)) continue;

            Vector3 probe = pivots[push.pivotIndex];
            Vector3 c = col.Transform.Position;
            Vector3 size = col.Bounds.Size;
            float d = MathF.Abs(Vector3.Dot(probe - c, push.dir)) - MathF.Abs(Vector3.Dot(push.dir, size)) / 2f;
            if (d >= 0.501f || (probe - c).SqrMagnitude > 2f)
            {
                if (debug) Log.Info("Removing pushing tile:" + col.Name, this);
                pushingTiles.RemoveAt(k);
                continue;
            }
            Vector3 delta = -push.dir * (0.5f - d);
            if (debug) Log.Info("Movement:" + delta + " mag:" + delta.Magnitude + " from raycast dir:" + push.dir + "delta:" + (probe - c) + " dotDist:" + d + " -> " + (0.5f - d) + " newDelta:" + delta, this);
            Transform.Position += delta;
        }
        if (pushingTiles.Count == 0 && player.IsAlive()) player.CleanPosition(false);
    }

    #endregion
}
