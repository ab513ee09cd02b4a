/*
 * Checks how images in the UI turn into meshes and how a raw image picks its source. Each test
 * builds its own headless host, canvas and element through UiFixture, changes a property and then
 * reads the mesh, a version counter or the size. The rounded-corner theory relies on Area, which
 * sums the triangles and reports their winding in one pass.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RoundedImageTests
{
    /// <summary>
    /// Sums signed triangle areas. With y pointing up, a clockwise triangle has a negative cross
    /// product, so the sign is turned: (0,0), (0,60), (100,60) gives -6000 and adds 3000. A
    /// triangle wound the other way lowers the total.
    /// </summary>
    private static float Area(UIMesh mesh, out bool allClockwise)
    {
        float total = 0f;
        allClockwise = true;
        var v = mesh.Vertices;
        var ix = mesh.Indices;
        for (int i = 0; i < ix.Count; i += 3)
        {
            var a = v[ix[i]].Position; var b = v[ix[i + 1]].Position; var c = v[ix[i + 2]].Position;
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // The small tolerance lets degenerate triangles with rounding noise pass as clockwise.
            if (cross > 1e-4f) allClockwise = false;
            total += -cross * 0.5f;
        }
        return total;
    }

    [Theory]
    [InlineData(100f, 60f, 10f, 10f)]
    [InlineData(100f, 60f, 45f, 30f)] // capped at half the shorter side: a stadium
    public void Rounded_corners_cut_the_corner_area_of_a_circle_and_keep_the_winding(float w, float h, float radius, float effective)
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.AddCanvas("Canvas");
        var panel = UiFixture.AddGraphic<Image>("Panel", canvas.Transform, 0, 0, w, h);
        panel.CornerRadius = radius;
        var mesh = panel.GetMesh();

        // Four square corners of side r lose what a circle of radius r does not cover, (4 - π)r².
        // For 100 by 60 that leaves about 5914 at radius 10 and 5227 at the capped 30.
        float expected = w * h - (4f - MathF.PI) * effective * effective;
        Assert.Equal(expected, Area(mesh, out bool clockwise), expected * 0.005f); // chords lose under 0.5 %
        Assert.True(clockwise);
        Assert.All(mesh.Vertices, x => Assert.InRange(x.Position.X, 0f, w));
        Assert.All(mesh.Vertices, x => Assert.InRange(x.Position.Y, 0f, h));
        // The square corner itself is left out; the straight sides start where the arcs end.
        Assert.DoesNotContain(mesh.Vertices, x => x.Position.X < effective * 0.2f && x.Position.Y < effective * 0.2f);
        Assert.Contains(mesh.Vertices, x => Vector2.Distance(new(x.Position.X, x.Position.Y), new(effective, 0f)) < 1e-3f);
        Assert.Contains(mesh.Vertices, x => Vector2.Distance(new(x.Position.X, x.Position.Y), new(w, h - effective)) < 1e-3f);
    }

    [Fact]
    public void A_rounded_sprite_keeps_its_texture_coordinates_where_the_quad_had_them()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.AddCanvas("Canvas");
        var image = UiFixture.AddGraphic<Image>("Icon", canvas.Transform, 0, 0, 40, 20);
        image.Sprite = new Sprite(new Texture(64, 32), new Rect(16, 0, 32, 16));
        image.CornerRadius = 5f;
        // Read after the radius is set and before the mesh is fetched, so the later inequality
        // shows that GetMesh moved the version on.
        var version = image.MeshVersion;
        foreach (var v in image.GetMesh().Vertices)
        {
            // Same mapping as the plain quad: u 0.25..0.75 across x 0..40, v 0..0.5 across y 0..20.
            Assert.Equal(0.25f + v.Position.X / 40f * 0.5f, v.Uv.X, 5);
            Assert.Equal(v.Position.Y / 20f * 0.5f, v.Uv.Y, 5);
        }
        Assert.NotEqual(version, image.MeshVersion);

        // Radius 0 must return to the plain quad with its four vertices.
        image.CornerRadius = 0f;
        Assert.Equal(4, image.GetMesh().VertexCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => image.CornerRadius = -1f);
        // NaN needs its own case because it compares false with everything, so a bare "less than
        // zero" test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => image.CornerRadius = float.NaN);
    }

    [Fact]
    public void A_raw_image_shows_either_a_texture_or_a_render_texture()
    {
        using var host = TestHost.Create();
        var canvas = UiFixture.AddCanvas("Canvas");
        var raw = UiFixture.AddGraphic<RawImage>("View", canvas.Transform, 0, 0, 10, 10);
        raw.Texture = new Texture(4, 4);
        // Taken after the texture is assigned, so the change seen below comes from the render
        // texture.
        int material = raw.MaterialVersion;
        var rt = new RenderTexture(270, 480);
        raw.RenderTexture = rt;
        Assert.Null(raw.Texture);
        Assert.NotEqual(material, raw.MaterialVersion);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(270, 480), raw.RectTransform.SizeDelta);
        raw.Texture = new Texture(2, 2);
        Assert.Null(raw.RenderTexture);
    }
}
