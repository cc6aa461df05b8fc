/*
 * Drives resumable routines from start to finish on behalf of a world. Starting a routine steps it
 * straight away, and stepping runs the innermost enumerator until a yielded value gives it
 * something to wait for. After that, Resume is called with a phase, checks each recorded wait
 * against the world's clocks and steps the routines that are due. Routines waiting on another
 * routine are not polled: they are stepped or stopped when that one ends. Ended routines stay in
 * the list, only flagged, until Compact removes them, which keeps indices stable during a pass.
 */
using System.Collections;

namespace Vornak.Engine;

/// <summary>
/// Runs routines. A started routine runs at once up to its first yield. Yield null for the next frame,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForFixedUpdate"/>, a <see cref="CustomYieldInstruction"/>, another <see cref="Routine"/>
/// or a nested <see cref="IEnumerator"/>.
/// </summary>
public sealed class RoutineRunner
{
    internal enum Phase { FIXED, UPDATE, END_OF_FRAME }

    private readonly World world;
    private readonly List<Routine> routines = new();
    private long fixedSteps;
    private bool holes;

    internal RoutineRunner(World world) => this.world = world;

    /// <summary>
    /// Counted by flag, because ended routines remain in the list until Compact.
    /// </summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in routines) if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts a routine that no component owns (engine code, tools).</summary>
    public Routine Start(IEnumerator body) => Start(null, body, null);

    internal Routine Start(Component? owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, owner, body, name);
        if (owner is not null)
        {
            if (!owner.GameObject.ActiveInHierarchy)
            {
                Log.Warning($"Routine {name ?? body.GetType().Name} couldn't be started because {owner.GameObject.Name} is inactive", owner);
                // The returned routine is neither running nor completed, so another routine that
                // yields it is stopped rather than continued.
                r.IsRunning = false;
                return r;
            }
            // Must precede Step: a body that ends before its first yield already reaches Finish,
            // which takes this count back down.
            owner.routineCount++;
        }
        routines.Add(r);
        Step(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        Finish(r, completed: false);
    }

