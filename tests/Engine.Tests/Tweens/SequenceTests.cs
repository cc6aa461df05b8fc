/*
 * Checks sequences, which place tweens, pauses and callbacks on one timeline and play them as a
 * unit. Each test builds a sequence on a single transform, steps the headless host in frames of
 * 0.1 s and reads the transform between steps. An expected value is therefore the frame count
 * times 0.1, mapped onto the timeline.
 */
namespace Vornak.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the world exists before the object below is
    /// created without naming one.
    /// </summary>
    private readonly HeadlessHost host = new(new World(), 0.1);
    private readonly Transform t = new GameObject("moved").Transform;

    [Fact]
    public void ItemsPlayAtTheirPlaceOnTheTimeline()
    {
        var log = new List<string>();
        var world = host.World;
        // The timeline reads: x move 0–1 with the scale joined at 0–0.5, pause 1–1.5, callback at
        // 1.5, second move 1.5–2.5. The inserted z move takes 0.2–0.4 and adds no length, hence
        // 2.5 in total.
        var seq = Tweens.Sequence()
            .Append(t.DOMoveX(1f, 1f).SetEase(Ease.LINEAR))
            .Join(t.DOScale(2f, 0.5f).SetEase(Ease.LINEAR))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"callback {world.Time.Now:F1}"))
            .Append(t.DOMoveX(3f, 1f).SetEase(Ease.LINEAR).OnComplete(() => log.Add($"second {world.Time.Now:F1}")))
            .Insert(0.2f, t.DOMoveZ(5f, 0.2f).SetEase(Ease.LINEAR))
            .OnComplete(() => log.Add($"sequence {world.Time.Now:F1}"));
        Assert.Equal(2.5f, seq.Duration, 4);

        host.RunFrames(3);
        // At 0.3 s the scale is 0.6 of the way from 1 to 2, and the z move is halfway through its
        // 0.2 s.
        Assert.Equal(0.3f, t.Position.x, 4);
        Assert.Equal(1.6f, t.LocalScale.x, 4);
        Assert.Equal(2.5f, t.Position.z, 4);
        host.RunFrames(7);
        Assert.Equal(1f, t.Position.x, 4);
        Assert.Equal(2f, t.LocalScale.x);
        Assert.Empty(log);
        host.RunFrames(5);
        Assert.Equal(new[] { "callback 1.5" }, log);
        // the second move starts from where the first one left the object
        Assert.Equal(1f, t.Position.x, 4);
        host.RunFrames(5);
        Assert.Equal(2f, t.Position.x, 4);
        host.RunFrames(5);
        Assert.Equal(3f, t.Position.x);
        Assert.Equal(new[] { "callback 1.5", "second 2.5", "sequence 2.5" }, log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void ARestartingSequenceRewindsItsTweensEachLoop()
    {
        int calls = 0;
        var seq = Tweens.Sequence()
            .Append(t.DOMoveX(2f, 0.5f).SetEase(Ease.LINEAR))
            .Append(t.DOMoveY(2f, 0.5f).SetEase(Ease.LINEAR))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // Thirteen frames are 1.3 s, so the second one-second loop is 0.3 s in and x is 2 · 0.3 /
        // 0.5 = 1.2.
        host.RunFrames(13);
        // 0.3 s into the second loop: x going again, y back at its start
        Assert.Equal(1.2f, t.Position.x, 4);
        Assert.Equal(0f, t.Position.y, 4);
        Assert.Equal(1, calls);
        host.RunFrames(20);
        Assert.Equal(3, calls);
        Assert.Equal(new Vector3(2f, 2f, 0f), t.Position);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void AYoyoSequencePlaysBackwards()
    {
        Tweens.Sequence()
            .Append(t.DOMoveX(1f, 0.5f).SetEase(Ease.LINEAR))
            .Append(t.DOMoveY(1f, 0.5f).SetEase(Ease.LINEAR))
            .SetLoops(2, LoopType.YOYO);
        host.RunFrames(12);
        // 0.2 s into the way back: 0.8 s on the timeline
        Assert.Equal(1f, t.Position.x, 4);
        // On the way back y is undone first: (0.8 − 0.5) / 0.5 = 0.6. Five frames later the
        // timeline stands at 0.3, where y is 0 and x is 0.6.
        Assert.Equal(0.6f, t.Position.y, 4);
        host.RunFrames(5);
        Assert.Equal(0.6f, t.Position.x, 4);
        Assert.Equal(0f, t.Position.y, 4);
        host.RunFrames(5);
        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void KillingASequenceEndsItsTweensAndCompletingSendsThemToTheEnd()
    {
        var first = t.DOMoveX(2f, 1f);
        var seq = Tweens.Sequence().Append(first).Append(t.DOScale(3f, 1f));
        host.RunFrames(2);
        // a tween inside a sequence is driven through it only
        first.Kill();
        Assert.True(first.IsActive);
        // The count is zero because tweens owned by a sequence are not killed through their target
        // either.
        Assert.Equal(0, Tweens.Kill(t));

        seq.Complete();
        Assert.Equal(2f, t.Position.x);
        Assert.Equal(Vector3.One * 3f, t.LocalScale);
        Assert.False(first.IsActive);
        host.RunFrames(2);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void ASequenceRefusesChangesOnceStartedAndTweensOfOtherSequences()
    {
        using var cap = Log.Capture();
        var inner = t.DOMoveX(1f, 1f);
        var a = Tweens.Sequence().Append(inner);
        var b = Tweens.Sequence().Append(inner);
        // The second sequence refuses the tween that the first one owns, so its duration stays 0.
        Assert.Equal(1f, b.Duration + 1f);
        // This frame starts the first sequence, and the Append after it is refused with a warning.
        host.RunFrame();
        a.Append(t.DOMoveY(1f, 1f));
        Assert.Equal(1f, a.Duration);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.WARNING && e.Message.Contains("one sequence"));
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.WARNING && e.Message.Contains("once it has started"));
    }

    [Fact]
    public void WaitingForASequenceEndsWithIt()
    {
        var seq = Tweens.Sequence().AppendInterval(0.3f);
        var wait = seq.WaitForCompletion();
        host.RunFrames(2);
        Assert.True(wait.KeepWaiting);
        host.RunFrame();
        Assert.False(wait.KeepWaiting);
    }
}
