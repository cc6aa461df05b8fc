/*
 * Runs the rolling side of the map editor around one coroutine, which waits for a queued move of
 * the block, plays it to its end and then paints the cells beneath. ModeChanged is the hub: the
 * mode selector and the test toggle both lead to it, and it sets the cameras, the block's
 * visibility and the tile preview, then starts or stops the coroutine. A roll is not cut short by
 * this, because requests made during one are kept in flags that the coroutine reads once the move
 * has ended. Click painting stays with the base class, whose hooks are overridden to move the
 * block along or to hold painting back during a test.
 */
using System.Collections;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Editor;

/// <summary>
/// The editor core with painting by rolling the block: each cell the block comes to rest above takes
/// the selected tile. A mode selector picks click painting, rolling or both; the test mode rolls the
/// block over the map without painting.
/// </summary>
public sealed class MapCreationVornak : MapCreation, IGiveUpGuard
{
    /// <summary>
    /// TEST reaches ModeChanged only from OnTestToggled; code that needs to know whether a test is
    /// running asks TestOn, since Mode keeps reporting the selector's choice meanwhile.
    /// </summary>
    public const int MIXED = 0, CLICK_MODE = 1, PLAYER = 2, TEST = -1;

    public RadioButtonsWithButtons? modeSelection;
    public ButtonToggle? testMode;
    public List<GameObject> deactivateOnTest = new();
    public PlayerReference player = null!;
    public GameObject? playerCamera;
    public CameraControllerVornak? flyingCamera;
    public GameObjectVariable startPosition = null!;
    public TileLayer? groundLayer;
    public KerrowVariantsInterface? variantsInterface;
    public List<GameObject> activeForMixed = new(), activeForClick = new(), activeForPlayer = new();
    /// <summary>Spawns the block when the scene has none yet.</summary>
    public Func<Vector3, Player?>? spawnBlock;
    public int playerLayer;
    /// <summary>
    /// Index selected after the last successful roll painting. It starts at -1 so that the first
    /// painting does not pass for a repeat of the same tile.
    /// </summary>
    public int previousTileIndex = -1;

    // the roll in progress finishes before a mode change acts on it
    private bool rolling;
    /// <summary>
    /// At most one of these is set at a time: RestartLoop clears the stop request and StopLoop
    /// clears the restart request, so the latest mode change wins.
    /// </summary>
    private bool restartWanted, stopWanted;
    private Routine? loop;

    /// <summary>The block may not blow itself up in the editor.</summary>
    public bool RefusesGiveUp => true;

    public bool TestOn => testMode.IsAlive() && testMode.isToggled;
    public int Mode => modeSelection.IsAlive() ? modeSelection.currentSelection : MIXED;
    public Player? Block => player.Value.IsAlive() ? player.Value : null;
    public bool Rolling => rolling;

    protected override void StartUp()
    {
        playerLayer = LayerMask.NameToLayer("Player");
        base.StartUp();
        modeSelection.OrNull()?.onSelected.AddListener(ModeChanged);
        testMode.OrNull()?.onClickEvent.AddListener(OnTestToggled);
        ModeChanged(Mode);
        Block?.immortal.Add(this);
        flyingCamera.OrNull()?.onFlyingCameraEnabled.AddListener(OnFlyingCameraChanged);
    }

    protected override void OnDestroy()
    {
        flyingCamera.OrNull()?.onFlyingCameraEnabled.RemoveListener(OnFlyingCameraChanged);
        base.OnDestroy();
    }

    private void OnTestToggled(bool toggled)
    {
        foreach (var go in deactivateOnTest)
            if (go.IsAlive()) go.SetActive(!toggled);
        // Turning the test off passes the selector's current mode, which brings back the UI and
        // loop that belong to it.
        ModeChanged(toggled ? TEST : Mode);
    }

    public void ModeChanged(int selection)
    {
        ActivateModeUI(selection);
        // A running test needs the block even if the selector stands on CLICK_MODE, so TestOn
        // overrides that selection.
        bool rollingMode = selection != CLICK_MODE || TestOn;
        if (rollingMode)
        {
            if (flyingCamera.IsAlive())
            {
                flyingCamera.allowArrowDisplacement = false;
                StartCoroutine(ChangeCamera(true));
            }
            Block.OrNull()?.GameObject.SetActive(true);
            player.Changed.Raise(player.Value);
            var b = Block;
            if (b is not null && !b.immortal.Contains(this)) b.immortal.Add(this);
            RestartLoop();
        }
        else
        {
            if (flyingCamera.IsAlive())
            {
                flyingCamera.allowArrowDisplacement = true;
                StartCoroutine(ChangeCamera(false));
            }
            StopLoop();
            // During a roll the block must stay active for the move to finish; the coroutine hides
            // it afterwards when it finds stopWanted set.
            if (!rolling) Block.OrNull()?.GameObject.SetActive(false);
            player.Changed.Raise(player.Value);
        }
        // Reads Mode and TestOn rather than the argument, which can be TEST and says nothing of
        // the selector.
        activateTilePreview = Mode != PLAYER && !TestOn;
        RefreshGhostPreview();
    }

