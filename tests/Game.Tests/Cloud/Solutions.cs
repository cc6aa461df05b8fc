using Vornak.App;
using Vornak.Maps;

namespace Vornak.Tests.Cloud;

using Map = Vornak.Maps.Map;

/// <summary>Runs as the game's play scene records them, for maps that go to the service.</summary>
internal static class Solutions
{
    /// <summary>Plays <paramref name="moves"/> (ScriptedPlay's keys) on a copy of <paramref name="map"/> in a play scene of its own; the recorded attempt.</summary>
    public static Replay Recorded(Map map, string moves, bool completes = true)
    {
        var h = new HarnessRun();
        var outcome = ScriptedPlay.Play(h, Map.FromText(map.ToText(), h.Tiles), moves);
        Assert.True(outcome.replay is not null && outcome.completed == completes, "the run was not recorded as expected: " + outcome.error);
        return outcome.replay!;
    }

    /// <summary>Makes the map's solution a recorded run of <paramref name="moves"/>, as the editor's validation does.</summary>
    public static Map Solved(Map map, string moves)
    {
        map.solution = Recorded(map, moves);
        map.validated = true;
        return map;
    }
}
