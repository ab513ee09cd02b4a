namespace EventServer;

/// <summary>
/// An event the writer stopped retrying while its commit may have gone through (the server stopped during a database
/// outage): neither stored for sure nor refused. Answered 500, never 503, which would promise "not stored".
/// </summary>
public sealed class WriteUnconfirmedException(string message) : Exception(message);
