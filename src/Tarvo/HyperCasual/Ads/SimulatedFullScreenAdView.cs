using System.Globalization;
using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// Draws the simulated network's full-screen ad while one is on screen: a dimmed backdrop that keeps taps off the
/// game, a rounded card in a colour of its own for each impression with the network's name and an "Ad" badge, the
/// countdown of whole seconds left, and a close button once the ad may be closed. A tap on the card is a click on
/// the ad, but only a press that went down on the ad once it had been shown for <see cref="PressGuardSeconds"/>
/// (<see cref="SimulatedAdButton"/>). The network's state is read every frame in <c>LateUpdate</c>, so the view never
/// holds a copy of it.
/// </summary>
/// <remarks>
/// Main thread only. The network is <see cref="Network"/> when set, else the host's <see cref="SimulatedAdNetwork"/>
/// system; without either the panel stays hidden. The template's buttons call <see cref="ClickAd"/> and
/// <see cref="CloseAd"/>.
/// </remarks>
public sealed class SimulatedFullScreenAdView : Behaviour, ICloseOnEscape
{
    /// <summary>Seconds after an ad appears during which a press on it is no click, unscaled time.</summary>
    public const float PressGuardSeconds = 0.5f;

    /// <summary>Everything drawn while an ad shows; inactive otherwise.</summary>
    public SceneObject? panel;
    public Image? card;
    public Text? networkText;
    public Text? formatText;
    public Text? countdownText;

    /// <summary>The close button's object; active only while the network offers the close button.</summary>
    public SceneObject? closeButton;

    private SimulatedAdUnit? shownUnit;
    private int shownImpressions = -1;
    private int shownSeconds = -1;

    /// <summary>The network shown; null to use the host's network system.</summary>
    public SimulatedAdNetwork? Network { get; set; }

    /// <summary>The network the view reads this frame, or null.</summary>
    public SimulatedAdNetwork? Current => Network ?? EngineHost.Current?.GetSystem<SimulatedAdNetwork>();

    /// <summary>Whether a press going down on the ad now may become a click: an ad has been shown for <see cref="PressGuardSeconds"/>.</summary>
    public bool AcceptsPress => Current is { ShowingAd: not null } network && network.AdShownSeconds >= PressGuardSeconds;

    /// <summary>Whether the ad panel is on screen.</summary>
    public bool Showing => panel != null && panel.ActiveSelf;

    /// <summary>An ad on screen holds the Escape key, so it never falls through to the quit question beneath it.</summary>
    public bool OpenForEscape => Showing;

    /// <summary>Escape closes the ad once its close button is offered, as the back key does on a phone; before that it does nothing.</summary>
    public void CloseOnEscape() => CloseAd();

    /// <summary>Button target: a tap on the ad's card.</summary>
    public void ClickAd() => Current?.ClickAd();

    /// <summary>Button target: the close button.</summary>
    public void CloseAd()
    {
        if (Current?.Close() == true) Refresh();
    }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var network = Current;
        var ad = network?.ShowingAd;
        panel?.SetActive(ad != null);
        if (network == null || ad == null)
        {
            shownUnit = null;
            shownImpressions = -1;
            return;
        }
        if (ad != shownUnit || ad.Impressions != shownImpressions)
        {
            // A new impression: a new look, chosen from what identifies it so the same run draws the same ads.
            shownUnit = ad;
            shownImpressions = ad.Impressions;
            if (card != null) card.Color = CardColor(network.Settings.networkName, ad.Id, ad.Impressions);
            if (networkText != null) networkText.Value = network.Settings.networkName;
            if (formatText != null) formatText.Value = ad.Format == SimulatedAdFormat.Rewarded ? "Rewarded ad\nReward after the countdown" : "Interstitial ad";
            shownSeconds = -1;
        }
        int seconds = (int)MathF.Ceiling(network.AdRemainingSeconds);
        if (countdownText != null)
        {
            // The countdown's object carries its round backing too: both go once the time is up.
            countdownText.SceneObject.SetActive(seconds > 0);
            if (seconds != shownSeconds) countdownText.Value = seconds.ToString(CultureInfo.InvariantCulture);
        }
        shownSeconds = seconds;
        closeButton?.SetActive(network.CanClose);
    }

    /// <summary>A saturated colour picked by a stable hash of the ad's name, unit and impression number.</summary>
    public static Color CardColor(string networkName, string unitId, int impression)
    {
        uint h = 2166136261;
        foreach (char c in networkName) h = (h ^ c) * 16777619;
        foreach (char c in unitId) h = (h ^ c) * 16777619;
        h = (h ^ (uint)impression) * 16777619;
        float hue = (h % 360u) / 360f;
        return FromHsv(hue, 0.55f, 0.8f);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6f);
        float f = h * 6f - i;
        float p = v * (1f - s), q = v * (1f - f * s), t = v * (1f - (1f - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }
}
