using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Engine.UI;
using Vornak.Localisation;
using Vornak.Maps;
using Vornak.Play;
using Vornak.UI;

namespace Vornak.Editor;

/// <summary>
/// The heart of the editor scene: turns the pointer into a grid cell, shows the ghost of the selected
/// tile there, paints or erases while "Click" is held, keeps the undo and redo history, shows the cost
/// against the coins and saves the map.
/// </summary>
/// <remarks>
/// Child i of the serializer's map parent is item i of the map's sorted items; erasing relies on it.
/// Main thread only.
/// </remarks>
public class MapCreation : Component
{
    public const string EDITOR_MAP = "Editor";
    public const string CLICK = "Click";
    public const string POINT = "Point";
    /// <summary>Snapshots kept in each history.</summary>
    public const int HISTORY = 30;
    /// <summary>Seconds a snapshot waits after the last one, unless forced.</summary>
    public const float SNAPSHOT_GAP = 1f;
    /// <summary>Length of the pointer's rays.</summary>
    public const float RAY_LENGTH = 100f;
    /// <summary>Coins and special coins counted when no player is signed in.</summary>
    public const int DEFAULT_COINS = 500, DEFAULT_SPECIAL_COINS = 300;
    /// <summary>The longest map name a player may type.</summary>
    public const int MAX_NAME_LENGTH = 40;

    // wired by the scene builder
    public InputActionAsset? controls;
    public InputActionMap? editorActions;
    public InputActionMap? flyingCameraController;
    public Camera? camera;
    public MapSerializer serializer = null!;
    public MapList runtimeMapList = null!;
    public Tile groundTile = null!;
    public Tile startTile = null!;
    public Tile endTile = null!;
    public PagesRouter? validationIcon;
    public Text? cost;
    public ButtonSwitch? funPVPSwitch;
    public EditorUI editorUI = null!;
    public ButtonToggle? erase;
    public Button? undo, redo;
    public List<GameObject> pages = new();
    public bool activateTilePreview = true;
    public PlayServices services = new();
    public IEditorMapStore? store;
    /// <summary>Material of the ghost's see-through look.</summary>
    public Material? ghostMaterial;

    public List<Map> undoHistory = new();
    public List<Map> redoHistory = new();
    public float lastUndoTime = -10f;
    public Map map = new();
    public int editorRaycast;
    public int defaultRaycast;
    public int ghostLayer;
    public Ray ray;
    public RaycastHit hit;
    public GameObject? tileGhostPreview;
    public Vector3 editorPlaneHitPos;
    public GameObject? spaceLockParent;
    public bool clickConsumed;
    public bool validForCoins;
    public bool validForSpecialCoins;

    /// <summary>A save is on its way to the service.</summary>
    public bool saving;
    /// <summary>The map changed since it was opened or last saved.</summary>
    public bool unsavedChanges;

    private InputAction? click, point;
    private InputAction? movementKey, rotationKey;
    private bool rayCastThisFrame;
    private bool spaceShown;
    // what the service holds of the map since the last confirmed write, to send only what changed
    private string? savedItems, savedName;
    private Replay? savedSolution;
    // a map opened from the service may hold a solution this run did not write
    private bool solutionKnown;
    private bool savedPvp;
    // the map's tiles changed since it was opened: its stored solution no longer proves it
    private bool contentChanged;

    /// <summary>The map as the service last confirmed it, for the tests of later saves.</summary>
    public bool HasSavedCopy => savedItems is not null;

    #region Start-up

    protected override void Start() => StartUp();