    public void ActivateModeUI(int selection)
    {
        // Everything is hidden before the chosen list is shown, so an object that sits in several
        // lists still ends up visible. TEST matches no list and leaves them all hidden.
        foreach (var list in new[] { activeForMixed, activeForClick, activeForPlayer })
            foreach (var go in list)
                if (go.IsAlive()) go.SetActive(false);
        var shown = selection switch { MIXED => activeForMixed, CLICK_MODE => activeForClick, PLAYER => activeForPlayer, _ => null };
        if (shown is null) return;
        foreach (var go in shown)
            if (go.IsAlive()) go.SetActive(true);
    }

    public IEnumerator ChangeCamera(bool toPlayerCam)
    {
        if (flyingCamera.IsAlive()) yield return flyingCamera.ChangeCamera(toPlayerCam);
    }

    public void OnFlyingCameraChanged(bool flyinCamEnabled)
    {
        Log.Info("FlyingCamChanged:" + (flyinCamEnabled ? "True" : "False"));
        var b = Block;
        // The block and all its children sit on the ghost layer while the flying camera is on, and
        // return to the player layer afterwards.
        if (b is not null) SetLayer(b.Transform, flyinCamEnabled ? ghostLayer : playerLayer);
        if (flyinCamEnabled && flyingCamera.IsAlive() && flyingCamera.Transform.ChildCount > 0)
            camera = flyingCamera.Transform.GetChild(0).GameObject.GetComponent<Camera>() ?? camera;
        else if (playerCamera.IsAlive()) camera = playerCamera.GetComponent<Camera>() ?? camera;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    // a roll in progress ends first, so the block never stays half-turned or "moving"
    private void RestartLoop()
    {
        stopWanted = false;
        // The running coroutine starts its own successor after the roll, so nothing is stopped
        // here.
        if (rolling) { restartWanted = true; return; }
        loop?.Stop();
        loop = StartCoroutine(PlayerCreationCoroutine());
    }

    private void StopLoop()
    {
        restartWanted = false;
        if (rolling) { stopWanted = true; return; }
        loop?.Stop();
        loop = null;
    }

    /// <summary>An empty map gets a start tile at the origin, and the block stands on it. The map keeps its name, path and owner.</summary>
    public IEnumerator PlayerCreationSetup()
    {
        // This runs again on each restart of the loop outside click mode, so a block that is
        // already there keeps its place.
        if (map.ItemCount > 0)
        {
            // a map opened with its tiles: the block comes onto its start
            if (Block is not null || map.GetItem(startTile) is not { } start) yield break;
            // The block's centre stands 1.5 above its cell: a start tile at height 0 puts it at
            // 1.5, the same offset PaintUnderBlock subtracts.
            var on = Map.RoundPosition(start.pos) + 1.5f * Vector3.Up;
            var spawned = spawnBlock?.Invoke(on);
            if (spawned is null) yield break;
            if (!spawned.immortal.Contains(this)) spawned.immortal.Add(this);
            spawned.Respawn(on);
            yield break;
        }
        map.Add(startTile, Vector3.Zero, Quaternion.Identity, null);
        serializer.Load(map);
        UpdateCost(false);
        yield return null;
        while (!startPosition.Value.IsAlive()) yield return null;
        var at = startPosition.Value.Transform.Position + 1.5f * Vector3.Up;
        var b = Block ?? spawnBlock?.Invoke(at);
        if (b is null) yield break;
        if (!b.immortal.Contains(this)) b.immortal.Add(this);
        b.Respawn(at);
    }

    public IEnumerator PlayerCreationCoroutine()
    {
        // A test started from click mode skips the setup, so it needs an existing block; without
        // one the coroutine ends at once.
        if (Mode != CLICK_MODE) yield return PlayerCreationSetup();
        var b = Block;
        if (b is null) yield break;
        b.ClearMoves();
        if (b.tileLogic.IsAlive()) b.tileLogic.isEditorCreationMode = true;
        while (true)
        {
            while (Block is not { } bl || !bl.HasMovesToPlay()) yield return null;
            b = Block!;
            // With the player camera off, the first move only brings the view back. It is
            // discarded, so the block does not roll unseen.
            if (playerCamera.IsAlive() && !playerCamera.ActiveSelf)
            {
                yield return ChangeCamera(true);
                b.ClearMoves();
                continue;
            }
            // From here until the flag drops, RestartLoop and StopLoop only leave requests, and
            // PutBlockAt does nothing.
            rolling = true;
            yield return b.Move(true);
            rolling = false;
            // Both conditions are read after the roll, so a switch to test or click mode during it
            // leaves the cells unpainted. A pending restart alone does not prevent painting.
            if (!TestOn && !stopWanted) PaintUnderBlock(b);
            if (!b.moving) b.CleanPosition(true);
            if (stopWanted)
            {
                stopWanted = false;
                b.GameObject.SetActive(false);
                loop = null;
                yield break;
            }
            if (restartWanted)
            {
                restartWanted = false;
                // A fresh coroutine, rather than another pass of the loop, repeats the setup and
                // clears the queued moves for the new mode.
                loop = StartCoroutine(PlayerCreationCoroutine());
                yield break;
            }
        }
    }

    /// <summary>The cells under the block take the selected tile; occupied ones are left alone.</summary>
    public void PaintUnderBlock(Player b)
    {
        SaveForUndo(false);
        int current = editorUI.currentIndex;
        int previous = previousTileIndex;
        Vector3 pos = b.Transform.Position;
        // Standing at (2, 1.5, 3), the block covers the cell (2, 0, 3). Lying at (2.5, 1, 3) with
        // its own up axis along x, it covers (3, 0, 3) and (2, 0, 3), half a unit to each side of
        // its centre.
        Vector3[] cells = b.standing
            ? new[] { pos - 1.5f * Vector3.Up }
            : new[] { pos + 0.5f * b.Transform.Up - Vector3.Up, pos - 0.5f * b.Transform.Up - Vector3.Up };
        bool painted = false;
        foreach (var c in cells)
        {
            // When the same tile is painted again, the cell may lie on the path of a moving tile,
            // so the occupancy check and the placement use that tile's origin instead.
            Vector3 cell = current == previous ? FindOriginIfMovingTile(c) : c;
            if (map.HasItemAt(cell)) continue;
            var tile = editorUI.GetCurrentTile();
            if (tile is null) continue;
            if (!CanPay(AdditionCost(tile, cell, editorUI.GetCurrentRotation(false), editorUI.selectedVariants))) continue;
            if (!map.Add(tile, cell, editorUI.GetCurrentRotation(true), editorUI.selectedVariants)) continue;
            painted = true;
            // A unique tile is not laid twice in a row: the selection falls back to the ground
            // tile, which a lying block's second cell then takes.
            if (tile.unique) editorUI.SetTileIndex(groundTile.index);
        }
        if (!painted) return;
        // Read again rather than taken from the local copy, because a unique tile may have changed
        // the selection above.
        previousTileIndex = editorUI.currentIndex;
        RefreshMap();
        UpdateCost(true);
    }

    /// <summary>
    /// Returns the point unchanged when no tile is selected or its prefab has no MovingTile; an
    /// empty variant list counts as variant 0.
    /// </summary>
    public Vector3 FindOriginIfMovingTile(Vector3 playerPos)
    {
        var template = editorUI.GetCurrentTile()?.prefab;
        if (!template.IsAlive()) return playerPos;
        var moving = template.GetComponentInChildren<MovingTile>(true);
        if (moving is null) return playerPos;
        int[] v = editorUI.selectedVariants;
        return moving.GetOriginForPoint(playerPos, editorUI.GetCurrentRotation(true), v.Length > 0 ? v[0] : 0);
    }

    public override bool UseRaycastPlane() => base.UseRaycastPlane() && !TestOn;

    protected override void FrameStep()
    {
        // Detached at its world position while erasing, so that the block does not go with a tile
        // it is parented to. This precedes the return below and so covers pure rolling too.
        if (erase.IsAlive() && erase.isToggled) Block.OrNull()?.Transform.SetParent(null, true);
        if (Mode == PLAYER && !TestOn) return;
        base.FrameStep();
    }

    public override bool ShouldAddTile(Vector3 pos)
    {
        // In a test a click on the ground layer moves the block there, and the result is false in
        // every case so that no tile is added.
        if (!TestOn) return base.ShouldAddTile(pos);
        var click = editorActions?.FindAction(CLICK);
        if (click is not null && click.WasPressedThisFrame() && groundLayer is not null && map.HasLayerAt(pos, groundLayer))
            PutBlockAt(Map.RoundPosition(pos) + 1.5f * Vector3.Up);
        return false;
    }

    public override void AddedTile(Tile tile, Vector3 pos, Quaternion rot, int[] variants)
    {
        base.AddedTile(tile, pos, rot, variants);
        // The block follows each added tile, except in click mode outside a test.
        if (!(Mode == CLICK_MODE && !TestOn)) PutBlockAt(Map.RoundPosition(pos) + 1.5f * Vector3.Up);
        StartCoroutine(ChangeCamera(false));
    }

    private void PutBlockAt(Vector3 at)
    {
        var b = Block;
        // The coroutine is still moving the block during a roll, and a respawn would collide with
        // that move.
        if (b is null || rolling) return;
        b.Respawn(at);
        b.CleanPosition(false);
    }

    public override void UpdateCost(bool goingUp)
    {
        int costVal = map.GetCost();
        if (variantsInterface.IsAlive()) variantsInterface.UpdateMapCost(Ratio(costVal, Coins), Ratio(costVal, SpecialCoins));
        base.UpdateCost(goingUp);
    }

    /// <summary>What part of a budget the map leaves; an empty budget leaves nothing unless the map is free.</summary>
    public static float Ratio(int cost, int budget)
    {
        // Guards the division by zero. A cost of 30 from a budget of 120 leaves 0.75; a cost of
        // 150 from 100 gives -0.5, as overspending is not clamped.
        if (budget <= 0) return cost <= 0 ? 1f : 0f;
        return 1f - (float)cost / budget;
    }
}
