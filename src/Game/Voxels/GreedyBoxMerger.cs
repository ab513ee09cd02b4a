using System.Numerics;
using Engine.Voxels;

/// <summary>
/// Merges the voxels of a chunk into few axis-aligned boxes, greedily: scanning cells z outermost, y, then x
/// innermost, each unclaimed voxel starts a box that grows along +x, then +y by whole rows, then +z by whole
/// layers, as far as the cells are filled and unclaimed. The boxes cover the voxels exactly, without overlap.
/// Not optimal, and need not be: it keeps the collider count of a compact chunk low.
/// </summary>
/// <remarks>
/// Costs the volume of the chunk's bounding box of cells plus its voxel count. The flag buffers are kept and
/// grown between calls. Not thread-safe; one merger per thread.
/// </remarks>
public sealed class GreedyBoxMerger
{
    private bool[] _filled = [];
    private bool[] _used = [];
    private byte[] _open = [];
    private ulong[] _openRows = [];

    /// <summary>Clears <paramref name="boxes"/> and fills it with the boxes of <paramref name="chunkVoxels"/>; nothing for an empty chunk.</summary>
    public void Merge(IReadOnlyDictionary<VoxelCoord, VoxVoxel> chunkVoxels, List<VoxelBox> boxes)
    {
        boxes.Clear();
        if (chunkVoxels.Count == 0) return;

        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        foreach (var cell in chunkVoxels.Keys)
        {
            minX = Math.Min(minX, cell.X); maxX = Math.Max(maxX, cell.X);
            minY = Math.Min(minY, cell.Y); maxY = Math.Max(maxY, cell.Y);
            minZ = Math.Min(minZ, cell.Z); maxZ = Math.Max(maxZ, cell.Z);
        }
        int sx = maxX - minX + 1, sy = maxY - minY + 1, sz = maxZ - minZ + 1;
        long volume = (long)sx * sy * sz;
        if (volume > Array.MaxLength) throw new InvalidOperationException($"A chunk spanning {sx} × {sy} × {sz} cells is too large to merge.");
        int cells = (int)volume;
        if (_filled.Length < cells)
        {
            _filled = new bool[cells];
            _used = new bool[cells];
        }
        var filled = _filled.AsSpan(0, cells);
        var used = _used.AsSpan(0, cells);
        filled.Clear();
        used.Clear();
        foreach (var cell in chunkVoxels.Keys)
            filled[((cell.Z - minZ) * sy + (cell.Y - minY)) * sx + (cell.X - minX)] = true;

        for (int z = 0; z < sz; z++)
        {
            for (int y = 0; y < sy; y++)
            {
                for (int x = 0; x < sx; x++)
                {
                    int start = (z * sy + y) * sx + x;
                    if (!filled[start] || used[start]) continue;

                    int w = 1;
                    while (x + w < sx && Free(filled, used, start + w)) w++;

                    int h = 1;
                    while (y + h < sy && RowFree(filled, used, ((z * sy) + y + h) * sx + x, w)) h++;

                    int d = 1;
                    while (z + d < sz && LayerFree(filled, used, (((z + d) * sy) + y) * sx + x, w, h, sx)) d++;

                    for (int k = 0; k < d; k++)
                    {
                        for (int j = 0; j < h; j++)
                        {
                            used.Slice(((z + k) * sy + y + j) * sx + x, w).Fill(true);
                        }
                    }
                    boxes.Add(new VoxelBox(new VoxelCoord(minX + x, minY + y, minZ + z), new VoxelCoord(w, h, d)));
                }
            }
        }
    }

