namespace EventServer;

/// <summary>An event the writer did not store and will not store: the queue was full or closed, or the store kept failing. Answered 503 with Retry-After.</summary>
public sealed class WriteRefusedException(string message, Exception? inner = null) : Exception(message, inner);
