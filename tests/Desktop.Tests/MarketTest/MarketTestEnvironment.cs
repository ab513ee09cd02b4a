using EventServer.Tests;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Tests.MarketTest;

/// <summary>
/// Sets the process environment as the README's market-test command does — no analytics service, the kit pointed at
/// <c>server</c> with its key — and puts the previous values back on dispose. Only for tests in the
/// <see cref="ProcessEnvironmentCollection"/>.
/// </summary>
public sealed class MarketTestEnvironment : IDisposable
{
    private readonly Dictionary<string, string?> restore = new();

    public MarketTestEnvironment(LoopbackEventServer server)
    {
        ArgumentNullException.ThrowIfNull(server);
        foreach (var (name, value) in new Dictionary<string, string>
                 {
                     [CpiTestKitSettings.AnalyticsServiceAvailableVariable] = "false",
                     [CpiTestKitSettings.EventServerUrlVariable] = server.BaseAddress.ToString(),
                     [CpiTestKitSettings.ApiKeyVariable] = LoopbackEventServer.ApiKey,
                 })
        {
            restore[name] = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, value);
        }
    }

    public void Dispose()
    {
        foreach (var (name, value) in restore) Environment.SetEnvironmentVariable(name, value);
    }
}
