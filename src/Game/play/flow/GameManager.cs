using System.Collections;
using Vornak.Engine;
using Vornak.Engine.Input;
using Vornak.Maps;
using Vornak.UI;

namespace Vornak.Play;

/// <summary>
/// The level manager of the play, replay and tutorial scenes: loads the current map of the runtime
/// list, respawns the block on the start tile, runs one queued move per physics step (or the timed
/// events of a recorded replay), and reacts to completion and death.
/// </summary>
/// <remarks>
/// It coordinates with the tiles, the map builder and replay playback only through the block's
/// <c>freeze</c> and <c>immortal</c> owner lists and the map events. The level clock is the world's
/// <see cref="LevelClock"/>. Main thread only.
/// </remarks>
public sealed partial class GameManager : Component, IGiveUpGuard, ILevelFlow
{
    /// <summary>An action of the game's map; its map is enabled at start-up in live play.</summary>
    public InputAction? nextMap;
    // wired by the scene builder as the component is added
    public MapList runtimeMapList = null!;
    public ReplayList? runtimeReplayList;
    public PersistentInfos persistentInfos = null!;
    public MapSerializer mapSerializer = null!;
    public PlayerReference player = null!;
    /// <summary>Template of the whole block, spawned when the scene has none yet.</summary>
    public GameObject? playerTemplate;
    public CameraFocus? playerCameraFocus;
    /// <summary>The player camera; inactive while the free camera is shown.</summary>
    public GameObject? playerCamera;
    public CameraControllerVornak? flyingCamera;
    public GameEvent? levelCompleted;
    public GameEvent? playerDied;
    public GameEvent? cleanMap;
    public GameEvent? mapLoaded;
    public GameObjectVariable startPosition = null!;
    /// <summary>Plays recorded replays instead of live input (replay, tutorial and test scenes).</summary>
    public bool testMode;
    /// <summary>Replay text played at start-up in test mode.</summary>
    public string? replayFile;
    /// <summary>Development switch: in test mode, play live instead of replaying, and record nothing.</summary>
    public bool updateReplay;
    public int replayMovesIndex;
    /// <summary>The map being played.</summary>
    public Map? map;
    /// <summary>Everything beyond the scene: account, backend, analytics, win screen, toasts, skins.</summary>
    public PlayServices services = new();
    /// <summary>When set, the replay of every completion is written into this folder.</summary>
    public string? saveLastReplayFolder;

    private Action? onLevelCompleted, onPlayerDied;
    // the level flow's own holds: a completion lasts until the next map stands or a win-screen button restarts
    private bool completing, restarting;

    /// <summary>A completion or a restart is running.</summary>
    public bool Completing => completing;
    public bool Restarting => restarting;

    /// <summary>The player's give-up would overwrite the attempt a completion or a restart is storing.</summary>
    public bool RefusesGiveUp => completing || restarting;

    /// <summary>The block or half under control, or null.</summary>
    public Player? Block
    {
        get
        {
            var p = player?.Value;
            return p.IsAlive() && p.GameObject.ActiveInHierarchy ? p : null;
        }
    }

    public LevelClock Clock => LevelClock.Of(World);

    /// <summary>Seconds on the level clock.</summary>
    public float LevelTime => Clock.Elapsed;

    private IAttemptStore? Recorder => World.Services.Get<IAttemptStore>();

    /// <summary>Where the block stands on the start tile, or null while the map has published none.</summary>
    public Vector3? StartPos
    {
        get
        {
            var go = startPosition?.Value;
            return go.IsAlive() ? PlayerTemplates.StandingOn(go.Transform.Position) : null;
        }
    }

    #region Start-up and teardown

