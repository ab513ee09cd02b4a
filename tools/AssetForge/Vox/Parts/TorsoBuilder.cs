using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Robot torsos, 0.7–0.9 world units across, with a panelled front on the −z side and a neck socket on top.</summary>
public sealed class TorsoBuilder : IPartBuilder
{
    private readonly TorsoStyle _style;

    public TorsoBuilder(TorsoStyle style) => _style = style;

    public string Name => _style == TorsoStyle.Heavy ? "torso_heavy" : "torso_slim";

    public VoxelCanvas Build() => _style == TorsoStyle.Heavy ? Heavy() : Slim();

    // Broad chest, shoulder pads, a riveted chest plate with a core light, vent slots and exhausts on the back.
    private static VoxelCanvas Heavy()
    {
        var c = new VoxelCanvas(18, 16, 12);
        c.Box(2, 3, 1, 15, 15, 10, Primary);
        c.Box(0, 11, 2, 1, 15, 9, Secondary);
        c.Box(16, 11, 2, 17, 15, 9, Secondary);
        c.Box(5, 0, 3, 12, 2, 8, Dark);
        c.Box(4, 6, 0, 13, 13, 0, Secondary);
        foreach (var (x, y) in new[] { (4, 6), (13, 6), (4, 13), (13, 13) }) c.Set(x, y, 0, Metal);
        c.Box(7, 8, 0, 10, 11, 0, Trim);
        c.Box(8, 9, 0, 9, 10, 0, Glow);
        for (int x = 5; x <= 11; x += 2) c.Box(x, 4, 1, x, 4, 1, Dark);
        c.Box(5, 10, 11, 6, 13, 11, Metal);
        c.Box(11, 10, 11, 12, 13, 11, Metal);
        c.Box(7, 15, 4, 10, 15, 7, Dark);
        return c;
    }

    // Tapered body widening to the shoulders, a centre stripe, a belt, two chest lights and a collar.
    private static VoxelCanvas Slim()
    {
        var c = new VoxelCanvas(14, 16, 10);
        for (int y = 0; y < 15; y++)
        {
            int half = 4 + y * 3 / 14;
            c.Box(7 - half, y, 1, 6 + half, y, 8, Primary);
        }
        c.Paint(6, 0, 1, 7, 14, 1, Secondary);
        c.Paint(0, 2, 1, 13, 3, 8, Trim);
        c.Set(4, 11, 1, Glow);
        c.Set(9, 11, 1, Glow);
        c.Box(4, 11, 0, 4, 11, 0, Glow);
        c.Box(9, 11, 0, 9, 11, 0, Glow);
        c.Box(5, 15, 3, 8, 15, 6, Metal);
        return c;
    }
}
