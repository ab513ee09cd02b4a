namespace Tarvo.HyperCasual;

/// <summary>
/// The market-test kit's settings as they apply to this run (see <see cref="CpiTestKitSettings.Resolve"/>).
/// <see cref="EventServer"/> is null when no usable address is set.
/// </summary>
public sealed record CpiTestKitConfiguration(Uri? EventServer, string ApiKey, bool AnalyticsServiceAvailable)
{
    /// <summary>The path events are posted to, below the server's base address.</summary>
    public const string SendEventPath = "/send-event";

    /// <summary>True when both the server address and the key are set.</summary>
    public bool IsServerConfigured => EventServer != null && ApiKey.Length > 0;

    /// <summary>Where events are posted, or null when no server is set. A base address with a path keeps it ("…/telemetry/send-event").</summary>
    public Uri? SendEventUrl => EventServer == null ? null : new Uri(EventServer.GetLeftPart(UriPartial.Path).TrimEnd('/') + SendEventPath);

    // The key stays out of logs and test output.
    public override string ToString() =>
        $"CpiTestKitConfiguration {{ EventServer = {EventServer}, ApiKey = {(ApiKey.Length > 0 ? "(set)" : "(none)")}, AnalyticsServiceAvailable = {AnalyticsServiceAvailable} }}";
}
