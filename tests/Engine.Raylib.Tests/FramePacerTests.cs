namespace Vornak.Engine.Raylib.Tests;

public class FramePacerTests
{
    private static FramePacer Feed(FramePacer p, double interval, int frames = FramePacer.WARMUP_FRAMES + FramePacer.SAMPLE_FRAMES)
    {
        for (int i = 0; i < frames; i++) p.Frame(interval);
        return p;
    }

    [Theory]
    // vsync asked for and holding the frames at the monitor's rate: no cap of ours
    [InlineData(HostOptions.MONITOR_RATE, 60, true, 1.0 / 60.0, 0)]
    [InlineData(HostOptions.MONITOR_RATE, 144, true, 1.0 / 144.0, 0)]
    // vsync asked for and ignored (a virtual display): the monitor's rate
    [InlineData(HostOptions.MONITOR_RATE, 60, true, 0.002, 60)]
    [InlineData(HostOptions.MONITOR_RATE, 144, true, 0.002, 144)]
    // a monitor that tells no rate
    [InlineData(HostOptions.MONITOR_RATE, 0, true, 0.002, FramePacer.FALLBACK_RATE)]
    // no vsync: the monitor's rate at once
    [InlineData(HostOptions.MONITOR_RATE, 75, false, 0.002, 75)]
    // the player's own choice, whatever the frames do
    [InlineData(30, 60, true, 1.0 / 60.0, 30)]
    [InlineData(0, 60, false, 0.002, 0)]
    // slow frames are not taken for vsync's: they need no cap either
    [InlineData(HostOptions.MONITOR_RATE, 60, true, 0.05, 0)]
    public void CapsAtTheMonitorsRateWheneverVsyncDoesNotHoldTheFrames(int setting, int monitor, bool vsync, double interval, int cap)
    {
        var p = Feed(new FramePacer(setting, monitor, vsync), interval);
        Assert.True(p.Decided);
        Assert.Equal(cap, p.Cap);
    }

    [Fact]
    public void TheWarmUpFramesDoNotCount()
    {
        var p = new FramePacer(HostOptions.MONITOR_RATE, 60, true);
        // slow first frames (uploads, compiles), then fast ones
        Feed(p, 0.5, FramePacer.WARMUP_FRAMES);
        Assert.False(p.Decided);
        bool changed = false;
        for (int i = 0; i < FramePacer.SAMPLE_FRAMES; i++) changed |= p.Frame(0.001);
        Assert.True(changed);
        Assert.Equal(60, p.Cap);
        Assert.False(p.Frame(0.001), "decided once");
    }
}
