using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Audio;

/// <summary>Per-frame audio work: advancing playing sources, the sound manager's update and an effect request.</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private string _root = string.Empty;
    private EngineHost _host = null!;
    private AudioSystem _system = null!;
    // Named in full: the game assembly has a SoundManager of its own in the global namespace, which wins over a using.
    private Tarvo.SoundManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "moltgrip-bench-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Sounds"));
        for (int i = 0; i < 8; i++) WavWriter.WriteFile(Path.Combine(_root, "Sounds", "s" + i + ".wav"), AudioClip.Silent("s" + i, 10, 1, 8000));
        _host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = _root });
        _system = _host.GetOrAddSystem<AudioSystem>();

        // 32 sources, each with a looping main clip and two long one-shots.
        var clip = AudioClip.Silent("loop", 1, 1, 8000);
        var longShot = AudioClip.Silent("shot", 1e6, 1, 1);
        for (int i = 0; i < 32; i++)
        {
            var s = new SceneObject("Source" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.Play();
            s.PlayOneShot(longShot);
            s.PlayOneShot(longShot);
        }

        _manager = new SceneObject("SoundManager").AddComponent<Tarvo.SoundManager>();
        _manager.AssetRootPath = "Sounds";
        _manager.ManualStart();
        for (int i = 0; i < 8; i++) _manager.Preload("s" + i);
        _host.Step();
        _manager.ManualUpdate(0f);
        _manager.PlayBgm("s0");
        for (int i = 1; i < 4; i++) _manager.PlaySe("s" + i, loop: true);
        _manager.PlaySe("s5");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark]
    public void AdvanceThirtyTwoSources() => _system.Advance(1.0 / 60.0);

    [Benchmark]
    public void SoundManagerUpdate() => _manager.ManualUpdate(1f / 60f);

    /// <summary>Restarts a cached effect on its own channel (stopSame): the common click-sound path.</summary>
    [Benchmark]
    public int PlaySeOfCachedClip() => _manager.PlaySe("s5");
}
