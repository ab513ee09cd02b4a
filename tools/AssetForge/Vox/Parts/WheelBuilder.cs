using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Wheel, 0.7 units across, axle along x: a treaded rubber tyre, a steel rim, four spokes and a coloured hub with a cap.</summary>
public sealed class WheelBuilder : IPartBuilder
{
    public string Name => "wheel";

    public VoxelCanvas Build()
    {
        var c = new VoxelCanvas(6, 14, 14);
        c.CylinderX(7, 7, 7, 0, 5, Rubber);
        c.CylinderX(7, 7, 5, 0, 5, Metal);
        c.PaintWhere((x, y, z) => (x is 0 or 5) && (Math.Abs(y + 0.5 - 7) < 0.8 || Math.Abs(z + 0.5 - 7) < 0.8), Secondary);
        c.CylinderX(7, 7, 2.5, 0, 5, Primary);
        c.CylinderX(7, 7, 1.2, 0, 0, Trim);
        c.CylinderX(7, 7, 1.2, 5, 5, Trim);
        c.PaintWhere((x, y, z) => R(y, z) > 6.2 && x is 2 or 3 && (y + z) % 2 == 0, Dark);
        return c;
    }

    private static double R(int y, int z) => Math.Sqrt((y + 0.5 - 7) * (y + 0.5 - 7) + (z + 0.5 - 7) * (z + 0.5 - 7));
}
