using System.Collections;

namespace Vornak.Engine;

/// <summary>A running resumable routine. Stopping it also stops every routine waiting on it.</summary>
public sealed class Routine
{
    internal enum WaitKind { NONE, NEXT_FRAME, SECONDS, REALTIME, END_OF_FRAME, FIXED, CONDITION, ROUTINE }

    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double wakeAt;
    internal int yieldFrame;
    internal long yieldFixedStep;
    internal CustomYieldInstruction? condition;
    internal bool yieldedInEndOfFrame;
    internal Routine? waitingOn;
    internal List<Routine>? waiters;
    private readonly RoutineRunner runner;

    internal Routine(RoutineRunner runner, Component? owner, IEnumerator body, string? name)
    {
        this.runner = runner;
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public Component? Owner { get; }

    /// <summary>The method name when started by name.</summary>
    public string? Name { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>True when it ran to its end rather than being stopped.</summary>
    public bool Completed { get; internal set; }

    public void Stop() => runner.Stop(this);
}