    protected override void Start()
    {
        if (persistentInfos.replayMode == PersistentInfos.ReplayMode.OUR_LAST && !testMode)
        {
            persistentInfos.replayMode = PersistentInfos.ReplayMode.NONE;
            StartCoroutine(RestoreEndScreen());
            return;
        }
        if (!testMode)
        {
            StartCoroutine(GameLoop(null));
            onLevelCompleted = () =>
            {
                if (completing || restarting) return;
                services.Log("level_end");
                completing = true;
                StartCoroutine("LevelCompleted");
            };
            onPlayerDied = () =>
            {
                // a death during a restart is taken up by that restart, which goes round again
                if (restarting || completing) return;
                services.Log("player_died");
                StartRestart();
            };
            levelCompleted?.AddListener(onLevelCompleted);
            playerDied?.AddListener(onPlayerDied);
            nextMap?.ActionMap.Enable();
            return;
        }
        if (!string.IsNullOrEmpty(replayFile) && !updateReplay) TestMap(replayFile);
        else if (string.IsNullOrEmpty(replayFile)) AddOwner(Block?.immortal);
    }

    protected override void OnDestroy()
    {
        if (onLevelCompleted is not null) levelCompleted?.RemoveListener(onLevelCompleted);
        if (onPlayerDied is not null) playerDied?.RemoveListener(onPlayerDied);
        if (map is not null && services.SignedIn && persistentInfos.replayMode == PersistentInfos.ReplayMode.NONE)
        {
            services.Log("map_abandonned", ("mapId", map.path ?? ""), ("score", 0),
                ("official", persistentInfos.playMode == PersistentInfos.PlayMode.OFFICIAL ? "True" : "False"));
        }
    }

    // back from watching the last replay: the win screen comes back over the same map
    private IEnumerator RestoreEndScreen()
    {
        yield return LoadCurrentMapFromList(null);
        var winning = runtimeReplayList is { replays.Length: > 0 } ? runtimeReplayList.replays[0] : null;
        MapScore? best = services.SignedIn && map is not null ? services.account.GetFullScore(map) : null;
        if (map is not null) services.winScreen?.SetWinScreen(map, winning, 0, best);
    }

    #endregion

    #region Loading and the loop

    /// <summary>Loads <paramref name="given"/>, or the runtime list's current map, and respawns the block on it.</summary>
    public IEnumerator LoadCurrentMapFromList(Map? given)
    {
        mapLoaded?.Raise();
        var next = given ?? CurrentListMap();
        if (next is null)
        {
            Log.Error("No map to play: the runtime map list is empty", this);
            yield break;
        }
        map = next;
        services.Log("level_start", ("current", runtimeMapList.index + 1), ("total", runtimeMapList.maps.Length), ("mapID", map.path ?? ""));
        EnsureBlock();
        mapSerializer.Clean();
        yield return mapSerializer.LoadMapAnimation(map);
        cleanMap?.Raise();
        var start = StartPos;
        if (start.HasValue) Block?.Respawn(start.Value);
    }

    private Map? CurrentListMap()
    {
        var maps = runtimeMapList.maps;
        if (maps.Length == 0) return null;
        if (runtimeMapList.index < 0 || runtimeMapList.index >= maps.Length) runtimeMapList.index = 0;
        return maps[runtimeMapList.index];
    }

    // the first load of a scene has no block yet: the map change then carries none
    private void EnsureBlock()
    {
        if (Block.IsAlive() || !playerTemplate.IsAlive()) return;
        PlayerTemplates.SpawnBlock(playerTemplate, StartPos ?? PlayerTemplates.StandingOn(Vector3.Zero));
    }

    /// <summary>Loads the map and respawns the block, then plays live moves (no replay) or the replay's events.</summary>
    public IEnumerator GameLoop(Replay? replay)
    {
        if (replay is not null) services.skins?.ShowSkin(replay.skinUsed);
        yield return LoadCurrentMapFromList(replay?.map);
        if (map is null) yield break;
        while (!startPosition.Value) yield return null;
        if (StartPos is not { } start) yield break;
        Block?.Respawn(start);

        if (replay is null || (testMode && updateReplay))
        {
            while (true)
            {
                var p = Block;
                if (p.IsAlive() && p.HasMovesToPlay() && p.freeze.Count == 0)
                {
                    if (playerCamera.IsAlive() && !playerCamera.ActiveSelf && flyingCamera.IsAlive())
                    {
                        // the move that brought the camera back is not played
                        yield return flyingCamera.ChangeCamera(true);
                        Block?.ClearMoves();
                    }
                    else
                    {
                        yield return p.PlayMove(p.moves.Dequeue());
                    }
                }
                else
                {
                    yield return WaitForFixedUpdate.Instance;
                }
            }
        }

        yield return PlayEvents(replay);
    }

