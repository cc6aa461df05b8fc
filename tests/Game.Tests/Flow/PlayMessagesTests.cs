/*
 * Checks the two message displays that the play scene itself provides: the toast strip and the
 * alert carousel. Both are looked up in the opened world, so Open must run before either Of call.
 */
using Vornak.Engine;
using Vornak.UI;

namespace Vornak.Tests.Flow;

public class PlayMessagesTests
{
    [Fact]
    public void TheFirstSolutionOfAMapIsToldOnTheScreensStrip()
    {
        using var f = new FlowWorld();
        using var log = Log.Capture();
        f.A.runtimeMapList.maps = new[] { f.Line("a"), f.Line("b") };
        f.Open();
        var toast = Toast.Of(f.world);
        Assert.NotNull(toast);
        // The level flow speaks through services.toast, so it has to be the same object as the one
        // in the scene.
        Assert.Same(toast, f.run.services.toast);
        f.Move(Vector3.Forward);
        f.Move(Vector3.Forward);
        Assert.True(f.host.RunUntil(() => toast!.lastMessage.Length > 0, 300), "nothing on the strip");
        // "Initial solution" in the language shown (other tests may switch the process's language meanwhile)
        string text = toast!.lastMessage;
        // The text is copied beforehand because lastMessage goes back to empty when the strip
        // clears, which the last wait relies on.
        Assert.Contains(text, toast.message!.Value);
        Assert.DoesNotContain(text, log.Messages(LogLevel.INFO));
        Assert.True(f.host.RunUntil(() => toast.lastMessage.Length == 0, 600), "the strip never emptied");
    }

    [Fact]
    public void ThePlaySceneHasTheAlertCarouselAndItShowsPanels()
    {
        using var f = new FlowWorld();
        using var log = Log.Capture();
        f.A.runtimeMapList.maps = new[] { f.Line("a") };
        f.Open();
        var alerts = MultipleAlerts.Of(f.world);
        Assert.NotNull(alerts);
        Assert.False(alerts!.IsShowing);
        alerts.SetAlerts(new[] { new GameObject("one", f.world), new GameObject("two", f.world) });
        Assert.True(alerts.IsShowing);
        Assert.Equal("1 / 2", alerts.progress!.Value);
        alerts.next!.Click();
        // The first click moves from panel 1 to panel 2, and the second goes past the last one,
        // which closes the carousel.
        alerts.next.Click();
        Assert.False(alerts.IsShowing);
        // the map builder finds it too: its new-tile check no longer reports a missing carousel
        Assert.DoesNotContain(log.Messages(LogLevel.INFO), l => l.StartsWith("No Multiple alert setup", StringComparison.Ordinal));
    }
}
