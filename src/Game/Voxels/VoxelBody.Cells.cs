using Engine.Voxels;

public sealed partial class VoxelBody
{
    // The lookup from cell to slot: a dense grid over the body's bounding box plus one empty cell on every side
    // (per cell the slot of its voxel, or NoSlot), so a strike's "is there a voxel here, and whose" for every cell in
    // reach and every neighbour of a removed voxel is an array read in rows. A body spread far wider than its voxel
    // count has a map instead, whose size follows the voxels.
    private const int NoSlot = -1;
    private int[]? _cells;
    private Dictionary<VoxelCoord, int>? _sparse;
    private long _cellsMinX, _cellsMinY, _cellsMinZ;
    private int _cellsSizeX, _cellsSizeY, _cellsSizeZ;

    /// <summary>Whether the body holds a voxel at <paramref name="cell"/>.</summary>
    public bool HasVoxel(VoxelCoord cell) => SlotOf(cell) >= 0;

    /// <summary>The chunk of the voxel at <paramref name="cell"/>, when it has one.</summary>
    private bool TryChunkAt(VoxelCoord cell, out int chunk)
    {
        int slot = SlotOf(cell);
        chunk = slot >= 0 ? _slotChunks[slot] : Gone;
        if (chunk >= 0) return true;
        chunk = 0;
        return false;
    }

    /// <summary>The slot of the voxel at <paramref name="cell"/>, or <see cref="NoSlot"/>.</summary>
    private int SlotOf(VoxelCoord cell)
    {
        if (_cells is null) return _sparse is not null && _sparse.TryGetValue(cell, out int slot) ? slot : NoSlot;
        int index = CellIndex(cell);
        return index >= 0 ? _cells[index] : NoSlot;
    }

    private void SetSlot(VoxelCoord cell, int slot)
    {
        if (_cells is null) _sparse![cell] = slot;
        else _cells[CellIndex(cell)] = slot;
    }

    private void ClearSlot(VoxelCoord cell)
    {
        if (_cells is null)
        {
            _sparse!.Remove(cell);
            return;
        }
        int index = CellIndex(cell);
        if (index >= 0) _cells[index] = NoSlot;
    }

    /// <summary>Sizes the lookup for the cells of <paramref name="voxels"/>: a grid over their box, or a map when that box is too sparse.</summary>
    private void PrepareLookup(IReadOnlyList<VoxVoxel> voxels)
    {
        _cells = null;
        _sparse = null;
        if (voxels.Count == 0)
        {
            _sparse = new Dictionary<VoxelCoord, int>();
            return;
        }
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < voxels.Count; i++)
        {
            var v = voxels[i];
            minX = Math.Min(minX, v.X); maxX = Math.Max(maxX, v.X);
            minY = Math.Min(minY, v.Y); maxY = Math.Max(maxY, v.Y);
            minZ = Math.Min(minZ, v.Z); maxZ = Math.Max(maxZ, v.Z);
        }
        long sx = (long)maxX - minX + 3, sy = (long)maxY - minY + 3, sz = (long)maxZ - minZ + 3;
        long volume = sx * sy * sz;
        if (volume > 64L * voxels.Count + 4096)
        {
            _sparse = new Dictionary<VoxelCoord, int>(voxels.Count);
            return;
        }
        // The padding is one cell below the box, so the grid's own origin is one below the smallest cell.
        _cellsMinX = minX - 1L; _cellsMinY = minY - 1L; _cellsMinZ = minZ - 1L;
        _cellsSizeX = (int)sx; _cellsSizeY = (int)sy; _cellsSizeZ = (int)sz;
        _cells = new int[volume];
        _cells.AsSpan().Fill(NoSlot);
    }

    private int CellIndex(VoxelCoord cell)
    {
        // Differences in long: a cell far outside the box must not wrap round into it.
        long x = cell.X - _cellsMinX, y = cell.Y - _cellsMinY, z = cell.Z - _cellsMinZ;
        if ((ulong)x >= (ulong)_cellsSizeX || (ulong)y >= (ulong)_cellsSizeY || (ulong)z >= (ulong)_cellsSizeZ) return -1;
        return (int)((z * _cellsSizeY + y) * _cellsSizeX + x);
    }
}
