using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Voxels;

namespace Benchmarks.Voxels;

/// <summary>
/// Building a 16 × 16 × 16 solid voxel body from its VOX bytes: read the file, cut it into chunks (default chunk
/// size 6, 19 chunks), build the neighbour graph, every chunk's mesh and its merged boxes. Also the cost of
/// rebuilding one chunk's mesh and boxes after damage.
/// </summary>
[MemoryDiagnoser]
public class VoxelBodyBuildBenchmark
{
    private const int Edge = 16;
    private readonly ChunkMeshBuilder _meshBuilder = new();
    private readonly GreedyBoxMerger _merger = new();
    private readonly List<VoxelBox> _boxes = new();
    private byte[] _bytes = [];
    private VoxelBody _body = new();
    private Mesh _mesh = new();
    private IReadOnlyDictionary<VoxelCoord, VoxVoxel> _chunk = null!;

    [GlobalSetup]
    public void Setup()
    {
        var voxels = new List<VoxVoxel>();
        for (int z = 0; z < Edge; z++)
            for (int y = 0; y < Edge; y++)
                for (int x = 0; x < Edge; x++)
                    voxels.Add(new VoxVoxel(x, y, z, (byte)(1 + (x + y + z) % 8), default));
        _bytes = VoxWriter.Write([new VoxModel(Edge, Edge, Edge, voxels)], VoxPalette.Default);

        _body = new VoxelBody();
        _body.Build(VoxReader.Read(_bytes).Models[0].Voxels, 6, 12345);
        _chunk = _body.ChunkToVoxels[0];
        _mesh = _meshBuilder.Build(_body.AllVoxels, _chunk);
    }

    [Benchmark]
    public int BuildBodyFromVoxBytes()
    {
        var model = VoxReader.Read(_bytes).Models[0];
        var body = new VoxelBody();
        body.Build(model.Voxels, 6, 12345);
        int boxes = 0;
        foreach (var chunk in body.ChunkToVoxels.Values)
        {
            var mesh = _meshBuilder.Build(body.AllVoxels, chunk);
            _merger.Merge(chunk, _boxes);
            boxes += _boxes.Count + (mesh.VertexCount > 0 ? 0 : 1);
        }
        return boxes;
    }

    [Benchmark]
    public int RebuildOneChunkMeshAndBoxes()
    {
        _meshBuilder.BuildInto(_mesh, _body.AllVoxels, _chunk);
        _merger.Merge(_chunk, _boxes);
        return _mesh.VertexCount + _boxes.Count;
    }

    [Benchmark]
    public int RebuildOneChunkMesh()
    {
        _meshBuilder.BuildInto(_mesh, _body.AllVoxels, _chunk);
        return _mesh.VertexCount;
    }

    [Benchmark]
    public int MergeOneChunkBoxes()
    {
        _merger.Merge(_chunk, _boxes);
        return _boxes.Count;
    }
}
