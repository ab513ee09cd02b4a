/*
 * Builds the voxel canvas of a robot head in one of three shapes, picked by the style given to the
 * constructor. That style selects both the file stem and the shape method, and in both switches
 * any value other than Round or Visor falls through to the box head, so a new style needs a case
 * in each. Every shape lays down its body first and its face details afterwards, so the order of
 * calls matters where they overlap.
 */
using static AssetForge.Vox.PaletteRole;

namespace AssetForge.Vox.Parts;

/// <summary>Robot heads, about 0.5–0.6 world units across, each with a face on the −z side.</summary>
public sealed class HeadBuilder : IPartBuilder
{
    private readonly HeadStyle _style;

    public HeadBuilder(HeadStyle style) => _style = style;

    public string Name => _style switch
    {
        HeadStyle.Round => "head_round",
        HeadStyle.Visor => "head_visor",
        _ => "head_box",
    };

    public VoxelCanvas Build() => _style switch
    {
        HeadStyle.Round => Round(),
        HeadStyle.Visor => Visor(),
        _ => BoxHead(),
    };

    // A dome with two round eyes, a grille mouth, ear bolts and an antenna with a glowing tip.
    private static VoxelCanvas Round()
    {
        var c = new VoxelCanvas(12, 14, 12);
        c.Ellipsoid(6, 5.5, 6, 6, 5.5, 6, Primary);
        c.CylinderY(6, 6, 3, 0, 0, Dark);
        foreach (int ex in new[] { 3, 7 })
        {
            // The dome curves, so the front cell is looked up for each column and row instead of
            // using one fixed z.
            for (int x = ex; x <= ex + 1; x++)
                for (int y = 6; y <= 7; y++)
                    c.Set(x, y, c.FrontZ(x, y), Eye);
        }
        c.Set(4, 6, c.FrontZ(4, 6), Pupil);
        c.Set(7, 6, c.FrontZ(7, 6), Pupil);
        for (int x = 4; x <= 7; x++) c.Set(x, 3, c.FrontZ(x, 3), x % 2 == 0 ? Dark : Metal);
        c.PaintWhere((x, y, z) => (x == 0 || x == 11) && y >= 4 && y <= 6 && z >= 5 && z <= 6, Metal);
        c.Box(0, 5, 5, 0, 5, 6, Trim);
        c.Box(11, 5, 5, 11, 5, 6, Trim);
        // The dome is centred at 5.5 with radius 5.5, so it tops out at height 11, where the mast
        // starts; the tip takes row 13, the last of 14.
        c.Box(6, 11, 6, 6, 12, 6, Metal);
        c.Set(6, 13, 6, Glow);
        return c;
    }

    // A chamfered helmet with a recessed glowing visor, a crest and ear discs.
    private static VoxelCanvas Visor()
    {
        var c = new VoxelCanvas(12, 12, 12);
        c.Box(0, 0, 0, 11, 10, 11, Primary);
        for (int z = 0; z <= 11; z++)
            for (int y = 0; y <= 10; y++)
                for (int x = 0; x <= 11; x++)
                {
                    // Counts the outer faces a cell lies on: (0, 5, 5) scores 1 and stays, (0, 0,
                    // 5) scores 2 and goes, which bevels edges and corners.
                    int edges = (x is 0 or 11 ? 1 : 0) + (y is 0 or 10 ? 1 : 0) + (z is 0 or 11 ? 1 : 0);
                    if (edges >= 2) c.Erase(x, y, z);
                }
        c.Carve(1, 5, 0, 10, 7, 0);
        // Sits one cell behind the opening just carved at z = 0; the eyes follow because they
        // overwrite part of this strip.
        c.Box(1, 5, 1, 10, 7, 1, Glow);
        c.Box(3, 6, 1, 4, 6, 1, Eye);
        c.Box(7, 6, 1, 8, 6, 1, Eye);
        c.Paint(2, 1, 0, 9, 2, 0, Secondary);
        for (int x = 3; x <= 8; x += 2) c.Set(x, 2, 0, Dark);
        c.Box(5, 11, 2, 6, 11, 10, Secondary);
        c.PaintWhere((x, y, z) => (x == 0 || x == 11) && (y - 5) * (y - 5) + (z - 6) * (z - 6) <= 4, Metal);
        return c;
    }

    // A box with square eyes, a row of teeth, side bolts and two short horns.
    private static VoxelCanvas BoxHead()
    {
        var c = new VoxelCanvas(10, 12, 10);
        c.Box(0, 0, 0, 9, 9, 9, Primary);
        c.Paint(0, 8, 0, 9, 9, 9, Secondary);
        c.Box(2, 5, 0, 3, 6, 0, Eye);
        c.Box(6, 5, 0, 7, 6, 0, Eye);
        c.Set(3, 5, 0, Pupil);
        c.Set(6, 5, 0, Pupil);
        c.Box(2, 1, 0, 7, 3, 0, Dark);
        // Even columns turn light and odd ones dark, while rows 1 and 3 stay dark as the mouth's
        // border.
        for (int x = 2; x <= 7; x++) c.Set(x, 2, 0, x % 2 == 0 ? Eye : Dark);
        foreach (int x in new[] { 0, 9 })
        {
            c.Set(x, 5, 3, Metal);
            c.Set(x, 5, 6, Metal);
            c.Set(x, 2, 3, Metal);
            c.Set(x, 2, 6, Metal);
        }
        foreach (int x in new[] { 1, 8 })
        {
            c.Set(x, 10, 5, Metal);
            c.Set(x, 11, 5, Glow);
        }
        return c;
    }
}
