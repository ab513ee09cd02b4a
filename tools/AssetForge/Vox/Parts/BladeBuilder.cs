using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Sword blade, 1.6 units long along +y: a dark grip with a pommel, a cross guard with a gem, a bright-edged blade tapering to a point.</summary>
public sealed class BladeBuilder : IPartBuilder
{
    public string Name => "blade";

    public VoxelCanvas Build()
    {
        var c = new VoxelCanvas(6, 32, 3);
        c.Box(2, 0, 0, 3, 0, 2, Metal);
        c.Box(2, 1, 1, 3, 5, 1, Dark);
        c.Box(0, 6, 0, 5, 7, 2, Secondary);
        c.Box(2, 6, 0, 3, 7, 0, Trim);
        for (int y = 8; y < 32; y++)
        {
            int half = y < 26 ? 2 : Math.Max(0, (31 - y) * 2 / 5);
            c.Box(2 - half, y, 1, 3 + half, y, 1, Metal);
            if (half > 0)
            {
                c.Set(2 - half, y, 1, Eye);
                c.Set(3 + half, y, 1, Eye);
            }
            if (y < 26)
            {
                c.Box(2, y, 0, 3, y, 0, Primary);
                c.Box(2, y, 2, 3, y, 2, Primary);
            }
        }
        return c;
    }
}
