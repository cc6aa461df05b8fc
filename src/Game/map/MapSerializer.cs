using System.Collections;
using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>The block as the map builder moves and holds it during a change of map.</summary>
public interface IMapBlock
{
    Transform Transform { get; }
    void AddFreeze(object owner);
    void RemoveFreeze(object owner);
    void AddImmortal(object owner);
    void RemoveImmortal(object owner);
}

/// <summary>Gives the current block, such as the shared variable that holds it.</summary>
public interface IBlockSource
{
    IMapBlock? Block { get; }
}

/// <summary>What the new-tile tutorial check needs from the account and menu layers.</summary>
public interface INewTileTutorialHost
{
    /// <summary>The scene has the alert carousel that tutorials need.</summary>
    bool HasAlerts { get; }

    /// <summary>The signed-in user's unlocked item ids, or null without a signed-in user.</summary>
    IList<string>? UnlockedItems { get; }

    /// <summary>Sends the user update of the whole unlocked-items list.</summary>
    void SaveUnlockedItems(IReadOnlyList<string> unlockedItems);

    /// <summary>Opens the tutorial scene.</summary>
    void LoadTutorialScene();
}

/// <summary>
/// Builds maps in the scene from the tile catalogue, and plays the change from the map on screen to
/// the next one: the block is carried to the new start, new tiles rise from below, old ones fly up,
/// and unchanged tiles swap in place, each after a delay growing with its distance from the block.
/// </summary>
/// <remarks>
/// Child i of <see cref="mapParent"/> is the object of item i of <see cref="map"/>'s position-sorted
/// items; the editor's erase and the change rely on it. Run <see cref="LoadMapAnimation"/> as a routine of
/// this component so that <see cref="Clean"/> can cut it short. Main thread only.
/// </remarks>
public sealed class MapSerializer : Component
{
    // wired by the scene builder as the component is added
    public TileList tiles = null!;
    public Transform mapParent = null!;
    public Transform previousMapParent = null!;
    /// <summary>The start tile kind, used to align a new map under the block.</summary>
    public Tile? startTile;
    public IBlockSource? player;
    /// <summary>Parent of short-lived workers that tiles spawn; emptied by <see cref="Clean"/>.</summary>
    public Transform? tileWorkersParent;
    /// <summary>Units of distance per second of delay in a change.</summary>
    public float distSpeed = 12f;
    /// <summary>Seconds of one tile's rise or flight.</summary>
    public float movementDuration = 0.6f;
    /// <summary>Extra delay of new tiles (twice) and changed tiles (once).</summary>
    public float waveOffset = 0.15f;
    public RuntimeTutorialReplayList? runtimeTutorial;
    public PersistentInfos? infos;
    public INewTileTutorialHost? tutorials;
    public Map? map;
    public Map? previousMap;

    /// <summary>Distance below and above the target from which tiles rise and to which they fly.</summary>
    public const float TRAVEL = 15f;
    /// <summary>Length of the change after its tiles are started, whatever their delays.</summary>
    public const float CHANGE_SECONDS = 2f;

    private readonly List<TileVariant> variantScratch = new();
    // what each child of the map parent was placed from, child by child, while one build placed them all
    private List<BuiltTile> built = new();
    private List<BuiltTile> builtSpare = new();
    private Transform? builtParent;
    private readonly Dictionary<Transform, Motion> motions = new(ReferenceEqualityComparer.Instance);
    private IMapBlock? heldBlock;

    private IMapBlock? Block
    {
        get
        {
            var b = player?.Block;
            return b is not null && b.Transform ? b : null;
        }
    }

    #region Building

    /// <summary>Rebuilds the scene from <paramref name="newMap"/> at once (the editor's load).</summary>
    public void Load(Map newMap)
    {
        Block?.Transform.SetParent(null, true);
        Clear();
        LoadMapInCurrent(newMap);
        previousMap = newMap;
    }

    /// <summary>Reads a map text and loads it; null, with an error logged and the scene untouched, when the text is bad.</summary>
    public Map? Load(string text)
    {
        if (!Map.TryFromText(text, tiles, out var read, out string error))
        {
            Log.Error(error, this);
            return null;
        }
        Load(read);
        return read;
    }

    /// <summary>Sorts the map and places one pooled tile object per item under <see cref="mapParent"/>.</summary>
    public void LoadMapInCurrent(Map newMap)
    {
        previousMap = map;
        map = newMap;
        // only a build into an empty parent knows what every child stands for
        bool whole = mapParent.ChildCount == 0;
        built.Clear();
        builtParent = whole ? mapParent : null;
        foreach (var item in SortAndResolve(newMap))
        {
            var b = SpawnTile(item);
            if (whole) built.Add(b);
        }
    }

