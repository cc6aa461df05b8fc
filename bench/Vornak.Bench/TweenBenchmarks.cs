using BenchmarkDotNet.Attributes;
using Vornak.Engine;

namespace Vornak.Bench;

/// <summary>Tween system cost of a frame. Target: 10,000 running tweens within 2 ms a frame; 0 bytes per steady frame.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost host = null!;

    [Params(10_000)]
    public int Tweens;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new World(), 1.0 / 60.0);
        var mix = new[] { Ease.OUT_QUAD, Ease.IN_OUT_CUBIC, Ease.OUT_ELASTIC, Ease.OUT_BOUNCE };
        float value = 0f;
        for (int i = 0; i < Tweens; i++)
        {
            var t = new GameObject("t" + i).Transform;
            // endless loops keep the count steady over the whole run
            switch (i % 4)
            {
                case 0: t.DOMove(new Vector3(i, 1f, 0f), 1f).SetEase(mix[i % mix.Length]).SetLoops(-1, LoopType.YOYO); break;
                case 1: t.DORotate(new Vector3(0f, 180f, 0f), 2f).SetLoops(-1, LoopType.RESTART); break;
                case 2: t.DOPunchScale(Vector3.One * 0.2f, 0.5f).SetLoops(-1); break;
                default: Vornak.Engine.Tweens.To(() => value, v => value = v, 1f, 0.7f).SetLoops(-1, LoopType.YOYO); break;
            }
        }
        host.RunFrames(10);
    }

    [Benchmark]
    public void Frame() => host.RunFrame();
}
