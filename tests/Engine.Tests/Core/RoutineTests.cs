/*
 * Covers coroutines and calls delayed by name: when each kind of wait resumes, how stopping
 * spreads to waiting routines, and what happens on failure. Setup puts a RoutineHost on an object
 * in a new world with frames of 0.1 s by default, so a delay translates into a number of RunFrame
 * calls. The small iterators write to a list before and after their yield, and the tests read
 * progress from that list or from the routine handle.
 */
using System.Collections;

namespace Vornak.Engine.Tests.Core;

public class RoutineHost : Component
{
    public List<string> log = new();
    public int ticks;

    /// <summary>
    /// Started and stopped through its name as a string, so renaming it breaks the test at run time
    /// and not at compile time.
    /// </summary>
    public IEnumerator Named()
    {
        log.Add("named start");
        yield return new WaitForSeconds(1f);
        log.Add("named end");
    }

    public IEnumerator WithArg(object arg)
    {
        log.Add($"arg {arg}");
        yield break;
    }

    public void Ping() => ticks++;
}

public class RoutineTests
{
    private static (HeadlessHost host, RoutineHost owner) Setup(double frame = 0.1)
    {
        var host = new HeadlessHost(new World(), frame);
        var owner = new GameObject("o").AddComponent<RoutineHost>();
        return (host, owner);
    }

    private static IEnumerator Wait(object? instruction, List<string> log)
    {
        log.Add("before");
        yield return instruction;
        log.Add("after");
    }

