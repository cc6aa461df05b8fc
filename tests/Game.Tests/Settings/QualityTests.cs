/*
 * Steps a headless world through time and checks which quality level results, whether it is driven
 * by the measured frame rate, a player's pick or a preview view. The automatic cases write a rate
 * into the world's MeasuredFrameRate, tick the world in 0.1 s steps and read the level back from
 * QualitySettings. The other cases set levels or toggle components directly and look at the level,
 * the stored variable or the restart flag.
 */
using Vornak.Engine;
using Vornak.UI;

namespace Vornak.Tests.Settings;

/// <summary>The quality chosen from the measured frame rate, on a stepped clock.</summary>
public class QualityTests
{
    /// <summary>
    /// The level is set before the component exists and one frame is run afterwards, so the
    /// component has started from the given level by the time a test measures.
    /// </summary>
    private static (HeadlessHost host, QualitySettingsUI auto, QualitySettings quality) Auto(int startLevel)
    {
        var host = new HeadlessHost();
        var quality = QualitySettings.Of(host.World);
        quality.SetQualityLevel(startLevel);
        var auto = new GameObject("Quality", host.World).AddComponent<QualitySettingsUI>();
        host.RunFrame();
        return (host, auto, quality);
    }

    /// <summary>Runs <paramref name="seconds"/> of frames at the given measured rate and lists the level after each change.</summary>
    private static List<(double at, int level)> Measure(HeadlessHost host, QualitySettings quality, int fps, double seconds)
    {
        var changes = new List<(double, int)>();
        MeasuredFrameRate.Of(host.World).currentFps = fps;
        int last = quality.CurrentLevel;
        for (double t = 0; t < seconds; t += 0.1)
        {
            host.World.Tick(0.1);
            // The assignment inside the tuple both records the new level and moves the comparison
            // on, so a level is listed once. Times are exact only to one 0.1 s tick, which is why
            // the gaps are checked as ranges.
            if (quality.CurrentLevel != last) changes.Add((host.World.Time.UnscaledNowAsDouble, last = quality.CurrentLevel));
        }
        return changes;
    }

    [Fact]
    public void ASlowRateDropsOneLevelAtATimeWithThePauseDoublingOnceTheQuickChangesAreSpent()
    {
        var levels = Enumerable.Range(0, 10).Select(i => new QualityLevel("L" + i, 1f, true, true, false)).ToArray();
        var host = new HeadlessHost();
        var quality = QualitySettings.Of(host.World);
        quality.Levels = levels;
        quality.SetQualityLevel(9);
        using (Log.Capture())
        {
            new GameObject("Quality", host.World).AddComponent<QualitySettingsUI>();
            host.RunFrame();
            // From the first to the eighth change takes 4 × 3 + 6 + 12 + 24 = 54 s, so 90 s leaves
            // room for all eight.
            var changes = Measure(host, quality, 24, 90);
            Assert.Equal(new[] { 8, 7, 6, 5, 4, 3, 2, 1 }, changes.Select(c => c.level).Take(8));
            var gaps = changes.Zip(changes.Skip(1), (a, b) => b.at - a.at).ToArray();
            // the forced start used one quick change: the first five automatic ones come 3 s apart, the fifth
            // doubles the pause, and each later one doubles it again
            Assert.All(gaps.Take(4), g => Assert.InRange(g, 3.0, 3.3));
            Assert.InRange(gaps[4], 6.0, 6.3);
            Assert.InRange(gaps[5], 12.0, 12.3);
            Assert.InRange(gaps[6], 24.0, 24.3);
        }
    }

    [Theory]
    [InlineData(24, 1, 0)]
    [InlineData(5, 0, 0)]
    [InlineData(51, 4, 5)]
    [InlineData(200, 5, 5)]
    [InlineData(25, 3, 3)]
    [InlineData(50, 3, 3)]
    public void TheRateMovesTheLevelWithinItsBoundsAndNotBetween25And50(int fps, int start, int expected)
    {
        var (host, _, quality) = Auto(start);
        // Eight seconds covers two changes at the 3 s pause, so 24 from level 1 and 51 from level
        // 4 also show that the level stops at 0 and 5.
        using (Log.Capture()) Measure(host, quality, fps, 8);
        Assert.Equal(expected, quality.CurrentLevel);
    }

    [Fact]
    public void APausedOrFastReplayDoesNotChangeTheMeasuredRate()
    {
        var host = new HeadlessHost();
        new GameObject("Counter", host.World).AddComponent<FPSCounter>();
        host.World.Time.Scale = 4f;
        // A tick of 0.02 s is 50 frames a second in real time. Measured on the clock scaled by 4,
        // it would be 0.08 s and give about 12.
        for (int i = 0; i < 40; i++) host.World.Tick(0.02);
        Assert.Equal(50, MeasuredFrameRate.Of(host.World).currentFps);
        host.World.Time.Scale = 0f;
        for (int i = 0; i < 40; i++) host.World.Tick(0.025);
        Assert.Equal(40, MeasuredFrameRate.Of(host.World).currentFps);
    }

    [Theory]
    [InlineData(7, 5)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public void APickIsClampedToTheLevels(int picked, int expected)
    {
        var host = new HeadlessHost();
        var buttons = new GameObject("Buttons", host.World);
        buttons.SetActive(false);
        var radio = buttons.AddComponent<RadioButtonsWithButtons>();
        var choice = buttons.AddComponent<QualitySettingsChoice>();
        choice.radioButtons = radio;
        choice.selectedQuality = new IntVariable("quality", 3);
        // Activated only once the fields are assigned, so the components never wake without their
        // radio buttons and variable.
        buttons.SetActive(true);
        using (Log.Capture())
        {
            host.RunFrame();
            radio.Select(picked);
        }
        Assert.Equal(expected, QualitySettings.Of(host.World).CurrentLevel);
        Assert.Equal(expected, choice.selectedQuality.Value);
    }

    [Fact]
    public void TheFinestLevelWhileAViewShowsThenTheChosenOneClamped()
    {
        var host = new HeadlessHost();
        var quality = QualitySettings.Of(host.World);
        quality.SetQualityLevel(1);
        var view = new GameObject("Preview", host.World);
        view.SetActive(false);
        view.AddComponent<TemporaryUltraQuality>().qualityLevel = new IntVariable("quality", 9);
        view.SetActive(true);
        Assert.Equal(quality.LevelCount - 1, quality.CurrentLevel);
        // Level 0 is set while the view is open, so the finest level seen after closing must come
        // from the variable's 9 being clamped, not from nothing having changed.
        quality.SetQualityLevel(0);
        view.SetActive(false);
        Assert.Equal(quality.LevelCount - 1, quality.CurrentLevel);
    }

    [Fact]
    public void OnlyALevelWithOtherAntialiasingThanTheWindowsWantsARestart()
    {
        var quality = QualitySettings.Of(new World());
        quality.SetQualityLevel(5);
        Assert.False(quality.RestartNeeded);
        // The flag compares the current level with the device: level 5 wants antialiasing and now
        // lacks it, while level 0 does without it and clears the flag.
        quality.DeviceAntialiasing = false;
        Assert.True(quality.RestartNeeded);
        quality.SetQualityLevel(0);
        Assert.False(quality.RestartNeeded);
        Assert.Equal(0.5f, quality.Current.RenderScale);
    }
}
