using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Heater shield, 0.8 × 1.0 units: a steel rim, a painted field, a boss with a centre stud on the −z side and a grip loop behind.</summary>
public sealed class ShieldBuilder : IPartBuilder
{
    public string Name => "shield";

    public VoxelCanvas Build()
    {
        var c = new VoxelCanvas(16, 20, 4);
        c.Where((x, y, z) => z is 1 or 2 && Inside(x, y), Primary);
        c.PaintWhere((x, y, z) => !Inside(x - 1, y) || !Inside(x + 1, y) || !Inside(x, y - 1) || !Inside(x, y + 1), Metal);
        c.CylinderZ(8, 12, 3.2, 0, 0, Secondary);
        c.CylinderZ(8, 12, 1.2, 0, 0, Trim);
        c.PaintWhere((x, y, z) => z == 1 && x is 7 or 8 && y >= 3 && y <= 17 && (y < 9 || y > 15), Secondary);
        c.Box(6, 9, 3, 9, 14, 3, Dark);
        c.Carve(7, 10, 3, 8, 13, 3);
        return c;
    }

    // The outline: straight sides above y = 7, narrowing to a rounded point at the bottom.
    private static bool Inside(int x, int y)
    {
        if (x < 0 || x > 15 || y < 0 || y > 19) return false;
        if (y >= 7) return true;
        double half = 8.0 * Math.Sqrt((y + 1) / 8.0);
        return Math.Abs(x + 0.5 - 8) <= half;
    }
}