    /// <summary>The start-up step.</summary>
    protected virtual void StartUp()
    {
        editorRaycast = LayerMask.GetMask("EditorRaycast");
        defaultRaycast = LayerMask.GetMask("Default");
        ghostLayer = LayerMask.NameToLayer("Ghost");

        if (runtimeMapList.maps.Length > 0)
        {
            int i = Math.Clamp(runtimeMapList.index, 0, runtimeMapList.maps.Length - 1);
            map = runtimeMapList.maps[i];
            map.RecomputeNeededSpace();
            serializer.Load(map);
        }
        // validation is not stored: a saved map that carries its solution was validated by it
        if (map.solution is not null && !map.validated) map.validated = true;
        RememberSaved(map, !string.IsNullOrWhiteSpace(map.path));
        solutionKnown = false;

        RefreshValidationTag();
        editorUI.onTileChanged.AddListener(RefreshGhostPreview);
        RefreshGhostPreview();

        if (controls is not null)
        {
            controls.Enable();
            editorActions = controls.FindActionMap(EDITOR_MAP);
            flyingCameraController = controls.FindActionMap(CameraController.FLYING_CAMERA_MAP);
        }
        editorActions?.Enable();
        click = editorActions?.FindAction(CLICK);
        point = editorActions?.FindAction(POINT);
        movementKey = flyingCameraController?.FindAction("Movement Key");
        rotationKey = flyingCameraController?.FindAction("Rotation Key");

        undo.OrNull()?.onClick.AddListener(Undo);
        redo.OrNull()?.onClick.AddListener(Redo);
        SetInteractable(undo, false);
        SetInteractable(redo, false);

        UpdateCost(false);

        if (funPVPSwitch.IsAlive())
        {
            funPVPSwitch.onClickEvent.AddListener(v =>
            {
                if (map.pvp == v) return;
                map.pvp = v;
                unsavedChanges = true;
            });
            funPVPSwitch.SetToggle(map.pvp);
        }
    }

    protected override void OnDestroy()
    {
        if (spaceLockParent.IsAlive()) Destroy(spaceLockParent);
        if (tileGhostPreview.IsAlive()) Destroy(tileGhostPreview);
    }

    #endregion

    #region Frame step

    protected override void Update() => FrameStep();

    /// <summary>The frame step.</summary>
    protected virtual void FrameStep()
    {
        for (int i = 0; i < pages.Count; i++)
            if (pages[i].IsAlive() && pages[i].ActiveInHierarchy) return;
        if ((movementKey?.IsPressed() ?? false) || (rotationKey?.IsPressed() ?? false)) return;

        bool eraseMode = false;
        if (erase.IsAlive() && erase.isToggled)
        {
            if (editorUI.lockCurrentTiles) erase.SetToggle(false);
            else
            {
                eraseMode = true;
                editorUI.ActivatePlane(false);
            }
        }
        else if (!editorUI.lockCurrentTiles) editorUI.ActivatePlane(true);

        var ui = World.GetSystem<UISystem>();
        bool overUI = ui is not null && ui.IsPointerOverUI();
        if (click is not null)
        {
            if (click.WasPressedThisFrame() && overUI)
            {
                clickConsumed = true;
                ShowGhost(false);
            }
            else if (click.WasReleasedThisFrame())
            {
                clickConsumed = false;
                ShowGhost(false);
            }
        }

        rayCastThisFrame = false;
        bool hasTarget = false;
        if (!overUI && !clickConsumed && camera.IsAlive())
        {
            Vector2 pointer = point?.ReadValue<Vector2>() ?? Vector2.Zero;
            // the pointer comes in window pixels, y down; the camera counts from the bottom
            float height = camera.TargetHeight;
            ray = camera.ScreenPointToRay(new Vector3(pointer.x, height - pointer.y, 0f));
            rayCastThisFrame = true;
            if (UseRaycastPlane())
            {
                if (Physics.Raycast(ray, out hit, RAY_LENGTH, editorRaycast, QueryTriggerInteraction.COLLIDE))
                {
                    editorPlaneHitPos = Map.RoundPosition(hit.Point - 0.4f * Vector3.Up);
                    hasTarget = true;
                }
            }
            else if (Physics.Raycast(ray, out hit, RAY_LENGTH, defaultRaycast, QueryTriggerInteraction.COLLIDE))
            {
                var top = FindTopLevel(hit.GameObject);
                if (top is not null)
                {
                    editorPlaneHitPos = Map.RoundPosition(top.Transform.Position);
                    hasTarget = true;
                }
            }
            if (activateTilePreview && !eraseMode && tileGhostPreview.IsAlive())
            {
                ShowGhost(true);
                tileGhostPreview.Transform.SetPositionAndRotation(editorPlaneHitPos, editorUI.GetCurrentRotation(false));
            }
            else ShowGhost(false);
        }

        if (click is null || !click.IsPressed() || clickConsumed) return;

        if (!eraseMode)
        {
            if (hasTarget) PaintAt(editorPlaneHitPos);
        }
        else if (rayCastThisFrame) EraseUnderPointer();
    }

