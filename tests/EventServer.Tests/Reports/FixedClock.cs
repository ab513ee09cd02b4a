namespace EventServer.Tests.Reports;

/// <summary>A clock that always says <paramref name="now"/>: the server's "now" for report fixtures.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
