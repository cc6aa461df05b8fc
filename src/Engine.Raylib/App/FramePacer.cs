namespace Vornak.Engine.Raylib;

/// <summary>
/// Decides the frame cap from the frames actually shown. Vsync is only a request: a virtual display, a
/// driver setting or a compositor can ignore it, and the game then draws as fast as it can, on every core,
/// while nothing moves. The pacer watches the first frames and asks for the monitor's rate when they come
/// faster than it.
/// </summary>
/// <remarks>Pure logic, fed by the host once per frame; the host applies the cap it returns.</remarks>
public sealed class FramePacer
{
    /// <summary>Frames left out at start: window set-up, uploads and shader compiles.</summary>
    public const int WARMUP_FRAMES = 10;
    /// <summary>Frames measured after the warm-up.</summary>
    public const int SAMPLE_FRAMES = 30;
    /// <summary>Frames held by vsync take at least this share of the monitor's period on average.</summary>
    public const double HELD_SHARE = 0.8;
    /// <summary>The rate assumed when the monitor tells none.</summary>
    public const int FALLBACK_RATE = 60;

    private readonly int requested;
    private readonly int monitorRate;
    private readonly bool vsync;
    private int seen;
    private double sampled;

    /// <param name="requested">The setting: <see cref="HostOptions.MONITOR_RATE"/>, 0 for no cap, or a rate.</param>
    /// <param name="monitorRate">The monitor's refresh rate; 0 or less when unknown.</param>
    /// <param name="vsync">Whether vsync was asked for.</param>
    public FramePacer(int requested, int monitorRate, bool vsync)
    {
        this.requested = requested;
        this.monitorRate = monitorRate > 0 ? monitorRate : FALLBACK_RATE;
        this.vsync = vsync;
        // a rate chosen by the player, or no vsync to hold the frames: decided at once
        if (requested != HostOptions.MONITOR_RATE) Cap = Math.Max(requested, 0);
        else if (!vsync) Cap = this.monitorRate;
        Decided = requested != HostOptions.MONITOR_RATE || !vsync;
    }

    /// <summary>Frames per second to hold the loop to; 0 leaves it to vsync or runs uncapped.</summary>
    public int Cap { get; private set; }

    /// <summary>The cap will not change any more.</summary>
    public bool Decided { get; private set; }

    /// <summary>
    /// Takes the time between the last two frames; true when <see cref="Cap"/> has just changed. Only the
    /// monitor-rate setting with vsync asked for waits for the frames before it decides.
    /// </summary>
    public bool Frame(double interval)
    {
        if (Decided) return false;
        seen++;
        if (seen <= WARMUP_FRAMES) return false;
        sampled += interval;
        if (seen < WARMUP_FRAMES + SAMPLE_FRAMES) return false;
        Decided = true;
        double average = sampled / SAMPLE_FRAMES;
        if (average >= HELD_SHARE / monitorRate) return false;
        Cap = monitorRate;
        return true;
    }

    /// <summary>What the decision was, for the log.</summary>
    public string Describe() => Cap == 0 ? "Frames are not capped"
        : requested == HostOptions.MONITOR_RATE && vsync ? $"Frames capped at {Cap} per second: vsync does not hold them"
        : $"Frames capped at {Cap} per second";
}
