using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Replays;

/// <summary>The replay's backend properties and its statistics entry.</summary>
public static class ReplayCloud
{
    /// <summary>"ReplayString": the replay's JSON text. Reading it drops the run-time map link first.</summary>
    public static string GetReplayString(Replay r)
    {
        r.map = null;
        return ReplaySerializer.ToJson(r);
    }

    /// <summary>
    /// Writes "ReplayString": only the events of the text are kept. A bad text leaves the replay as it was
    /// and returns false with the error logged.
    /// </summary>
    public static bool SetReplayString(Replay r, string? text)
    {
        if (!ReplaySerializer.TryRead(text, out var read, out string error))
        {
            Log.Error(error);
            return false;
        }
        r.replayEvents = read.replayEvents;
        return true;
    }

    /// <summary>The attempt as an entry of the player's statistics, stamped now.</summary>
    public static MapScore GetMapScore(Replay r) => new()
    {
        Duration = r.duration,
        Moves = r.moves,
        Succeded = r.completed,
        Time = DateTime.Now,
        Score = r.score,
    };
}