    /// <summary>Paints the selected tile at a cell, as a held click does; false when nothing was placed.</summary>
    public bool PaintAt(Vector3 pos)
    {
        SaveForUndo(false);
        if (!ShouldAddTile(pos)) return false;
        var tile = editorUI.GetCurrentTile();
        if (tile is null) return false;
        int[] variants = editorUI.selectedVariants;
        if (!CanPay(AdditionCost(tile, pos, editorUI.GetCurrentRotation(false), variants))) return false;
        if (!map.Add(tile, pos, editorUI.GetCurrentRotation(true), variants)) return false;
        AddedTile(tile, pos, editorUI.GetCurrentRotation(true), variants);
        UpdateCost(true);
        RefreshMap();
        return true;
    }

    private void EraseUnderPointer()
    {
        if (!Physics.Raycast(ray, out hit, RAY_LENGTH, defaultRaycast, QueryTriggerInteraction.COLLIDE)) return;
        var top = FindTopLevel(hit.GameObject);
        if (top is null) return;
        EraseIndex(top.Transform.GetSiblingIndex());
    }

    /// <summary>Erases item <paramref name="index"/> of the map, as the erase mode does under the pointer.</summary>
    public void EraseIndex(int index)
    {
        if ((uint)index >= (uint)map.ItemCount) return;
        SaveForUndo(false);
        map.Remove(index);
        // the locks of the erased item go with it, so its space markers do too
        map.CleanNeededSpace();
        UpdateCost(false);
        RefreshMap();
    }

    private void ShowGhost(bool show)
    {
        if (tileGhostPreview.IsAlive() && tileGhostPreview.ActiveSelf != show) tileGhostPreview.SetActive(show);
    }

    /// <summary>
    /// The placed tile's root object that <paramref name="hitItem"/> belongs to, or none for anything that
    /// is not a tile of the edited map.
    /// </summary>
    public GameObject? FindTopLevel(GameObject hitItem)
    {
        var parentOfTiles = serializer.mapParent;
        for (var t = hitItem.Transform; t is not null; t = t.Parent)
            if (t.Parent is { } p && p == parentOfTiles) return t.GameObject;
        Log.Error("Failed to find deletion item", hitItem);
        return null;
    }

    #endregion

    #region Virtual steps

    /// <summary>Whether the pointer aims at the raycast plane (else only at existing tiles).</summary>
    public virtual bool UseRaycastPlane() => !editorUI.lockCurrentTiles;

    /// <summary>Whether a cell may be painted, asked before painting it.</summary>
    public virtual bool ShouldAddTile(Vector3 pos) => true;

    /// <summary>After a tile was added.</summary>
    public virtual void AddedTile(Tile tile, Vector3 pos, Quaternion rot, int[] variants)
    {
        LevelClock.Of(World).Restart();
        map.validated = false;
        RefreshValidationTag();
    }

    /// <summary>The cost label and the budget state, after every change.</summary>
    public virtual void UpdateCost(bool goingUp)
    {
        int costVal = map.GetCost();
        int coins = Coins;
        validForCoins = coins >= costVal;
        UpdateCostUI(cost, costVal, coins, goingUp);
    }

    /// <summary>Whether a change costing <paramref name="addedCost"/> more fits in the budget; a toast when not.</summary>
    public bool CanPay(int addedCost)
    {
        long total = (long)addedCost + map.GetCost();
        if (validForCoins && total < Coins) return true;
        if (validForSpecialCoins && total < SpecialCoins) return true;
        Toast(SaveMessages.NO_MONEY);
        return false;
    }

    /// <summary>
    /// What placing the tile at the cell adds to the map's cost: its own cost less what it replaces (the
    /// items of the cell that share its layers, and the other copy of a unique tile); nothing when the same
    /// item is already there.
    /// </summary>
    public int AdditionCost(Tile tile, Vector3 pos, Quaternion rot, int[]? variants)
    {
        var probe = new Map.Item(tile, Map.RoundPosition(pos), Map.RoundRotation(rot), variants);
        if (map.HasSameItemAt(probe)) return 0;
        long added = tile.GetCost(variants);
        Vector3 cell = probe.pos;
        foreach (var item in map.items)
        {
            if (item.tile is null) continue;
            bool sameCell = (item.pos - cell).SqrMagnitude < Map.SAME_CELL_SQR && item.tile.SharesALayer(tile);
            bool otherUnique = tile.unique && item.tileIndex == tile.index;
            if (sameCell || otherUnique) added -= item.tile.GetCost(item.variants);
        }
        return (int)Math.Clamp(added, int.MinValue, int.MaxValue);
    }

