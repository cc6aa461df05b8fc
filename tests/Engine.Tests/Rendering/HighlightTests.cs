/*
 * Checks Highlight, which gives an upper bound for the sun's highlight over a box, so that a draw
 * without a visible one can skip the work, and which tells the powers that shaders can reach by
 * squaring. Actual computes the true strength at one point, and the random test holds Bound
 * against it. The other tests pin chosen cases with known results.
 */
namespace Vornak.Engine.Tests.Rendering;

public class HighlightTests
{
    /// <summary>
    /// The strength at point p: h lies halfway between the directions to the light and to the eye,
    /// and the highlight is n·h raised to power. A face turned away from the light gets 0. The
    /// normal n and the light direction l must have length 1.
    /// </summary>
    private static float Actual(Vector3 n, Vector3 p, Vector3 eye, Vector3 l, float power)
    {
        Vector3 h = (l + (eye - p).Normalized).Normalized;
        return Vector3.Dot(n, l) < 1e-4f ? 0f : MathF.Pow(MathF.Max(Vector3.Dot(n, h), 0f), power);
    }

    [Fact]
    public void TheBoundHoldsAtEveryPointOfTheBoxForAnyFacingAndView()
    {
        // The fixed seed gives the same cases in each run, so a reported case number can be looked
        // at again.
        var rng = new Random(7);
        float R() => (float)(rng.NextDouble() * 2.0 - 1.0);
        int tight = 0;
        for (int c = 0; c < 400; c++)
        {
            var bounds = new Bounds(new Vector3(R() * 20f, R() * 2f, R() * 20f), new Vector3(0.5f + 4f * MathF.Abs(R()), 0.5f * MathF.Abs(R()), 0.5f + 4f * MathF.Abs(R())));
            // The eye is at height 3 or more and the boxes stay below that, so it is never inside
            // one, where the bound would be a mere 1.
            Vector3 eye = new(R() * 30f, 3f + 15f * MathF.Abs(R()), R() * 30f);
            Vector3 n = c % 3 == 0 ? Vector3.Up : new Vector3(R(), R(), R()).Normalized;
            Vector3 l = new Vector3(R(), 0.2f + MathF.Abs(R()), R()).Normalized;
            float power = Highlight.Power((float)rng.NextDouble());
            float bound = Highlight.Bound(n, bounds, eye, l, power, 0f);
            float worst = 0f;
            for (int i = 0; i < 300; i++)
            {
                Vector3 p = bounds.center + Vector3.Scale(bounds.extents, new Vector3(R(), R(), R()));
                worst = MathF.Max(worst, Actual(n, p, eye, l, power));
            }
            Assert.True(worst <= bound + 1e-5f, $"case {c}: {worst} at a point, bound {bound}");
            // A bound that was 1 everywhere would pass the check above, so the low ones are
            // counted too.
            if (bound < 0.01f) tight++;
        }
        // and it is of use: many boxes far from the sun's reflection are told apart
        Assert.True(tight > 100, $"only {tight} of 400 boxes could skip the highlight");
    }

    [Theory]
    [InlineData(0.25f, 30)]
    [InlineData(0f, 8)]
    [InlineData(1f, 96)]
    [InlineData(0.5f, 52)]
    [InlineData(0.35f, 0)]    // 38.8: no whole power
    [InlineData(1.5f, 0)]     // 140: more squarings than a shader takes
    [InlineData(-0.1f, 0)]    // -0.8
    public void WholePowersAreThoseTheShadersCanSquareTo(float glossiness, int power)
    {
        // The rows fit 8 + 88 * glossiness: 0.25 gives 30, while 0.35 gives 38.8 and so 0, the
        // answer for "no usable whole power".
        Assert.Equal(power, Highlight.WholePower(glossiness));
        if (power > 0) Assert.Equal(Highlight.Power(glossiness), power, 3);
    }

    [Fact]
    public void FacesTurnedFromTheSunHaveNoneAndAnEyeInsideTheBoxHasNoBound()
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2f, 0.5f, 2f));
        Vector3 sun = new Vector3(0.3f, 0.8f, 0.2f).Normalized;
        Assert.Equal(0f, Highlight.Bound(Vector3.Down, box, new Vector3(0f, 10f, -8f), sun, 30f, 0f));
        // From inside the box the eye can lie in any direction, so only the full strength of 1 is
        // a true bound. The zero normal below gets 1 as well, as it tells nothing about the
        // facing.
        Assert.Equal(1f, Highlight.Bound(Vector3.Up, box, new Vector3(0.5f, 0.2f, 0.5f), sun, 30f, 0f));
        Assert.Equal(1f, Highlight.Bound(Vector3.Zero, box, new Vector3(0f, 10f, -8f), sun, 30f, 0f));
    }
}
