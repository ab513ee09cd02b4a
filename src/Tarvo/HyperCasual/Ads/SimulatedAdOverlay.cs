using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The simulated ad network's screens, built from the template at <see cref="TemplatePath"/>: the banner strip on a
/// canvas of its own (<see cref="OverlayLayer.Banner"/>), the full-screen ad on a nested canvas in front of
/// everything (<see cref="OverlayLayer.FullScreenAd"/>), as a mediation SDK's native view is, and the debugger
/// screens on one in front of the debug menu (<see cref="OverlayLayer.DebugOverlays"/>). Each view reads the network
/// every frame; this component only hands them the network.
/// </summary>
/// <remarks>
/// Main thread only. Placed in a scene from its template without a network, the views use the host's
/// <see cref="SimulatedAdNetwork"/> system (<c>host.AddSystem(network)</c>), so nothing needs wiring. The shell's
/// emergency next button lies under the ad and can be pressed only once the ad's view is gone.
/// </remarks>
public sealed class SimulatedAdOverlay : Behaviour
{
    /// <summary>Resource path of the overlay's template.</summary>
    public const string TemplatePath = "Tarvo/HyperCasual/Prefabs/SimulatedAdOverlay";

    public SimulatedFullScreenAdView? fullScreenAd;
    public SimulatedBannerView? banner;
    public SimulatedAdDebuggerView? debuggers;

    /// <summary>The network shown; null (the default) for the host's network system.</summary>
    public SimulatedAdNetwork? Network
    {
        get => fullScreenAd?.Network ?? banner?.Network ?? debuggers?.Network;
        set
        {
            if (fullScreenAd != null) fullScreenAd.Network = value;
            if (banner != null) banner.Network = value;
            if (debuggers != null) debuggers.Network = value;
        }
    }

    /// <summary>
    /// Builds the overlay from its template under <paramref name="parent"/> (a scene root when null: the overlay is a
    /// root canvas of its own) showing <paramref name="network"/> (the host's network system when null). Null, with a
    /// warning, when the template or its component is missing.
    /// </summary>
    public static SimulatedAdOverlay? Attach(SimulatedAdNetwork? network, Transform? parent = null)
    {
        var template = Resources.Load<SceneObject>(TemplatePath);
        if (template == null)
        {
            Log.Warning("SimulatedAdOverlay: " + TemplatePath + " is missing; ads are not drawn.");
            return null;
        }
        var copy = Instantiate(template, parent, false);
        var overlay = copy.GetComponent<SimulatedAdOverlay>();
        if (overlay == null)
        {
            Log.Warning("SimulatedAdOverlay: " + TemplatePath + " has no SimulatedAdOverlay component.");
            Destroy(copy);
            return null;
        }
        overlay.Network = network;
        return overlay;
    }
}