    /// <summary>
    /// For 0.25 s, three further frames of 0.1 s are needed, as two reach only 0.2. For the frame
    /// condition, the starting tick is frame 1, so frame 4 is three frames later.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        // wait, frames of 0.1 s until "after" is written (0 = the frame that started it)
        { "null", 1 },
        { "seconds 0.25", 3 },
        { "seconds 0", 1 },
        { "end of frame", 0 },
        { "fixed update", 1 },
        { "until frame 4", 3 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void WaitsResumeOnTheExpectedFrame(string wait, int expectedFrame)
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        object? instruction = wait switch
        {
            "null" => null,
            "seconds 0.25" => new WaitForSeconds(0.25f),
            "seconds 0" => new WaitForSeconds(0f),
            "end of frame" => WaitForEndOfFrame.Instance,
            "fixed update" => WaitForFixedUpdate.Instance,
            "until frame 4" => new WaitUntil(() => host.World.Time.FrameCount >= 4),
            _ => throw new ArgumentException(wait),
        };
        // start inside a frame, like game code does
        host.World.TickUpdate(0.1);
        owner.StartCoroutine(Wait(instruction, log));
        // Closes the frame in which the routine began. The end-of-frame wait resumes here, so its
        // expected count is 0 and the loop below is not entered.
        host.World.EndFrame();
        int frames = 0;
        // The limit of 20 turns a wait that never resumes into a failed comparison and not an
        // endless loop.
        while (!log.Contains("after") && frames < 20) { host.RunFrame(); frames++; }
        Assert.Equal(expectedFrame, frames);
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScale()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        host.World.Time.Scale = 0f;
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.3f), log));
        // Four frames add up to 0.4 s of unscaled time, enough for the 0.3 s wait although scaled
        // time stands still.
        host.RunFrames(4);
        Assert.Contains("after", log);
        var scaled = new List<string>();
        // Even 0.01 s cannot pass at a scale of zero, however many frames run.
        owner.StartCoroutine(Wait(new WaitForSeconds(0.01f), scaled));
        host.RunFrames(10);
        Assert.DoesNotContain("after", scaled);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return new WaitForSeconds(0.5f);
        log.Add("inner done");
    }

    /// <summary>
    /// Waits on the handle of a routine that was started separately, so it depends on how that
    /// routine ends.
    /// </summary>
    private static IEnumerator Outer(Routine inner, List<string> log)
    {
        yield return inner;
        log.Add("outer resumed");
    }

    [Fact]
    public void WaiterResumesWhenInnerFinishes()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        var inner = owner.StartCoroutine(Inner(log));
        var outer = owner.StartCoroutine(Outer(inner, log));
        host.RunFrames(6);
        Assert.Equal(new[] { "inner", "inner done", "outer resumed" }, log);
        Assert.False(outer.IsRunning);
        // Completed tells a routine that ran to its end from one that was stopped; IsRunning is
        // false for both.
        Assert.True(outer.Completed);
    }

    [Theory]
    [InlineData("by handle")]
    [InlineData("stop all")]
    [InlineData("deactivate owner")]
    [InlineData("destroy owner")]
    public void StoppingARoutineEndsItsWaiters(string how)
    {
        var (host, owner) = Setup();
        // The waiter lives on a second object, so stopping or destroying the owner does not touch
        // it directly. It can only end because the routine it waits for was stopped.
        var other = new GameObject("other").AddComponent<RoutineHost>();
        var log = new List<string>();
        var inner = owner.StartCoroutine(Inner(log));
        var outer = other.StartCoroutine(Outer(inner, log));
        host.RunFrame();
        switch (how)
        {
            case "by handle": inner.Stop(); break;
            case "stop all": owner.StopAllCoroutines(); break;
            case "deactivate owner": owner.GameObject.SetActive(false); break;
            case "destroy owner": EngineObject.Destroy(owner.GameObject); break;
        }
        // Two seconds is well past the inner wait of 0.5 s, so a routine that had survived the
        // stop would have written its line by now.
        host.RunFrames(20);
        Assert.False(inner.IsRunning);
        Assert.False(outer.IsRunning);
        Assert.DoesNotContain("outer resumed", log);
        Assert.DoesNotContain("inner done", log);
        // A waiter left parked forever would still be counted here.
        Assert.Equal(0, host.World.Routines.RunningCount);
    }

    [Fact]
    public void NamedRoutinesStartAndStopByName()
    {
        var (host, owner) = Setup();
        owner.StartCoroutine("Named");
        owner.StartCoroutine("WithArg", 7);
        // No frame has run yet, but "named start" is in the expected log: a routine runs up to its
        // first yield inside StartCoroutine, and stopping it cuts off only the rest.
        owner.StopCoroutine("Named");
        host.RunFrames(20);
        Assert.Equal(new[] { "named start", "arg 7" }, owner.log);
    }

    [Fact]
    public void NestedEnumeratorRunsInline()
    {
        var (host, owner) = Setup();
        var log = new List<string>();
        // Yields a bare enumerator, not a started routine. The parent goes on only when the inner
        // one is done, including its 0.5 s wait.
        IEnumerator Parent() { log.Add("p"); yield return Inner(log); log.Add("p done"); }
        owner.StartCoroutine(Parent());
        host.RunFrames(10);
        Assert.Equal(new[] { "p", "inner", "inner done", "p done" }, log);
    }

    [Fact]
    public void FailingRoutineIsLoggedAndStopped()
    {
        var (host, owner) = Setup();
        using var cap = Log.Capture();
        // The yield comes first so that the exception is thrown while a frame runs, not inside
        // StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        var r = owner.StartCoroutine(Bad());
        host.RunFrames(3);
        Assert.False(r.IsRunning);
        Assert.True(cap.Contains(LogLevel.ERROR, "bad routine"));
    }

    [Fact]
    public void DelayedCallsByNameCancelAndQuery()
    {
        var (host, owner) = Setup();
        owner.Invoke("Ping", 0.25f);
        Assert.True(owner.IsInvoking("Ping"));
        // Two frames make 0.2 s, short of the 0.25 s delay; two more make 0.4 s and the call has
        // happened once.
        host.RunFrames(2);
        Assert.Equal(0, owner.ticks);
        host.RunFrames(2);
        Assert.Equal(1, owner.ticks);
        Assert.False(owner.IsInvoking("Ping"));

        owner.Invoke("Ping", 0.1f);
        owner.CancelInvoke("Ping");
        Assert.False(owner.IsInvoking());
        host.RunFrames(5);
        Assert.Equal(1, owner.ticks);

        owner.InvokeRepeating("Ping", 0f, 0.2f);
        host.RunFrames(10);
        // The counter starts at 1 and one second holds about five or six calls at 0.2 s intervals.
        // The range allows for rounding and for where the first call falls.
        Assert.InRange(owner.ticks, 6, 8);
        EngineObject.Destroy(owner.GameObject);
        host.RunFrame();
        // Read after the frame that completes the destruction, so a later change could only come
        // from a repeat that outlived its owner.
        int after = owner.ticks;
        host.RunFrames(10);
        Assert.Equal(after, owner.ticks);
    }

    [Fact]
    public void InvokeOfUnknownMethodIsLoggedNotThrown()
    {
        var (_, owner) = Setup();
        using var cap = Log.Capture();
        owner.Invoke("Nope", 1f);
        // No frame has run, so the unknown name is reported when Invoke is called, not when the
        // delay is over, and nothing is left pending.
        Assert.True(cap.Contains(LogLevel.ERROR, "Nope"));
        Assert.False(owner.IsInvoking());
    }

    [Fact]
    public void RoutineOnInactiveObjectDoesNotStart()
    {
        var (_, owner) = Setup();
        using var cap = Log.Capture();
        owner.GameObject.SetActive(false);
        var r = owner.StartCoroutine(Inner(new List<string>()));
        // The caller still gets a handle, one that is not running, and so needs no null check.
        Assert.False(r.IsRunning);
        Assert.True(cap.Contains(LogLevel.WARNING, "inactive"));
    }
}
