namespace Tarvo.HyperCasual;

/// <summary>State of one ad unit of the desktop ad network, as its debugger screen lists it.</summary>
public enum SimulatedAdUnitState
{
    /// <summary>Nothing loaded or loading.</summary>
    Idle,

    /// <summary>A load was requested and is under way.</summary>
    Loading,

    /// <summary>An ad is loaded and can be shown (for a banner: shown when visible).</summary>
    Loaded,

    /// <summary>The full-screen ad is on screen.</summary>
    Showing,
}
