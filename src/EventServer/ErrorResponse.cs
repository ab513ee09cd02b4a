namespace EventServer;

/// <summary>The body of every refused request: why it was refused, in words for the client's developer.</summary>
public sealed record ErrorResponse(string Error);
