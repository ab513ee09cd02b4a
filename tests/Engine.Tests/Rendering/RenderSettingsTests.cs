/*
 * Checks the pipeline settings' limits, the scaled render size, the per-host render state and the
 * choice of the main light. Setters reject bad values, while a value that reaches the field by
 * another way is clamped when ScaledSize reads it. RenderSettings and Light.Main are static but
 * answer for the current host, so those tests create a host first and one switches between two.
 */
namespace Engine.Tests.Rendering;

public class RenderSettingsTests
{
    [Theory]
    [InlineData("renderScale", 0.05f)]
    [InlineData("renderScale", float.NaN)]
    [InlineData("msaa", 3f)]
    [InlineData("cascades", 5f)]
    [InlineData("cascades", -1f)]
    [InlineData("distance", 0f)]
    [InlineData("distance", float.PositiveInfinity)]
    [InlineData("shadowmap", 1000f)]
    [InlineData("shadowmap", 128f)]
    public void Values_the_renderer_cannot_use_are_rejected(string setting, float value)
    {
        var s = new RenderPipelineSettings();
        // The assignment is wrapped in a delegate so that the setter runs inside Assert.Throws.
        // Values arrive as floats to share one signature and are cast for the integer settings; a
        // name not listed sets the shadow map resolution.
        Action set = setting switch
        {
            "renderScale" => () => s.RenderScale = value,
            "msaa" => () => s.MsaaSampleCount = (int)value,
            "cascades" => () => s.ShadowCascadeCount = (int)value,
            "distance" => () => s.ShadowDistance = value,
            _ => () => s.MainLightShadowmapResolution = (int)value,
        };
        var e = Assert.Throws<ArgumentOutOfRangeException>(set);
        // The message formats the value in the current culture, so the expected text must too, or
        // 0.05 would not match where the decimal sign is a comma.
        Assert.Contains(value.ToString(System.Globalization.CultureInfo.CurrentCulture), e.Message);
    }

    /// <summary>
    /// In the third row 541 × 0.7 = 378.7 becomes 379 and 961 × 0.7 = 672.7 becomes 673. In the
    /// last, 5 × 0.1 = 0.5 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 540, 960, 540, 960)]
    [InlineData(0.5f, 540, 960, 270, 480)]
    [InlineData(0.7f, 541, 961, 379, 673)]
    [InlineData(0.1f, 5, 5, 1, 1)]
    public void Scaled_size_rounds_up_and_never_reaches_zero(float scale, int w, int h, int sw, int sh)
    {
        var s = new RenderPipelineSettings { RenderScale = scale };
        Assert.Equal((sw, sh), s.ScaledSize(w, h));
    }

    /// <summary>
    /// The widths show the scale used for 540: 54 means 0.1, 1080 means 2, and NaN falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 54)]
    [InlineData(9f, 1080)]
    [InlineData(float.NaN, 540)]
    public void A_scale_from_a_document_outside_the_range_is_clamped(float stored, int width)
    {
        // Documents fill the serialized field directly, past the setter's check.
        var s = new RenderPipelineSettings();
        // The field is found by its name as a string, so renaming it breaks this test at run time
        // and not at compile time.
        typeof(RenderPipelineSettings).GetField("_renderScale", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(s, stored);
        Assert.Equal(width, s.ScaledSize(540, 960).Width);
    }

    [Fact]
    public void Each_host_has_its_own_active_pipeline_and_ambient()
    {
        using var first = TestHost.Create();
        var low = new RenderPipelineSettings { RenderScale = 0.5f };
        RenderPipelineSettings? announced = null;
        RenderSettings.State.PipelineChanged += p => announced = p;
        RenderSettings.Pipeline = low;
        RenderSettings.AmbientColor = Color.Red;
        Assert.Same(low, announced);

        // Creating a host makes it current, so from here the static properties read the second
        // host's state until MakeCurrent switches back.
        using var second = TestHost.Create();
        Assert.NotSame(low, RenderSettings.Pipeline);
        Assert.Equal(1f, RenderSettings.Pipeline.RenderScale);
        Assert.NotEqual(Color.Red, RenderSettings.AmbientColor);

        first.MakeCurrent();
        Assert.Same(low, RenderSettings.Pipeline);
        Assert.Throws<ArgumentNullException>(() => RenderSettings.Pipeline = null!);
    }

    [Fact]
    public void The_main_light_is_the_first_active_enabled_one()
    {
        using var host = TestHost.Create();
        Assert.Null(Light.Main);
        // The disabled and the inactive light are created before the usable one, so simply taking
        // the first light would fail.
        var off = new SceneObject("off").AddComponent<Light>();
        off.Enabled = false;
        var hidden = new SceneObject("hidden");
        hidden.AddComponent<Light>();
        hidden.SetActive(false);
        var on = new SceneObject("on").AddComponent<Light>();
        on.Transform.Rotation = MathX.Euler(90, 0, 0);
        Assert.Same(on, Light.Main);
        Assert.True(System.Numerics.Vector3.Distance(-System.Numerics.Vector3.UnitY, on.Direction) < 1e-5f, "pitched 90° down the light shines along -y");
        on.Intensity = 2f;
        on.Color = new Color(0.5f, 0.25f, 1f);
        // Radiance is colour times intensity, 0.5 × 2 = 1 and so on. Blue reaches 2 without being
        // clamped, and alpha stays 1.
        Assert.Equal(new Color(1f, 0.5f, 2f, 1f), on.Radiance);
    }
}