    private IEnumerator PlayEvents(Replay replay)
    {
        bool validation = persistentInfos.replayMode == PersistentInfos.ReplayMode.EDITOR_REPLAY_VALIDATION;
        var block = Block;
        if (block.IsAlive())
        {
            if (validation) block.immortal.Clear();
            else if (replay.completed) AddOwner(block.immortal);
            else block.immortal.Clear();
            block.freeze.Remove(this);
        }
        var events = replay.replayEvents;
        for (; replayMovesIndex < events.Count; replayMovesIndex++)
        {
            var e = events[replayMovesIndex];
            float wait = e.time - LevelTime;
            if (wait > 0f) yield return new WaitForSeconds(wait);
            var p = Block;
            if (!p.IsAlive()) break;
            if (e.pos.SqrMagnitude > 0.01f && !validation)
                p.Transform.Position = HierarchyUtils.GetAbsolutePosition(startPosition.Value.OrNull()?.Transform, e.pos);
            if (e.action) p.SwapHalf();
            else yield return p.PlayMove(e.move, lateBy: LevelTime - e.time);
        }
        // an outcome that comes after the last move (ground breaking on a timer under a still block) is shown too
        float outcome = replay.duration - LevelTime;
        if (outcome > 0f && replay.duration <= ReplayEnd(replay)) yield return new WaitForSeconds(outcome);
        yield return new WaitForSeconds(1f);
    }

    // a recorded duration beyond what the last event can cause (a forged or broken file) is not waited for
    private static float ReplayEnd(Replay replay)
    {
        var events = replay.replayEvents;
        return (events.Count > 0 ? events[^1].time : 0f) + MAX_WAIT_AFTER_LAST_MOVE;
    }

    /// <summary>Longest wait after a replay's last move for the outcome it recorded, in seconds on the level clock.</summary>
    public const float MAX_WAIT_AFTER_LAST_MOVE = 30f;

    /// <summary>Plays one recorded attempt to its end.</summary>
    public IEnumerator PlayReplay(Replay replay)
    {
        var p = Block;
        if (p.IsAlive())
        {
            AddOwner(p.freeze);
            AddOwner(p.immortal);
        }
        replayMovesIndex = 0;
        yield return GameLoop(replay);
    }

    /// <summary>
    /// Ends a playback at once, wherever it is: every routine of this component stops (a roll in progress
    /// with it), the block is no longer marked as moving, and the map's tiles let go of it. With
    /// <paramref name="freshBlock"/> every block and half goes back to the pool, so the next load starts
    /// from a new block whatever state the last one was in (split, riding, falling).
    /// </summary>
    public void StopPlayback(bool freshBlock)
    {
        StopAllCoroutines();
        var block = Block;
        if (block.IsAlive()) block.moving = false;
        if (freshBlock)
            foreach (var p in World.FindObjectsOfType<Player>()) PlayerPool.Despawn(p.GameObject);
        cleanMap?.Raise();
    }

    /// <summary>
    /// Starts the playback of a replay text and returns the time of its last event and whether it was
    /// completed; (0, false) with the error logged when the text is bad. A replay file that names a map of
    /// the runtime list is played on that map, any other on the list's current map.
    /// </summary>
    public (float duration, bool completed) TestMap(string replayText)
    {
        if (!ReplaySerializer.TryRead(replayText, out var replay, out string mapName, out string mapPath, out string error))
        {
            Log.Error(error, this);
            return (0f, false);
        }
        replay.map ??= FindListMap(mapName, mapPath);
        StartCoroutine(PlayReplay(replay));
        float last = replay.replayEvents.Count > 0 ? replay.replayEvents[^1].time : 0f;
        return (last, replay.completed);
    }

    private Map? FindListMap(string name, string path)
    {
        var maps = runtimeMapList.maps;
        for (int i = 0; i < maps.Length; i++)
        {
            if (!string.IsNullOrEmpty(path) && maps[i].path == path) { runtimeMapList.index = i; return maps[i]; }
        }
        for (int i = 0; i < maps.Length; i++)
        {
            if (!string.IsNullOrEmpty(name) && maps[i].name == name) { runtimeMapList.index = i; return maps[i]; }
        }
        return null;
    }

