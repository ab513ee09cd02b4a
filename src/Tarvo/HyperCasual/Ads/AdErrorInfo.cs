namespace Tarvo.HyperCasual;

/// <summary>Why the ad-mediation SDK could not load or display an ad: its error code and message.</summary>
public sealed record AdErrorInfo(int Code, string Message);
