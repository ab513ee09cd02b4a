using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    // Reference 1080 × 1920 (portrait design).
    [InlineData(540, 960, 0f, 0.5f)]       // portrait, half size: width and height agree
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 2400, 0f, 1f)]       // tall phone, match width: the design width fills the screen width
    [InlineData(1080, 2400, 1f, 1.25f)]    // match height: the design height fills the screen height
    [InlineData(1920, 1080, 0f, 1.7777778f)] // landscape, match width
    [InlineData(1920, 1080, 1f, 0.5625f)]  // landscape, match height
    [InlineData(1920, 1080, 0.5f, 1f)]     // halfway, blended logarithmically: sqrt(1.778 × 0.5625)
    [InlineData(1920, 1080, 7f, 0.5625f)]  // the factor is clamped to [0, 1]
    // Expand: the whole design fits, whatever the match says.
    [InlineData(300, 900, 1f, 0.2777778f, ScreenMatchMode.Expand)]  // narrower than the design: by width (300 / 1080)
    [InlineData(1200, 500, 0f, 0.2604167f, ScreenMatchMode.Expand)] // wider: by height (500 / 1920)
    [InlineData(540, 960, 0f, 0.5f, ScreenMatchMode.Expand)]
    public void Scale_factor_matches_width_or_height(int width, int height, float match, float expected, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight)
    {
        using var host = TestHost.Create(width, height);
        var canvas = UiFixture.AddCanvas("Canvas");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.ScreenMatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(width, height), 4);

        host.Step();
        var c = new Vector3[4];
        canvas.RectTransform.GetWorldCorners(c);
        RectTransformTests.AssertNear(new Vector3(width, height, 0), c[2], 1e-2f);
        Assert.Equal(width / expected, canvas.RectTransform.Rect.Width, 2);
    }

    [Fact]
    public void Constant_pixel_size_uses_the_set_factor_and_bad_settings_are_refused()
    {
        using var host = TestHost.Create(540, 960);
        var scaler = UiFixture.AddCanvas("Canvas").SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2f;
        Assert.Equal(2f, scaler.ComputeScaleFactor(540, 960));
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.ScaleFactor = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.ReferenceResolution = new Vector2(0, 1920));
    }
}
