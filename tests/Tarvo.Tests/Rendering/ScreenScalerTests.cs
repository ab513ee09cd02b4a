/*
 * Checks how the size of a scaled render texture is worked out and how ScreenScaler wires that
 * texture between a camera and a raw image. The first test calls the static size calculation
 * alone. The others build scene objects on a headless host from CreateHost and call ManualStart by
 * hand, after the camera and image have been assigned. Screen facts are set before each start,
 * because the scaler reads them then.
 */
using Engine;
using Engine.UI;

namespace Tarvo.Tests.Rendering;

public class ScreenScalerTests
{
    /// <summary>
    /// Worked sizes: 1440 × 100 / 560 is 257.14 and gives 258, so fractions round up. For 1080 ×
    /// 1920 at 480 dpi the density alone gives 225, below 240, so the scale becomes 240 / 1080 and
    /// 1920 turns into 426.67, then 427.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, 100, 240, 240, 427)]  // dense phone: the shorter side holds at 240 exactly
    [InlineData(1920, 1080, 480f, 100, 240, 427, 240)]  // landscape
    [InlineData(1440, 2560, 560f, 100, 240, 258, 458)]  // 100 dpi already gives more than 240
    [InlineData(540, 960, 96f, 100, 240, 563, 1000)]    // a desktop below the requested density draws larger
    [InlineData(540, 960, 0f, 100, 240, 540, 960)]      // unknown density: the screen's own size
    [InlineData(540, 960, 160f, 0, 240, 540, 960)]      // no requested density either
    [InlineData(300, 200, 480f, 100, 1000, 1500, 1000)] // minimum above the screen: scaled up
    public void The_texture_is_the_screen_at_the_requested_density_with_a_floor_on_the_shorter_side(
        int w, int h, float dpi, int requestDpi, int minVMin, int expectedW, int expectedH) =>
        Assert.Equal((expectedW, expectedH), ScreenScaler.ScaledSize(w, h, dpi, requestDpi, minVMin));

    [Fact]
    public void Starting_points_the_main_camera_at_a_new_texture_the_raw_image_shows_and_destroying_undoes_it()
    {
        using var host = CreateHost();
        host.Screen.SetFacts(1080, 1920, 480f, 60);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var image = new SceneObject("Blit").AddComponent<RawImage>();
        image.Transform.SetParent(canvas.Transform, false);
        var scaler = new SceneObject("Scaler").AddComponent<ScreenScaler>();
        scaler.MainCamera = camera;
        scaler.BlitDestination = image;
        Assert.Equal((0, 0), (scaler.ScaledWidth, scaler.ScaledHeight));

        scaler.ManualStart();
        var first = scaler.RenderTexture!;
        Assert.Equal((240, 427), (scaler.ScaledWidth, scaler.ScaledHeight));
        Assert.Equal("RT_240x427", first.Name);
        Assert.Equal(24, first.DepthBits);
        Assert.Same(first, camera.TargetTexture);
        Assert.Same(first, image.RenderTexture);
        Assert.Equal(240, camera.PixelWidth);

        // At twice the pixels and the same density the floor no longer decides: 2160 × 100 / 480
        // is 450. The second start must release the first texture and move the camera to the new
        // one.
        host.Screen.SetFacts(2160, 3840, 480f, 60);
        scaler.ManualStart();
        Assert.True(first.IsReleased);
        Assert.Equal((450, 800), (scaler.ScaledWidth, scaler.ScaledHeight));
        Assert.Same(scaler.RenderTexture, camera.TargetTexture);

        // The reference is taken before the destroy so the texture can still be inspected
        // afterwards. The checks follow a step, so the release need not happen inside Destroy
        // itself.
        var second = scaler.RenderTexture!;
        host.Scene.Destroy(scaler.SceneObject);
        host.Step();
        Assert.True(second.IsReleased);
        Assert.Null(camera.TargetTexture);
        Assert.Null(image.RenderTexture);
    }

    /// <summary>
    /// The missing camera is reported once, with the scene object's name, and no texture is made.
    /// ManualStart must not throw here.
    /// </summary>
    [Fact]
    public void Without_a_main_camera_starting_logs_an_error_and_changes_nothing()
    {
        using var host = CreateHost();
        var errors = new List<string>();
        host.Log.MessageReceived += m => { if (m.Type == LogType.Error) errors.Add(m.Text); };
        var scaler = new SceneObject("Scaler").AddComponent<ScreenScaler>();
        scaler.ManualStart();
        Assert.Equal(0, scaler.ScaledWidth);
        Assert.Null(scaler.RenderTexture);
        Assert.Contains("'Scaler'", Assert.Single(errors));
    }

    private static EngineHost CreateHost() =>
        new(new HeadlessBackend(540, 960), new EngineHostOptions
        {
            Seed = 1,
            LogConsole = null,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"),
            DataDirectory = null,
        });
}
