/*
 * Checks MaterialPool, which lends copies of a shared material so that an animation can change one
 * without touching the source. GetAnimatedMat lends a copy, and GetOriginalMat both answers with
 * the source and takes the copy back, so it works once per loan and the order of calls matters.
 */
namespace Vornak.Engine.Tests.Rendering;

public class MaterialPoolTests
{
    private static readonly Color Blue = new(0f, 0f, 1f);

    [Fact]
    public void Simultaneous_animations_get_distinct_copies_and_a_later_one_reuses_the_first_free()
    {
        var pool = new MaterialPool();
        var shared = new Material(Shader.Find("lit")) { Name = "Tile", Color = Blue };
        var a = pool.GetAnimatedMat(shared);
        var b = pool.GetAnimatedMat(shared);
        Assert.NotSame(shared, a);
        Assert.NotSame(a, b);
        Assert.Equal(2, pool.InUseCount);

        a.SetColor(Material.EmissionColorId, Color.Red);
        Assert.Equal(Color.Black, shared.GetColor(Material.EmissionColorId)); // the source never changes

        // These calls are not mere lookups: they free a and then b. The next request gets a, the
        // first free copy, and Count staying at 2 shows that no third was made.
        Assert.Same(shared, pool.GetOriginalMat(a));
        Assert.Same(shared, pool.GetOriginalMat(b));
        var c = pool.GetAnimatedMat(shared);
        Assert.Same(a, c);
        Assert.Equal(2, pool.Count);
        // a reused copy looks like its source again, not like the end of the last animation
        Assert.Equal(Color.Black, c.GetColor(Material.EmissionColorId));
        Assert.Equal(Blue, c.Color);
    }

    [Fact]
    public void Copies_of_different_sources_are_kept_apart()
    {
        var pool = new MaterialPool();
        var one = new Material(Shader.Find("lit"));
        var two = new Material(Shader.Find("dissolve"));
        var c1 = pool.GetAnimatedMat(one);
        // Returning c1 first leaves a free copy in the pool, which the request for the other
        // source must pass over.
        Assert.Same(one, pool.GetOriginalMat(c1));
        var c2 = pool.GetAnimatedMat(two);
        Assert.NotSame(c1, c2);
        Assert.Same(two.Shader, c2.Shader);
    }

    [Fact]
    public void A_foreign_or_returned_copy_is_refused_with_the_error()
    {
        using var log = Log.Capture();
        var pool = new MaterialPool();
        var shared = new Material(Shader.Find("lit"));
        var copy = pool.GetAnimatedMat(shared);
        // Equal content is not enough: this copy was made outside the pool, so it is refused.
        Assert.Null(pool.GetOriginalMat(new Material(shared)));
        Assert.Null(pool.GetOriginalMat(null));
        Assert.Same(shared, pool.GetOriginalMat(copy));
        Assert.Null(pool.GetOriginalMat(copy)); // already back
        // One error each for the foreign copy, the null and the second return.
        Assert.Equal(3, log.Messages(LogLevel.ERROR).Count(m => m == MaterialPool.NOT_FOUND));
        // Still true after the return, since it asks whether the pool made the material and not
        // whether it is on loan.
        Assert.True(pool.IsAnimatedCopy(copy));
        Assert.False(pool.IsAnimatedCopy(shared));
    }

    [Fact]
    public void Each_world_has_its_own_pool()
    {
        var w1 = new World();
        var w2 = new World();
        Assert.Same(MaterialPool.Of(w1), MaterialPool.Of(w1));
        Assert.NotSame(MaterialPool.Of(w1), MaterialPool.Of(w2));
    }
}
