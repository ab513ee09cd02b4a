using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Hammer head: a 0.8-unit steel drum along x with dark striking faces, coloured bands, hazard stripes and a handle socket below.</summary>
public sealed class HammerHeadBuilder : IPartBuilder
{
    public string Name => "hammer_head";

    public VoxelCanvas Build()
    {
        var c = new VoxelCanvas(16, 9, 9);
        c.CylinderX(4.5, 4.5, 4.4, 2, 13, Metal);
        c.CylinderX(4.5, 4.5, 3.8, 0, 1, Dark);
        c.CylinderX(4.5, 4.5, 3.8, 14, 15, Dark);
        c.Paint(2, 0, 0, 3, 8, 8, Primary);
        c.Paint(12, 0, 0, 13, 8, 8, Primary);
        c.PaintWhere((x, y, z) => x >= 6 && x <= 9 && (x + y + z) % 4 < 2, Trim);
        c.Paint(7, 0, 3, 8, 0, 5, Dark);
        return c;
    }
}
