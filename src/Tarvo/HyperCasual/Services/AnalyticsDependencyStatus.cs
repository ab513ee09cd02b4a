namespace Tarvo.HyperCasual;

/// <summary>Outcome of the analytics service's dependency check. Only <see cref="Available"/> lets events through.</summary>
public enum AnalyticsDependencyStatus
{
    /// <summary>The service is ready to take events.</summary>
    Available = 0,

    /// <summary>Its storage is held by another process or connection.</summary>
    Locked = 1,

    /// <summary>Its storage is damaged or is not the service's (it is left as it is for inspection).</summary>
    Corrupt = 2,

    /// <summary>Its storage was written by a newer version of the service.</summary>
    UnsupportedVersion = 3,

    /// <summary>Any other failure (no access to the folder, out of space, …).</summary>
    Unavailable = 4,
}
