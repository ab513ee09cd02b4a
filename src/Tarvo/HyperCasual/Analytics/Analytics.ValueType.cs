namespace Tarvo.HyperCasual;

public sealed partial class Analytics
{
    /// <summary>Which value field of a <see cref="Param"/> is meant. <see cref="Boolean"/> is never sent to the analytics service.</summary>
    public enum ValueType
    {
        Int = 0,
        Float = 1,
        String = 2,
        Boolean = 3,
    }
}
