namespace Tarvo.HyperCasual;

public sealed partial class Analytics
{
    /// <summary>Name of a parameter: one of the analytics service's standard parameters, or <see cref="Custom"/> for a named one.</summary>
    public enum ParamType
    {
        LevelName = 0,
        Index = 1,
        Custom = 2,
    }
}
