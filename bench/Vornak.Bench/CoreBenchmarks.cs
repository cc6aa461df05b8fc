/*
 * Measures one headless frame over 5,000 components with an empty Update and 100 endless
 * coroutines. Setup builds the world once, and each Frame call advances that same world, so its
 * state carries over.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Vornak.Engine;

namespace Vornak.Bench;

/// <summary>Engine overhead of a frame. Targets: 5,000 empty updates within 0.3 ms; 0 bytes per steady frame.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private sealed class Empty : Component
    {
        protected internal override void Update() { }
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Shared by all waiters, so a pass of the loop creates no wait object.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.05f);

        protected internal override void Start() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait;
                yield return null;
                yield return WaitForFixedUpdate.Instance;
            }
        }
    }

    private HeadlessHost host = null!;

    [Params(5000)]
    public int Components;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new World(), 1.0 / 60.0);
        for (int i = 0; i < Components; i++) new GameObject("e" + i).AddComponent<Empty>();
        for (int i = 0; i < 100; i++) new GameObject("w" + i).AddComponent<Waiter>();
        // Two seconds of frames at 1/60 s, so Start calls and first waits fall outside the
        // measurement.
        host.RunFrames(120);
    }

    [Benchmark]
    public void Frame() => host.RunFrame();
}
