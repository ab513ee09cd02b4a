using System.Numerics;
using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// Draws the simulated network's banner: a strip across the bottom (or top) of the screen in the banner's background
/// colour with a small card that says it is an ad, shown while the banner is loaded and visible. A tap on the strip
/// is a click on the banner. Reads the network every frame in <c>LateUpdate</c>.
/// </summary>
/// <remarks>
/// Main thread only. The network is <see cref="Network"/> when set, else the host's <see cref="SimulatedAdNetwork"/>
/// system. The strip's button calls <see cref="ClickBanner"/>.
/// </remarks>
public sealed class SimulatedBannerView : Behaviour
{
    /// <summary>The strip's rect; active only while the banner shows.</summary>
    public RectTransform? strip;

    /// <summary>The strip's background, tinted with the network's banner colour.</summary>
    public Image? background;

    public Text? label;

    private BannerPosition placedAt = (BannerPosition)(-1);
    private string? labelFor;

    /// <summary>The network shown; null to use the host's network system.</summary>
    public SimulatedAdNetwork? Network { get; set; }

    public SimulatedAdNetwork? Current => Network ?? EngineHost.Current?.GetSystem<SimulatedAdNetwork>();

    /// <summary>Whether the strip is on screen.</summary>
    public bool Showing => strip != null && strip.SceneObject.ActiveSelf;

    /// <summary>Button target: a tap on the strip.</summary>
    public void ClickBanner() => Current?.ClickBanner();

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (strip == null) return;
        var network = Current;
        var banner = network?.Banner;
        bool show = banner is { Visible: true, State: SimulatedAdUnitState.Loaded };
        strip.SceneObject.SetActive(show);
        if (!show) return;
        if (background != null) background.Color = network!.BannerBackground;
        if (label != null && !ReferenceEquals(labelFor, network!.Settings.networkName))
        {
            labelFor = network.Settings.networkName;
            label.Value = labelFor + " · banner";
        }
        if (network!.BannerPosition != placedAt)
        {
            placedAt = network.BannerPosition;
            float y = placedAt == BannerPosition.TopCenter ? 1f : 0f;
            strip.AnchorMin = new Vector2(0f, y);
            strip.AnchorMax = new Vector2(1f, y);
            strip.Pivot = new Vector2(0.5f, y);
            strip.AnchoredPosition = Vector2.Zero;
        }
    }
}
