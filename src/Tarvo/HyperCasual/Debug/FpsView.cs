using System.Globalization;
using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// The frame-time overlay: a smoothed average frame rate, a "spike" rate that long frames pull down strongly (the
/// mean of frame times raised to <c>spikePower</c>, taken back to a rate), the screen and rendering figures, the
/// interstitial timer and the physics rate. The smoothing runs every frame on the unscaled frame time, also while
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
        Accumulate(Time.UnscaledDeltaTime);
        if (!Visible || systemService == null) return;
        text!.Value = string.Format(
            CultureInfo.InvariantCulture,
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
    }

    private void SetShown(bool shown)
    {
        if (text.Exists()) text!.Enabled = shown;
        if (background.Exists()) background!.Enabled = shown;
    }
}
