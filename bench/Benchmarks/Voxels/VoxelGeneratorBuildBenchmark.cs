using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Voxels;

namespace Benchmarks.Voxels;

/// <summary>
/// Creating a <c>VoxelGenerator</c> on a 16 × 16 × 16 solid model in a headless scene, as a level does when it
/// instantiates a robot: read the VOX bytes, cut the chunks, build the neighbour graph, and make one chunk object
/// with mesh and renderer per chunk (voxel edge 0.05 world units through the grid frame's scale). The empty frame
/// is the part of the first figure that is not the body.
/// </summary>
[MemoryDiagnoser]
public class VoxelGeneratorBuildBenchmark
{
    private EngineHost _host = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = SolidCubeFixture.CreateHost();
        _template = SolidCubeFixture.CreateTemplate(0.05f);
    }

    // Each invocation tears its body down again (destroyed at the end of a zero-length frame), so that many
    // invocations can run without piling up bodies. Returns a plain count: the generated runner cannot name
    // engine types.
    [Benchmark]
    public int InstantiateBodyFromVoxBytesAndDestroy()
    {
        var body = _host.Scene.Instantiate(_template);
        int chunks = body.Transform.ChildCount;
        _host.Scene.Destroy(body);
        _host.Step(0.0);
        return chunks;
    }

    [Benchmark]
    public int EmptyFrame()
    {
        _host.Step(0.0);
        return 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