    internal void StopAll(Component owner)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            // IsRunning is tested at each entry because stopping an earlier one may already have
            // ended a later one that waited on it.
            if (r.IsRunning && ReferenceEquals(r.Owner, owner)) Finish(r, false);
        }
    }

    internal void StopByName(Component owner, string name)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && ReferenceEquals(r.Owner, owner) && r.Name == name) Finish(r, false);
        }
    }

    /// <summary>
    /// The single exit for a routine, whether it ran out, failed or was stopped. It recurses
    /// through the waiters, so a chain of waiting routines ends or continues within one call.
    /// </summary>
    private void Finish(Routine r, bool completed)
    {
        r.IsRunning = false;
        r.Completed = completed;
        holes = true;
        if (r.Owner is not null) r.Owner.routineCount--;
        // Leaves the list of the routine it was waiting on, so that one doesn't try to wake it
        // later.
        if (r.waitingOn?.waiters is { } siblings) siblings.Remove(r);
        r.waitingOn = null;
        var waiters = r.waiters;
        // Detached before the loop: a stepped waiter may stop another waiter of this routine, and
        // that removal would otherwise change the list being enumerated.
        r.waiters = null;
        if (waiters is null) return;
        foreach (var w in waiters)
        {
            if (!w.IsRunning) continue;
            w.waitingOn = null;
            // a waiter of a stopped routine ends with it; one of a finished routine goes on at once
            if (completed) { w.wait = Routine.WaitKind.NONE; Step(w); }
            else Finish(w, false);
        }
    }

    internal void Resume(Phase phase)
    {
        if (phase == Phase.FIXED) fixedSteps++;
        inEndOfFrame = phase == Phase.END_OF_FRAME;
        try { ResumeAll(phase); }
        finally { inEndOfFrame = false; }
    }

    private void ResumeAll(Phase phase)
    {
        var time = world.Time;
        int frame = time.FrameCount;
        // Fixed before the loop, so routines started by a body during this pass are appended
        // beyond it and not stepped twice.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            bool go = false;
            // ROUTINE has no case here, since Finish of the awaited routine does the waking.
            switch (r.wait)
            {
                case Routine.WaitKind.FIXED:
                    // Resume raises the counter before this test, so a routine yielding during
                    // step 7 stays put for the rest of that step and goes on in step 8.
                    go = phase == Phase.FIXED && fixedSteps > r.yieldFixedStep;
                    break;
                case Routine.WaitKind.END_OF_FRAME:
                    // Yielded in the update of frame 10, it resumes at the end of frame 10;
                    // yielded during that end-of-frame pass, it waits for frame 11.
                    go = phase == Phase.END_OF_FRAME && (frame > r.yieldFrame || !r.yieldedInEndOfFrame);
                    break;
                case Routine.WaitKind.NEXT_FRAME:
                    go = phase == Phase.UPDATE && frame > r.yieldFrame;
                    break;
                case Routine.WaitKind.SECONDS:
                    // The frame test makes even a zero-second wait last until a later frame; the
                    // 1e-9 absorbs rounding in the summed times.
                    go = phase == Phase.UPDATE && frame > r.yieldFrame && time.NowAsDouble + 1e-9 >= r.wakeAt;
                    break;
                case Routine.WaitKind.REALTIME:
                    go = phase == Phase.UPDATE && frame > r.yieldFrame && time.UnscaledNowAsDouble + 1e-9 >= r.wakeAt;
                    break;
                case Routine.WaitKind.CONDITION:
                    if (phase == Phase.UPDATE && frame > r.yieldFrame)
                    {
                        // If the condition throws, go is still false, so the finished routine is
                        // not stepped below.
                        try { go = !(r.condition?.KeepWaiting ?? false); }
                        catch (Exception e) { Log.Error($"Routine wait condition failed: {e}", r.Owner); Finish(r, false); }
                    }
                    break;
            }
            if (go) Step(r);
        }
    }

    private void Step(Routine r)
    {
        r.yieldedInEndOfFrame = false;
        while (r.IsRunning)
        {
            IEnumerator top = r.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine {r.Name ?? top.GetType().Name} failed: {e}", r.Owner);
                Finish(r, false);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own body
            if (!more)
            {
                // The enclosing enumerator continues in the same call, so finishing a nested one
                // costs no extra frame.
                r.stack.Pop();
                if (r.stack.Count == 0) { Finish(r, true); return; }
                continue;
            }
            if (Classify(r, top.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it should go on at once.</summary>
    private bool Classify(Routine r, object? yielded)
    {
        var time = world.Time;
        r.yieldFrame = time.FrameCount;
        r.condition = null;
        switch (yielded)
        {
            case null:
                r.wait = Routine.WaitKind.NEXT_FRAME;
                return true;
            case WaitForSeconds s:
                r.wait = Routine.WaitKind.SECONDS;
                r.wakeAt = time.NowAsDouble + s.Seconds;
                return true;
            case WaitForSecondsRealtime rt:
                r.wait = Routine.WaitKind.REALTIME;
                r.wakeAt = time.UnscaledNowAsDouble + rt.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.wait = Routine.WaitKind.END_OF_FRAME;
                r.yieldedInEndOfFrame = inEndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.wait = Routine.WaitKind.FIXED;
                r.yieldFixedStep = fixedSteps;
                return true;
            case CustomYieldInstruction c:
                // A condition already met costs no frame; the body simply continues.
                if (!c.KeepWaiting) return false;
                r.wait = Routine.WaitKind.CONDITION;
                r.condition = c;
                return true;
            case Routine other:
                if (!other.IsRunning)
                {
                    if (other.Completed) return false;
                    Finish(r, false);
                    // True makes Step return, although here the routine has ended rather than
                    // begun a wait.
                    return true;
                }
                r.wait = Routine.WaitKind.ROUTINE;
                r.waitingOn = other;
                (other.waiters ??= new List<Routine>(1)).Add(r);
                return true;
            case IEnumerator nested:
                // Step loops and runs the nested body at once; the outer one resumes when it is
                // popped.
                r.stack.Push(nested);
                return false;
            default:
                // anything else waits a frame
                r.wait = Routine.WaitKind.NEXT_FRAME;
                return true;
        }
    }

    /// <summary>
    /// Set by Resume for the length of an end-of-frame pass and read by Classify, also for routines
    /// started within that pass.
    /// </summary>
    private bool inEndOfFrame;

    /// <summary>
    /// Must not run during a Resume pass, whose loop relies on the count it took at the start.
    /// </summary>
    internal void Compact()
    {
        if (!holes) return;
        routines.RemoveAll(static r => !r.IsRunning);
        holes = false;
    }
}
