namespace Tarvo.Statistics;

/// <summary>Severity of a line the statistics library writes through <see cref="StatisticsLog"/>.</summary>
public enum StatisticsLogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
