using System.Numerics;

namespace Engine.Raylib.Tests;

public class ShadowMapFitTests
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.4f, -0.77f, 0.5f));

    /// <summary>Where a world point lands in the map: texture coordinates 0–1 across, depth 0–1 along the light.</summary>
    private static Vector3 InMap(ShadowMap map, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), map.LightViewProjection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W * 0.5f + new Vector3(0.5f);
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    [Fact]
    public void The_map_holds_every_caster_and_spends_its_texels_on_them()
    {
        // Four robot-sized boxes on a 6 × 6 floor, one of them moved and scaled by its matrix.
        var unit = new Bounds(Vector3.Zero, Vector3.One);
        var casters = new[]
        {
            Matrix4x4.CreateScale(0.8f, 1.6f, 0.6f) * Matrix4x4.CreateTranslation(-1.5f, 0.8f, 0f),
            Matrix4x4.CreateScale(0.8f, 1.6f, 0.6f) * Matrix4x4.CreateTranslation(1.5f, 0.8f, 0f),
            Matrix4x4.CreateScale(0.8f, 1.6f, 0.6f) * Matrix4x4.CreateTranslation(0f, 0.8f, 1.5f),
            Matrix4x4.CreateScale(6f, 0.01f, 6f),
        };
        var map = new ShadowMap();
        map.BeginFit(Light);
        foreach (var m in casters) map.AddCaster(unit, m);
        Assert.True(map.EndFit(1024, new Vector3(0, -10, 20), 32f, 64f, out _, out _));

        var points = casters.SelectMany(m => Corners(unit).Select(c => Vector3.Transform(c, m))).Select(p => InMap(map, p)).ToList();
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, 0f, 1f);
            Assert.InRange(p.Y, 0f, 1f);
            Assert.InRange(p.Z, 0f, 1f);
        });
        // The casters fill most of the map's wider side: a 6 × 6 floor seen along the light is under 10 units
        // across, against the 64 units the whole shadow distance would have spread the same texels over.
        float spanX = points.Max(p => p.X) - points.Min(p => p.X), spanY = points.Max(p => p.Y) - points.Min(p => p.Y);
        Assert.InRange(Math.Max(spanX, spanY), 0.85f, 1f);
        Assert.InRange(map.TexelWorldSize * 1024, 8f, 11f);
    }

    [Fact]
    public void A_caster_far_out_cannot_widen_the_map_past_the_shadow_distance()
    {
        var map = new ShadowMap();
        map.BeginFit(Light);
        map.AddCaster(new Bounds(Vector3.Zero, Vector3.One), Matrix4x4.Identity);
        map.AddCaster(new Bounds(Vector3.Zero, Vector3.One), Matrix4x4.CreateTranslation(500f, 0f, 0f));
        Assert.True(map.EndFit(1024, Vector3.Zero, 8f, 16f, out _, out _));
        Assert.InRange(map.TexelWorldSize * 1024, 0f, 2f * 8f * 1.07f); // at most the 16-unit square, rounded up a step

        var none = new ShadowMap();
        none.BeginFit(Light);
        Assert.False(none.EndFit(1024, Vector3.Zero, 8f, 16f, out _, out _));
    }

    [Theory]
    [InlineData(4096, 960, false, 1024)]  // the 250 dpi start on a 540 × 960 window
    [InlineData(1024, 960, false, 1024)]
    [InlineData(1024, 876, true, 512)]    // below full size: half
    [InlineData(2048, 1920, false, 2048)]
    [InlineData(4096, 100, true, 256)]    // never below 256
    public void The_map_is_the_pipelines_size_capped_by_the_image(int pipeline, int imageSide, bool reduced, int expected) =>
        Assert.Equal(expected, SceneRenderer.ShadowMapSize(pipeline, imageSide, reduced));

    [Theory]
    [InlineData(1f, 1)]               // full size: every frame
    [InlineData(492f / 540f, 2)]      // one quality step below a 540-pixel-wide window
    [InlineData(480f / 540f, 3)]      // the floor of 480 pixels, a little more than a step further
    [InlineData(1f / 1.1f, 2)]
    [InlineData(1f / (1.1f * 1.1f), 3)]
    [InlineData(0.999f, 2)]           // any reduced image redraws less often than full size
    [InlineData(0.3f, 4)]             // at most every fourth frame
    public void Smaller_images_redraw_the_shadow_map_less_often(float imageScale, int expected) =>
        Assert.Equal(expected, SceneRenderer.ShadowRedrawInterval(imageScale));

    [Theory]
    [InlineData(5f, 5f)]
    [InlineData(5.1f, 5.25f)]  // steps of 4/16 between 4 and 8
    [InlineData(8.01f, 8.5f)]  // steps of 8/16 from 8
    [InlineData(0.3f, 0.3125f)]
    public void The_map_grows_in_sixteenth_steps_of_its_power_of_two(float radius, float expected) =>
        Assert.Equal(expected, ShadowMap.Quantize(radius), 5);
}
