namespace Tarvo.HyperCasual;

/// <summary>
/// The figures the frame-time overlay shows besides its own: the saved rendering settings and the interstitial
/// timer. The system service implements it; tests use a double. Main thread only.
/// </summary>
public interface IFpsViewService
{
    /// <summary>The saved rendering resolution, dots per inch.</summary>
    float ScreenDpi { get; }

    /// <summary>The saved anti-aliasing sample count.</summary>
    int MsaaSamples { get; }

    /// <summary>Whether the saved settings use shadow cascades.</summary>
    bool ShadowCascaded { get; }

    /// <summary>Seconds of counted play since the last interstitial was shown.</summary>
    float InterstitialTimer { get; }
}
