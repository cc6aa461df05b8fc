using System.Collections.Concurrent;

namespace Vornak.Engine;

/// <summary>
/// Hands work from any thread to the world's main thread: posted actions run at the start of the next
/// frame, in the order they were posted, before pending Start calls.
/// </summary>
/// <remarks>
/// <see cref="Post"/> and <see cref="Continue{T}"/> are safe from any thread; <see cref="Of"/> must be
/// called on the main thread (it may add the system). A continuation never runs inline, even for a task
/// that has already finished, so callers see the same order whatever the task's speed.
/// Actions posted after <see cref="Close"/> are dropped.
/// </remarks>
public sealed class MainThreadDispatcher : WorldSystem
{
    private readonly ConcurrentQueue<Action> queue = new();
    private volatile bool closed;

    // before input sampling and everything else of the frame
    public override int Order => -1000;

    /// <summary>The dispatcher of a world; call on its main thread.</summary>
    public static MainThreadDispatcher Of(World world) => world.GetOrAddSystem<MainThreadDispatcher>();

    /// <summary>Actions waiting for the next frame.</summary>
    public int PendingCount => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!closed) queue.Enqueue(action);
    }

    /// <summary>
    /// When <paramref name="task"/> ends, runs <paramref name="onSuccess"/> with its result, or
    /// <paramref name="onFailure"/> with its error, on the main thread. A cancelled task is a failure
    /// (an <see cref="OperationCanceledException"/>).
    /// </summary>
    public void Continue<T>(Task<T> task, Action<T> onSuccess, Action<Exception> onFailure)
    {
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Post(() => onSuccess(t.Result));
            else Post(() => onFailure(Unwrap(t)));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="Continue{T}(Task{T}, Action{T}, Action{Exception})"/>
    public void Continue(Task task, Action onSuccess, Action<Exception> onFailure)
    {
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) Post(onSuccess);
            else Post(() => onFailure(Unwrap(t)));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static Exception Unwrap(Task t)
    {
        if (t.IsCanceled) return new OperationCanceledException("The operation was cancelled.");
        if (t.Exception is not { } e) return new InvalidOperationException("The operation failed without an exception.");
        return e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e;
    }

    /// <summary>Drops what is queued and refuses later posts (the world is going away).</summary>
    public void Close()
    {
        closed = true;
        queue.Clear();
    }

    protected internal override void FrameStart()
    {
        // only what was queued when the frame began: an action that posts again waits a frame
        int count = queue.Count;
        for (int i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { Log.Error("Main-thread callback failed: " + e); }
        }
    }
}
