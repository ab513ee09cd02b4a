namespace Tarvo;

/// <summary>Result of requesting the review flow: the info to launch it with, or an error.</summary>
/// <param name="Error">NoError when <paramref name="Info"/> is set.</param>
/// <param name="Info">The review info; null on error.</param>
public sealed record ReviewFlowRequest(ReviewErrorCode Error, ReviewInfo? Info);
