using Engine.Voxels;

/// <summary>
/// One chunk's cells as a dense grid over its bounding box plus one empty cell on every side, so that the six
/// neighbours of any voxel are plain array reads at fixed offsets. Each cell holds whether it is a voxel of the
/// chunk, whether that voxel also hides its neighbours' faces toward it (it is in the body's map too) and its
/// colour. A chunk spread far wider than its voxel count is refused, so the grid stays a small multiple of it.
/// </summary>
/// <remarks>
/// A body keeps one grid per chunk and clears cells as voxels leave, so a chunk rebuild reads no map at all; the
/// box stays the one the chunk was built with, which still bounds it. The grid also logs the hiding cells it
/// emptied since it was filled, in order, so a mesh drawn from it earlier can be patched where faces came to light
/// (see <see cref="ChunkMeshBuilder.Patch"/>); the log holds at most the voxels of the fill. Not thread-safe.
/// </remarks>
public sealed class ChunkGrid
{
    /// <summary>No voxel of the chunk.</summary>
    public const byte Empty = 0;

    /// <summary>A voxel of the chunk that is not in the body's map: drawn, but hides nothing.</summary>
    public const byte Drawn = 1;

    /// <summary>A voxel of the chunk and of the body: drawn, and its neighbours draw no face toward it.</summary>
    public const byte Hiding = 3;

    /// <summary>Widest grid, in cells between the padding, whose rows fit one <see cref="Rows"/> mask each.</summary>
    public const int MaxMaskedWidth = 64;

    private byte[] _states = [];
    private VoxColor[] _colors = [];
    private int[] _emptied = [];
    private ulong[] _rows = [];
    private bool _masked;

    public int MinX { get; private set; }
    public int MinY { get; private set; }
    public int MinZ { get; private set; }

    /// <summary>Padded edge lengths: the bounding box plus two.</summary>
    public int SizeX { get; private set; }
    public int SizeY { get; private set; }
    public int SizeZ { get; private set; }

    /// <summary>Number of cells that hold a voxel.</summary>
    public int Count { get; private set; }

    /// <summary>Counts the fills, so that what was drawn from an earlier fill is known to be out of date.</summary>
    public int Generation { get; private set; }

    /// <summary>Cell indices (into <see cref="States"/>) of the hiding cells emptied since the last fill, oldest first.</summary>
    public ReadOnlySpan<int> Emptied => _emptied.AsSpan(0, _emptiedCount);

    private int _emptiedCount;

    public ReadOnlySpan<byte> States => _states.AsSpan(0, SizeX * SizeY * SizeZ);
    public ReadOnlySpan<VoxColor> Colors => _colors.AsSpan(0, SizeX * SizeY * SizeZ);

    /// <summary>
    /// The cells that hold a voxel, one mask per row of <see cref="States"/> (row z · SizeY + y, padding rows
    /// included): bit x − 1 is set when cell x of the row holds one. Empty for a grid wider than
    /// <see cref="MaxMaskedWidth"/> cells between its padding. Lets a whole row be tested or claimed in one step.
    /// </summary>
    public ReadOnlySpan<ulong> Rows => _masked ? _rows.AsSpan(0, SizeY * SizeZ) : default;

    /// <summary>
    /// Fills the grid from <paramref name="chunkVoxels"/>, marking as hiding the cells also in
    /// <paramref name="allVoxels"/> (every cell when it is null). Returns false, leaving the grid empty, when the
    /// chunk is too spread out.
    /// </summary>
    public bool Fill(IReadOnlyDictionary<VoxelCoord, VoxVoxel> chunkVoxels, IReadOnlyDictionary<VoxelCoord, VoxVoxel>? allVoxels)
    {
        SizeX = SizeY = SizeZ = 0;
        Count = 0;
        _emptiedCount = 0;
        _masked = false;
        Generation++;
        if (chunkVoxels.Count == 0) return true;
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        foreach (var cell in chunkVoxels.Keys)
        {
            minX = Math.Min(minX, cell.X); maxX = Math.Max(maxX, cell.X);
            minY = Math.Min(minY, cell.Y); maxY = Math.Max(maxY, cell.Y);
            minZ = Math.Min(minZ, cell.Z); maxZ = Math.Max(maxZ, cell.Z);
        }
        long sx = (long)maxX - minX + 3, sy = (long)maxY - minY + 3, sz = (long)maxZ - minZ + 3;
        long volume = sx * sy * sz;
        if (volume > 64L * chunkVoxels.Count + 4096) return false;

        MinX = minX; MinY = minY; MinZ = minZ;
        if (_states.Length < volume)
        {
            long capacity = Math.Max(volume, _states.Length * 2L);
            _states = new byte[capacity];
            _colors = new VoxColor[capacity];
        }
        SizeX = (int)sx; SizeY = (int)sy; SizeZ = (int)sz;
        _states.AsSpan(0, (int)volume).Clear();
        foreach (var (cell, voxel) in chunkVoxels)
        {
            int index = IndexOf(cell);
            _states[index] = allVoxels is null || allVoxels.ContainsKey(cell) ? Hiding : Drawn;
            _colors[index] = voxel.Color;
        }
        Count = chunkVoxels.Count;
        if (_emptied.Length < Count) _emptied = new int[Count];
        FillRows();
        return true;
    }