    /// <summary>
    /// Brings the scene in line with <paramref name="newMap"/> after an edit: the tiles of items that are
    /// gone or changed go back to the pool, new items get theirs, the others stay as they are, and the
    /// children keep the order of the sorted items. The scene ends as <see cref="Load"/> builds it; it is
    /// built whole when the tiles on screen are not all ones this component placed and recorded.
    /// </summary>
    public void Refresh(Map newMap)
    {
        if (!BuiltTilesOnScreen())
        {
            Load(newMap);
            return;
        }
        Block?.Transform.SetParent(null, true);
        map = newMap;
        previousMap = newMap;

        var before = built;
        var after = builtSpare;
        after.Clear();
        int old = 0;
        foreach (var item in SortAndResolve(newMap))
        {
            // both lists are in the items' sorted order: what sorts before this item is gone
            while (old < before.Count && Compare(before[old], item) < 0) Drop(before[old++]);
            if (old < before.Count && Compare(before[old], item) == 0 && before[old].Shows(item))
            {
                after.Add(before[old++]);
                continue;
            }
            after.Add(SpawnTile(item));
        }
        while (old < before.Count) Drop(before[old++]);
        before.Clear();
        built = after;
        builtSpare = before;

        // new tiles were placed last: move each to its item's place
        for (int i = 0; i < built.Count; i++)
        {
            var t = built[i].obj;
            if (mapParent.GetChild(i) != t) t.SetSiblingIndex(i);
        }
    }

    // Sorts the map and resolves each item's tile; items of a tile that is unknown or has no template are
    // left out of the map (a warning), so children and items stay aligned.
    private Map.Item[] SortAndResolve(Map newMap)
    {
        newMap.SortByPos();
        Map.Item[] source = newMap.items;
        List<Map.Item>? kept = null;
        for (int i = 0; i < source.Length; i++)
        {
            var item = source[i];
            Tile? tile = tiles.Get(item.tileIndex);
            if (tile is null || !tile.prefab.IsAlive())
            {
                if (kept is null)
                {
                    Log.Warning("Old map indexes -> ignoring some unknown tiles", this);
                    kept = new List<Map.Item>(source.Length);
                    for (int k = 0; k < i; k++) kept.Add(source[k]);
                }
                continue;
            }
            kept?.Add(item);
            item.tile = tile;
        }
        if (kept is null) return source;
        newMap.items = kept.ToArray();
        return newMap.items;
    }

    private BuiltTile SpawnTile(Map.Item item)
    {
        Tile tile = item.tile!;
        var go = TilePool.Spawn(tile.prefab!, item.pos, item.rot, mapParent);
        TileVariant.ApplyAll(go, item.variants, variantScratch);
        return new BuiltTile(go.Transform, tile, item);
    }

    private void Drop(BuiltTile b)
    {
        StopMotion(b.obj, complete: false);
        TilePool.Despawn(b.obj.GameObject);
    }

    // The children of the map parent are, one for one and in order, the tiles the record says were placed,
    // all shown and none moving: only then can a change be applied to them alone.
    private bool BuiltTilesOnScreen()
    {
        if (builtParent is null || !mapParent || builtParent != mapParent || motions.Count > 0) return false;
        if (mapParent.ChildCount != built.Count) return false;
        for (int i = 0; i < built.Count; i++)
        {
            var t = built[i].obj;
            if (mapParent.GetChild(i) != t || !t.GameObject.ActiveSelf) return false;
        }
        return true;
    }

    // the order of Map.SortByPos, without its tie on the order of insertion
    private static int Compare(BuiltTile b, Map.Item item)
    {
        Vector3 p = item.pos;
        int c = b.x.CompareTo(Mathf.RoundToInt(p.x));
        if (c != 0) return c;
        c = b.z.CompareTo(Mathf.RoundToInt(p.z));
        if (c != 0) return c;
        c = b.y.CompareTo(Mathf.RoundToInt(p.y));
        return c != 0 ? c : b.tileIndex.CompareTo(item.tileIndex);
    }

