using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Forearm: an elbow hinge on top, an armour plate with a status light on the front, a wrist cuff below.</summary>
public sealed class LowerArmBuilder : IPartBuilder
{
    public string Name => "arm_lower";

    public VoxelCanvas Build()
    {
        var c = new VoxelCanvas(6, 12, 6);
        c.CylinderY(3, 3, 2.8, 2, 9, Primary);
        c.CylinderX(10.5, 3, 1.6, 0, 5, Metal);
        c.CylinderY(3, 3, 2.4, 0, 1, Dark);
        for (int y = 4; y <= 8; y++)
            for (int x = 1; x <= 4; x++)
                c.Set(x, y, c.FrontZ(x, y), Secondary);
        c.Set(2, 6, c.FrontZ(2, 6), Glow);
        c.Set(3, 6, c.FrontZ(3, 6), Trim);
        return c;
    }
}
