using Engine;

/// <summary>
/// What each quad of a chunk's mesh draws, as of the last time <see cref="ChunkMeshBuilder"/> wrote the mesh from
/// the chunk's <see cref="ChunkGrid"/>: for quad q, the grid cell and the face. With it a strike patches the mesh
/// where faces went or came to light instead of writing every vertex again.
/// </summary>
/// <remarks>
/// One per chunk mesh. It also remembers which mesh and which fill of which grid it describes, and how much of the
/// grid's log of emptied cells it has taken in, so a mesh changed by anyone else or a grid filled anew is noticed
/// and rebuilt whole instead. Not thread-safe.
/// </remarks>
public sealed class ChunkSurface
{
    private int[] _owners = [];
    private Mesh? _mesh;
    private int _meshVersion;
    private ChunkGrid? _grid;
    private int _gridGeneration;

    /// <summary>Quads described: the mesh holds four vertices and six indices per quad.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Entries of the grid's emptied-cell log already reflected in the mesh.</summary>
    internal int EmptiedSeen { get; private set; }

    /// <summary>Per quad, the cell index into the grid's states times 8 plus the face (0–5).</summary>
    internal Span<int> Owners => _owners.AsSpan(0, QuadCount);

    /// <summary>Whether the mesh is, unchanged, the one last written from this fill of <paramref name="grid"/>.</summary>
    internal bool Describes(Mesh mesh, ChunkGrid grid) =>
        ReferenceEquals(mesh, _mesh) && mesh.Version == _meshVersion && ReferenceEquals(grid, _grid) && grid.Generation == _gridGeneration;

    /// <summary>Makes room for <paramref name="quads"/> quads, keeping the owners of the first <see cref="QuadCount"/>, and returns all of them.</summary>
    internal Span<int> Resize(int quads)
    {
        if (_owners.Length < quads) Array.Resize(ref _owners, Math.Max(quads, _owners.Length * 2));
        QuadCount = quads;
        return _owners.AsSpan(0, quads);
    }

    /// <summary>Makes room for <paramref name="quads"/> quads in all, so a patch that grows up to it allocates nothing.</summary>
    internal void Reserve(int quads)
    {
        if (_owners.Length < quads) Array.Resize(ref _owners, quads);
    }

    /// <summary>Records that <paramref name="mesh"/> now shows every cell of <paramref name="grid"/> as it stands.</summary>
    internal void Synced(Mesh mesh, ChunkGrid grid)
    {
        _mesh = mesh;
        _meshVersion = mesh.Version;
        _grid = grid;
        _gridGeneration = grid.Generation;
        EmptiedSeen = grid.Emptied.Length;
    }
}
