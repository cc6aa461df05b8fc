using System.Collections.Concurrent;
using Vornak.Backend.Client;

namespace Vornak.Backend.Tests;

/// <summary>A main thread of its own: runs what is posted to it, one at a time, and remembers its thread.</summary>
public sealed class ThreadDispatcher : IDispatcher, IDisposable
{
    readonly BlockingCollection<Action> queue = [];
    readonly Thread thread;

    public ThreadDispatcher()
    {
        thread = new Thread(() => { foreach (var a in queue.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "test main thread" };
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;
    public void Post(Action action) => queue.Add(action);
    public void Dispose() => queue.CompleteAdding();
}

/// <summary>Turns a callback call into a task, checking the callback came on the dispatcher's thread.</summary>
public static class Await
{
    public static Task<Result<T>> On<T>(ThreadDispatcher d, Action<Action<Result<T>>> call)
    {
        var done = new TaskCompletionSource<Result<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(r =>
        {
            if (Environment.CurrentManagedThreadId != d.ThreadId)
                done.SetException(new InvalidOperationException("callback on a worker thread"));
            else
                done.SetResult(r);
        });
        return done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public static async Task<T> Ok<T>(ThreadDispatcher d, Action<Action<Result<T>>> call)
    {
        var r = await On(d, call);
        Assert.True(r.Ok, r.Message);
        return r.Value!;
    }
}
