using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Upper arm: a 0.3-unit-thick cylinder hanging from a shoulder ball joint, with a stripe band.</summary>
public sealed class UpperArmBuilder : IPartBuilder
{
    public string Name => "arm_upper";

    public VoxelCanvas Build()
    {
        var c = new VoxelCanvas(6, 11, 6);
        c.CylinderY(3, 3, 2.6, 0, 8, Primary);
        c.Ellipsoid(3, 9, 3, 3, 2.2, 3, Metal);
        c.Paint(0, 4, 0, 5, 5, 5, Secondary);
        for (int y = 1; y <= 7; y++)
        {
            if (y is 4 or 5) continue;
            c.Set(3, y, c.FrontZ(3, y), Dark);
        }
        return c;
    }
}