    /// <summary>The signed-in player's coins, or <see cref="DEFAULT_COINS"/>.</summary>
    public int Coins => services.SignedIn ? services.account.Coins : DEFAULT_COINS;

    /// <summary>The signed-in player's special coins, or <see cref="DEFAULT_SPECIAL_COINS"/>.</summary>
    public int SpecialCoins => services.SignedIn ? services.account.SpecialCoins : DEFAULT_SPECIAL_COINS;

    /// <summary>The cost label: cost " / " coins, red while over the budget, a punch when a change went over it.</summary>
    public void UpdateCostUI(Text? label, int costVal, int max, bool goingUp)
    {
        if (!label.IsAlive()) return;
        label.Value = costVal.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + max.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Color = max < costVal ? new Color(1f, 0f, 0f, 1f) : new Color(1f, 1f, 1f, 1f);
        Tweens.Kill(label.Transform);
        label.Transform.LocalScale = Vector3.One;
        if (max < costVal && goingUp) label.Transform.DOPunchScale(new Vector3(1.3f, 1.3f, 1.3f), 0.3f, 10, 1f);
    }

    #endregion

    #region Rebuild, ghost, space

    /// <summary>After a change: the map loses its validation and is rebuilt in the scene.</summary>
    public void RefreshMap()
    {
        map.validated = false;
        contentChanged = true;
        unsavedChanges = true;
        // only the changed tiles are rebuilt: a stroke on a big map stays within a frame
        serializer.Refresh(map);
        RefreshValidationTag();
        if (spaceShown) ShowNeededSpace(true);
    }

    public void RefreshValidationTag()
    {
        if (validationIcon.IsAlive()) validationIcon.ActivatePage(map.validated ? 0 : 1);
    }

    /// <summary>Rebuilds the ghost for the selected tile and values.</summary>
    public void RefreshGhostPreview()
    {
        if (tileGhostPreview.IsAlive()) DestroyImmediate(tileGhostPreview);
        tileGhostPreview = null;
        if (!activateTilePreview) return;
        var tile = editorUI.GetCurrentTile();
        if (tile?.prefab is not { } template || !template.IsAlive()) return;
        tileGhostPreview = InertCopy.Of(template, editorUI.selectedVariants, ghostLayer, ghostMaterial);
        tileGhostPreview.Name = "Ghost";
        tileGhostPreview.SetActive(false);
    }

    public void ShowSpace() => ShowNeededSpace(true);

    public void HideSpace() => ShowNeededSpace(false);

