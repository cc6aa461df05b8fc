using System.Globalization;
using Vornak.Content;
using Vornak.Maps;

namespace Vornak.App;

/// <summary>
/// "--scene replay" and "--scene tutorial": the replay and tutorial scenes opened straight from the
/// command line, on sample lists, to look at them (and to take their screenshots in CI).
/// </summary>
public static class WatchSamples
{
    public const string REPLAY = "replay";
    public const string TUTORIAL = "tutorial";
    /// <summary>Who the sample replays say played them.</summary>
    public const string SAMPLE_PLAYER = "Vornak";

    /// <summary>
    /// Fills the run's lists for the development scene <paramref name="name"/> and returns its build index;
    /// -1 for a name that is neither, or when there is nothing to show.
    /// </summary>
    public static int Prepare(string name, PlayRun run)
    {
        var infos = run.assets.persistentInfos;
        switch (name)
        {
            case REPLAY:
                var replays = SolutionsOfEachSeries(run);
                if (replays.Length == 0) return -1;
                run.runtimeReplayList.replays = replays;
                run.runtimeReplayList.index = 0;
                // the menu bar names the map of each replay
                run.assets.runtimeMapList.maps = Array.ConvertAll(replays, r => r.map!);
                run.assets.runtimeMapList.index = 0;
                // a plain list: it plays round and round
                infos.replayMode = PersistentInfos.ReplayMode.NONE;
                return PersistentInfos.REPLAY_SCENE;
            case TUTORIAL:
                var queue = new List<TileTutorialReplays>();
                foreach (var tile in run.assets.tiles.tiles)
                    if (tile?.tutorial is { } t && !queue.Contains(t)) queue.Add(t);
                if (queue.Count == 0) return -1;
                run.assets.runtimeTutorial.tutoReplays = queue.ToArray();
                // as if the first map with a new tile had been opened
                infos.previousSceneIndex = PersistentInfos.PLAY_SCENE;
                return PersistentInfos.TUTORIAL_SCENE;
            default:
                return -1;
        }
    }

    // the stored solution of the first map of each series, a few minutes apart as a batch would be
    private static Replay[] SolutionsOfEachSeries(PlayRun run)
    {
        var list = new List<Replay>();
        var when = DateTime.Now.AddMinutes(-30);
        foreach (var serie in run.officialSeries)
        {
            var map = Array.Find(serie.maps, m => m.solution is { replayEvents.Count: > 0 });
            if (map?.solution is not { } solution) continue;
            solution.map = map;
            solution.userPlaying = SAMPLE_PLAYER;
            solution.estimatedDate = when.ToString("t", CultureInfo.CurrentCulture);
            when = when.AddMinutes(4);
            list.Add(solution);
        }
        return list.ToArray();
    }
}
