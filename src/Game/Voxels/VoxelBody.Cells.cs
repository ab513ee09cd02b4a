public sealed partial class VoxelBody
{
    // The body's cells as a dense grid over its bounding box plus one empty cell on every side: per cell the chunk
    // of its voxel, or NoChunk for a voxel in no chunk, or NoVoxel. A strike asks "is there a voxel here" and "whose
    // is it" for every cell in reach and every neighbour of a removed voxel; on a body just out of the caches each
    // map look-up is a miss or two, where this grid is a few kilobytes read in rows. Kept with every removal; null
    // for a body spread far wider than its voxel count, which the maps then answer.
    private const int NoVoxel = -1;
    private const int NoChunk = -2;
    private int[]? _cells;
    private long _cellsMinX, _cellsMinY, _cellsMinZ;
    private int _cellsSizeX, _cellsSizeY, _cellsSizeZ;

    /// <summary>Whether the body holds a voxel at <paramref name="cell"/>: the same answer as a look-up in <see cref="AllVoxels"/>.</summary>
    public bool HasVoxel(VoxelCoord cell)
    {
        if (_cells is null) return AllVoxels.ContainsKey(cell);
        int index = CellIndex(cell);
        return index >= 0 && _cells[index] != NoVoxel;
    }

    /// <summary>The chunk of the voxel at <paramref name="cell"/>: the same answer as a look-up in <see cref="VoxelToChunk"/>.</summary>
    private bool TryChunkAt(VoxelCoord cell, out int chunk)
    {
        if (_cells is null) return VoxelToChunk.TryGetValue(cell, out chunk);
        int index = CellIndex(cell);
        chunk = index >= 0 ? _cells[index] : NoVoxel;
        if (chunk >= 0) return true;
        chunk = 0;
        return false;
    }

    /// <summary>Fills the cell grid from the maps, or drops it when the body is too spread out.</summary>
    private void BuildCells()
    {
        _cells = null;
        if (AllVoxels.Count == 0) return;
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        foreach (var cell in AllVoxels.Keys)
        {
            minX = Math.Min(minX, cell.X); maxX = Math.Max(maxX, cell.X);
            minY = Math.Min(minY, cell.Y); maxY = Math.Max(maxY, cell.Y);
            minZ = Math.Min(minZ, cell.Z); maxZ = Math.Max(maxZ, cell.Z);
        }
        long sx = (long)maxX - minX + 3, sy = (long)maxY - minY + 3, sz = (long)maxZ - minZ + 3;
        long volume = sx * sy * sz;
        if (volume > 64L * AllVoxels.Count + 4096) return;
        // The padding is one cell below the box, so the grid's own origin is one below the smallest cell.
        _cellsMinX = minX - 1L; _cellsMinY = minY - 1L; _cellsMinZ = minZ - 1L;
        _cellsSizeX = (int)sx; _cellsSizeY = (int)sy; _cellsSizeZ = (int)sz;
        _cells = new int[volume];
        _cells.AsSpan().Fill(NoVoxel);
        foreach (var cell in AllVoxels.Keys) _cells[CellIndex(cell)] = NoChunk;
        foreach (var (cell, chunk) in VoxelToChunk) _cells[CellIndex(cell)] = chunk;
    }

    /// <summary>Marks a cell as holding no voxel.</summary>
    private void ClearCell(VoxelCoord cell)
    {
        if (_cells is null) return;
        int index = CellIndex(cell);
        if (index >= 0) _cells[index] = NoVoxel;
    }

    /// <summary>Marks every voxel as in no chunk.</summary>
    private void UnassignCells()
    {
        if (_cells is null) return;
        foreach (ref int cell in _cells.AsSpan())
        {
            if (cell >= 0) cell = NoChunk;
        }
    }

    private int CellIndex(VoxelCoord cell)
    {
        // Differences in long: a cell far outside the box must not wrap round into it.
        long x = cell.X - _cellsMinX, y = cell.Y - _cellsMinY, z = cell.Z - _cellsMinZ;
        if ((ulong)x >= (ulong)_cellsSizeX || (ulong)y >= (ulong)_cellsSizeY || (ulong)z >= (ulong)_cellsSizeZ) return -1;
        return (int)((z * _cellsSizeY + y) * _cellsSizeX + x);
    }
}
