/*
 * Checks single tweens from creation to end: timing, easing, loops, delays, callbacks, killing,
 * completing and the handles that refer to them. Most tests start a tween on the shared transform,
 * step the headless host by 0.1 s frames and compare the transform with a value worked out from
 * the elapsed time. Callbacks write into local lists or counters, so their order and number can be
 * checked too. Two small helpers support this: a property target backed by dictionaries and a
 * component whose coroutine waits for a tween.
 */
using System.Collections;

namespace Vornak.Engine.Tests.Tweening;

/// <summary>A stand-in for a material: named floats and colours.</summary>
public sealed class FakeMaterial : IFloatPropertyTarget, IColorPropertyTarget
{
    public readonly Dictionary<string, float> floats = new();
    public readonly Dictionary<string, Color> colors = new();
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => floats[name] = value;
    /// <summary>
    /// A name that was never set reads as black, and that is the start value the emission colour
    /// tween picks up.
    /// </summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.Black;
    public void SetColor(string name, Color value) => colors[name] = value;
}

/// <summary>
/// Gives a coroutine an object to run on and logs the world time before and after the wait. The
/// tween must be assigned before the routine starts, because Wait reads the field when it reaches
/// the yield.
/// </summary>
public sealed class WaitsForTween : Component
{
    public Tween tween;
    public readonly List<string> log = new();

    public IEnumerator Wait()
    {
        log.Add($"wait {Time.Now:F1}");
        yield return tween.WaitForCompletion();
        log.Add($"done {Time.Now:F1}");
    }
}

public class TweenTests
{
    /// <summary>
    /// One frame advances 0.1 s unless a test changes FrameTime, so ten frames play a one-second
    /// tween to its end.
    /// </summary>
    private readonly HeadlessHost host = new(new World(), 0.1);
    private readonly Transform t;

    public TweenTests()
    {
        // Runs after the field initialisers, so the host's world already exists here.
        t = new GameObject("moved").Transform;
    }

    private World World => host.World;

    [Fact]
    public void AMoveEndsExactlyOnItsEndValueWhenItsTimeIsUp()
    {
        // One third has no exact float form and the elastic ease swings around its target, so the
        // exact comparison below leaves no room for interpolation error.
        var end = new Vector3(0.1f, 1f / 3f, -7.77f);
        bool completed = false;
        t.DOMove(end, 1f).SetEase(Ease.IN_OUT_ELASTIC).OnComplete(() => completed = true);
        host.RunFrames(9);
        Assert.False(completed);
        Assert.NotEqual(end, t.Position);
        host.RunFrame();
        Assert.True(completed);
        Assert.True(end.Equals(t.Position), $"{t.Position} is not exactly {end}");
        Assert.False(Tweens.IsTweening(t));
    }

    [Theory]
    [InlineData(Ease.LINEAR, 0.5f)]
    [InlineData(Ease.IN_QUAD, 0.25f)]
    [InlineData(Ease.OUT_QUAD, 0.75f)]
    public void TheValueFollowsTheEaseOverTime(Ease ease, float expectedAtHalf)
    {
        t.Position = new Vector3(2f, 0f, 0f);
        t.DOMoveX(6f, 1f).SetEase(ease);
        host.RunFrames(5);
        Assert.Equal(2f + 4f * expectedAtHalf, t.Position.x, 4);
    }

