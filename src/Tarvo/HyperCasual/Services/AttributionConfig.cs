namespace Tarvo.HyperCasual;

/// <summary>How the attribution service is started: the app token, the environment and whether its own logging may be suppressed.</summary>
public sealed record AttributionConfig(string AppToken, AttributionEnvironment Environment, bool AllowSuppressLogLevel);
