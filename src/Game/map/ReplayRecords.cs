using Vornak.Engine;

namespace Vornak.Maps;

// The plain replay and tutorial records that maps and tiles refer to. Recording and playback live
// with the replays; only the data sits here so that a map's solution and a tile's tutorial have a type.

/// <summary>One timed roll or half swap of an attempt.</summary>
public sealed class ReplayEvent
{
    /// <summary>Block position just before the step, relative to the start-position object when known.</summary>
    public Vector3 pos;
    /// <summary>Roll direction along a grid axis; zero for a swap.</summary>
    public Vector3 move;
    /// <summary>True for a swap of the controlled half.</summary>
    public bool action;
    /// <summary>Seconds on the level clock.</summary>
    public float time;
}

/// <summary>One attempt at a map.</summary>
public sealed class Replay
{
    /// <summary>The map played; a run-time link only.</summary>
    [JsonIgnoreField] public Map? map;
    public List<ReplayEvent> replayEvents = new();
    public bool completed;
    public float duration;
    public int moves;
    public string estimatedDate = "";
    public string userPlaying = "";
    public string skinUsed = "";
    public int score;
    /// <summary>When the attempt was closed, in UTC; a run-time value only, unknown for a replay read back from text.</summary>
    [JsonIgnoreField] public DateTime? recordedAt;

    /// <summary>A deep copy of what the text form keeps: no map link, no closing time.</summary>
    public Replay Copy()
    {
        List<ReplayEvent>? events = null;
        if (replayEvents is not null)
        {
            events = new List<ReplayEvent>(replayEvents.Count);
            foreach (var e in replayEvents)
                events.Add(e is null ? null! : new ReplayEvent { pos = e.pos, move = e.move, action = e.action, time = e.time });
        }
        return new Replay
        {
            replayEvents = events!,
            completed = completed,
            duration = duration,
            moves = moves,
            estimatedDate = estimatedDate,
            userPlaying = userPlaying,
            skinUsed = skinUsed,
            score = score,
        };
    }
}

/// <summary>A commented replay of a tile tutorial.</summary>
public sealed class TutorialReplay
{
    public string name = "";
    public string comment = "";
    public Replay? replay;
}

/// <summary>The tutorial of one tile kind: a demo map and the replays shown on it.</summary>
public sealed class TileTutorialReplays : NamedAsset
{
    public Map? map;
    public TutorialReplay[] tutorialReplays = Array.Empty<TutorialReplay>();
    /// <summary>The tile's icon; the tile keeps it equal to its own.</summary>
    public string tileIcon = "";
    /// <summary>The tile's English name; the tile keeps it equal to its asset name.</summary>
    public string tileName = "";

    public TileTutorialReplays() { }
    public TileTutorialReplays(string name) : base(name) { }
}

/// <summary>The tutorials queued for the tutorial scene, in the order the map builder found them.</summary>
public sealed class RuntimeTutorialReplayList : NamedAsset
{
    public TileTutorialReplays[] tutoReplays = Array.Empty<TileTutorialReplays>();

    public RuntimeTutorialReplayList() { }
    public RuntimeTutorialReplayList(string name) : base(name) { }
}
