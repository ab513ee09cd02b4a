namespace EventServer.Storage;

/// <summary>
/// A batch's COMMIT failed in a way that leaves open whether it went through (the connection dropped while the
/// database answered). Only a retry with the same batch id can tell.
/// </summary>
public sealed class CommitOutcomeUnknownException(string message, Exception inner) : Exception(message, inner);
