using System.Globalization;
using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// The frame-time overlay: a smoothed average frame rate, a "spike" rate that long frames pull down strongly (the
/// mean of frame times raised to <c>spikePower</c>, taken back to a rate), the screen and rendering figures, the
/// interstitial timer, the physics rate, and the host's frame timings of the last two seconds (percentiles, share over
/// budget, milliseconds per phase; see <see cref="Engine.FrameStats"/>). The smoothing runs every frame on the unscaled frame time, also while
/// the overlay is hidden, so the figures are settled when it is shown again. Created by the system service from the
/// template "Tarvo/Prefabs/FpsView". Main thread only.
/// </summary>
public sealed class FpsView : Behaviour
{
    // Wired by the template document.
#pragma warning disable CS0649
    [Serialized] private Text? text;
    [Serialized] private Image? background;
#pragma warning restore CS0649
    [Serialized] private float spikePower = 8f;
    [Serialized] private float interpolation = 0.05f;

    private IFpsViewService? systemService;
    private float frameTime;
    private float frameTimePowered;

    /// <summary>Smoothed frame time, seconds.</summary>
    public float FrameTime => frameTime;

    /// <summary>Smoothed frame time raised to the spike power.</summary>
    public float FrameTimePowered => frameTimePowered;

    public float SpikePower => spikePower;

    public Text? Text => text;

    public Image? Background => background;

    public bool Visible => text.Exists() && text!.Enabled;

    /// <summary>Shows text and panel; <paramref name="systemService"/> supplies the rendering figures.</summary>
    public void Show(IFpsViewService systemService)
    {
        ArgumentNullException.ThrowIfNull(systemService);
        this.systemService = systemService;
        SetShown(true);
    }

    /// <summary>Hides text and panel; the figures keep updating.</summary>
    public void Hide() => SetShown(false);

    /// <summary>Folds one frame of <paramref name="unscaledDeltaTime"/> seconds into the smoothed figures.</summary>
    internal void Accumulate(float unscaledDeltaTime)
    {
        float k = Math.Clamp(interpolation, 0f, 1f);
        frameTime += (unscaledDeltaTime - frameTime) * k;
        frameTimePowered += (MathF.Pow(unscaledDeltaTime, spikePower) - frameTimePowered) * k;
    }

    protected override void Update()
    {
        // A held frame lasts no time: counted, it would drive the average towards an endless rate.
        if (!Time.Held) Accumulate(Time.UnscaledDeltaTime);
        if (!Visible || systemService == null) return;
        var inv = CultureInfo.InvariantCulture;
        string figures = string.Format(
            inv,
            "AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}\naa{6} cs{7} pFPS:{8}",
            1f / frameTime,
            1f / MathF.Pow(frameTimePowered, 1f / spikePower),
            Screen.Width,
            Screen.Height,
            systemService.ScreenDpi,
            systemService.InterstitialTimer,
            systemService.MsaaSamples,
            systemService.ShadowCascaded ? "1" : "0",
            MathX.RoundToEven(1f / Time.FixedDeltaTime));
        // The host's frame timings of the last two seconds, as --frame-stats prints them for the whole run (ms).
        var recent = EngineHost.Current?.FrameStats.Recent() ?? default;
        if (recent.Frames > 0)
        {
            figures += string.Format(
                inv,
                "\nms p50 {0:F1} p90 {1:F1} p99 {2:F1} max {3:F1} over {4:F0}%\nphys {5:F1} upd {6:F1} rend {7:F1} pres {8:F1}",
                recent.P50 * 1000, recent.P90 * 1000, recent.P99 * 1000, recent.Max * 1000, recent.OverBudgetShare * 100,
                recent.Mean.Physics * 1000, recent.Mean.Update * 1000, recent.Mean.Render * 1000, recent.Mean.Present * 1000);
        }
        text!.Value = figures;
    }

    private void SetShown(bool shown)
    {
        if (text.Exists()) text!.Enabled = shown;
        if (background.Exists()) background!.Enabled = shown;
    }
}