    /// <summary>Whether the cell holds a voxel of the chunk.</summary>
    public bool Contains(VoxelCoord cell)
    {
        int x = cell.X - MinX + 1, y = cell.Y - MinY + 1, z = cell.Z - MinZ + 1;
        if ((uint)x >= (uint)SizeX || (uint)y >= (uint)SizeY || (uint)z >= (uint)SizeZ) return false;
        return _states[(z * SizeY + y) * SizeX + x] != Empty;
    }

    /// <summary>Empties the cell of a voxel that left the chunk; a cell outside the grid or already empty is ignored.</summary>
    public void Remove(VoxelCoord cell)
    {
        int x = cell.X - MinX + 1, y = cell.Y - MinY + 1, z = cell.Z - MinZ + 1;
        if ((uint)x >= (uint)SizeX || (uint)y >= (uint)SizeY || (uint)z >= (uint)SizeZ) return;
        int index = (z * SizeY + y) * SizeX + x;
        byte state = _states[index];
        if (state == Empty) return;
        _states[index] = Empty;
        ClearRowBit(z * SizeY + y, x);
        Count--;
        // Each cell of the fill is emptied at most once, so the log cannot outgrow the fill's count.
        if (state == Hiding) _emptied[_emptiedCount++] = index;
    }

    /// <summary>
    /// <see cref="Remove"/> that returns the index of the cell in <see cref="States"/> when it lies in the grid (emptied
    /// now or before), else −1. The six neighbours of a cell inside lie inside too (±1, ±SizeX, ±SizeX·SizeY away).
    /// </summary>
    public int RemoveAt(VoxelCoord cell)
    {
        int x = cell.X - MinX + 1, y = cell.Y - MinY + 1, z = cell.Z - MinZ + 1;
        // The neighbours of a cell on the padding would fall outside; such a cell holds no voxel anyway.
        if ((uint)(x - 1) >= (uint)(SizeX - 2) || (uint)(y - 1) >= (uint)(SizeY - 2) || (uint)(z - 1) >= (uint)(SizeZ - 2)) return -1;
        int index = (z * SizeY + y) * SizeX + x;
        byte state = _states[index];
        if (state == Empty) return index;
        _states[index] = Empty;
        ClearRowBit(z * SizeY + y, x);
        Count--;
        if (state == Hiding) _emptied[_emptiedCount++] = index;
        return index;
    }

    private void FillRows()
    {
        int px = SizeX, rows = SizeY * SizeZ;
        if (px - 2 > MaxMaskedWidth) return;
        if (_rows.Length < rows) _rows = new ulong[Math.Max(rows, _rows.Length * 2)];
        var states = _states.AsSpan(0, px * rows);
        for (int r = 0; r < rows; r++)
        {
            var row = states.Slice(r * px + 1, px - 2);
            ulong mask = 0;
            for (int x = 0; x < row.Length; x++)
            {
                if (row[x] != Empty) mask |= 1UL << x;
            }
            _rows[r] = mask;
        }
        _masked = true;
    }

    /// <summary>Clears cell <paramref name="x"/> (of the padded row) in the mask of row <paramref name="row"/>.</summary>
    private void ClearRowBit(int row, int x)
    {
        if (_masked) _rows[row] &= ~(1UL << (x - 1));
    }

    private int IndexOf(VoxelCoord cell) => ((cell.Z - MinZ + 1) * SizeY + (cell.Y - MinY + 1)) * SizeX + (cell.X - MinX + 1);
}