    /// <summary>
    /// The same merge over a chunk's cell grid (its cells that hold a voxel), with no map read; the grid's empty
    /// border stops every box, and a grid box larger than the chunk's current one yields the same boxes.
    /// </summary>
    public void Merge(ChunkGrid grid, List<VoxelBox> boxes)
    {
        boxes.Clear();
        if (grid.Count == 0) return;
        if (!grid.Rows.IsEmpty)
        {
            MergeRows(grid, boxes);
            return;
        }
        var states = grid.States;
        int px = grid.SizeX, py = grid.SizeY, pz = grid.SizeZ;
        int cells = states.Length;
        if (_open.Length < cells) _open = new byte[Math.Max(cells, _open.Length * 2)];
        // One working copy of the states in which a claimed cell is emptied: "filled and unclaimed" is then a
        // single read, and the copy is one block move instead of a pass that converts every cell.
        var open = _open.AsSpan(0, cells);
        states.CopyTo(open);

        for (int z = 1; z < pz - 1; z++)
        {
            for (int y = 1; y < py - 1; y++)
            {
                int row = (z * py + y) * px;
                int x = 1;
                while (true)
                {
                    // Rows are mostly empty or claimed already: find the next open cell of the row in one search.
                    int skip = open.Slice(row + x, px - 1 - x).IndexOfAnyExcept(ChunkGrid.Empty);
                    if (skip < 0) break;
                    x += skip;
                    int start = row + x;

                    int w = 1;
                    while (open[start + w] != ChunkGrid.Empty) w++;

                    int h = 1;
                    while (RowOpen(open, start + h * px, w)) h++;

                    int d = 1;
                    while (LayerOpen(open, start + d * px * py, w, h, px)) d++;

                    for (int k = 0; k < d; k++)
                    {
                        for (int j = 0; j < h; j++)
                        {
                            open.Slice(start + k * px * py + j * px, w).Clear();
                        }
                    }
                    boxes.Add(new VoxelBox(new VoxelCoord(grid.MinX + x - 1, grid.MinY + y - 1, grid.MinZ + z - 1), new VoxelCoord(w, h, d)));
                    x += w;
                }
            }
        }
    }

    /// <summary>
    /// The merge of <see cref="Merge(ChunkGrid, List{VoxelBox})"/> on the grid's row masks: a row's open cells, a
    /// box's width, and whether a whole row of the box is open are each a few bit operations, and claiming a row
    /// of a box is one. Gives the same boxes in the same order.
    /// </summary>
    private void MergeRows(ChunkGrid grid, List<VoxelBox> boxes)
    {
        var rows = grid.Rows;
        int py = grid.SizeY, pz = grid.SizeZ;
        if (_openRows.Length < rows.Length) _openRows = new ulong[Math.Max(rows.Length, _openRows.Length * 2)];
        // The padding rows and layers hold no voxel, so they stop every box.
        var open = _openRows.AsSpan(0, rows.Length);
        rows.CopyTo(open);

        for (int z = 1; z < pz - 1; z++)
        {
            for (int y = 1; y < py - 1; y++)
            {
                int row = z * py + y;
                while (open[row] != 0)
                {
                    ulong cells = open[row];
                    int x = BitOperations.TrailingZeroCount(cells);
                    int w = BitOperations.TrailingZeroCount(~(cells >> x));
                    ulong span = (w == 64 ? ulong.MaxValue : (1UL << w) - 1) << x;

                    int h = 1;
                    while ((open[row + h] & span) == span) h++;

                    int d = 1;
                    while (LayerOpen(open, row + d * py, h, span)) d++;

                    for (int k = 0; k < d; k++)
                    {
                        for (int j = 0; j < h; j++) open[row + k * py + j] &= ~span;
                    }
                    // Bit x is cell x + 1 of the padded row, the grid's MinX + x.
                    boxes.Add(new VoxelBox(new VoxelCoord(grid.MinX + x, grid.MinY + y - 1, grid.MinZ + z - 1), new VoxelCoord(w, h, d)));
                }
            }
        }
    }

    private static bool LayerOpen(Span<ulong> open, int firstRow, int h, ulong span)
    {
        for (int j = 0; j < h; j++)
        {
            if ((open[firstRow + j] & span) != span) return false;
        }
        return true;
    }

    private static bool RowOpen(Span<byte> open, int rowStart, int w) => !open.Slice(rowStart, w).Contains(ChunkGrid.Empty);

    private static bool LayerOpen(Span<byte> open, int layerStart, int w, int h, int sx)
    {
        for (int j = 0; j < h; j++)
        {
            if (!RowOpen(open, layerStart + j * sx, w)) return false;
        }
        return true;
    }

    private static bool Free(Span<bool> filled, Span<bool> used, int index) => filled[index] && !used[index];

    private static bool RowFree(Span<bool> filled, Span<bool> used, int rowStart, int w)
    {
        for (int i = 0; i < w; i++)
        {
            if (!Free(filled, used, rowStart + i)) return false;
        }
        return true;
    }

    private static bool LayerFree(Span<bool> filled, Span<bool> used, int layerStart, int w, int h, int sx)
    {
        for (int j = 0; j < h; j++)
        {
            if (!RowFree(filled, used, layerStart + j * sx, w)) return false;
        }
        return true;
    }
}
