using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Clenched fist: four fingers with steel knuckle caps on the −z side, a thumb across the front, a wrist cuff behind.</summary>
public sealed class FistBuilder : IPartBuilder
{
    public string Name => "fist";

    public VoxelCanvas Build()
    {
        var c = new VoxelCanvas(11, 8, 9);
        c.Box(0, 0, 2, 10, 6, 8, Primary);
        for (int f = 0; f < 4; f++)
        {
            int x = f * 3;
            c.Box(x, 1, 0, x + 1, 6, 1, Secondary);
            c.Box(x, 6, 0, x + 1, 6, 2, Metal);
        }
        c.Box(0, 0, 0, 5, 0, 1, Trim);
        c.Box(2, 1, 8, 8, 5, 8, Dark);
        return c;
    }
}
