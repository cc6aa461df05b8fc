/*
 * Exercises the dispatcher that brings work from other threads, or from finished tasks, onto the
 * thread that steps the world's frames. Each test takes the dispatcher of a fresh headless host,
 * queues callbacks, and then calls RunFrame by hand to see when they run. Since nothing advances
 * between those calls, a callback that ran too early or on the posting thread would show up in the
 * recorded lists and counts.
 */
namespace Vornak.Engine.Tests.Core;

public class DispatcherTests
{
    [Fact]
    public void PostedActionsRunOnTheMainThreadAtTheNextFrameInOrder()
    {
        var host = new HeadlessHost();
        var dispatcher = MainThreadDispatcher.Of(host.World);
        var ran = new List<(int order, int thread)>();
        int main = Environment.CurrentManagedThreadId;
        for (int i = 0; i < 4; i++)
        {
            // The copy gives each closure its own number. Capturing i itself would make all four
            // actions read 4, because they run after the loop has ended.
            int order = i;
            var worker = new Thread(() => dispatcher.Post(() => ran.Add((order, Environment.CurrentManagedThreadId))));
            worker.Start();
            // Joining before the next worker starts fixes the posting order as 0, 1, 2, 3, so the
            // order can be checked without a race.
            worker.Join();
        }
        Assert.Empty(ran);
        host.RunFrame();
        Assert.Equal(new[] { 0, 1, 2, 3 }, ran.Select(r => r.order));
        Assert.All(ran, r => Assert.Equal(main, r.thread));

        // an action posting again waits for the frame after
        dispatcher.Post(() => dispatcher.Post(() => ran.Add((9, 0))));
        host.RunFrame();
        Assert.Equal(4, ran.Count);
        host.RunFrame();
        Assert.Equal(5, ran.Count);
    }

    [Fact]
    public void AFinishedTaskStillContinuesAtTheNextFrameAndACancelledOneIsAFailure()
    {
        var host = new HeadlessHost();
        var dispatcher = MainThreadDispatcher.Of(host.World);
        var seen = new List<string>();
        dispatcher.Continue(Task.FromResult(3), r => seen.Add("ok " + r), e => seen.Add("failed"));
        dispatcher.Continue(Task.FromCanceled<int>(new CancellationToken(true)), r => seen.Add("ok"), e => seen.Add(e.GetType().Name));
        dispatcher.Continue(Task.FromException(new InvalidOperationException("no")), () => seen.Add("ok"), e => seen.Add(e.Message));
        Assert.Empty(seen);
        host.RunFrame();
        Assert.Equal(new[] { "ok 3", nameof(OperationCanceledException), "no" }, seen);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheOthersStillRunAndAClosedDispatcherDropsPosts()
    {
        var host = new HeadlessHost();
        var dispatcher = MainThreadDispatcher.Of(host.World);
        using var log = Log.Capture();
        int ran = 0;
        dispatcher.Post(() => throw new InvalidOperationException("bad"));
        dispatcher.Post(() => ran++);
        host.RunFrame();
        Assert.Equal(1, ran);
        Assert.True(log.Contains(LogLevel.ERROR, "bad"));
        // This post is still waiting when Close is called and the next one comes after it; neither
        // may run, so the count stays at 1.
        dispatcher.Post(() => ran++);
        dispatcher.Close();
        dispatcher.Post(() => ran++);
        host.RunFrame();
        Assert.Equal(1, ran);
    }
}
