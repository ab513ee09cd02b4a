namespace Tarvo.HyperCasual;

/// <summary>Which of the attribution service's environments the app reports to.</summary>
public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}