    #endregion

    #region Death, restart and next map

    /// <summary>Restarts the map (the win screen's play-again button); ignored while a restart runs.</summary>
    public void RestartLevel()
    {
        if (restarting) return;
        Block?.immortal.Remove(this);
        completing = false;
        StartRestart();
    }

    private void StartRestart()
    {
        restarting = true;
        StartCoroutine("RestartLevelCoroutine");
    }

    private IEnumerator RestartLevelCoroutine()
    {
        restarting = true;
        // round again when the block died once more before it was handed back (crushed at the start)
        do
        {
            CloseReplay(false);
            SaveReplay(0);
            AddOwner(Block?.freeze);
            yield return new WaitForSeconds(1f);

            Vector3 start = StartPos ?? PlayerTemplates.StandingOn(Vector3.Zero);
            playerCameraFocus.OrNull()?.Focus(start);
            var p = Block;
            if (p.IsAlive()) yield return p.RespawnAnim(start);

            cleanMap?.Raise();
            playerCameraFocus.OrNull()?.StopFocus();
            Block?.Respawn(start);
            // a split block respawns as a new block, which comes out of the pool unfrozen
            AddOwner(Block?.freeze);
            yield return new WaitForSeconds(1f);
        } while (Block is { dead: true });
        Block?.freeze.Remove(this);
        restarting = false;
    }

    /// <summary>Goes on to the next map (the win screen's next button); the last map leads to the menu.</summary>
    public void NextLevel()
    {
        int count = runtimeMapList.maps.Length;
        if (count > 0 && runtimeMapList.index >= count - 1 && PlaySceneLoads.Load(World, PersistentInfos.MENU_SCENE, services)) return;
        // without a menu in this build the list wraps around
        runtimeMapList.index = count > 0 ? (runtimeMapList.index + 1) % count : 0;
        StartCoroutine("NextLevelCoroutine");
    }

    private IEnumerator NextLevelCoroutine()
    {
        yield return LoadCurrentMapFromList(null);
        yield return new WaitForSeconds(1f);
        ReleaseHolds(Block);
        completing = false;
    }

    /// <summary>Opens the replay scene on the last attempt (the win screen's watch button).</summary>
    public void WatchLastReplay()
    {
        // the play state is left as it was when this build has no replay scene
        if (!SceneLoads.Of(World).IsAvailable(PersistentInfos.REPLAY_SCENE))
        {
            SceneLoads.SayNotAvailable(World);
            return;
        }
        var last = Recorder?.LastReplay;
        if (runtimeReplayList is not null)
        {
            runtimeReplayList.replays = last is not null ? new[] { last } : Array.Empty<Replay>();
            runtimeReplayList.index = 0;
        }
        persistentInfos.replayMode = PersistentInfos.ReplayMode.OUR_LAST;
        PlaySceneLoads.Load(World, PersistentInfos.REPLAY_SCENE, services);
    }

    #endregion

    #region Attempt records

    /// <summary>Closes the current attempt (nothing in live test).</summary>
    public void CloseReplay(bool completed)
    {
        if (map is not null && string.IsNullOrEmpty(map.name)) map.name = "map-" + runtimeMapList.index;
        if (testMode && updateReplay) return;
        Recorder?.CloseReplay(map, completed, services.skins?.PlayerSkinId ?? "", "");
    }

    /// <summary>Stores the current attempt with its stars.</summary>
    public void SaveReplay(int score)
    {
        if (score > 0 && map is not null) services.achievements?.SolvedAMap(map);
        Recorder?.SaveReplay(map, score);
    }

    #endregion

    private void AddOwner(List<Component>? owners)
    {
        if (owners is not null && !owners.Contains(this)) owners.Add(this);
    }

    // only this component's own entries: the tiles and the map builder release theirs themselves
    private void ReleaseHolds(Player? p)
    {
        if (!p.IsAlive()) return;
        p.freeze.Remove(this);
        p.immortal.Remove(this);
    }
}
