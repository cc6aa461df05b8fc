using BenchmarkDotNet.Attributes;
using Vornak.Engine;

namespace Vornak.Bench;

/// <summary>
/// Raising with an unchanged listener list must allocate nothing (Allocated column: 0 B):
/// the listener copy is reused until someone subscribes or unsubscribes.
/// </summary>
[MemoryDiagnoser]
public class EventBenchmarks
{
    private readonly GameEvent evt = new("levelCompleted");
    private readonly GameEvent<Vector3> typed = new("playerMoved");
    private readonly IntVariable variable = new("moves");
    private readonly ObjectCollection<object> collection = new("halves");
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 10; i++)
        {
            evt.AddListener(() => counter++);
            typed.AddListener(v => counter += (int)v.x);
            variable.Changed.AddListener(v => counter += v);
            collection.Add(new object());
        }
    }

    [Benchmark(Baseline = true)]
    public void RaiseTenListeners() => evt.Raise();

    [Benchmark]
    public void RaiseTenListenersWithPayload() => typed.Raise(Vector3.One);

    [Benchmark]
    public void SetVariableTenListeners() => variable.Value++;

    [Benchmark]
    public int EnumerateCollectionOfTen()
    {
        int n = 0;
        foreach (object _ in collection) n++;
        return n;
    }

    [Benchmark]
    public void SubscribeRaiseUnsubscribe()
    {
        // the costly path: a listener change rebuilds the copy on the next raise
        Action listener = Noop;
        evt.AddListener(listener);
        evt.Raise();
        evt.RemoveListener(listener);
    }

    private static void Noop() { }
}
