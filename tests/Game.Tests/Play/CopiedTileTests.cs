/*
 * Checks that a copied breakable tile subscribes to the map clean itself: the listener count goes
 * from 1 to 2, and destroying the first tile leaves one listener, which still repairs the broken
 * copy.
 */
using Vornak.Engine;
using Vornak.Play;

namespace Vornak.Tests.Play;

public class CopiedTileTests
{
    [Fact]
    public void ACopyOfAPlacedBreakableTileListensToTheMapCleanOnItsOwn()
    {
        var w = new PlayWorld();
        var original = w.Tile<BreakableGround>(0, 0, 0);
        original.onCleanMap = w.cleanMap;
        w.host.RunFrames(2);
        Assert.Equal(1, w.cleanMap.ListenerCount);

        var copy = EngineObject.Instantiate(original);
        w.host.RunFrames(2);
        Assert.Equal(2, w.cleanMap.ListenerCount);

        original.Break();
        copy.Break();
        EngineObject.DestroyImmediate(original.GameObject);
        Assert.Equal(1, w.cleanMap.ListenerCount);
        w.cleanMap.Raise();

        Assert.False(copy.broken);
    }
}
