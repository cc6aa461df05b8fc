/*
 * Plays through two deaths and two completions on a three-map list and then counts the captured
 * INFO lines by their prefix. Counting over the whole run shows which messages repeat per event
 * and which are given once.
 */
using Vornak.Engine;

namespace Vornak.Tests.Flow;

public class PlayLogTests
{
    [Fact]
    public void ARunLogsEachDeathOnceAndTheMissingServicesOnce()
    {
        using var f = new FlowWorld();
        using var log = Log.Capture();
        f.A.runtimeMapList.maps = new[] { f.Line("a", path: "a"), f.Line("b", path: "b"), f.Line("c", path: "c") };
        f.Open();
        for (int death = 0; death < 2; death++)
        {
            // off the side of the one-cell road
            f.Block!.MoveAction(Vector3.Left);
            Assert.True(f.host.RunUntil(() => f.Block is { dead: true }, 600), "the block did not fall");
            Assert.True(f.host.RunUntil(f.Ready, 2000), "no restart");
        }
        for (int map = 0; map < 2; map++)
        {
            int index = f.A.runtimeMapList.index;
            f.Move(Vector3.Forward);
            f.Move(Vector3.Forward);
            // The index is read before the two rolls, so this ends only when another map is both
            // selected and playable. Two passes go from a to c and leave c unsolved.
            Assert.True(f.host.RunUntil(() => f.A.runtimeMapList.index != index && f.Ready(), 3000), "no next map");
        }

        var lines = log.Messages(LogLevel.INFO);
        Assert.DoesNotContain(lines, l => l.StartsWith("Fall", StringComparison.Ordinal));
        Assert.Equal(2, lines.Count(l => l.StartsWith("Dead at", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("With parent", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("Firebase instance is null", StringComparison.Ordinal));
        // None is accepted as well as one; only a repeat fails.
        Assert.True(lines.Count(l => l.StartsWith("No Multiple alert setup", StringComparison.Ordinal)) <= 1);
    }
}
