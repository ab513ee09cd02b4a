using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// The GPU copies of engine meshes. A mesh is uploaded the first time it is drawn and again only when its
/// <see cref="Engine.Mesh.Version"/> moved: in place when every chunk still fits the buffers it has (raylib can
/// update a buffer but never grow it), otherwise unloaded and uploaded anew. Meshes not drawn for a while are
/// unloaded, so meshes dropped by the game do not hold GPU memory. Main thread only, with the window open.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Engine.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> _evict = new();
    private readonly MeshChunker _chunker = new();
    private readonly CasterMeshBuilder _casters = new();
    private readonly Logger _log;
    private Vector3[] _normalScratch = Array.Empty<Vector3>();
    private byte[] _groupScratch = Array.Empty<byte>();
    private long _frame;

    public GpuMeshCache(Logger log) => _log = log;

    /// <summary>Uploads since start (first uploads and re-uploads that had to grow).</summary>
    public int Uploads { get; private set; }

    /// <summary>In-place updates of changed meshes since start.</summary>
    public int Updates { get; private set; }

    public int Count => _meshes.Count;

    /// <summary>The drawable chunks of <paramref name="mesh"/>, uploaded or updated as needed; null when it has nothing to draw.</summary>
    public GpuMesh? Get(Engine.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            if (mesh.IndexCount < 3) return null;
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
        }
        gpu.LastUsedFrame = _frame;
        if (gpu.Version != mesh.Version || !gpu.Uploaded) Refresh(mesh, gpu);
        return gpu.ChunkCount > 0 ? gpu : null;
    }

    /// <summary>Ends a frame: every so often unloads meshes that were not drawn recently.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsedFrame > EvictAfterFrames) _evict.Add(mesh);
        }
        foreach (var mesh in _evict)
        {
            _meshes[mesh].Unload();
            _meshes.Remove(mesh);
        }
    }

    private void Refresh(Engine.Mesh mesh, GpuMesh gpu)
    {
        gpu.Version = mesh.Version;
        int n = mesh.VertexCount;
        var indices = mesh.Indices;
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)n)
            {
                // SetVertices after SetTriangles can leave indices past the end; drawing them would read outside the buffer.
                _log.Error($"Mesh '{mesh.Name}' has index {i} past its {n} vertices; it is not drawn until fixed.");
                gpu.Unload();
                gpu.Uploaded = true;
                return;
            }
        }
        _chunker.Split(indices, n);
        var normals = NormalsOf(mesh);
        var colors = mesh.Colors.Length == n ? mesh.Colors : default;
        var positions = mesh.Positions;

        bool fits = gpu.Uploaded && gpu.ChunkCount == _chunker.ChunkCount;
        for (int c = 0; fits && c < _chunker.ChunkCount; c++)
        {
            var chunk = _chunker.Chunks[c];
            fits = chunk.VertexCount <= gpu.Chunks[c].VertexCapacity && chunk.Indices.Count <= gpu.Chunks[c].IndexCapacity;
        }
        if (!fits)
        {
            bool wasUploaded = gpu.Uploaded && gpu.ChunkCount > 0;
            gpu.Unload();
            for (int c = 0; c < _chunker.ChunkCount; c++)
            {
                var chunk = _chunker.Chunks[c];
                var rl = new RlMesh(chunk.VertexCount, chunk.Indices.Count / 3);
                rl.AllocVertices();
                rl.AllocNormals();
                rl.AllocColors();
                rl.AllocIndices();
                var groups = new FaceGroups();
                Fill(ref rl, chunk, positions, normals, colors, groups);
                // A mesh that changed once will likely change again: ask for a dynamic buffer then.
                Raylib_cs.Raylib.UploadMesh(ref rl, wasUploaded);
                var added = new GpuChunk { Mesh = rl, VertexCapacity = chunk.VertexCount, IndexCapacity = chunk.Indices.Count, Groups = groups };
                UploadCaster(ref added);
                gpu.Chunks.Add(added);
            }
            gpu.Uploaded = true;
            Uploads++;
            return;
        }

        for (int c = 0; c < _chunker.ChunkCount; c++)
        {
            var chunk = _chunker.Chunks[c];
            var g = gpu.Chunks[c];
            var rl = g.Mesh;
            Fill(ref rl, chunk, positions, normals, colors, g.Groups);
            Raylib_cs.Raylib.UpdateMeshBuffer(rl, RlMesh.VboIdIndexVertices, rl.Vertices, chunk.VertexCount * 3 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(rl, RlMesh.VboIdIndexNormals, rl.Normals, chunk.VertexCount * 3 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(rl, RlMesh.VboIdIndexColors, rl.Colors, chunk.VertexCount * 4, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(rl, RlMesh.VboIdIndexIndices, rl.Indices, chunk.Indices.Count * sizeof(ushort), 0);
            g.Mesh = rl;
            UploadCaster(ref g);
            gpu.Chunks[c] = g;
        }
        Updates++;
    }

    /// <summary>
    /// Writes the chunk's vertices and its triangles, sorted into <paramref name="groups"/> by the way they face, into
    /// the raylib mesh's CPU arrays and sets its counts.
    /// </summary>
    private void Fill(ref RlMesh rl, MeshChunker.Chunk chunk, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Engine.Color> colors, FaceGroups groups)
    {
        var pos = new Span<Vector3>(rl.Vertices, chunk.VertexCount);
        var nrm = new Span<Vector3>(rl.Normals, chunk.VertexCount);
        var col = new Span<uint>(rl.Colors, chunk.VertexCount);
        for (int i = 0; i < chunk.VertexCount; i++)
        {
            int s = chunk.SourceOf(i);
            pos[i] = positions[s];
            nrm[i] = normals[s];
            col[i] = colors.IsEmpty ? 0xFFFFFFFFu : Pack(colors[s]);
        }
        int triangles = chunk.Indices.Count / 3;
        if (_groupScratch.Length < triangles) _groupScratch = new byte[Math.Max(triangles, 2 * _groupScratch.Length)];
        groups.Sort(CollectionsMarshal.AsSpan(chunk.Indices), pos, new Span<ushort>(rl.Indices, chunk.Indices.Count), _groupScratch);
        rl.VertexCount = chunk.VertexCount;
        rl.TriangleCount = chunk.Indices.Count / 3;
    }

    /// <summary>
    /// Uploads the shadow pass's merged copy of a chunk (see <see cref="CasterMeshBuilder"/>) in place of the one it
    /// had; when merging does not fit, the chunk casts with its own mesh.
    /// </summary>
    private void UploadCaster(ref GpuChunk chunk)
    {
        chunk.UnloadCaster();
        var rl = chunk.Mesh;
        int indexCount = rl.TriangleCount * 3;
        if (!_casters.Build(new ReadOnlySpan<Vector3>(rl.Vertices, rl.VertexCount), new ReadOnlySpan<ushort>(rl.Indices, indexCount), chunk.Groups)) return;
        var positions = CollectionsMarshal.AsSpan(_casters.Positions);
        var indices = CollectionsMarshal.AsSpan(_casters.Indices);
        if (indices.Length < 3) return;
        var caster = new RlMesh(positions.Length, indices.Length / 3);
        caster.AllocVertices();
        caster.AllocIndices();
        positions.CopyTo(new Span<Vector3>(caster.Vertices, positions.Length));
        int triangles = indices.Length / 3;
        if (_groupScratch.Length < triangles) _groupScratch = new byte[Math.Max(triangles, 2 * _groupScratch.Length)];
        var groups = chunk.CasterGroups ?? new FaceGroups();
        groups.Sort(indices, positions, new Span<ushort>(caster.Indices, indices.Length), _groupScratch);
        Raylib_cs.Raylib.UploadMesh(ref caster, false);
        chunk.Caster = caster;
        chunk.CasterGroups = groups;
        chunk.HasCaster = true;
    }

    /// <summary>RGBA bytes in memory order (little-endian packing).</summary>
    private static uint Pack(Engine.Color c) =>
        Engine.Color.ToByte(c.R) | ((uint)Engine.Color.ToByte(c.G) << 8) | ((uint)Engine.Color.ToByte(c.B) << 16) | ((uint)Engine.Color.ToByte(c.A) << 24);

    /// <summary>The mesh's normals, or area-weighted ones computed here when it has none (the mesh itself is not changed).</summary>
    private ReadOnlySpan<Vector3> NormalsOf(Engine.Mesh mesh)
    {
        int n = mesh.VertexCount;
        if (mesh.Normals.Length == n) return mesh.Normals;
        if (_normalScratch.Length < n) _normalScratch = new Vector3[n];
        var normals = _normalScratch.AsSpan(0, n);
        normals.Clear();
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < n; i++) normals[i] = MathX.SafeNormalize(normals[i]);
        return normals;
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Unload();
        _meshes.Clear();
    }

    /// <summary>The uploaded chunks of one engine mesh.</summary>
    internal sealed class GpuMesh
    {
        public readonly List<GpuChunk> Chunks = new();
        public int Version = -1;
        public bool Uploaded;
        public long LastUsedFrame;

        public int ChunkCount => Chunks.Count;

        public void Unload()
        {
            foreach (var c in Chunks)
            {
                Raylib_cs.Raylib.UnloadMesh(c.Mesh);
                c.UnloadCaster();
            }
            Chunks.Clear();
            Uploaded = false;
        }
    }

    internal struct GpuChunk
    {
        public RlMesh Mesh;
        public int VertexCapacity;
        public int IndexCapacity;

        /// <summary>The chunk's triangles by facing, as laid out in its index buffer.</summary>
        public FaceGroups Groups;

        /// <summary>What the chunk draws into the shadow map when <see cref="HasCaster"/>: its faces merged, positions only.</summary>
        public RlMesh Caster;

        /// <summary>The caster's triangles by facing.</summary>
        public FaceGroups? CasterGroups;

        public bool HasCaster;

        public void UnloadCaster()
        {
            if (HasCaster) Raylib_cs.Raylib.UnloadMesh(Caster);
            Caster = default;
            HasCaster = false;
        }
    }
}
