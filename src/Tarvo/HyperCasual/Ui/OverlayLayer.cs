namespace Tarvo.HyperCasual;

/// <summary>
/// The one stacking order of everything drawn over the scene, back to front, as canvas sorting orders. Each canvas
/// of the game and the shell names its layer with an <see cref="OverlayCanvas"/> instead of a number of its own, so a
/// dialog, menu or ad can only be in front of what this table puts behind it.
/// </summary>
/// <remarks>
/// The full-screen ad is in front of everything the game draws, as a mediation SDK's native view is; the shell's
/// emergency next button lies under it and can only be pressed once the ad's view is gone. Dialogs the debug menu
/// opens on a layer behind it (the rating dialog) close the menu; the ad network's debugger screens are debug
/// overlays, in front of it.
/// </remarks>
public enum OverlayLayer
{
    /// <summary>The game's heads-up display: the full-screen input surface, level label, RETRY, the tutorial hand.</summary>
    Hud = 0,

    /// <summary>The game's own panels over the HUD: the level-complete and level-failed presentations.</summary>
    GamePanels = 100,

    /// <summary>The ad network's banner strip.</summary>
    Banner = 200,

    /// <summary>The shell's dialogs and controls: rating, no connection, the emergency next button.</summary>
    ShellDialogs = 300,

    /// <summary>The debug menu and the debug level-skip buttons.</summary>
    DebugMenu = 400,

    /// <summary>What the debug menu switches on over itself: the frame-time overlay, the ad network's debugger screens.</summary>
    DebugOverlays = 500,

    /// <summary>A full-screen ad (interstitial or rewarded), in front of everything.</summary>
    FullScreenAd = 600,
}
