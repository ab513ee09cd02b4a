using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Voxels;
using Color = Engine.Color;

/// <summary>
/// Builds the mesh of one chunk: for each voxel of the chunk, one quad (four vertices, six indices) per face whose
/// neighbour cell is empty or belongs to another chunk, so each chunk is closed on its own and stays closed when a
/// neighbour falls away. Positions are grid units in the chunk object's space; colours are the voxel's palette
/// colour; normals and tangents are those of the flat faces.
/// </summary>
/// <remarks>
/// A pure function of the two maps it is given. The builder keeps its vertex lists between calls, so rebuilding
/// chunks of similar size allocates only the mesh itself. A mesh written from a chunk's grid with a
/// <see cref="ChunkSurface"/> can later be patched (<see cref="Patch"/>) to the quads a full build would give, in
/// another order. Not thread-safe; one builder per thread.
/// </remarks>
public sealed class ChunkMeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();
    private readonly List<int> _owners = new();
    private readonly List<int> _holes = new();
    private readonly List<int> _fresh = new();
    private readonly List<int> _sorted = new();
    private readonly int[] _faceStarts = new int[7];
    private int[] _unmatched = [];
    private readonly ChunkGrid _grid = new();

    // Every face is flat and its texture runs along its own edges (u from corner 0 to 1, v from corner 0 to 3), so
    // its normal and tangent are fixed per face; taking them from a table gives what the mesh's own recalculation
    // gives, without its per-call scratch arrays.
    private static readonly Vector3[] FaceNormals = BuildFaceNormals();
    private static readonly Vector4[] FaceTangents = BuildFaceTangents();

    /// <summary>A new mesh for <paramref name="chunkVoxels"/>; faces toward cells of <paramref name="allVoxels"/> outside the chunk are kept.</summary>
    public Mesh Build(IReadOnlyDictionary<VoxelCoord, VoxVoxel> allVoxels, IReadOnlyDictionary<VoxelCoord, VoxVoxel> chunkVoxels)
    {
        var mesh = new Mesh();
        BuildInto(mesh, allVoxels, chunkVoxels);
        return mesh;
    }

    /// <summary>
    /// Like <see cref="Build"/>, but fills <paramref name="mesh"/>, replacing its content and reusing its buffers.
    /// <paramref name="chunkWithinAll"/> promises that every voxel of the chunk is also in <paramref name="allVoxels"/>
    /// (as in a consistent body), which saves a look-up per voxel.
    /// </summary>
    public void BuildInto(Mesh mesh, IReadOnlyDictionary<VoxelCoord, VoxVoxel> allVoxels, IReadOnlyDictionary<VoxelCoord, VoxVoxel> chunkVoxels, bool chunkWithinAll = false)
    {
        // Size the buffers for the worst case (six open faces a voxel) and write through spans: list appends
        // cost more than the face tests themselves on chunks of a few hundred voxels.
        Reserve(chunkVoxels.Count);

        int faces = _grid.Fill(chunkVoxels, chunkWithinAll ? null : allVoxels)
            ? EmitFromGrid(_grid, recordOwners: false)
            : EmitFromMaps(allVoxels, chunkVoxels);
        Finish(mesh, faces);
    }

    /// <summary>
    /// Fills <paramref name="mesh"/> from a chunk's cell grid, as <see cref="BuildInto(Mesh, IReadOnlyDictionary{VoxelCoord, VoxVoxel}, IReadOnlyDictionary{VoxelCoord, VoxVoxel}, bool)"/>
    /// would from the chunk's maps: a chunk rebuild that reads no map.
    /// </summary>
    public void BuildInto(Mesh mesh, ChunkGrid grid) => BuildInto(mesh, grid, null);

    /// <summary>
    /// <see cref="BuildInto(Mesh, ChunkGrid)"/> that also records in <paramref name="surface"/> what each quad draws,
    /// so that <see cref="Patch"/> can follow later removals from the grid.
    /// </summary>
    public void BuildInto(Mesh mesh, ChunkGrid grid, ChunkSurface? surface)
    {
        // Owners are packed as cell index × 8 + face; a grid too large for that is built without a surface.
        if (grid.States.Length > int.MaxValue / 8) surface = null;
        Reserve(grid.Count);
        int faces = EmitFromGrid(grid, surface is not null);
        Finish(mesh, faces, surface is null ? 0 : PatchRoom(faces));
        if (surface is null) return;
        surface.Reserve(faces + PatchRoom(faces));
        CollectionsMarshal.AsSpan(_owners)[..faces].CopyTo(surface.Resize(faces));
        surface.Synced(mesh, grid);
    }

    /// <summary>
    /// Brings <paramref name="mesh"/>, written earlier from <paramref name="grid"/> with <paramref name="surface"/>,
    /// up to the grid's cells: the quads of emptied cells go, the faces their neighbours in the chunk now show come,
    /// and every other vertex stays where it is. Gives the same quads as <see cref="BuildInto(Mesh, ChunkGrid)"/>,
    /// though not in its order. Falls back to that full build when the surface does not describe the mesh as it
    /// stands (a new fill of the grid, or a mesh changed elsewhere).
    /// </summary>
    /// <remarks>
    /// Costs one read per quad of the mesh plus the writes of the quads that change; allocates only when the mesh
    /// outgrows its buffers.
    /// </remarks>
    public void Patch(Mesh mesh, ChunkGrid grid, ChunkSurface surface)
    {
        if (!surface.Describes(mesh, grid))
        {
            BuildInto(mesh, grid, surface);
            return;
        }
        var states = grid.States;
        int px = grid.SizeX, layer = grid.SizeX * grid.SizeY;

        // Slots whose cell is gone, in ascending order.
        _holes.Clear();
        var owners = surface.Owners;
        for (int q = 0; q < owners.Length; q++)
        {
            if (states[owners[q] >> 3] == ChunkGrid.Empty) _holes.Add(q);
        }
        // A hiding cell emptied since the last sync uncovers the face toward it of each voxel beside it.
        _fresh.Clear();
        ReadOnlySpan<int> step = [1, -1, px, -px, layer, -layer];
        foreach (int cell in grid.Emptied[surface.EmptiedSeen..])
        {
            for (int d = 0; d < 6; d++)
            {
                int next = cell + step[d];
                if (states[next] != ChunkGrid.Empty) _fresh.Add(next * 8 + (d ^ 1));
            }
        }
        if (_holes.Count == 0 && _fresh.Count == 0)
        {
            surface.Synced(mesh, grid);
            return;
        }

        int quads = owners.Length;
        int patched = quads - _holes.Count + _fresh.Count;
        int room = Math.Max(quads, patched);
        var edit = mesh.BeginEdit(room * 4, room * 6);
        owners = surface.Resize(room);
        var writer = new QuadWriter(edit.Positions, edit.Colors, edit.Uvs, edit.Normals, edit.Tangents, edit.Indices);
        var holes = CollectionsMarshal.AsSpan(_holes);
        var fresh = CollectionsMarshal.AsSpan(_fresh);

        // The new faces fill the first holes (a strike's holes gather at the end of the mesh, where the last cells
        // built lie, so the holes after them are mostly cut off). Among those, a face goes first into a hole whose
        // quad looked the same way: it shares that quad's normals, tangents and texture coordinates, so only its
        // positions and colours are written.
        var byFace = SortByFace(fresh, out var faceStarts);
        int filled = Math.Min(holes.Length, fresh.Length);
        if (_unmatched.Length < filled) _unmatched = new int[Math.Max(filled, 2 * _unmatched.Length)];
        Span<int> taken = stackalloc int[6];
        faceStarts[..6].CopyTo(taken);
        int unmatched = 0;
        for (int i = 0; i < filled; i++)
        {
            int hole = holes[i], face = owners[hole] & 7;
            if (taken[face] < faceStarts[face + 1]) Place(ref writer, grid, owners, hole, byFace[taken[face]++], sameFacing: true);
            else _unmatched[unmatched++] = hole;
        }
        // The other new faces go into the holes that found no match, and what is left of them on the end.
        int u = 0, slot = quads;
        for (int face = 0; face < 6; face++)
        {
            for (int f = taken[face]; f < faceStarts[face + 1]; f++)
            {
                if (u < unmatched)
                {
                    Place(ref writer, grid, owners, _unmatched[u++], byFace[f], sameFacing: false);
                    continue;
                }
                Place(ref writer, grid, owners, slot, byFace[f], sameFacing: false);
                writer.WriteUvs(slot);
                writer.WriteIndices(slot);
                slot++;
            }
        }
        int h = filled;
        // Holes left over are filled from the end; a hole at the end is simply cut off.
        int end = quads, last = holes.Length - 1;
        while (h <= last)
        {
            if (holes[last] == end - 1)
            {
                end--;
                last--;
                continue;
            }
            int moved = owners[end - 1];
            Place(ref writer, grid, owners, holes[h], moved, sameFacing: (owners[holes[h]] & 7) == (moved & 7));
            end--;
            h++;
        }

        if (patched < room)
        {
            mesh.BeginEdit(patched * 4, patched * 6);
            surface.Resize(patched);
        }
        // Quads keep their slot's indices, and a slot cut off the end takes its indices along, so only the indices
        // of slots added on the end are new.
        mesh.EndEdit(quads * 6, CubeBounds(grid));
        surface.Synced(mesh, grid);
    }

    /// <summary>
    /// The box around the mesh of the grid's voxels, worked out from the grid: the voxels at the extremes of each
    /// axis show their outward faces, so the box around their cubes is the box around the positions. Taken from
    /// the same floats the quads' corners are made of (origin, origin + 1), so it is the one the positions give.
    /// </summary>
    private static Bounds CubeBounds(ChunkGrid grid)
    {
        if (grid.Count == 0) return default;
        if (!grid.Rows.IsEmpty) return MaskBounds(grid);
        var states = grid.States;
        int px = grid.SizeX, py = grid.SizeY, pz = grid.SizeZ;
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        for (int z = 1; z < pz - 1; z++)
        {
            for (int y = 1; y < py - 1; y++)
            {
                var row = states.Slice((z * py + y) * px + 1, px - 2);
                int first = row.IndexOfAnyExcept(ChunkGrid.Empty);
                if (first < 0) continue;
                int last = row.LastIndexOfAnyExcept(ChunkGrid.Empty);
                minX = Math.Min(minX, first); maxX = Math.Max(maxX, last);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
            }
        }
        // Row offsets start at the first inner cell (x = 1); y and z count the padding.
        var low = new Vector3(grid.MinX + minX, grid.MinY + minY - 1, grid.MinZ + minZ - 1);
        var high = new Vector3(grid.MinX + maxX, grid.MinY + maxY - 1, grid.MinZ + maxZ - 1) + Vector3.One;
        return Bounds.FromMinMax(low, high);
    }

    /// <summary><see cref="CubeBounds"/> from the grid's row masks: a row's cells are found in one read.</summary>
    private static Bounds MaskBounds(ChunkGrid grid)
    {
        var rows = grid.Rows;
        int py = grid.SizeY, pz = grid.SizeZ;
        int minY = int.MaxValue, minZ = int.MaxValue, maxY = int.MinValue, maxZ = int.MinValue;
        ulong any = 0;
        for (int z = 1; z < pz - 1; z++)
        {
            for (int y = 1; y < py - 1; y++)
            {
                ulong cells = rows[z * py + y];
                if (cells == 0) continue;
                any |= cells;
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
            }
        }
        // Bit x is the grid's MinX + x; y and z count the padding.
        int minX = BitOperations.TrailingZeroCount(any), maxX = 63 - BitOperations.LeadingZeroCount(any);
        var low = new Vector3(grid.MinX + minX, grid.MinY + minY - 1, grid.MinZ + minZ - 1);
        var high = new Vector3(grid.MinX + maxX, grid.MinY + maxY - 1, grid.MinZ + maxZ - 1) + Vector3.One;
        return Bounds.FromMinMax(low, high);
    }

    /// <summary>
    /// Writes at <paramref name="slot"/> the quad of face <c>owner % 8</c> of cell <c>owner / 8</c> and records it; the
    /// slot's texture coordinates are left as they are, and with <paramref name="sameFacing"/> (the slot held a quad
    /// of the same face) its normals and tangents too.
    /// </summary>
    private static void Place(ref QuadWriter writer, ChunkGrid grid, Span<int> owners, int slot, int owner, bool sameFacing)
    {
        int index = owner >> 3, face = owner & 7;
        int px = grid.SizeX, py = grid.SizeY;
        int x = index % px, rest = index / px;
        int y = rest % py, z = rest / py;
        var origin = new Vector3(grid.MinX + x - 1, grid.MinY + y - 1, grid.MinZ + z - 1);
        writer.WriteCorners(slot, face, origin, grid.Colors[index].ToColor());
        if (!sameFacing) writer.WriteFacing(slot, face);
        owners[slot] = owner;
    }

    /// <summary>
    /// <paramref name="owners"/> ordered by face (in their order within a face) in the builder's scratch, with where
    /// each face's run starts (entry 6 is the end).
    /// </summary>
    private Span<int> SortByFace(ReadOnlySpan<int> owners, out Span<int> starts)
    {
        starts = _faceStarts;
        starts.Clear();
        foreach (int owner in owners) starts[(owner & 7) + 1]++;
        for (int face = 0; face < 6; face++) starts[face + 1] += starts[face];
        CollectionsMarshal.SetCount(_sorted, owners.Length);
        var sorted = CollectionsMarshal.AsSpan(_sorted);
        Span<int> at = stackalloc int[6];
        starts[..6].CopyTo(at);
        foreach (int owner in owners) sorted[at[owner & 7]++] = owner;
        return sorted;
    }

    private void Reserve(int voxels)
    {
        int maxVertices = voxels * 24;
        CollectionsMarshal.SetCount(_positions, maxVertices);
        CollectionsMarshal.SetCount(_colors, maxVertices);
        CollectionsMarshal.SetCount(_uvs, maxVertices);
        CollectionsMarshal.SetCount(_normals, maxVertices);
        CollectionsMarshal.SetCount(_tangents, maxVertices);
        CollectionsMarshal.SetCount(_indices, voxels * 36);
        CollectionsMarshal.SetCount(_owners, voxels * 6);
    }

    /// <summary>
    /// Quads of room a patchable mesh keeps beyond its <paramref name="faces"/>. A strike uncovers about as many faces
    /// as it takes away, so a chunk's mesh grows by a few quads a strike; without room, the first quad over would
    /// double every vertex stream of the mesh.
    /// </summary>
    private static int PatchRoom(int faces) => 16 + faces / 8;

    private void Finish(Mesh mesh, int faces, int room = 0)
    {
        int vertexCount = faces * 4, indexCount = faces * 6;

        CollectionsMarshal.SetCount(_positions, vertexCount);
        CollectionsMarshal.SetCount(_colors, vertexCount);
        CollectionsMarshal.SetCount(_uvs, vertexCount);
        CollectionsMarshal.SetCount(_normals, vertexCount);
        CollectionsMarshal.SetCount(_tangents, vertexCount);
        CollectionsMarshal.SetCount(_indices, indexCount);

        mesh.Clear();
        if (room > 0) mesh.Reserve((faces + room) * 4, (faces + room) * 6);
        mesh.SetVertices(_positions);
        mesh.SetColors(_colors);
        mesh.SetUvs(_uvs);
        mesh.SetTriangles(_indices);
        mesh.SetNormals(_normals);
        mesh.SetTangents(CollectionsMarshal.AsSpan(_tangents));
    }

    /// <summary>
    /// Walks the chunk's padded cell grid (z, y, x) and emits the open faces of its voxels, with the owner of each
    /// quad when <paramref name="recordOwners"/>; returns the face count.
    /// </summary>
    private int EmitFromGrid(ChunkGrid grid, bool recordOwners)
    {
        var owners = CollectionsMarshal.AsSpan(_owners);
        var states = grid.States;
        var colors = grid.Colors;
        int px = grid.SizeX, py = grid.SizeY, pz = grid.SizeZ;
        int layer = px * py;
        ReadOnlySpan<int> step = [1, -1, px, -px, layer, -layer];
        var writer = Writer();
        for (int z = 1; z < pz - 1; z++)
        {
            for (int y = 1; y < py - 1; y++)
            {
                int row = (z * py + y) * px;
                for (int x = 1; x < px - 1; x++)
                {
                    int index = row + x;
                    if (states[index] == ChunkGrid.Empty) continue;
                    var origin = new Vector3(grid.MinX + x - 1, grid.MinY + y - 1, grid.MinZ + z - 1);
                    // Most voxels of a chunk are buried: convert the colour only for one that shows a face.
                    Color color = default;
                    bool converted = false;
                    for (int face = 0; face < 6; face++)
                    {
                        if (states[index + step[face]] == ChunkGrid.Hiding) continue;
                        if (!converted)
                        {
                            color = colors[index].ToColor();
                            converted = true;
                        }
                        if (recordOwners) owners[writer.Quads] = index * 8 + face;
                        writer.Emit(face, origin, color);
                    }
                }
            }
        }
        return writer.Quads;
    }

    /// <summary>The same walk by map look-ups, for a chunk too spread out for a grid.</summary>
    private int EmitFromMaps(IReadOnlyDictionary<VoxelCoord, VoxVoxel> allVoxels, IReadOnlyDictionary<VoxelCoord, VoxVoxel> chunkVoxels)
    {
        var directions = VoxelFaces.directions;
        var writer = Writer();
        foreach (var (cell, voxel) in chunkVoxels)
        {
            var origin = cell.ToVector3();
            var color = voxel.Color.ToColor();
            for (int face = 0; face < directions.Length; face++)
            {
                var next = cell + directions[face];
                if (chunkVoxels.ContainsKey(next) && allVoxels.ContainsKey(next)) continue;
                writer.Emit(face, origin, color);
            }
        }
        return writer.Quads;
    }

    private QuadWriter Writer() => new(CollectionsMarshal.AsSpan(_positions), CollectionsMarshal.AsSpan(_colors), CollectionsMarshal.AsSpan(_uvs),
        CollectionsMarshal.AsSpan(_normals), CollectionsMarshal.AsSpan(_tangents), CollectionsMarshal.AsSpan(_indices));

    /// <summary>
    /// Writes quads into vertex and index streams sized for them: the builder's buffers (sized for the worst case
    /// before a build, filled in order by <see cref="Emit"/>) or a mesh being patched (any slot, by <see cref="WriteQuad"/>).
    /// </summary>
    private ref struct QuadWriter
    {
        private readonly Span<Vector3> _positions;
        private readonly Span<Color> _colors;
        private readonly Span<Vector2> _uvs;
        private readonly Span<Vector3> _normals;
        private readonly Span<Vector4> _tangents;
        private readonly Span<int> _indices;
        private readonly ReadOnlySpan<Vector3> _corners;
        private readonly ReadOnlySpan<Vector2> _faceUvs;

        public int Quads;

        public QuadWriter(Span<Vector3> positions, Span<Color> colors, Span<Vector2> uvs, Span<Vector3> normals, Span<Vector4> tangents, Span<int> indices)
        {
            _positions = positions;
            _colors = colors;
            _uvs = uvs;
            _normals = normals;
            _tangents = tangents;
            _indices = indices;
            _corners = VoxelFaces.faceVertices;
            _faceUvs = VoxelFaces.faceUVs;
            Quads = 0;
        }

        /// <summary>Four vertices of face <paramref name="face"/> of the voxel at <paramref name="origin"/> and its two triangles, in the next slot.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Emit(int face, Vector3 origin, Color color)
        {
            WriteQuad(Quads, face, origin, color);
            WriteIndices(Quads);
            Quads++;
        }

        /// <summary>The four vertices of face <paramref name="face"/> of the voxel at <paramref name="origin"/>, in <paramref name="slot"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void WriteQuad(int slot, int face, Vector3 origin, Color color)
        {
            WriteCorners(slot, face, origin, color);
            WriteUvs(slot);
            WriteFacing(slot, face);
        }

        /// <summary>The positions and colour of the quad in <paramref name="slot"/>: what sets it apart from other quads facing the same way.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void WriteCorners(int slot, int face, Vector3 origin, Color color)
        {
            int b = slot * 4;
            var positions = _positions.Slice(b, 4);
            var corners = _corners.Slice(face * 4, 4);
            positions[0] = corners[0] + origin;
            positions[1] = corners[1] + origin;
            positions[2] = corners[2] + origin;
            positions[3] = corners[3] + origin;
            _colors.Slice(b, 4).Fill(color);
        }

        /// <summary>The normals and tangents of a quad of face <paramref name="face"/> in <paramref name="slot"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void WriteFacing(int slot, int face)
        {
            int b = slot * 4;
            _normals.Slice(b, 4).Fill(FaceNormals[face]);
            _tangents.Slice(b, 4).Fill(FaceTangents[face]);
        }

        /// <summary>The texture coordinates of the quad in <paramref name="slot"/>, the same for every face.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void WriteUvs(int slot) => _faceUvs.CopyTo(_uvs.Slice(slot * 4, 4));

        /// <summary>The two triangles of the quad in <paramref name="slot"/>, which depend on the slot alone.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void WriteIndices(int slot)
        {
            int b = slot * 4;
            var indices = _indices.Slice(slot * 6, 6);
            indices[0] = b;
            indices[1] = b + 1;
            indices[2] = b + 2;
            indices[3] = b;
            indices[4] = b + 2;
            indices[5] = b + 3;
        }
    }

    private static Vector3[] BuildFaceNormals()
    {
        var normals = new Vector3[6];
        for (int face = 0; face < 6; face++) normals[face] = VoxelFaces.directions[face].ToVector3();
        return normals;
    }

    private static Vector4[] BuildFaceTangents()
    {
        var corners = VoxelFaces.faceVertices;
        var tangents = new Vector4[6];
        for (int face = 0; face < 6; face++)
        {
            var normal = VoxelFaces.directions[face].ToVector3();
            var tangent = corners[face * 4 + 1] - corners[face * 4];
            var bitangent = corners[face * 4 + 3] - corners[face * 4];
            float handedness = Vector3.Dot(Vector3.Cross(normal, tangent), bitangent) < 0f ? -1f : 1f;
            tangents[face] = new Vector4(tangent, handedness);
        }
        return tangents;
    }
}