    /// <summary>Shows or clears the markers of the cells the map's tiles reserve.</summary>
    public void ShowNeededSpace(bool enabled)
    {
        spaceShown = enabled;
        if (!spaceLockParent.IsAlive()) spaceLockParent = new GameObject("spaceLocks", World);
        var holder = spaceLockParent.Transform;
        for (int i = holder.ChildCount - 1; i >= 0; i--) TilePool.Despawn(holder.GetChild(i).GameObject);
        if (!enabled || groundTile.prefab is not { } template) return;
        foreach (var l in map.GetNeededSpaces())
        {
            var marker = TilePool.Spawn(template, l.pos, Quaternion.Identity, holder);
            marker.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);
            marker.Name = (l.item.tile?.Name ?? "tile") + " space";
        }
    }

    /// <summary>Number of space markers shown.</summary>
    public int SpaceMarkerCount => spaceLockParent.IsAlive() ? spaceLockParent.Transform.ChildCount : 0;

    /// <summary>Enables or disables the "Editor" and "FlyingCamera" maps together.</summary>
    public void EnableShortcuts(bool enable)
    {
        if (enable) { editorActions?.Enable(); flyingCameraController?.Enable(); }
        else { editorActions?.Disable(); flyingCameraController?.Disable(); }
    }

    #endregion

    #region Undo

    /// <summary>
    /// Keeps a copy of the map before a change: at most one a second while painting, except that the first
    /// change after an undo or redo always takes one, so the redo list never outlives a new change.
    /// </summary>
    public void SaveForUndo(bool forced)
    {
        float now = Time.Now;
        if (!forced && redoHistory.Count == 0 && now - lastUndoTime <= SNAPSHOT_GAP) return;
        undoHistory.Add(CloneCurrentMap());
        lastUndoTime = now;
        Trim(undoHistory);
        redoHistory.Clear();
        SetInteractable(redo, false);
        SetInteractable(undo, true);
    }

    /// <summary>A deep copy of the map, tiles resolved from their index, with its locks.</summary>
    public Map CloneCurrentMap()
    {
        // the locks come along, so a restore needs no second placing of every item
        return map.Copy(serializer.tiles, withLocks: true);
    }

    private static void Trim(List<Map> history)
    {
        if (history.Count > HISTORY) history.RemoveRange(0, history.Count - HISTORY);
    }

    public void Undo()
    {
        if (undoHistory.Count > 0)
        {
            redoHistory.Add(CloneCurrentMap());
            Trim(redoHistory);
            Restore(undoHistory);
            SetInteractable(redo, true);
        }
        SetInteractable(undo, undoHistory.Count > 0);
    }

    public void Redo()
    {
        if (redoHistory.Count > 0)
        {
            undoHistory.Add(CloneCurrentMap());
            Trim(undoHistory);
            Restore(redoHistory);
            SetInteractable(undo, true);
        }
        SetInteractable(redo, redoHistory.Count > 0);
    }

    private void Restore(List<Map> from)
    {
        var restored = from[^1];
        from.RemoveAt(from.Count - 1);
        // the map keeps its identity: what the service knows of it stays
        restored.path = map.path;
        if (restored.solution is not null && map.solution is not null && ReplaysMatch(restored.solution, map.solution)) restored.solution = map.solution;
        restored.owner = map.owner;
        restored.ownerName = map.ownerName;
        map = restored;
        // the snapshot carries its locks
        serializer.Refresh(map);
        // the next change after an undo or redo takes its own snapshot
        lastUndoTime = -10f;
        contentChanged = true;
        unsavedChanges = true;
        UpdateCost(false);
        RefreshValidationTag();
        if (spaceShown) ShowNeededSpace(true);
        MapReplaced();
    }

    private static bool ReplaysMatch(Replay a, Replay b) => ReplaySerializer.ToJson(a) == ReplaySerializer.ToJson(b);

    /// <summary>After undo, redo or a new map replaced <see cref="map"/>: pages that show it refresh.</summary>
    protected virtual void MapReplaced() { }

    private static void SetInteractable(Button? button, bool on)
    {
        if (button.IsAlive()) button.Interactable = on;
    }

    #endregion

    #region Rules and saving

    /// <summary>Whether the map may be published; each missing piece shows its toast, in order.</summary>
    public bool CanSave()
    {
        bool ok = true;
        if (map.GetItem(startTile) is null) { Toast(SaveMessages.NEED_START); ok = false; }
        if (map.GetItem(endTile) is null) { Toast(SaveMessages.NEED_END); ok = false; }
        if (!map.validated) { Toast(SaveMessages.NEED_VALIDATION); ok = false; }
        if (string.IsNullOrWhiteSpace(map.name)) { Toast(SaveMessages.NEED_NAME); ok = false; }
        return ok;
    }

    /// <summary>
    /// Sends the map to the service: a whole write for a map never saved, else only the fields that
    /// changed. "Saved !" comes when the service confirms; a failure says why and leaves the map as it was.
    /// <paramref name="done"/> gets the outcome (also when nothing needed sending).
    /// </summary>
    public void Save(Action<SaveResult>? done = null)
    {
        // a map whose tiles changed since it was proven has no solution any more; an unchanged one keeps it
        if (!map.validated && contentChanged) map.solution = null;
        if (store is null)
        {
            Report(new SaveResult(SaveOutcome.UNREACHABLE), done);
            return;
        }
        var writes = FirstWrites.Of(World);
        // a first write an earlier editor scene sent (VALIDATE's) gives the map its path when it is answered:
        // a second one now would make a second document of the same map
        if (saving || writes.pending.Contains(map))
        {
            Toast(SaveMessages.SAVING);
            return;
        }
        var target = map;
        saving = true;
        // what leaves now is what the service will hold: a change made while it is on its way stays unsaved
        var sent = SentCopy.Of(target);
        if (string.IsNullOrWhiteSpace(target.path))
        {
            writes.pending.Add(target);
            store.WriteMap(target, r =>
            {
                writes.pending.Remove(target);
                saving = false;
                if (r.Ok) RememberSent(sent, null);
                Finish(target, r, done);
            });
            services.Log("created_new_map");
            return;
        }
        var fields = ChangedFields(target);
        if (fields.Count == 0)
        {
            saving = false;
            Finish(target, SaveResult.Saved, done);
            return;
        }
        store.UpdateMap(target, fields, r =>
        {
            saving = false;
            if (r.Ok) RememberSent(sent, fields);
            Finish(target, r, done);
        });
        services.Log("saved_editor_map");
    }

    private void Finish(Map target, SaveResult r, Action<SaveResult>? done)
    {
        if (r.Ok && ReferenceEquals(target, map)) unsavedChanges = ContentChangedSinceSaved(target);
        Report(r, done);
        if (r.Ok) CanSave();
    }

    // a change made while the write was on its way is still unsaved
    private bool ContentChangedSinceSaved(Map target) => ChangedFields(target).Count > 0;

    private void Report(SaveResult r, Action<SaveResult>? done)
    {
        if (r.Ok) Toast(SaveMessages.SAVED, map.name ?? "");
        else Toast(SaveMessages.For(r));
        done?.Invoke(r);
    }

    /// <summary>The fields whose value differs from what the service holds.</summary>
    public List<string> ChangedFields(Map m)
    {
        var fields = new List<string>();
        if (savedItems is null || ItemsText(m) != savedItems) fields.Add("Items");
        if (m.name != savedName) fields.Add("Name");
        if (solutionKnown ? !ReferenceEquals(m.solution, savedSolution) : m.solution is not null) fields.Add("Solution");
        if (m.pvp != savedPvp) fields.Add("Pvp");
        return fields;
    }

    /// <summary>The maps of a world whose first write is on its way, whichever editor scene sent it.</summary>
    private sealed class FirstWrites
    {
        public readonly HashSet<Map> pending = new(ReferenceEqualityComparer.Instance);

        public static FirstWrites Of(World world) => world.Services.GetOrAdd(() => new FirstWrites());
    }

    /// <summary>The client fields of the map as one save sent them.</summary>
    private readonly record struct SentCopy(string items, string? name, Replay? solution, bool pvp)
    {
        public static SentCopy Of(Map m) => new(ItemsText(m), m.name, m.solution, m.pvp);
    }

    /// <summary>The service confirmed <paramref name="sent"/>: all of it, or only <paramref name="fields"/> of an update.</summary>
    private void RememberSent(SentCopy sent, IReadOnlyList<string>? fields)
    {
        bool Sent(string field) => fields is null || fields.Contains(field);
        if (Sent("Items")) savedItems = sent.items;
        if (Sent("Name")) savedName = sent.name;
        if (Sent("Solution"))
        {
            savedSolution = sent.solution;
            solutionKnown = true;
        }
        if (Sent("Pvp")) savedPvp = sent.pvp;
    }

    private void RememberSaved(Map m, bool onService)
    {
        if (!onService)
        {
            savedItems = null;
            savedName = null;
            savedSolution = null;
            savedPvp = false;
            return;
        }
        RememberSent(SentCopy.Of(m), null);
    }

    private static string ItemsText(Map m)
    {
        var only = new Map { items = m.items };
        only.SortByPos();
        return Json.ToJson(only.items);
    }

    /// <summary>Starts a new empty map in a fresh editor scene.</summary>
    public void NewMap()
    {
        runtimeMapList.maps = new[] { new Map { validated = false } };
        runtimeMapList.index = 0;
        PlaySceneLoads.Load(World, PersistentInfos.EDITOR_SCENE, services);
    }

    /// <summary>The map's name, cut to <see cref="MAX_NAME_LENGTH"/> characters.</summary>
    public void SetName(string? typed)
    {
        string name = typed ?? "";
        if (name.Length > MAX_NAME_LENGTH) name = name[..MAX_NAME_LENGTH];
        if (name == (map.name ?? "")) return;
        map.name = name;
        unsavedChanges = true;
    }

    /// <summary>Shows a translated toast, "[[value]]" replaced by <paramref name="value"/>.</summary>
    protected void Toast(string english, string? value = null)
    {
        string text = LanguageChoice.GetTranslationDynamic(english);
        if (value is not null) text = text.Replace("[[value]]", value);
        services.Toast(text);
    }

    #endregion
}
