namespace Vornak.Engine;

/// <summary>
/// The world's clock. Time is kept in double; the float views are what game code reads.
/// During a physics step <see cref="Now"/> is the physics time and <see cref="Delta"/> the step length.
/// </summary>
public sealed class GameTime
{
    private double time, unscaledTime, fixedTime, realtime;
    private float delta, unscaledDelta;
    private float scale = 1f;

    /// <summary>Length of a physics step in seconds.</summary>
    public float FixedDelta { get; set; } = 0.02f;

    /// <summary>Longest scaled frame step; a long stall doesn't run hundreds of physics steps.</summary>
    public float MaximumDelta { get; set; } = 1f / 3f;

    public bool InFixedStep { get; internal set; }

    public float Now => (float)(InFixedStep ? fixedTime : time);
    public double NowAsDouble => InFixedStep ? fixedTime : time;
    public float Delta => InFixedStep ? FixedDelta : delta;
    public float FixedNow => (float)fixedTime;
    public double FixedNowAsDouble => fixedTime;
    public float UnscaledNow => (float)unscaledTime;
    public double UnscaledNowAsDouble => unscaledTime;
    public float UnscaledDelta => unscaledDelta;

    /// <summary>Seconds since the world started, unaffected by scale and pauses.</summary>
    public float RealtimeSinceStartup => (float)realtime;

    public int FrameCount { get; private set; }

    /// <summary>Scale of game time: 0 pauses, 1 is real time.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a finite value of 0 or more");
            scale = value;
        }
    }

    internal double accumulator;

    internal void BeginFrame(double unscaledStep)
    {
        if (unscaledStep < 0 || !double.IsFinite(unscaledStep)) unscaledStep = 0;
        FrameCount++;
        realtime += unscaledStep;
        unscaledDelta = (float)Math.Min(unscaledStep, MaximumDelta);
        unscaledTime += unscaledDelta;
        double scaled = Math.Min(unscaledStep * scale, MaximumDelta);
        delta = (float)scaled;
        time += scaled;
        accumulator += scaled;
    }

    /// <summary>Whether another physics step is due; advances physics time when it is.</summary>
    internal bool NextFixedStep()
    {
        // a little slack so float drift never skips a step that is due
        if (accumulator + 1e-9 < FixedDelta) return false;
        accumulator -= FixedDelta;
        fixedTime += FixedDelta;
        return true;
    }
}
