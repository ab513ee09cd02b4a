using Engine.Voxels;

namespace AssetForge.Vox;

/// <summary>
/// A dense block of cells for authoring one part, each holding a <see cref="PaletteRole"/> or nothing. Shapes
/// are filled by testing cell centres (x + 0.5, ...) against the shape in cell units; writes outside the block
/// are ignored so shapes can overhang the edge. Not thread-safe.
/// </summary>
public sealed class VoxelCanvas
{
    private readonly byte[] _cells;

    public VoxelCanvas(int sizeX, int sizeY, int sizeZ)
    {
        if (sizeX is < 1 or > VoxReader.MaxModelEdge || sizeY is < 1 or > VoxReader.MaxModelEdge || sizeZ is < 1 or > VoxReader.MaxModelEdge)
            throw new ArgumentOutOfRangeException(nameof(sizeX), $"A part of {sizeX} × {sizeY} × {sizeZ} cells does not fit a VOX model.");
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        _cells = new byte[sizeX * sizeY * sizeZ];
    }

    public int SizeX { get; }

    public int SizeY { get; }

    public int SizeZ { get; }

    public int Count => _cells.Count(c => c != 0);

    public bool Contains(int x, int y, int z) => (uint)x < (uint)SizeX && (uint)y < (uint)SizeY && (uint)z < (uint)SizeZ;

    public PaletteRole? this[int x, int y, int z] => Contains(x, y, z) && _cells[Index(x, y, z)] != 0 ? (PaletteRole)_cells[Index(x, y, z)] : null;

    public void Set(int x, int y, int z, PaletteRole role)
    {
        if (Contains(x, y, z)) _cells[Index(x, y, z)] = (byte)role;
    }

    public void Erase(int x, int y, int z)
    {
        if (Contains(x, y, z)) _cells[Index(x, y, z)] = 0;
    }

    /// <summary>Fills the cells from (x0, y0, z0) to (x1, y1, z1), both corners included.</summary>
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, PaletteRole role) =>
        ForRange(x0, y0, z0, x1, y1, z1, (x, y, z) => Set(x, y, z, role));

    /// <summary>Empties the cells from (x0, y0, z0) to (x1, y1, z1), both corners included.</summary>
    public void Carve(int x0, int y0, int z0, int x1, int y1, int z1) =>
        ForRange(x0, y0, z0, x1, y1, z1, Erase);

    /// <summary>Recolours the filled cells of the range; empty cells stay empty.</summary>
    public void Paint(int x0, int y0, int z0, int x1, int y1, int z1, PaletteRole role) =>
        ForRange(x0, y0, z0, x1, y1, z1, (x, y, z) => { if (this[x, y, z] is not null) Set(x, y, z, role); });

    /// <summary>Fills the cells whose centres lie in the ellipsoid with centre (cx, cy, cz) and radii (rx, ry, rz), in cell units.</summary>
    public void Ellipsoid(double cx, double cy, double cz, double rx, double ry, double rz, PaletteRole role) =>
        Where((x, y, z) => Sq((x + 0.5 - cx) / rx) + Sq((y + 0.5 - cy) / ry) + Sq((z + 0.5 - cz) / rz) <= 1.0, role);

    /// <summary>Fills a cylinder along the x axis: centre line at (cy, cz), radius r, from x0 to x1 inclusive.</summary>
    public void CylinderX(double cy, double cz, double r, int x0, int x1, PaletteRole role) =>
        Where((x, y, z) => x >= x0 && x <= x1 && Sq(y + 0.5 - cy) + Sq(z + 0.5 - cz) <= r * r, role);

    /// <summary>Fills a cylinder along the y axis: centre line at (cx, cz), radius r, from y0 to y1 inclusive.</summary>
    public void CylinderY(double cx, double cz, double r, int y0, int y1, PaletteRole role) =>
        Where((x, y, z) => y >= y0 && y <= y1 && Sq(x + 0.5 - cx) + Sq(z + 0.5 - cz) <= r * r, role);

    /// <summary>Fills a cylinder along the z axis: centre line at (cx, cy), radius r, from z0 to z1 inclusive.</summary>
    public void CylinderZ(double cx, double cy, double r, int z0, int z1, PaletteRole role) =>
        Where((x, y, z) => z >= z0 && z <= z1 && Sq(x + 0.5 - cx) + Sq(y + 0.5 - cy) <= r * r, role);

    /// <summary>Fills every cell for which <paramref name="inside"/> holds.</summary>
    public void Where(Func<int, int, int, bool> inside, PaletteRole role) =>
        ForRange(0, 0, 0, SizeX - 1, SizeY - 1, SizeZ - 1, (x, y, z) => { if (inside(x, y, z)) Set(x, y, z, role); });

    /// <summary>Recolours every filled cell for which <paramref name="inside"/> holds.</summary>
    public void PaintWhere(Func<int, int, int, bool> inside, PaletteRole role) =>
        ForRange(0, 0, 0, SizeX - 1, SizeY - 1, SizeZ - 1, (x, y, z) => { if (this[x, y, z] is not null && inside(x, y, z)) Set(x, y, z, role); });

    /// <summary>The front-most filled z of column (x, y), or −1 when the column is empty: where a face detail goes.</summary>
    public int FrontZ(int x, int y)
    {
        for (int z = 0; z < SizeZ; z++)
        {
            if (this[x, y, z] is not null) return z;
        }
        return -1;
    }

    /// <summary>Mirrors the x &lt; SizeX / 2 half onto the other half, so symmetric parts are drawn once.</summary>
    public void MirrorX()
    {
        for (int z = 0; z < SizeZ; z++)
            for (int y = 0; y < SizeY; y++)
                for (int x = 0; x < SizeX / 2; x++)
                    _cells[Index(SizeX - 1 - x, y, z)] = _cells[Index(x, y, z)];
    }

    /// <summary>The canvas as a VOX model, voxels ordered z, then y, then x (a fixed order keeps files stable).</summary>
    public VoxModel ToModel(VoxPalette palette)
    {
        var voxels = new List<VoxVoxel>();
        for (int z = 0; z < SizeZ; z++)
            for (int y = 0; y < SizeY; y++)
                for (int x = 0; x < SizeX; x++)
                {
                    byte index = _cells[Index(x, y, z)];
                    if (index != 0) voxels.Add(new VoxVoxel(x, y, z, index, palette[index]));
                }
        return new VoxModel(SizeX, SizeY, SizeZ, voxels);
    }

    private int Index(int x, int y, int z) => (z * SizeY + y) * SizeX + x;

    private static double Sq(double v) => v * v;

    private static void ForRange(int x0, int y0, int z0, int x1, int y1, int z1, Action<int, int, int> action)
    {
        for (int z = Math.Min(z0, z1); z <= Math.Max(z0, z1); z++)
            for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
                for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
                    action(x, y, z);
    }
}
