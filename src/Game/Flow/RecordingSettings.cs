using Engine;

namespace NewGame;

/// <summary>
/// Switches for recording store videos: with <see cref="RecordMode"/> on, a hand cursor can follow the pointer and
/// the retry button, the banner and interstitials can be hidden. Every switch but the master one is inert while the
/// master is off. A settings asset referenced by <see cref="Main"/>; read-only at run time.
/// </summary>
public sealed class RecordingSettings : SettingsAsset
{
    [Serialized] private bool recordMode = false;
    [Serialized] private bool showHand = false;
    [Serialized] private bool hideRetryButton = false;
    [Serialized] private bool hideBanner = false;
    [Serialized] private bool hideInterstitial = false;

    public bool RecordMode => recordMode;

    /// <summary>The hand cursor follows the pointer (recording mode only).</summary>
    public bool ShowHand => recordMode && showHand;

    /// <summary>The retry button is made transparent (recording mode only).</summary>
    public bool HideRetryButton => recordMode && hideRetryButton;

    /// <summary>The banner stays hidden when it loads (recording mode only).</summary>
    public bool HideBanner => recordMode && hideBanner;

    /// <summary>Interstitials are never shown (recording mode only).</summary>
    public bool HideInterstitial => recordMode && hideInterstitial;
}
