/*
 * Covers how the service picks a render size, a pipeline settings object, a sample count and
 * shadow cascades, and how it adapts them to measured frame times. Each test starts a ShellFixture
 * through Phone and then calls the service or writes to its save data directly. ApplyResolution
 * puts a setting into effect, TryApplyResolution also logs and stores a changed one, and
 * TryChangeResolution turns an average frame time in milliseconds into a choice between
 * neighbouring settings. Most numbers follow from the default phone of 1080 × 2340 at 400 dpi,
 * which starts at 250 dpi, one sample and no cascades.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Resolution;

public class AdaptiveResolutionTests
{
    /// <summary>
    /// Replacement pipeline objects go in before Start, so the start-up resolution is already
    /// chosen from them.
    /// </summary>
    private static ShellFixture Phone(int w = 1080, int h = 2340, float dpi = 400f, RenderPipelineSettings[]? assets = null)
    {
        var f = new ShellFixture(w, h, dpi);
        if (assets != null) f.Service.resolutionSettings.urpAssets = assets;
        f.Start(waitForAnalytics: false);
        return f;
    }

    /// <summary>
    /// Read afresh at each use, because applying a resolution can switch to another settings
    /// object.
    /// </summary>
    private static RenderPipelineSettings Active(ShellFixture f) => f.Service.ActiveRenderQuality!;

    /// <summary>
    /// 150 of 400 dpi would make the shorter side 405 pixels, under the floor of 480. The scale is
    /// therefore 480 / 1080 = 0.444, which makes 2340 into 1040 and the applied density 177.78.
    /// Swapping width and height must only swap the result.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 480, 1040)]
    [InlineData(2340, 1080, 1040, 480)]
    public void A_low_resolution_is_floored_on_the_shorter_side(int w, int h, int expectedW, int expectedH)
    {
        using var f = Phone(w, h);
        float applied = f.Service.ApplyResolution(150f, 1, false);

        Assert.Equal(400f * 480f / 1080f, applied, 3);
        Assert.Equal(177.78f, applied, 2);
        Assert.Equal((expectedW, expectedH), f.Service.RenderSize);
        // Only the render size shrinks; the screen keeps its own pixels.
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
        // The log line carries the requested 150 dpi, not the 177.78 applied. Index 1 is the
        // settings object whose 2048 shadow map is the smallest above the longer side, 1040.
        Assert.Contains($"SetReso: {expectedW}x{expectedH} physicalDpi=400 settingDpi=150 {w}x{h} scale=0.44444445 shadow=2048 msaa=1 index=1 cascadeS=False", f.Infos);
        Assert.Same(f.Service.resolutionSettings.urpAssets[1], f.Service.ActiveRenderQuality);
        Assert.Equal(480f / 1080f, Active(f).RenderScale, 5);
    }

    [Fact]
    public void A_resolution_above_the_physical_one_renders_at_the_screen_size()
    {
        using var f = Phone();
        // The request for 600 is capped at the physical 400. The longer side is then 2340, which a
        // 2048 shadow map does not exceed, so the 4096 one is chosen.
        Assert.Equal(400f, f.Service.ApplyResolution(600f, 2, false));
        Assert.Equal((1080, 2340), f.Service.RenderSize);
        Assert.Equal(1f, Active(f).RenderScale);
        Assert.Equal(4096, Active(f).MainLightShadowmapResolution);
        Assert.Equal(2, Active(f).MsaaSampleCount);
    }

    /// <summary>
    /// At full size the longer side is 2340 and no map here exceeds it. The fallback is the largest
    /// map, taking the first of the two 2048 ones; the index in the log stays -1 although assets[1]
    /// is in use.
    /// </summary>
    [Fact]
    public void Without_a_shadow_map_above_the_render_size_the_largest_first_one_is_used_and_the_index_is_minus_one()
    {
        var assets = new[] { ShellFixture.Pipeline(1024), ShellFixture.Pipeline(2048), ShellFixture.Pipeline(2048) };
        using var f = Phone(assets: assets);
        f.Service.ApplyResolution(400f, 1, false);
        Assert.Same(assets[1], f.Service.ActiveRenderQuality);
        Assert.Contains(f.Infos, t => t.StartsWith("SetReso: 1080x2340 ", StringComparison.Ordinal) && t.EndsWith(" shadow=2048 msaa=1 index=-1 cascadeS=False", StringComparison.Ordinal));
    }

    [Fact]
    public void The_smallest_shadow_map_above_the_render_size_wins_and_ties_go_to_the_first()
    {
        var assets = new[] { ShellFixture.Pipeline(4096), ShellFixture.Pipeline(2048), ShellFixture.Pipeline(2048), ShellFixture.Pipeline(1024) };
        using var f = Phone(1080, 2304, assets: assets);
        f.Service.ApplyResolution(150f, 1, false);
        // The floored render size's longer side is 2304 × 480 / 1080 = 1024: a 1024 map is not above it.
        Assert.Same(assets[1], f.Service.ActiveRenderQuality);
    }

    /// <summary>
    /// A sample count of 3 or 0 is applied as 1, while 4 is kept. Cascades mean two of them and a
    /// distance of 256; without them there is one and the distance is 64.
    /// </summary>
    [Theory]
    [InlineData(3, false, 1, 1, 64f)]
    [InlineData(4, true, 4, 2, 256f)]
    [InlineData(0, false, 1, 1, 64f)]
    public void Samples_cascades_and_shadow_distance_are_set_on_the_chosen_object(int msaa, bool cascades, int samples, int cascadeCount, float distance)
    {
        using var f = Phone();
        f.Service.ApplyResolution(300f, msaa, cascades);
        Assert.Equal((samples, cascadeCount, distance), (Active(f).MsaaSampleCount, Active(f).ShadowCascadeCount, Active(f).ShadowDistance));
    }

    [Fact]
    public void The_shadow_distance_override_is_applied_and_cleared()
    {
        using var f = Phone();
        var activated = new List<RenderPipelineSettings>();
        // Hooked up after Start, so the start-up activation is not counted. The set, the apply and
        // the clear below each activate once, which makes three.
        f.Service.RenderQualityActivated = activated.Add;
        f.Service.SetShadowDistanceOverride(20f);
        Assert.Equal(20f, Active(f).ShadowDistance);
        // Cascades alone would set the distance to 256; the override of 20 wins over that.
        f.Service.ApplyResolution(300f, 1, true);
        Assert.Equal(20f, Active(f).ShadowDistance);
        f.Service.ClearShadowDistanceOverride();
        // Clearing brings back 64, the distance without cascades, even though the last
        // ApplyResolution call asked for them.
        Assert.Equal(64f, Active(f).ShadowDistance);
        Assert.Equal(3, activated.Count);
    }

    /// <summary>
    /// With an empty list the failure is logged as an exception and does not reach the caller.
    /// ApplyResolution then returns the stored density, and the number in the message is the longer
    /// side it had worked out, 1040.
    /// </summary>
    [Fact]
    public void With_no_pipeline_settings_objects_the_error_is_logged_and_nothing_changes()
    {
        using var f = Phone();
        var size = f.Service.RenderSize;
        f.Service.resolutionSettings.urpAssets = [];
        float stored = f.Data.urpDpi;
        Assert.Equal(stored, f.Service.ApplyResolution(150f, 1, false));
        Assert.Contains(f.Exceptions, m => m.Text == "InvalidOperationException: 解像度がありえない: 1040");
        Assert.Equal(size, f.Service.RenderSize);

        // A failed apply must leave the saved settings alone, so there is neither a changed
        // density nor a change message.
        f.Service.TryApplyResolution(150f, 1, false, 30f);
        Assert.Equal(stored, f.Data.urpDpi);
        Assert.DoesNotContain(f.Infos, t => t.StartsWith("TryApplyResolution", StringComparison.Ordinal));
    }

    [Fact]
    public void TryApplyResolution_with_the_current_triple_neither_logs_nor_saves_and_a_new_one_does_both()
    {
        using var f = Phone();
        Assert.Equal(250f, f.Data.urpDpi);
        // Clearing the stored data first means that any JSON found later was written by the calls
        // below.
        f.Service.DeleteSaveData();
        int infos = f.Infos.Count();
        f.Service.TryApplyResolution(250f, 1, false, 60f);
        Assert.Equal(infos, f.Infos.Count());
        Assert.Null(f.StoredJson);

        f.Service.TryApplyResolution(300f, 3, false, 47.123f);
        Assert.Contains("TryApplyResolution: fps=47.12 dpi: 250 -> 300 aa: 1 -> 3 shadow: False -> False", f.Infos);
        var stored = SystemService.SaveData.FromJson(f.StoredJson)!;
        Assert.Equal((300f, 3), (stored.urpDpi, stored.msaa));
        // The requested 3 samples are stored and reported as they are, while the pipeline object
        // gets 1.
        Assert.Equal(1, Active(f).MsaaSampleCount);
        Assert.Equal(3, f.Service.MsaaSamples);
    }

    /// <summary>
    /// Columns are the density, samples and cascades going in, whether cascades are allowed, and
    /// the three values expected out. Density climbs first and stops at the physical 400, so 390
    /// gives 400 and not more. Then samples go 1, 2, 4, and cascades come last and only if allowed.
    /// A setting with nothing left to raise comes back unchanged.
    /// </summary>
    public static TheoryData<float, int, bool, bool, float, int, bool> UpSteps => new()
    {
        { 200f, 1, false, false, 220f, 1, false },
        { 390f, 1, false, false, 400f, 1, false },
        { 400f, 1, false, false, 400f, 2, false },
        { 400f, 2, false, false, 400f, 4, false },
        { 400f, 4, false, false, 400f, 4, false },
        { 400f, 4, false, true, 400f, 4, true },
        { 400f, 4, true, true, 400f, 4, true },
    };

    [Theory]
    [MemberData(nameof(UpSteps))]
    public void Going_up_raises_resolution_then_samples_then_cascades(float dpi, int msaa, bool cascade, bool allowCascade, float eDpi, int eMsaa, bool eCascade)
    {
        using var f = Phone();
        f.Service.resolutionSettings.shadowCascadeEnabled = allowCascade;
        f.Service.UpResolution(ref dpi, ref msaa, ref cascade);
        Assert.Equal(eDpi, dpi, 3);
        Assert.Equal((eMsaa, eCascade), (msaa, cascade));
    }

    /// <summary>
    /// The reverse order of going up: cascades go first, then samples halve from 4 to 2 to 1, and
    /// only then does density fall. The step from 220 to 200 mirrors the one from 200 to 220.
    /// </summary>
    [Theory]
    [InlineData(400f, 4, true, 400f, 4, false)]
    [InlineData(400f, 4, false, 400f, 2, false)]
    [InlineData(400f, 2, false, 400f, 1, false)]
    [InlineData(220f, 1, false, 200f, 1, false)]
    public void Going_down_drops_cascades_then_samples_then_resolution(float dpi, int msaa, bool cascade, float eDpi, int eMsaa, bool eCascade)
    {
        using var f = Phone();
        f.Service.DownResolution(ref dpi, ref msaa, ref cascade);
        Assert.Equal(eDpi, dpi, 3);
        Assert.Equal((eMsaa, eCascade), (msaa, cascade));
    }

    /// <summary>
    /// Multiples of four, zero included, stay as they are; 1037 lies between 1036 and 1040 and goes
    /// up.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(1037, 1040)]
    [InlineData(1040, 1040)]
    public void RoundUp4_gives_the_next_multiple_of_four(int x, int expected) => Assert.Equal(expected, SystemService.RoundUp4(x));

    /// <summary>
    /// Two samples multiply the density by 2 to the power 1/8, about 1.0905, and cascades by 1.05.
    /// In the last check 30 of 60 fps and 200 of 400 dpi are both ratios of 0.5; one counts in full
    /// and the other to the power 0.25, giving about 0.42.
    /// </summary>
    [Fact]
    public void Scores_weigh_samples_and_cascades_as_a_little_more_resolution()
    {
        using var f = Phone();
        Assert.Equal(300f, f.Service.CalcDpiScore(300f, 1, false));
        Assert.Equal(300f * 1.0905077f, f.Service.CalcDpiScore(300f, 2, false), 2);
        Assert.Equal(300f * 1.05f, f.Service.CalcDpiScore(300f, 1, true), 2);
        Assert.Equal(0.5f * MathF.Pow(0.5f, 0.25f), f.Service.CalcResoScore(30f, 200f, 1, false, 60f), 5);
    }

    [Fact]
    public void At_full_quality_without_cascades_the_higher_candidate_is_excluded()
    {
        using var f = Phone();
        f.Data.urpDpi = 400f;
        f.Data.msaa = 4;
        // Repeated because each decision can move the stored setting; none of them may go past the
        // limits or switch cascades on.
        for (int i = 0; i < 20; i++)
        {
            f.Service.TryChangeResolution(1000.0 / 60.0, false);
            Assert.True(f.Data.msaa <= 4 && f.Data.urpDpi <= 400f && !f.Data.shadowCascadeEnabled);
        }
        // The first report is the one made while the setting was still 400 dpi with 4 samples. Its
        // last line is the higher candidate, and P=0 shows it cannot be picked.
        var report = f.Infos.First(t => t.StartsWith("Physical ", StringComparison.Ordinal)).Split('\n');
        Assert.Equal(4, report.Length);
        Assert.StartsWith("Physical 400 MaxFps: 60 dFps/Reso=", report[0]);
        Assert.StartsWith("\tL: ", report[1]);
        Assert.Contains("  S=", report[2]);
        Assert.EndsWith(" P=0", report[3]);
    }

    [Fact]
    public void The_slope_is_learned_from_a_raised_quality_and_only_decays_otherwise()
    {
        using var f = Phone();
        var d = f.Data;
        (d.urpDpi, d.msaa, d.prevFps, d.prevUrpDpi, d.prevMsaa) = (220f, 1, 60f, 200f, 1);
        // 20 ms is 50 fps. The density rose from 200 to 220 while the rate fell from 60 to 50, a
        // slope of -10 / 20 = -0.5. It is blended at half weight with the initial 0, so -0.25 is
        // kept.
        f.Service.TryChangeResolution(20.0, false);
        Assert.Equal(0.5f * (50f - 60f) / 20f, d.dFpsPerReso, 5);
        // The previous values become the setting that was measured, not the one chosen next.
        Assert.Equal((50f, 220f, 1), (d.prevFps, d.prevUrpDpi, d.prevMsaa));

        (d.urpDpi, d.msaa) = (220f, 1);
        // The setting is put back to 220 because the first decision may have moved it. It now
        // equals the previous one, so there is no rise to learn from and the slope just halves to
        // -0.125.
        f.Service.TryChangeResolution(20.0, false);
        Assert.Equal(-0.125f, d.dFpsPerReso, 5);
    }

    /// <summary>
    /// A 33.3 ms average is stored as 30 fps together with 250, the density in force while it was
    /// measured.
    /// </summary>
    [Fact]
    public void The_first_measurement_seeds_the_previous_values()
    {
        using var f = Phone();
        f.Service.TryChangeResolution(1000.0 / 30.0, true);
        Assert.Equal(30f, f.Data.prevFps, 3);
        Assert.Equal(250f, f.Data.prevUrpDpi);
        Assert.Contains(f.Infos, t => t.StartsWith("Physical 400 MaxFps: 60", StringComparison.Ordinal));
    }

    /// <summary>
    /// These averages have no usable frame rate. They must leave the previous rate at 0 and write
    /// no report, so the next valid measurement still counts as the first.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-5.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_frame_time_that_is_not_positive_and_finite_does_nothing(double avg)
    {
        using var f = Phone();
        f.Service.TryChangeResolution(avg, false);
        Assert.Equal(0f, f.Data.prevFps);
        Assert.DoesNotContain(f.Infos, t => t.StartsWith("Physical ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The decision inside a level falls between 7.9 and 8.1 seconds of play, and its P=0 means the
    /// higher candidate is ruled out there. The next start makes a second decision from the time
    /// played. A start straight after that has no new play to judge and adds no report.
    /// </summary>
    [Fact]
    public void A_level_decides_cautiously_at_the_threshold_and_fully_at_the_next_start()
    {
        using var f = Phone();
        f.Service.OnLevelStart(null, false, false, false);
        f.Play(7.9);
        Assert.DoesNotContain(f.Infos, t => t.StartsWith("Physical ", StringComparison.Ordinal));
        f.Play(0.2);
        Assert.Single(f.Infos, t => t.StartsWith("Physical ", StringComparison.Ordinal));
        Assert.EndsWith(" P=0", f.Infos.First(t => t.StartsWith("Physical ", StringComparison.Ordinal)));
        f.Play(5);
        f.Service.OnLevelStart(null, false, false, false);
        Assert.Equal(2, f.Infos.Count(t => t.StartsWith("Physical ", StringComparison.Ordinal)));
        f.Service.OnLevelStart(null, false, false, false);
        Assert.Equal(2, f.Infos.Count(t => t.StartsWith("Physical ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// At the starting 250 dpi the answer is no. A request for 500 is capped at 400, which equals
    /// the physical density and makes it yes.
    /// </summary>
    [Fact]
    public void High_performance_means_rendering_at_the_physical_resolution()
    {
        using var f = Phone();
        Assert.False(f.Service.HasHighPerformance);
        f.Service.TryApplyResolution(500f, 1, false, 60f);
        Assert.Equal(400f, f.Service.ScreenDpi);
        Assert.True(f.Service.HasHighPerformance);
    }
}
