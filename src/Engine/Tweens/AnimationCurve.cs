namespace Vornak.Engine;

/// <summary>A key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on either side.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope arriving at the key. An infinite tangent on either side holds the left value (a step).</summary>
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

public enum CurveInterpolation
{
    /// <summary>Cubic Hermite through the keys, shaped by their tangents.</summary>
    HERMITE,
    /// <summary>Straight lines between the keys; tangents are ignored.</summary>
    LINEAR,
}

/// <summary>
/// A value over time, given by keys. Before the first key it holds the first value, after the last key the last.
/// Used as a custom tween ease (over its keys' time range) and by effects that shape values by hand.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Sorted(keys ?? Array.Empty<Keyframe>());
    }

    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.HERMITE;

    /// <summary>The keys, sorted by time. Setting copies and sorts them.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    public int Length => keys.Length;
    public Keyframe this[int index] => keys[index];

    /// <summary>Adds a key; a key already at that time is replaced. Returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i].time == key.time) { keys[i] = key; return i; }
        }
        var list = new List<Keyframe>(keys) { key };
        keys = Sorted(list.ToArray());
        return Array.IndexOf(keys, key);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Time of the first key, 0 without keys.</summary>
    public float StartTime => keys.Length == 0 ? 0f : keys[0].time;

    /// <summary>Time of the last key, 0 without keys.</summary>
    public float EndTime => keys.Length == 0 ? 0f : keys[^1].time;

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;

        // binary search for the segment holding the time
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        Keyframe a = k[lo], b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float u = (time - a.time) / dt;
        if (Interpolation == CurveInterpolation.LINEAR) return a.value + (b.value - a.value) * u;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    private static Keyframe[] Sorted(Keyframe[] source)
    {
        var copy = (Keyframe[])source.Clone();
        // stable, so keys given at equal times keep their order
        var indexed = new (Keyframe key, int index)[copy.Length];
        for (int i = 0; i < copy.Length; i++) indexed[i] = (copy[i], i);
        Array.Sort(indexed, static (x, y) => x.key.time != y.key.time ? x.key.time.CompareTo(y.key.time) : x.index.CompareTo(y.index));
        for (int i = 0; i < copy.Length; i++) copy[i] = indexed[i].key;
        return copy;
    }
}
