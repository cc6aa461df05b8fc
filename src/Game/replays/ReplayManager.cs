using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Replays;

/// <summary>
/// The play scene's attempt recorder: the block hands it every roll request and swap, its respawn starts
/// a new attempt, and the level flow closes and stores attempts at death and at completion.
/// </summary>
/// <remarks>
/// Event times count on the level clock (engine time minus the time of the last respawn) and positions are
/// kept in the frame of the start tile's object, so a recording plays back the same on a map built
/// elsewhere in the world. Main thread only.
/// </remarks>
public sealed class ReplayManager : Component, IReplayRecorder, IAttemptStore
{
    /// <summary>The recorder of the world running on this thread; none once it is destroyed.</summary>
    public static ReplayManager? Instance => WorldServices.InCurrentWorld<ReplayManager>();

    /// <summary>The recorder of <paramref name="world"/> (the last one created there), or null.</summary>
    public static ReplayManager? Of(World world) => world.Services.Get<ReplayManager>();

    /// <summary>Stored attempts of maps with a cloud path join <see cref="mapReplays"/>.</summary>
    public bool saveReplayFile;
    /// <summary>The batch of attempts on the current map.</summary>
    public ReplayList? mapReplays;
    /// <summary>The start position object; event positions are made relative to it.</summary>
    public GameObjectVariable? positionRelativeTo;
    /// <summary>What the scene reaches beyond itself; its account is read at each store, as the level flow reads it.</summary>
    public PlayServices? services;

    /// <summary>The attempt being recorded.</summary>
    public Replay replay = new();
    /// <summary>The attempt closed last, or the one replaced by the last new start.</summary>
    public Replay? lastReplay;

    Replay? IAttemptStore.LastReplay => lastReplay;

    protected override void Awake()
    {
        World.Services.Set(this);
        World.Services.Set<IReplayRecorder>(this);
        World.Services.Set<IAttemptStore>(this);
    }

    protected override void OnDestroy()
    {
        if (saveReplayFile && mapReplays is not null) mapReplays.SendReplays();
        if (mapReplays is not null) mapReplays.exportToTutorial = null;
        World.Services.Remove(this);
        World.Services.Remove<IReplayRecorder>(this);
        World.Services.Remove<IAttemptStore>(this);
    }

    /// <summary>Stamps <paramref name="e"/> with the level clock, makes its position relative and appends it.</summary>
    public void AddEvent(ReplayEvent e)
    {
        e.time = Time.Now - LevelClock.Of(World).lvlTime;
        var origin = positionRelativeTo?.Value;
        if (origin.IsAlive()) e.pos = HierarchyUtils.GetRelativePosition(origin.Transform, e.pos);
        replay.replayEvents.Add(e);
    }

    /// <summary>The attempt under way becomes <see cref="lastReplay"/> and a new, empty one starts.</summary>
    public void StartNewReplay()
    {
        lastReplay = replay;
        replay = new Replay();
    }

    /// <summary>Closes the attempt; one without events is discarded. The file path is not used.</summary>
    public void CloseReplay(Map? map, bool completed, string skinUsed, string filePath = "")
    {
        if (replay.replayEvents.Count == 0)
        {
            StartNewReplay();
            return;
        }
        replay.map = map;
        replay.completed = completed;
        replay.duration = Time.Now - LevelClock.Of(World).lvlTime;
        replay.skinUsed = skinUsed ?? "";
        replay.moves = replay.replayEvents.Count;
        // the replay scene compares it with the map's last change
        replay.recordedAt = DateTime.UtcNow;
        lastReplay = replay;
    }

    /// <summary>
    /// Stores the closed attempt with its stars: into the signed-in player's statistics and, for saved
    /// maps, into the batch. An attempt without events stores nothing. A new attempt starts in every case.
    /// </summary>
    public void SaveReplay(Map? map, int score)
    {
        if (replay.replayEvents.Count > 0)
        {
            replay.score = score;
            // read now: the player may have signed in or changed account since the scene was built
            var account = services?.account;
            if (map is not null && account is { SignedIn: true, StatsLoaded: true }) account.AddScore(map, ReplayCloud.GetMapScore(replay));
            if (saveReplayFile && map is not null && !string.IsNullOrEmpty(map.path)) mapReplays?.Add(map, replay);
        }
        StartNewReplay();
    }

    /// <summary>True while the batch authors a tile tutorial: the level flow then stays on the map.</summary>
    public bool ShouldStayOnMap() => mapReplays is not null && mapReplays.exportToTutorial is not null;
}
