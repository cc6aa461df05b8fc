namespace Vornak.Engine;

/// <summary>
/// Runs a world on a virtual clock: each frame advances a fixed frame time, as fast as the machine allows.
/// For tests and command-line tools.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World? world = null, double frameTime = 1.0 / 60.0)
    {
        World = world ?? new World();
        FrameTime = frameTime;
    }

    public World World { get; }
    public double FrameTime { get; set; }

    public void RunFrame() => World.Tick(FrameTime);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) World.Tick(FrameTime);
    }

    /// <summary>Runs frames until the virtual clock has advanced by the given unscaled seconds.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds; false when it didn't within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Tick(FrameTime);
        }
        return condition();
    }
}
