namespace Vornak.Engine;

/// <summary>
/// Bounds of the lit shaders' highlight, pow(max(n · h, 0), power) on faces that turn to the sun, h being
/// the half vector of the sun and the view: a renderer leaves the highlight out of a draw that cannot show
/// it, which on a software rasteriser is most of a frame's pixel work.
/// </summary>
public static class Highlight
{
    /// <summary>Below this a highlight changes no 8-bit colour channel: a quarter of a step.</summary>
    public const float INVISIBLE = 0.25f / 255f;

    /// <summary>The exponent the lit shaders give a glossiness.</summary>
    public static float Power(float glossiness) => 8f + (96f - 8f) * glossiness;

    /// <summary>Largest exponent a shader raises to by repeated squaring (seven bits).</summary>
    public const int MAX_WHOLE_POWER = 127;

    /// <summary>
    /// The exponent of a glossiness when it is a whole number a shader can reach by squaring (the default
    /// glossiness 0.25 gives 30), else 0: a few products per pixel in place of a logarithm and an exponential.
    /// </summary>
    public static int WholePower(float glossiness)
    {
        float p = Power(glossiness);
        float whole = MathF.Round(p);
        // the shader works the exponent out with mix(), which may differ from this in the last bits
        return whole >= 1f && whole <= MAX_WHOLE_POWER && MathF.Abs(p - whole) <= 1e-4f ? (int)whole : 0;
    }

    /// <summary>
    /// The most pow(max(n · h, 0), <paramref name="power"/>) can reach on triangles facing within
    /// <paramref name="normalTolerance"/> radians of <paramref name="facing"/> inside <paramref name="bounds"/>,
    /// seen from <paramref name="eye"/>; 0 when they turn away from the sun, 1 when no bound can be given.
    /// </summary>
    /// <param name="towardSun">Unit direction toward the sun.</param>
    public static float Bound(Vector3 facing, Bounds bounds, Vector3 eye, Vector3 towardSun, float power, float normalTolerance)
    {
        float nLen = facing.Magnitude;
        if (!(nLen > 1e-6f)) return 1f;
        Vector3 n = facing / nLen;
        Vector3 l = towardSun;
        // the shaders light no highlight where n · l is under 1e-4
        if (Vector3.Dot(n, l) + normalTolerance < 1e-4f) return 0f;

        // every view direction lies within alpha of the one to the box's centre
        Vector3 d = eye - bounds.center;
        float distance = d.Magnitude, radius = bounds.extents.Magnitude;
        if (distance <= radius * 1.001f + 1e-4f) return 1f;
        Vector3 v = d / distance;
        float alpha = MathF.Asin(Math.Clamp(radius / distance, 0f, 1f));

        // h follows l + v: v moves by a chord of at most 2 sin(alpha / 2), which turns l + v by at most the
        // arcsine of that over |l + v|; near the sun's own opposite the half vector has no bound
        Vector3 sum = l + v;
        float sumLen = sum.Magnitude;
        float chord = 2f * MathF.Sin(alpha * 0.5f);
        if (chord >= sumLen * 0.999f) return 1f;
        float beta = MathF.Asin(chord / sumLen);
        Vector3 h = sum / sumLen;

        float gamma = MathF.Acos(Math.Clamp(Vector3.Dot(n, h), -1f, 1f)) - beta - normalTolerance;
        if (gamma <= 0f) return 1f;
        if (gamma >= MathF.PI * 0.5f) return 0f;
        return MathF.Pow(MathF.Cos(gamma), power);
    }
}