    /// <summary>
    /// YOYO at 1.2 is 0.2 s into the way back, so 10 − 2 = 8. INCREMENTAL starts its second loop at
    /// 10, so 1.5 gives 15 and the end is 20.
    /// </summary>
    public static TheoryData<LoopType, double, float> LoopCases => new()
    {
        // a 1 s linear tween of x from 0 to 10, looped twice, read at a time
        { LoopType.RESTART, 0.5, 5f },
        { LoopType.RESTART, 1.5, 5f },
        { LoopType.RESTART, 1.2, 2f },   // the 0.2 s past the first loop count in the second
        { LoopType.RESTART, 2.5, 10f },  // done: the end
        { LoopType.YOYO, 1.2, 8f },
        { LoopType.YOYO, 2.5, 0f },      // an even number of yoyo loops ends at the start
        { LoopType.INCREMENTAL, 1.5, 15f },
        { LoopType.INCREMENTAL, 2.5, 20f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsCarryTheirOvershootForward(LoopType type, double at, float expected)
    {
        int completes = 0;
        t.DOMoveX(10f, 1f).SetEase(Ease.LINEAR).SetLoops(2, type).OnComplete(() => completes++);
        // For 1.2 a frame is 0.12 s. The first loop ends between frames 8 (0.96) and 9 (1.08), and
        // the 0.08 s beyond it must count in the second loop for x to reach 2.
        host.FrameTime = at / 10; // frames that mostly don't line up with loop ends
        host.RunFrames(10);
        Assert.Equal(expected, t.Position.x, 3);
        // Completion belongs to the whole tween, so the end of the first loop must not raise the
        // count.
        Assert.Equal(at >= 2 ? 1 : 0, completes);
    }

    [Fact]
    public void AnEndlessYoyoGoesBackAndForthUntilKilled()
    {
        var tween = t.DOMoveY(4f, 0.5f).SetEase(Ease.LINEAR).SetLoops(-1, LoopType.YOYO);
        var seen = new List<float>();
        // Out and back takes 1 s, or ten frames, so twenty frames hold two equal rounds.
        for (int i = 0; i < 20; i++)
        {
            host.RunFrame();
            seen.Add(MathF.Round(t.Position.y, 3));
        }
        Assert.Equal(new[] { 0.8f, 1.6f, 2.4f, 3.2f, 4f, 3.2f, 2.4f, 1.6f, 0.8f, 0f }, seen.Take(10));
        Assert.Equal(seen.Take(10), seen.Skip(10));
        Assert.True(tween.IsActive);
        tween.Kill();
        host.RunFrame();
        // Frame 20 closed a full round at 0, and the kill leaves the object there.
        Assert.Equal(0f, t.Position.y, 3);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void ADelayHoldsTheStartValueUntilItHasPassed()
    {
        var log = new List<string>();
        t.DOMoveX(10f, 1f).SetEase(Ease.LINEAR).SetDelay(0.5f)
            .OnStart(() => log.Add($"start {World.Time.Now:F1}"))
            .OnComplete(() => log.Add($"complete {World.Time.Now:F1}"));
        host.RunFrames(3);
        Assert.Empty(log);
        // moved during the delay: the tween starts from where the object is when the delay ends
        t.Position = new Vector3(5f, 0f, 0f);
        host.RunFrames(2);
        Assert.Equal(new[] { "start 0.5" }, log);
        // The frame that ends the delay fires OnStart with no play time used yet, so x is still
        // the 5 it was moved to.
        Assert.Equal(5f, t.Position.x, 4);
        host.RunFrames(5);
        // Halfway from the new start: 5 + (10 − 5) · 0.5 = 7.5.
        Assert.Equal(7.5f, t.Position.x, 4);
        host.RunFrames(10);
        Assert.Equal(new[] { "start 0.5", "complete 1.5" }, log);
    }

    [Fact]
    public void OnCompleteRunsOnceHoweverTheEndIsReached()
    {
        int completes = 0, kills = 0;
        var tween = t.DOScale(2f, 0.3f).OnComplete(() => completes++).OnKill(() => kills++);
        // The first Complete ends the tween and fires both callbacks. The later calls find it
        // ended and must do nothing, although Kill(true) asks for completion as well.
        tween.Complete();
        tween.Complete();
        tween.Kill(true);
        host.RunFrames(5);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.Equal(Vector3.One * 2f, t.LocalScale);
    }

    [Fact]
    public void KillingATargetsTweensLeavesThemWhereTheyAreButCompletingSendsThemToTheEnd()
    {
        var other = new GameObject("other").Transform;
        var events = new List<string>();
        t.DOMoveX(10f, 1f).SetEase(Ease.LINEAR).OnComplete(() => events.Add("move complete")).OnKill(() => events.Add("move kill"));
        t.DOScale(3f, 1f).SetEase(Ease.LINEAR).OnComplete(() => events.Add("scale complete"));
        other.DOMoveX(10f, 1f).SetEase(Ease.LINEAR);
        host.RunFrames(5);

        // The count covers the move and the scale on this transform. Killing fires OnKill but not
        // OnComplete, so the log holds one entry.
        Assert.Equal(2, Tweens.Kill(t));
        Assert.Equal(new[] { "move kill" }, events);
        host.RunFrames(2);
        Assert.Equal(5f, t.Position.x, 4);
        // Frozen at 0.5 s, halfway from 1 to 3.
        Assert.Equal(2f, t.LocalScale.x, 4);
        Assert.Equal(7f, other.Position.x, 4); // others' tweens go on

        events.Clear();
        t.DOMoveX(20f, 1f).OnComplete(() => events.Add("second complete"));
        // a game object stands for its transform
        Assert.Equal(1, Tweens.Complete(t.GameObject));
        Assert.Equal(20f, t.Position.x);
        Assert.Equal(new[] { "second complete" }, events);
        Assert.Equal(1, other.DOComplete());
        Assert.Equal(10f, other.Position.x);
        Assert.Equal(0, Tweens.Kill(t));
    }

    [Fact]
    public void CompletingAnEndlessLoopStopsAtTheEndOfTheCurrentLoop()
    {
        var tween = t.DOMoveX(4f, 1f).SetEase(Ease.LINEAR).SetLoops(-1, LoopType.RESTART);
        // At 2.3 s the third loop has x at 1.2. Completing must jump to 4, since a tween with
        // endless loops has no last loop to go to.
        host.RunFrames(23);
        tween.Complete();
        Assert.Equal(4f, t.Position.x);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void ARoutineWaitingForATweenGoesOnWhenItEndsOrIsKilled()
    {
        var waiter = new GameObject("w").AddComponent<WaitsForTween>();
        waiter.tween = t.DOMoveX(1f, 0.5f);
        waiter.StartCoroutine(waiter.Wait());
        // The tween is up at 0.5 and the routine resumes at 0.6. In the second round the kill
        // comes after the frame at 1.3, so the routine resumes at 1.4.
        host.RunFrames(10);
        // routines run before the tween system in a frame: it sees the end one frame later
        Assert.Equal(new[] { "wait 0.0", "done 0.6" }, waiter.log);

        waiter.log.Clear();
        waiter.tween = t.DOMoveX(2f, 5f);
        waiter.StartCoroutine(waiter.Wait());
        host.RunFrames(3);
        waiter.tween.Kill();
        host.RunFrame();
        Assert.Equal(new[] { "wait 1.0", "done 1.4" }, waiter.log);
        // A wait requested from a tween that has already ended is over at once, so a routine
        // yielding on it would not hang.
        Assert.False(waiter.tween.WaitForCompletion().KeepWaiting);
    }

    [Fact]
    public void UnscaledTweensRunWhileTimeIsStopped()
    {
        var scaled = new GameObject("scaled").Transform;
        // SetUpdate(true) puts this tween on unscaled time, while the other one follows
        // World.Time.Scale.
        t.DOMoveX(1f, 1f).SetEase(Ease.LINEAR).SetUpdate(true);
        scaled.DOMoveX(1f, 1f).SetEase(Ease.LINEAR);
        World.Time.Scale = 0f;
        host.RunFrames(5);
        Assert.Equal(0.5f, t.Position.x, 4);
        Assert.Equal(0f, scaled.Position.x);
        World.Time.Scale = 2f;
        host.RunFrames(2);
        // Two more frames add 0.2 s of unscaled time to the 0.5 s before. The scaled tween gets 2
        // · 0.1 · 2 = 0.4 s, its first progress.
        Assert.Equal(0.7f, t.Position.x, 4);
        Assert.Equal(0.4f, scaled.Position.x, 4);
    }

    [Fact]
    public void AStaleHandleNeverTouchesTheTweenThatReusedItsState()
    {
        var old = t.DOMoveX(1f, 0.1f);
        host.RunFrames(2);
        Assert.False(old.IsActive);
        var fresh = t.DOMoveX(5f, 1f);
        // The old handle's tween has ended, so Kill and the whole chain of setters must be ignored
        // without throwing. The new tween keeps its single loop and zero delay.
        old.Kill();
        old.SetLoops(3).SetDelay(2f).OnComplete(() => throw new InvalidOperationException());
        Assert.True(fresh.IsActive);
        Assert.Equal(1, fresh.Loops);
        Assert.Equal(0f, fresh.Delay);
        // A default handle refers to no tween and must behave like an ended one.
        default(Tween).Kill();
        Assert.False(default(Tween).IsActive);
    }

    [Fact]
    public void ATweenOnADestroyedObjectEndsQuietly()
    {
        using var cap = Log.Capture();
        bool called = false;
        // Both callbacks set the same flag, so the check below shows that neither runs when the
        // target is destroyed.
        var tween = t.DOMove(Vector3.One, 1f).OnComplete(() => called = true).OnKill(() => called = true);
        // Lets the tween get under way first, so the object disappears in the middle of the move.
        // The 20 frames afterwards run well past its one-second length.
        host.RunFrame();
        EngineObject.Destroy(t.GameObject);
        host.RunFrames(20);
        Assert.False(tween.IsActive);
        Assert.False(called);
        Assert.DoesNotContain(cap.Entries, e => e.Level == LogLevel.ERROR);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndOthersGoOn()
    {
        using var cap = Log.Capture();
        var other = new GameObject("o").Transform;
        // Ends and throws in the first frame, while the other tween still needs a second one. If
        // the exception escaped the update, the other would not reach its end.
        t.DOMoveX(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        other.DOMoveX(1f, 0.2f);
        host.RunFrames(3);
        Assert.Equal(1f, other.Position.x);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.ERROR && e.Message.Contains("boom"));
    }

    [Fact]
    public void RelativeTweensAddToTheStart()
    {
        t.Position = new Vector3(1f, 2f, 3f);
        // SetRelative makes the vector an offset from the start: (1, 2, 3) + (1, 1, 1) = (2, 3,
        // 4).
        t.DOMove(new Vector3(1f, 1f, 1f), 0.5f).SetRelative();
        host.RunFrames(5);
        Assert.Equal(new Vector3(2f, 3f, 4f), t.Position);
    }

    [Fact]
    public void RotationsTakeTheShortWayUnlessToldOtherwise()
    {
        t.Rotation = Quaternion.Euler(0f, 350f, 0f);
        // From 350° to 10° the short way is 20° through zero, so the halfway point is the
        // identity. The long way would pass 180° instead.
        t.DORotate(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.LINEAR);
        host.RunFrames(5);
        Assert.InRange(Quaternion.Angle(t.Rotation, Quaternion.Identity), 0f, 0.1f);
        host.RunFrames(5);
        Assert.Equal(Quaternion.Euler(0f, 10f, 0f), t.Rotation);

        var spin = new GameObject("spin").Transform;
        // A turn of 360° ends in the orientation it began with, so the short way would not move at
        // all. FAST_BEYOND_360 keeps the full angle, which the 180° at half time shows.
        spin.DOLocalRotate(new Vector3(0f, 360f, 0f), 1f, RotateMode.FAST_BEYOND_360).SetEase(Ease.LINEAR);
        host.RunFrames(5);
        Assert.InRange(Quaternion.Angle(spin.LocalRotation, Quaternion.Euler(0f, 180f, 0f)), 0f, 0.1f);
        host.RunFrames(5);
        Assert.InRange(Quaternion.Angle(spin.LocalRotation, Quaternion.Identity), 0f, 0.1f);
    }

    [Fact]
    public void PunchAndShakeComeBackExactlyToWhereTheyStarted()
    {
        t.LocalScale = new Vector3(1f, 2f, 1f);
        t.LocalPosition = new Vector3(3f, 0f, 0f);
        t.DOPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 1f, 5, 1f).SetEase(Ease.LINEAR);
        t.DOShakePosition(1f, 0.3f, 10, 90f);
        // The largest offset over nine frames is kept, because a wobble may pass close to its rest
        // position in any single frame.
        float maxScale = 0f, maxOffset = 0f;
        for (int i = 0; i < 9; i++)
        {
            host.RunFrame();
            maxScale = MathF.Max(maxScale, MathF.Abs(t.LocalScale.x - 1f));
            maxOffset = MathF.Max(maxOffset, (t.LocalPosition - new Vector3(3f, 0f, 0f)).Magnitude);
        }
        // The lower bounds prove that something moved, and the upper ones that the strength is
        // respected. A shake of 0.3 on each of three axes has a length of at most 0.3 · √3.
        Assert.InRange(maxScale, 0.05f, 0.5001f);
        Assert.InRange(maxOffset, 0.01f, 0.3f * MathF.Sqrt(3f) + 1e-4f);
        host.RunFrame();
        Assert.True(new Vector3(1f, 2f, 1f).Equals(t.LocalScale));
        Assert.True(new Vector3(3f, 0f, 0f).Equals(t.LocalPosition));
    }

    [Fact]
    public void ShakesRepeatForTheSameSeed()
    {
        // Each run builds its own world and sets the seed before creating the shake. The object
        // names its world explicitly, since more than one exists here.
        List<Vector3> Run()
        {
            var world = new World();
            var h = new HeadlessHost(world, 0.05);
            world.GetOrAddSystem<TweenManager>().SetSeed(42);
            var cam = new GameObject("cam", world).Transform;
            cam.DOShakePosition(0.5f, 1f, 10, 90f);
            var path = new List<Vector3>();
            for (int i = 0; i < 10; i++) { h.RunFrame(); path.Add(cam.LocalPosition); }
            return path;
        }
        var a = Run();
        Assert.Equal(a, Run());
        // Guards against two equal paths that simply stand still.
        Assert.True(a.Distinct().Count() > 5);
    }

    [Fact]
    public void GenericAndPropertyTweensDriveTheirValues()
    {
        float f = 0f;
        int n = 0;
        var c = Color.Black;
        var mat = new FakeMaterial();
        mat.SetFloat("_DissolveAmount", 1f);
        Tweens.To(() => f, v => f = v, 2f, 1f).SetEase(Ease.LINEAR);
        Tweens.To(() => n, v => n = v, 10, 1f).SetEase(Ease.LINEAR);
        Tweens.To(() => c, v => c = v, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.LINEAR);
        mat.DOFloat("_DissolveAmount", 0f, 1f).SetEase(Ease.LINEAR);
        mat.DOColor("_EmissionColor", Color.White, 1f).SetEase(Ease.LINEAR).SetLoops(-1, LoopType.YOYO);
        host.RunFrames(3);
        // After 0.3 s each value has covered 0.3 of its way: 0 to 2 gives 0.6, 0 to 10 gives 3,
        // and alpha falling from 1 to 0 gives 0.7.
        Assert.Equal(0.6f, f, 4);
        Assert.Equal(3, n);
        Assert.Equal(0.3f, c.r, 4);
        Assert.Equal(0.7f, c.a, 4);
        Assert.Equal(0.7f, mat.GetFloat("_DissolveAmount"), 4);
        Assert.Equal(0.3f, mat.GetColor("_EmissionColor").g, 4);
        host.RunFrames(7);
        Assert.Equal((2f, 10, new Color(1f, 0.5f, 0f, 0f), 0f), (f, n, c, mat.GetFloat("_DissolveAmount")));

        // the yoyo pulse runs on until its target's tweens are stopped
        Assert.True(Tweens.IsTweening(mat));
        // Only the endless colour tween is left to count, as the dissolve tween ended at 1 s.
        Assert.Equal(1, mat.DOKill());
        Assert.False(Tweens.IsTweening(mat));
    }

    [Fact]
    public void ACurveCanShapeATween()
    {
        // The curve peaks at half time and returns to 0, so x reaches 10 and then ends back at its
        // start instead of at the tween's end value.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)) { Interpolation = CurveInterpolation.LINEAR };
        t.DOMoveX(10f, 1f).SetEase(curve);
        host.RunFrames(5);
        Assert.Equal(10f, t.Position.x, 4);
        host.RunFrames(5);
        Assert.Equal(0f, t.Position.x, 4);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var targets = new Transform[200];
        float value = 0f;
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = new GameObject("t" + i).Transform;
            targets[i].DOMove(Vector3.One * i, 2f).SetLoops(-1, LoopType.YOYO);
            targets[i].DOPunchScale(Vector3.One, 1f).SetLoops(-1);
        }
        Tweens.To(() => value, v => value = v, 1f, 1f).SetLoops(-1, LoopType.YOYO);
        Tweens.Sequence().Append(targets[0].DOMoveX(3f, 0.5f)).AppendInterval(0.2f).SetLoops(-1);
        // Three seconds of warm-up take the longest loop here, 2 s, past its first turn, so
        // start-up work stays out of the measurement.
        host.RunFrames(30);
        // Sixty frames are 6 s, so the measured stretch includes loop turns and sequence rewinds,
        // not only plain interpolation.
        Assert.Equal(0, Allocations.LeastOf(3, () => host.RunFrames(60)));
    }
}
