using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The simulated ad network's screens, built from the template at <see cref="TemplatePath"/>: a canvas of its own
/// (sorting order <see cref="SortingOrderDefault"/>, above the game) holding the banner strip and the full-screen ad,
/// and a nested canvas (sorting order <see cref="DebuggerSortingOrderDefault"/>, above the shell's debug menu) for the
/// debugger screens. Each view reads the network every frame; this component only hands them the network.
/// </summary>
/// <remarks>
/// Main thread only. Placed in a scene from its template without a network, the views use the host's
/// <see cref="SimulatedAdNetwork"/> system (<c>host.AddSystem(network)</c>), so nothing needs wiring. The shell's own
/// canvas, with the emergency next button, should sort between the two orders so that button stays reachable over an
/// ad that never closes.
/// </remarks>
public sealed class SimulatedAdOverlay : Behaviour
{
    /// <summary>Resource path of the overlay's template.</summary>
    public const string TemplatePath = "Tarvo/HyperCasual/Prefabs/SimulatedAdOverlay";

    /// <summary>Sorting order of the ad and banner canvas in the template.</summary>
    public const int SortingOrderDefault = 500;

    /// <summary>Sorting order of the debugger screens' canvas in the template.</summary>
    public const int DebuggerSortingOrderDefault = 2000;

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
