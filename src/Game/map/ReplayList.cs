using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>Where a finished batch of attempts goes: the backend's replay save.</summary>
public interface IReplayBatchBackend
{
    /// <summary>Writes the batch as one document under <paramref name="map"/>.</summary>
    void SaveReplays(ReplayBatch batch, Map map);
}

/// <summary>The attempts of one batch with their totals, as sent under the map.</summary>
public sealed class ReplayBatch
{
    public int successMoves;
    public float successTime;
    public bool completed;
    public float cumulatedTime;
    public int numberOfAttempts;
    public Replay[] replays = Array.Empty<Replay>();
    public string userPlaying = "";
}

/// <summary>
/// A list of replays with a current index: the play scene's batch of attempts on the map being played,
/// or the replay scene's playlist.
/// </summary>
public sealed class ReplayList : NamedAsset
{
    public Replay[] replays = Array.Empty<Replay>();
    /// <summary>Playlist position.</summary>
    public int index;
    /// <summary>The map whose attempts the batch holds; a run-time link.</summary>
    public Map? currentReplayMap;
    /// <summary>Set to author a tile tutorial by playing its demo map; the batch is then never sent.</summary>
    public TileTutorialReplays? exportToTutorial;
    /// <summary>The backend's replay save; none until the backend exists.</summary>
    public IReplayBatchBackend? backend;

    public ReplayList() { }
    public ReplayList(string name) : base(name) { }

    /// <summary>Adds a stored attempt; a batch of another map is sent first, and a completion sends the batch.</summary>
    public void Add(Map map, Replay r)
    {
        if (currentReplayMap is not null && replays.Length > 0 && !ReferenceEquals(map, currentReplayMap)) SendReplays();
        var grown = new Replay[replays.Length + 1];
        Array.Copy(replays, grown, replays.Length);
        grown[^1] = r;
        replays = grown;
        currentReplayMap = map;

        if (exportToTutorial is not null)
        {
            exportToTutorial.map = currentReplayMap;
            var tutorials = new TutorialReplay[replays.Length];
            for (int i = 0; i < replays.Length; i++) tutorials[i] = new TutorialReplay { replay = replays[i] };
            exportToTutorial.tutorialReplays = tutorials;
            return;
        }
        if (r.completed)
        {
            Log.Info("Completed");
            SendReplays();
        }
    }

    private bool toldNoBackend;

    /// <summary>Sends the batch as one document and empties it, also when sending fails.</summary>
    public void SendReplays()
    {
        try
        {
            if (replays.Length == 0) return;
            var last = replays[^1];
            if (last.completed && currentReplayMap is not null)
            {
                currentReplayMap.validated = true;
                currentReplayMap.solution ??= last;
            }
            if (backend is null)
            {
                // the same for every batch of the run: said once
                if (!toldNoBackend) Log.Info("Firebase instance is null");
                toldNoBackend = true;
                return;
            }
            if (currentReplayMap is null) return;
            float cumulated = 0f;
            foreach (var r in replays) cumulated += r.duration;
            backend.SaveReplays(new ReplayBatch
            {
                replays = replays,
                numberOfAttempts = replays.Length,
                cumulatedTime = cumulated,
                completed = last.completed,
                successTime = last.duration,
                successMoves = last.replayEvents.Count,
            }, currentReplayMap);
        }
        catch (Exception e)
        {
            Log.Error("Exception during send replays:" + e.Message);
        }
        finally
        {
            replays = Array.Empty<Replay>();
            currentReplayMap = null;
        }
    }
}