    /// <summary>A placed tile object and the item values it was placed with.</summary>
    private readonly struct BuiltTile
    {
        public readonly Transform obj;
        public readonly Tile tile;
        public readonly int tileIndex;
        public readonly int x, y, z;
        public readonly Vector3 pos;
        public readonly Quaternion rot;
        public readonly int[]? variants;

        public BuiltTile(Transform obj, Tile tile, Map.Item item)
        {
            this.obj = obj;
            this.tile = tile;
            tileIndex = item.tileIndex;
            pos = item.pos;
            x = Mathf.RoundToInt(pos.x);
            y = Mathf.RoundToInt(pos.y);
            z = Mathf.RoundToInt(pos.z);
            rot = item.rot;
            // the map's arrays may be edited in place later; the tile shows these values
            variants = (int[]?)item.variants?.Clone();
        }

        /// <summary>Whether this tile, as placed, is what the item asks for.</summary>
        public bool Shows(Map.Item item)
        {
            if (!ReferenceEquals(tile, item.tile) || tileIndex != item.tileIndex) return false;
            Vector3 p = item.pos;
            if (pos.x != p.x || pos.y != p.y || pos.z != p.z || !SameRotation(rot, item.rot)) return false;
            var v = item.variants;
            if (variants is null || v is null) return variants is null && v is null;
            return variants.AsSpan().SequenceEqual(v);
        }

        private static bool SameRotation(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    }

    /// <summary>Returns every child of <see cref="mapParent"/> to the pool, last child first.</summary>
    public void Clear() => Empty(mapParent);

    /// <summary>Returns every child of <see cref="previousMapParent"/> to the pool, last child first.</summary>
    public void ClearOldMap() => Empty(previousMapParent);

    private void Empty(Transform parent)
    {
        if (!parent) return;
        if (parent == builtParent) built.Clear();
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            // a tile still flying must not carry on once it is back in the pool
            StopMotion(child, complete: false);
            TilePool.Despawn(child.GameObject);
        }
    }

    /// <summary>The map on screen becomes the old map: the two parents swap roles.</summary>
    public void MoveToAnimTransform()
    {
        (mapParent, previousMapParent) = (previousMapParent, mapParent);
        mapParent.GameObject.Name = "CurrentMap";
        previousMapParent.GameObject.Name = "OldMap";
    }

    #endregion

    #region Change of map

    /// <summary>
    /// Ends any change in progress: the new map fully shown, the old map gone, the block and the level
    /// clock free.
    /// </summary>
    public void Clean()
    {
        StopAllCoroutines();
        ClearOldMap();
        var tweens = World.GetSystem<TweenManager>();
        if (mapParent)
        {
            for (int i = 0; i < mapParent.ChildCount; i++)
            {
                var child = mapParent.GetChild(i);
                StopMotion(child, complete: true);
                tweens?.Complete(child);
                child.GameObject.SetActive(true);
            }
        }
        if (tileWorkersParent.IsAlive())
        {
            for (int i = tileWorkersParent.ChildCount - 1; i >= 0; i--)
            {
                var worker = tileWorkersParent.GetChild(i);
                tweens?.Kill(worker);
                StopMotion(worker, complete: false);
                TilePool.Despawn(worker.GameObject);
            }
        }
        // the block's own carry finishes too, so it stands on the new start
        foreach (var t in new List<Transform>(motions.Keys)) StopMotion(t, complete: true);
        ReleaseBlock();
    }

    /// <summary>
    /// The change from the map on screen to <paramref name="newMap"/>. Ends at once when that map is the
    /// one on screen and also the one built before it (by identity, or by a saved path), so repeated
    /// restarts rebuild nothing.
    /// </summary>
    public IEnumerator LoadMapAnimation(Map newMap)
    {
        if (IsMapBuiltBefore(newMap)) yield break;

        CheckIfMapHasNewTiles(newMap);
        ClearOldMap();
        MoveToAnimTransform();
        heldBlock = Block;
        heldBlock?.AddImmortal(this);
        LevelClock.Of(World).freezeTime = true;
        yield return null;

        var block = heldBlock is not null && heldBlock.Transform ? heldBlock : null;
        Vector3 startPos;
        if (block is not null)
        {
            var bt = block.Transform;
            bt.SetParent(null, true);
            block.AddFreeze(this);
            startPos = Map.RoundPosition(bt.Position - 1.5f * bt.Up);
            StartCoroutine(Move(bt, bt.Position, startPos + 1.5f * Vector3.Up, bt.Rotation, Quaternion.Euler(0f, 0f, 0f), 1f, Ease.OUT_QUAD));
        }
        else
        {
            startPos = Vector3.Zero;
        }

        Map.Item? start = startTile is not null ? newMap.GetItem(startTile) : null;
        if (start is not null) newMap.AddOffset(startPos - start.pos);
        else Log.Warning($"Map \"{newMap.name}\" has no start tile; it is built where it was authored", this);

        LoadMapInCurrent(newMap);
        SetChildrenActive(mapParent, false);
        SetChildrenActive(previousMapParent, true);
        yield return null;

        Map.Diff[] diffs = newMap.GetDiffs(previousMap);
        for (int i = 0; i < diffs.Length; i++)
        {
            var d = diffs[i];
            if (d.type == Map.ItemDiff.CHANGE_TYPE)
            {
                StartCoroutine(TypeAnimationFor(new Map.Diff(-1, d.newIndex, Map.ItemDiff.ADD), movementDuration, startPos));
                StartCoroutine(TypeAnimationFor(new Map.Diff(d.oldIndex, -1, Map.ItemDiff.REMOVE), movementDuration, startPos));
            }
            else
            {
                StartCoroutine(TypeAnimationFor(d, movementDuration, startPos));
            }
        }
        yield return new WaitForSeconds(CHANGE_SECONDS);

        ClearOldMap();
        ReleaseBlock();
    }

