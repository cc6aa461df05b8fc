/*
 * Checks the easing functions and the keyframe curves as plain calculations, with no world and no
 * frames running. Each test evaluates a function at chosen times and compares the result with a
 * value worked out by hand. The easing half covers the pinned ends, the shape in between and the
 * overshooting kinds. The curve half covers interpolation, holding outside the keys, tangents and
 * key replacement.
 */
namespace Vornak.Engine.Tests.Tweening;

public class EasingAndCurveTests
{
    /// <summary>
    /// Reads the enum at run time, so a newly added ease gets the end point checks without an edit
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsExactlyAtOne(Ease ease)
    {
        // No tolerance is given, so an ease that merely comes close to 0 or 1 at its ends fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // out of range input is pinned too
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // and the curve is continuous at both ends
        Assert.InRange(Easing.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-5f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The expected values follow from the formulas: IN_QUAD gives 0.5² = 0.25, IN_OUT_CUBIC gives
    /// 4·0.25³ = 0.0625, and IN_CIRC gives 1 − √(1 − 0.36) = 0.2.
    /// </summary>
    [Theory]
    [InlineData(Ease.LINEAR, 0.25f, 0.25f)]
    [InlineData(Ease.IN_QUAD, 0.5f, 0.25f)]
    [InlineData(Ease.OUT_QUAD, 0.5f, 0.75f)]
    [InlineData(Ease.IN_CUBIC, 0.5f, 0.125f)]
    [InlineData(Ease.OUT_CUBIC, 0.5f, 0.875f)]
    [InlineData(Ease.IN_QUART, 0.5f, 0.0625f)]
    [InlineData(Ease.IN_QUINT, 0.5f, 0.03125f)]
    [InlineData(Ease.IN_OUT_SINE, 0.5f, 0.5f)]
    [InlineData(Ease.IN_OUT_QUAD, 0.5f, 0.5f)]
    [InlineData(Ease.IN_OUT_CUBIC, 0.25f, 0.0625f)]
    [InlineData(Ease.IN_OUT_EXPO, 0.5f, 0.5f)]
    [InlineData(Ease.IN_OUT_CIRC, 0.5f, 0.5f)]
    [InlineData(Ease.IN_OUT_BACK, 0.5f, 0.5f)]
    [InlineData(Ease.IN_OUT_BOUNCE, 0.5f, 0.5f)]
    [InlineData(Ease.OUT_SINE, 0.5f, 0.70710677f)]
    [InlineData(Ease.IN_CIRC, 0.6f, 0.2f)]
    [InlineData(Ease.OUT_BOUNCE, 0.36363637f, 1f)] // first landing
    public void EasesHaveTheirShape(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void BackOvershootsAndElasticOscillates()
    {
        Assert.True(Easing.Evaluate(Ease.IN_BACK, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OUT_BACK, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OUT_BACK, 0.8f, overshoot: 4f) > Easing.Evaluate(Ease.OUT_BACK, 0.8f));
        bool above = false, below = false;
        for (float t = 0.05f; t < 1f; t += 0.01f)
        {
            float v = Easing.Evaluate(Ease.OUT_ELASTIC, t);
            above |= v > 1f;
            // The rise from zero is below one in any case, so only dips after t = 0.2 count as
            // oscillation.
            below |= v < 1f && t > 0.2f;
        }
        Assert.True(above && below);
    }

    [Theory]
    [InlineData(-1f, 2f)]   // before the first key: first value
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 3f)]
    [InlineData(3f, 2f)]    // after the last key: last value
    public void LinearCurveInterpolatesAndHoldsOutside(float time, float expected)
    {
        // keys given out of order on purpose
        var curve = new AnimationCurve(new Keyframe(2f, 2f), new Keyframe(0f, 2f), new Keyframe(1f, 4f))
        {
            Interpolation = CurveInterpolation.LINEAR,
        };
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void HermiteUsesTheTangents()
    {
        var flat = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 5);
        // With flat tangents the value is 3t² − 2t³: 0.1875 − 0.03125 = 0.15625.
        Assert.Equal(0.15625f, flat.Evaluate(0.25f), 5); // smoothstep
        var line = AnimationCurve.Linear(0f, 1f, 2f, 5f);
        Assert.Equal(3f, line.Evaluate(1f), 4);
        Assert.Equal(2f, line.Evaluate(0.5f), 4);
        // An infinite tangent turns the segment into a step: 0 holds right up to the next key,
        // which applies from its own time on.
        var step = new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 1f));
        Assert.Equal(0f, step.Evaluate(0.99f));
        Assert.Equal(1f, step.Evaluate(1f));
    }

    [Fact]
    public void AddKeyReplacesAKeyAtTheSameTime()
    {
        var curve = AnimationCurve.Constant(0f, 1f, 1f);
        curve.AddKey(0.5f, 3f);
        curve.AddKey(0.5f, 2f);
        // Constant supplies two end keys, so the two adds at 0.5 must leave three in total, with
        // the later value at index 1.
        Assert.Equal(3, curve.Length);
        Assert.Equal(2f, curve[1].value);
    }
}
