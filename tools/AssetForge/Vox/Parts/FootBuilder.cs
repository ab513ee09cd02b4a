using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Foot, 0.55 units long with the toe toward −z: a rubber sole, a capped toe, an ankle ball on top and a heel stripe.</summary>
public sealed class FootBuilder : IPartBuilder
{
    public string Name => "foot";

    public VoxelCanvas Build()
    {
        var c = new VoxelCanvas(8, 5, 11);
        c.Box(0, 0, 0, 7, 0, 10, Rubber);
        c.Box(0, 1, 1, 7, 3, 10, Primary);
        c.Box(1, 1, 0, 6, 2, 0, Primary);
        c.Paint(0, 1, 0, 7, 3, 2, Secondary);
        c.Ellipsoid(4, 4, 6.5, 2, 1.5, 2, Metal);
        c.Paint(0, 1, 10, 7, 2, 10, Trim);
        return c;
    }
}
