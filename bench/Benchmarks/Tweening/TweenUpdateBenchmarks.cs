using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Benchmarks.Tweening;

/// <summary>
/// One tween-system update with 1,000 running tweens, in three shapes: float tweens through getter and setter,
/// local-position tweens of scene objects, and 100 looping sequences of 10 tweens and 10 callbacks each. Everything loops
/// without end, so each update measures the steady state (loop restarts and callbacks included).
/// </summary>
[MemoryDiagnoser]
public class TweenUpdateBenchmarks
{
    private const int TweenCount = 1000;

    private EngineHost _host = null!;
    private TweenSystem _system = null!;
    private readonly float[] _values = new float[TweenCount];

    [Params("Float", "Transform", "Sequence")]
    public string Shape { get; set; } = "Float";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions { Seed = 1, LogConsole = null, DataDirectory = null,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-bench-no-assets") });
        _system = _host.GetOrAddSystem<TweenSystem>();
        switch (Shape)
        {
            case "Float":
                for (int i = 0; i < TweenCount; i++)
                {
                    int k = i;
                    Tween.To(() => _values[k], v => _values[k] = v, 100f, 0.5f + k % 7 * 0.1f).SetLoops(-1);
                }
                break;
            case "Transform":
                for (int i = 0; i < TweenCount; i++)
                {
                    var o = new SceneObject("Mover" + i);
                    o.Transform.TweenLocalPosition(new Vector3(i, 1, 2), 0.5f + i % 7 * 0.1f).SetEase(Ease.InOutQuad).SetLoops(-1);
                }
                break;
            case "Sequence":
                for (int s = 0; s < TweenCount / 10; s++)
                {
                    var sequence = new Sequence().SetUpdate(true);
                    for (int i = 0; i < 10; i++)
                    {
                        int k = s * 10 + i;
                        sequence.Insert(i * 0.05f, Tween.To(() => _values[k], v => _values[k] = v, 100f, 0.3f).SetEase(Ease.OutElastic));
                        sequence.InsertCallback(i * 0.07f, () => _values[k] += 1f);
                    }
                    sequence.SetLoops(-1);
                }
                break;
        }
        for (int i = 0; i < 120; i++) _system.Update(1.0 / 60.0, 1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame's tween update: ns and bytes per update are the figures reported.</summary>
    [Benchmark]
    public void Update() => _system.Update(1.0 / 60.0, 1.0 / 60.0);
}
