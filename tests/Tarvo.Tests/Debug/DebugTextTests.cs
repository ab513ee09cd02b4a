/*
 * Checks the mesh that DebugText generates and the font atlas it samples. Make builds a 200 x 100
 * text, GetMesh returns its vertices, and Quad and Corners turn actual and expected geometry into
 * comparable arrays. The first quad is the background panel, and each drawn character adds one
 * more in reading order. The last test leaves the mesh aside and inspects the atlas pixels of the
 * prefab, on which the texture coordinates rely.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tarvo.HyperCasual;
using Tarvo.Tests.Ui;

namespace Tarvo.Tests.Debug;

public class DebugTextTests : IDisposable
{
    private readonly WidgetFixture _ui = new(WidgetFixture.RepositoryAssets);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Positions in the mesh are relative to the pivot: a centred pivot puts the rectangle at -100
    /// to 100 by -50 to 50, a zero pivot at 0 to 200 by 0 to 100.
    /// </summary>
    private DebugText Make(Vector2 pivot, string text)
    {
        var rt = _ui.AddRect("Debug", 100, 100, 200, 100);
        rt.Pivot = pivot;
        var graphic = rt.SceneObject.AddComponent<DebugText>();
        graphic.Color = Color.Yellow;
        graphic.BackGroundColor = new Color(0f, 0f, 0f, 0.5f);
        graphic.Text = text;
        return graphic;
    }

    /// <summary>
    /// Each quad owns four consecutive vertices, so quad 0 is the panel (0 to 3) and quad 1 the
    /// first glyph (4 to 7).
    /// </summary>
    private static Vector3[] Quad(UIMesh mesh, int index) => Enumerable.Range(index * 4, 4).Select(i => mesh.Vertices[i].Position).ToArray();

    /// <summary>
    /// The order is clockwise from the top left with y pointing up, and must match the mesh's
    /// vertex order because the arrays are compared element by element.
    /// </summary>
    private static Vector3[] Corners(float left, float top, float right, float bottom) =>
        [new(left, top, 0), new(right, top, 0), new(right, bottom, 0), new(left, bottom, 0)];

    [Fact]
    public void A_centred_text_draws_its_panel_over_the_rectangle_and_starts_margin_in_from_the_top_left()
    {
        var mesh = Make(new Vector2(0.5f, 0.5f), "A\nB c").GetMesh();

        Assert.Equal(4 * 4, mesh.VertexCount); // panel, A, B, c: the space leaves a gap
        Assert.Equal(Corners(-100, 50, 100, -50), Quad(mesh, 0));
        // This is the centre of cell 127, at column 15, row 7: u = 15.5 / 16 = 31/32 and v = 1 -
        // 7.5 / 16 = 17/32. That cell is solid white, so the panel shows its plain vertex colour.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(new Vector2(31f / 32f, 17f / 32f), mesh.Vertices[i].Uv));
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(new Color(0f, 0f, 0f, 0.5f), mesh.Vertices[i].Color));
        // A margin of 8 moves the pen from (-100, 50) to (-92, 42), and a glyph covers 16 x 32
        // from there. The next line starts 36 lower, at 6.
        Assert.Equal(Corners(-92, 42, -76, 10), Quad(mesh, 1));
        Assert.Equal(Corners(-92, 6, -76, -26), Quad(mesh, 2));
        Assert.Equal(Corners(-58, 6, -42, -26), Quad(mesh, 3)); // two advances of 16 + 1
        Assert.Equal(Color.Yellow, mesh.Vertices[4].Color);
        // Each quad is two triangles, 0 1 2 and 2 3 0, and the second quad repeats the pattern
        // offset by four.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4], mesh.Indices.Take(12));
    }

    /// <summary>
    /// The atlas has 16 columns, so a code splits into column code % 16 and row code / 16. 'A' is
    /// 65, giving column 1, row 4; '?' is 63, giving column 15, row 3, where the character past the
    /// atlas lands.
    /// </summary>
    [Theory]
    [InlineData('A', 1, 4)]
    [InlineData('c', 3, 6)]
    [InlineData('~', 14, 7)]
    [InlineData('\u00e9', 9, 14)]  // Latin-1 has cells
    [InlineData('\u3042', 15, 3)]  // past the atlas: drawn as '?'
    public void A_glyph_samples_its_cell_counted_from_the_atlas_top(char c, int column, int row)
    {
        var mesh = Make(new Vector2(0.5f, 0.5f), c.ToString()).GetMesh();
        float u = column / 16f, v = 1f - row / 16f;
        Assert.Equal(new Vector2(u, v), mesh.Vertices[4].Uv);
        Assert.Equal(new Vector2(u + 1f / 16f, v), mesh.Vertices[5].Uv);
        Assert.Equal(new Vector2(u + 1f / 16f, v - 1f / 16f), mesh.Vertices[6].Uv);
        Assert.Equal(new Vector2(u, v - 1f / 16f), mesh.Vertices[7].Uv);
    }

    [Fact]
    public void Control_characters_leave_a_gap_and_a_new_text_rebuilds_the_mesh()
    {
        var graphic = Make(new Vector2(0.5f, 0.5f), "a\tb");
        var mesh = graphic.GetMesh();
        int version = graphic.MeshVersion;
        Assert.Equal(3 * 4, mesh.VertexCount);
        // Vertex 8 begins the third quad, which is 'b'. The tab adds no quad but still advances
        // the pen, so 'b' stands two advances of 17 from the start, at -58.
        Assert.Equal(-92f + 2 * 17f, mesh.Vertices[8].Position.X);

        graphic.Text = "xyz";
        Assert.Equal(4 * 4, graphic.GetMesh().VertexCount);
        Assert.Equal(version + 1, graphic.MeshVersion);
    }

    [Fact]
    public void With_a_corner_pivot_the_panel_and_pen_follow_the_true_rectangle()
    {
        var mesh = Make(Vector2.Zero, "A").GetMesh();
        Assert.Equal(Corners(0, 100, 200, 0), Quad(mesh, 0));
        Assert.Equal(Corners(8, 92, 24, 60), Quad(mesh, 1));
    }

    [Fact]
    public void The_template_uses_the_generated_atlas_whose_cell_127_is_solid_and_whose_space_is_empty()
    {
        var template = Resources.Load<DebugText>("Tarvo/Prefabs/DebugText");
        Assert.NotNull(template);
        var atlas = template!.FontTexture!;
        Assert.Same(atlas, template.MainTexture);
        Assert.Equal((256, 512), (atlas.Width, atlas.Height));

        // Pixels count from the bottom left; cell (column, row from the top) spans 16 x 32 pixels.
        IEnumerable<Color> CellPixels(int code)
        {
            // The atlas is counted from the top but pixels from the bottom, so the row is flipped.
            // 'A' (65) gives x0 = 16 and y0 = 512 - 5 * 32 = 352.
            int x0 = code % 16 * 16, y0 = 512 - (code / 16 + 1) * 32;
            for (int y = y0; y < y0 + 32; y++)
                for (int x = x0; x < x0 + 16; x++) yield return atlas.GetPixel(x, y);
        }
        Assert.All(CellPixels(127), p => Assert.Equal(Color.White, p));
        Assert.All(CellPixels(' '), p => Assert.Equal(0f, p.A));
        Assert.All(CellPixels('A'), p => Assert.True(p.A == 0f || p == Color.White));
        // A cell has 512 pixels, so this range rules out both a blank and a filled glyph without
        // fixing the exact shape.
        Assert.InRange(CellPixels('A').Count(p => p.A > 0f), 60, 200);
        Assert.InRange(CellPixels('.').Count(p => p.A > 0f), 1, CellPixels('A').Count(p => p.A > 0f) - 1);
    }
}
