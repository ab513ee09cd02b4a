namespace Tarvo.HyperCasual;

/// <summary>Which value an <see cref="AnalyticsParameter"/> carries.</summary>
public enum AnalyticsParameterKind
{
    Int = 0,
    Float = 1,
    String = 2,
}
