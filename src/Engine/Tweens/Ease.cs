/*
 * Turns a tween's linear progress into eased progress with closed-form formulas. Evaluate pins
 * both ends, then picks the formula by the Ease value; the elastic and bounce families share one
 * OUT helper each, from which their IN and IN_OUT forms are made by mirroring. Nothing is stored
 * between calls, so the same arguments give the same result.
 */
namespace Vornak.Engine;

/// <summary>Shape of a tween's progress over its duration.</summary>
public enum Ease
{
    LINEAR,
    IN_SINE, OUT_SINE, IN_OUT_SINE,
    IN_QUAD, OUT_QUAD, IN_OUT_QUAD,
    IN_CUBIC, OUT_CUBIC, IN_OUT_CUBIC,
    IN_QUART, OUT_QUART, IN_OUT_QUART,
    IN_QUINT, OUT_QUINT, IN_OUT_QUINT,
    IN_EXPO, OUT_EXPO, IN_OUT_EXPO,
    IN_CIRC, OUT_CIRC, IN_OUT_CIRC,
    /// <summary>
    /// Back and elastic eases can leave [0, 1] on the way, so the eased value may pass the tween's
    /// start or end value.
    /// </summary>
    IN_BACK, OUT_BACK, IN_OUT_BACK,
    IN_ELASTIC, OUT_ELASTIC, IN_OUT_ELASTIC,
    IN_BOUNCE, OUT_BOUNCE, IN_OUT_BOUNCE,
}

/// <summary>The easing functions: progress in [0, 1] to eased progress, exactly 0 at 0 and 1 at 1.</summary>
public static class Easing
{
    /// <summary>Overshoot of the back eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Oscillation period of the elastic eases, as a fraction of the duration.</summary>
    public const float DefaultPeriod = 0.3f;

    /// <param name="overshoot">Back: how far it overshoots; elastic: amplitude (below 1 counts as 1).</param>
    /// <param name="period">Elastic only; 0 or less takes the default.</param>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = DefaultPeriod)
    {
        // pin the ends so a finished tween lands on its end value whatever the rounding inside
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.LINEAR: return t;
            case Ease.IN_SINE: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OUT_SINE: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.IN_OUT_SINE: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.IN_QUAD: return t * t;
            // Equals 1 - (1 - t)², the mirror image of IN_QUAD: 0.25 gives 0.4375.
            case Ease.OUT_QUAD: return t * (2f - t);
            // Two mirrored halves that meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            // The higher powers below do the same, with the factor doubling per power to keep that
            // meeting point.
            case Ease.IN_OUT_QUAD: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.IN_CUBIC: return t * t * t;
            case Ease.OUT_CUBIC: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.IN_OUT_CUBIC: return t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t);
            case Ease.IN_QUART: return t * t * t * t;
            case Ease.OUT_QUART: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.IN_OUT_QUART: return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * Sq(Sq(1f - t));
            case Ease.IN_QUINT: return t * t * t * t * t;
            case Ease.OUT_QUINT: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.IN_OUT_QUINT: return t < 0.5f ? 16f * t * t * t * t * t : 1f - 16f * Sq(Sq(1f - t)) * (1f - t);
            // As t nears 0 this tends to 2^-10, about 0.001, not 0; the pinned start supplies the
            // exact value. OUT_EXPO likewise relies on the pinned end.
            case Ease.IN_EXPO: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OUT_EXPO: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.IN_OUT_EXPO:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // With t strictly between 0 and 1 the root's argument stays positive, so the pins
            // above also keep NaN out for larger t.
            case Ease.IN_CIRC: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OUT_CIRC: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.IN_OUT_CIRC:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f);
            // Dips below 0 first: with the default overshoot, t = 0.5 gives about -0.088. OUT_BACK
            // mirrors it, giving about 1.088.
            case Ease.IN_BACK: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OUT_BACK: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.IN_OUT_BACK:
                {
                    // The default overshoot becomes about 2.595 here. Both halves give 0.5 at the
                    // middle whatever s is, since it cancels out at u = 1 and v = -1.
                    float s = overshoot * 1.525f;
                    if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((s + 1f) * u - s)); }
                    float v = 2f * t - 2f;
                    return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
                }
            // Runs the OUT curve backwards in time and flips its value. The overshoot argument
            // arrives there as the amplitude.
            case Ease.IN_ELASTIC: return 1f - OutElastic(1f - t, overshoot, period);
            case Ease.OUT_ELASTIC: return OutElastic(t, overshoot, period);
            case Ease.IN_OUT_ELASTIC:
                return t < 0.5f
                    ? 0.5f * (1f - OutElastic(1f - 2f * t, overshoot, period))
                    : 0.5f * OutElastic(2f * t - 1f, overshoot, period) + 0.5f;
            case Ease.IN_BOUNCE: return 1f - OutBounce(1f - t);
            case Ease.OUT_BOUNCE: return OutBounce(t);
            case Ease.IN_OUT_BOUNCE:
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            // An undefined enum value behaves as LINEAR instead of throwing.
            default: return t;
        }
    }

    private static float Sq(float v) => v * v;
    private static float Cube(float v) => v * v * v;

    private static float OutElastic(float t, float amplitude, float period)
    {
        // Needed besides the pins in Evaluate, because the mirrored calls can pass exact ends:
        // IN_OUT_ELASTIC at t = 0.5 passes 0 and so returns 0.5.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period <= 0f) period = DefaultPeriod;
        float s;
        // The shift s makes the sine term equal -1 at t = 0, so the curve starts at 0. Amplitude 1
        // needs a quarter period; a larger one needs less, about 0.03 for 1.70158 with period 0.3.
        // Raising small amplitudes to 1 also keeps Asin's argument within range.
        if (amplitude < 1f) { amplitude = 1f; s = period / 4f; }
        else s = period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    private static float OutBounce(float t)
    {
        // Four parabolas of equal steepness. As n is d squared, the first reaches 1 at t = 1/d;
        // the others dip to 0.75, 0.9375 and 0.984375 and return to 1 where the next begins.
        // Changing one constant alone breaks these joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
