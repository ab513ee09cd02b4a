namespace Tarvo.HyperCasual;

/// <summary>What the ad-mediation SDK reports about one ad impression.</summary>
/// <param name="AdUnitIdentifier">The ad unit the ad was shown in.</param>
/// <param name="NetworkName">The ad network that filled the impression.</param>
/// <param name="Placement">The placement passed to the show call; null when none was given.</param>
/// <param name="Revenue">Revenue of the impression in US dollars; 0 or less when unknown.</param>
public sealed record AdInfo(string AdUnitIdentifier, string? NetworkName, string? Placement, double Revenue);