    // The map on screen is the map asked for, and it was itself built over that map (a restart has run):
    // the first restart still swaps every tile for a fresh twin, and going back to the map before the one
    // on screen (A, B, then A) builds it again.
    private bool IsMapBuiltBefore(Map newMap) => SameMap(newMap, map) && SameMap(newMap, previousMap);

    private static bool SameMap(Map newMap, Map? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(newMap, other)) return true;
        // unsaved maps have no path: two of them are not the same map
        return !string.IsNullOrEmpty(newMap.path) && newMap.path == other.path;
    }

    /// <summary>One tile of a change: waits its delay, then swaps, rises or flies away.</summary>
    public IEnumerator TypeAnimationFor(Map.Diff diff, float duration, Vector3 playerPos)
    {
        Vector3 target;
        switch (diff.type)
        {
            case Map.ItemDiff.ADD:
            case Map.ItemDiff.CHANGE_TYPE:
                if (!HasChild(mapParent, diff.newIndex)) yield break;
                target = mapParent.GetChild(diff.newIndex).Position;
                break;
            case Map.ItemDiff.REMOVE:
                if (!HasChild(previousMapParent, diff.oldIndex)) yield break;
                target = previousMapParent.GetChild(diff.oldIndex).Position;
                break;
            default:
                target = Vector3.Zero;
                break;
        }

        float delay = distSpeed > 0f ? Mathf.Min(Vector3.Distance(target, playerPos), 20f) / distSpeed : 0f;
        if (diff.type == Map.ItemDiff.ADD) delay += 2f * waveOffset;
        else if (diff.type == Map.ItemDiff.CHANGE_TYPE) delay += waveOffset;
        if (delay > 0f) yield return new WaitForSeconds(delay);

        if (diff.type is Map.ItemDiff.KEEP or Map.ItemDiff.CHANGE_TYPE)
        {
            if (HasChild(mapParent, diff.newIndex)) mapParent.GetChild(diff.newIndex).GameObject.SetActive(true);
            if (HasChild(previousMapParent, diff.oldIndex)) previousMapParent.GetChild(diff.oldIndex).GameObject.SetActive(false);
            yield break;
        }

        Transform obj;
        if (diff.type == Map.ItemDiff.ADD)
        {
            if (!HasChild(mapParent, diff.newIndex)) yield break;
            obj = mapParent.GetChild(diff.newIndex);
        }
        else
        {
            if (!HasChild(previousMapParent, diff.oldIndex)) yield break;
            obj = previousMapParent.GetChild(diff.oldIndex);
        }

        obj.GameObject.SetActive(true);
        StopMotion(obj, complete: false);
        World.GetSystem<TweenManager>()?.Kill(obj);
        Quaternion rot = obj.Rotation;
        if (diff.type == Map.ItemDiff.ADD)
        {
            obj.Position = target - TRAVEL * Vector3.Up;
            yield return Move(obj, obj.Position, target, rot, rot, duration, Ease.OUT_CUBIC);
        }
        else
        {
            var motion = Move(obj, obj.Position, target + TRAVEL * Vector3.Up, rot, rot, duration, Ease.IN_CUBIC);
            yield return motion;
            // only a flight that ran to its end hides the tile: a cut one may belong to the pool by now
            if (motion.Finished) obj.GameObject.SetActive(false);
        }
    }

    private static bool HasChild(Transform parent, int index) => parent && index >= 0 && index < parent.ChildCount;

    private static void SetChildrenActive(Transform parent, bool active)
    {
        if (!parent) return;
        for (int i = 0; i < parent.ChildCount; i++) parent.GetChild(i).GameObject.SetActive(active);
    }

    private void ReleaseBlock()
    {
        var block = heldBlock ?? Block;
        if (block is not null && block.Transform)
        {
            block.RemoveFreeze(this);
            block.RemoveImmortal(this);
        }
        heldBlock = null;
        LevelClock.Of(World).freezeTime = false;
    }

    #endregion

    #region Motions

    // A tile's rise or flight, owned by this component so that Clean can finish or drop it.
    private sealed class Motion : IEnumerator
    {
        private readonly MapSerializer owner;
        private readonly Transform target;
        private readonly Vector3 from, to;
        private readonly Quaternion fromRot, toRot;
        private readonly float duration;
        private readonly Ease ease;
        private float elapsed;
        private bool started;

        public Motion(MapSerializer owner, Transform target, Vector3 from, Vector3 to, Quaternion fromRot, Quaternion toRot, float duration, Ease ease)
        {
            this.owner = owner;
            this.target = target;
            this.from = from;
            this.to = to;
            this.fromRot = fromRot;
            this.toRot = toRot;
            this.duration = duration;
            this.ease = ease;
        }

        public bool Finished { get; private set; }
        public bool Stopped { get; set; }
        public object? Current => null;

        public bool MoveNext()
        {
            if (Stopped || Finished) return false;
            if (!target) { Stopped = true; return false; }
            if (started) elapsed += owner.Time.Delta;
            started = true;
            if (duration <= 0f || elapsed >= duration)
            {
                End();
                return false;
            }
            float k = Easing.Evaluate(ease, elapsed / duration);
            target.SetPositionAndRotation(Vector3.LerpUnclamped(from, to, k), Quaternion.SlerpUnclamped(fromRot, toRot, k));
            return true;
        }

        public void End()
        {
            if (target) target.SetPositionAndRotation(to, toRot);
            Finished = true;
            owner.motions.Remove(target);
        }

        public void Reset() { }
    }

    private Motion Move(Transform t, Vector3 from, Vector3 to, Quaternion fromRot, Quaternion toRot, float duration, Ease ease)
    {
        StopMotion(t, complete: false);
        var m = new Motion(this, t, from, to, fromRot, toRot, duration, ease);
        motions[t] = m;
        return m;
    }

    private void StopMotion(Transform t, bool complete)
    {
        if (!motions.TryGetValue(t, out var m)) return;
        if (complete) m.End();
        else
        {
            m.Stopped = true;
            motions.Remove(t);
        }
    }

    /// <summary>Whether a rise, flight or carry of this component is moving <paramref name="t"/>.</summary>
    public bool IsMoving(Transform t) => motions.ContainsKey(t);

    #endregion

    #region New-tile tutorials

    /// <summary>The id under which a seen tutorial is kept in the user's unlocked items.</summary>
    public static string GetIdForTuto(string tutorialName) => "Tuto:" + tutorialName;

    private bool toldNoAlerts;

    /// <summary>
    /// Queues the tutorials of tile kinds the player has not met and opens the tutorial scene; never
    /// during a replay, nor without the alerts or a signed-in user.
    /// </summary>
    public void CheckIfMapHasNewTiles(Map m)
    {
        if (infos is not null && infos.replayMode != PersistentInfos.ReplayMode.NONE) return;
        if (tutorials is null || !tutorials.HasAlerts)
        {
            // the same on every map of the scene: said once
            if (!toldNoAlerts) Log.Info("No Multiple alert setup for the new tiles", this);
            toldNoAlerts = true;
            return;
        }
        var unlocked = tutorials.UnlockedItems;
        if (unlocked is null) return;

        var queue = new List<TileTutorialReplays>();
        foreach (int index in m.GetDifferentTilesIndexes())
        {
            var tutorial = tiles.Get(index)?.tutorial;
            if (tutorial is null) continue;
            string id = GetIdForTuto(tutorial.Name);
            if (unlocked.Contains(id)) continue;
            queue.Add(tutorial);
            unlocked.Add(id);
        }
        if (queue.Count == 0) return;

        tutorials.SaveUnlockedItems(new List<string>(unlocked));
        if (infos is not null) infos.previousSceneIndex = World.Scenes.ActiveIndex;
        if (runtimeTutorial is not null) runtimeTutorial.tutoReplays = queue.ToArray();
        tutorials.LoadTutorialScene();
    }

    #endregion
}
