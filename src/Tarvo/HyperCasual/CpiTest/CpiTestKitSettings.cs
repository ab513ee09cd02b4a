using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Build settings of the market-test kit, in the settings document at <see cref="ResourcePathDefault"/>: where the
/// makers' event server is, the key it wants, and whether this build has an analytics service (then the kit sends
/// nothing). Environment variables override each value, so a build can be pointed at a server without editing it.
/// </summary>
/// <remarks>Loaded and read on the main thread; shared read-only like every asset (overrides go into the resolved configuration, not into the asset).</remarks>
public sealed class CpiTestKitSettings : SettingsAsset
{
    /// <summary>Resource path of the settings document the kit reads.</summary>
    public const string ResourcePathDefault = "Tarvo/HyperCasual/CpiTestKitSettings";

    /// <summary>Overrides <see cref="eventServerUrl"/>.</summary>
    public const string EventServerUrlVariable = "MOLTGRIP_EVENT_SERVER_URL";

    /// <summary>Overrides <see cref="apiKey"/>.</summary>
    public const string ApiKeyVariable = "MOLTGRIP_EVENT_SERVER_API_KEY";

    /// <summary>Overrides <see cref="analyticsServiceAvailable"/>: "true" or "false" (also "1" or "0").</summary>
    public const string AnalyticsServiceAvailableVariable = "MOLTGRIP_ANALYTICS_SERVICE_AVAILABLE";

    /// <summary>Base address of the event server, such as "http://127.0.0.1:5080"; events go to its "/send-event".</summary>
    public string eventServerUrl = string.Empty;

    /// <summary>The key sent in "x-api-key". Better left empty here and given by <see cref="ApiKeyVariable"/>.</summary>
    public string apiKey = string.Empty;

    /// <summary>Whether this build ships the analytics service (the desktop binding is configured); true silences the kit.</summary>
    public bool analyticsServiceAvailable = true;

    /// <summary>
    /// The settings document (defaults when there is none) with the environment's overrides applied. A value that
    /// cannot be used is logged as an error naming the setting and left out; the key is never logged.
    /// </summary>
    /// <param name="environment">Reads an environment variable; null reads the running host's environment (<see cref="EngineHostOptions.ReadEnvironment"/>), else the process's.</param>
    public static CpiTestKitConfiguration Resolve(Func<string, string?>? environment = null)
    {
        environment ??= EngineHost.Current?.Options.ReadEnvironment ?? Environment.GetEnvironmentVariable;
        var asset = Resources.Load<CpiTestKitSettings>(ResourcePathDefault);
        var url = Override(environment, EventServerUrlVariable) ?? asset?.eventServerUrl ?? string.Empty;
        var key = Override(environment, ApiKeyVariable) ?? asset?.apiKey ?? string.Empty;
        var available = asset?.analyticsServiceAvailable ?? true;
        var availableText = Override(environment, AnalyticsServiceAvailableVariable);
        if (availableText != null)
        {
            if (availableText is "true" or "1") available = true;
            else if (availableText is "false" or "0") available = false;
            else Log.Error($"CpiTestKitSettings: {AnalyticsServiceAvailableVariable}='{availableText}' is not true, false, 1 or 0; it is ignored.");
        }

        Uri? server = null;
        if (url.Length > 0)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
                server = parsed;
            else
                Log.Error($"CpiTestKitSettings: eventServerUrl '{url}' is not an http or https address; no events can be posted.");
        }
        return new CpiTestKitConfiguration(server, key, available);
    }

    /// <summary>
    /// <paramref name="environment"/> as a build with the analytics service sees it, whatever the process's environment
    /// says: the kit posts nothing. For hosts that play the game with nobody playing it (the start-up's warm-up fight,
    /// playtests), which would otherwise post a made-up installation to the market test on every run.
    /// </summary>
    public static Func<string, string?> Silenced(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        return name => name switch
        {
            AnalyticsServiceAvailableVariable => "true",
            EventServerUrlVariable or ApiKeyVariable => null,
            _ => environment(name),
        };
    }

    private static string? Override(Func<string, string?> environment, string name)
    {
        var value = environment(name);
        return string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }
}
