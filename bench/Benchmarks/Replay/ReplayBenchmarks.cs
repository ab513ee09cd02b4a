using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Replay;
using NewGame;

namespace Benchmarks.Replay;

/// <summary>
/// What recording costs a session, which is recorded always: one headless frame of the main scene with a dragging
/// pointer, with and without a recorder attached (the difference is the recorder's share of a frame, checkpoints
/// every 60 frames included, and what the recording keeps in memory), one checkpoint of the scene's rigid bodies on
/// its own, and reading a golden replay. One host per run: the game's root is one per thread.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    private EngineHost _host = null!;
    private HeadlessBackend _backend = null!;
    private ReplayRecorder? _recorder;
    private readonly StateChecksum _checksum = new();
    private byte[] _golden = null!;
    private int _frame;

    /// <summary>Whether a recorder is attached to the host.</summary>
    [Params(false, true)]
    public bool Recorded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GC.KeepAlive(typeof(Main).Assembly);
        GC.KeepAlive(typeof(Tarvo.HyperCasual.SystemService).Assembly);
        _backend = new HeadlessBackend(540, 960);
        _host = new EngineHost(_backend, new EngineHostOptions { Seed = 1, LogConsole = null, AssetsRoot = RepositoryAssets.Find(), DataDirectory = null });
        if (Recorded) _recorder = new ReplayRecorder(_host, new ReplayRecorderOptions { Seed = 1 });
        if (!_host.LoadScene("Scenes/Main")) throw new InvalidOperationException("The main scene did not load.");
        _host.StepFrames(30);
        _backend.PointerDown(0, new Vector2(270, 400));
        _host.StepFrames(3);
        string repo = Path.GetDirectoryName(RepositoryAssets.Find())!;
        _golden = File.ReadAllBytes(Path.Combine(repo, "tests", "Desktop.Tests", "Replay", "Golden", "shield-loss-level06.mgreplay"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder?.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void FrameWithDrag()
    {
        _frame++;
        _backend.PointerMove(0, new Vector2(270 + ((_frame & 63) - 32) * 2f, 400));
        _host.Step();
    }

    [Benchmark]
    public int Checkpoint() => _checksum.Take(_host, 1).Bodies.Count;

    [Benchmark]
    public int ReadGoldenReplay() => ReplayFile.FromBytes(_golden).Frames.Count;
}
