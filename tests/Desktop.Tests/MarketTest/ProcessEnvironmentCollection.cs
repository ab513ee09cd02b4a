namespace Moltgrip.Desktop.Tests.MarketTest;

/// <summary>
/// Tests that set process environment variables the shipped game reads (the market-test kit's settings). They run
/// alone, after the parallel tests, so no other game in this process sees their settings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "process environment";
}
