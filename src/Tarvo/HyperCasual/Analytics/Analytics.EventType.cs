namespace Tarvo.HyperCasual;

public sealed partial class Analytics
{
    /// <summary>Kind of an analytics event; all but <see cref="Custom"/> map to the analytics service's standard events.</summary>
    public enum EventType
    {
        AppOpen = 0,
        LevelStart = 1,
        LevelEnd = 2,
        Custom = 3,
    }
}
