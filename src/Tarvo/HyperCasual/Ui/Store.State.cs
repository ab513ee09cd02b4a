namespace Tarvo.HyperCasual;

public sealed partial class Store
{
    /// <summary>Where the store is in its life; only <see cref="Ready"/> takes purchases.</summary>
    public enum State
    {
        NotInitialized = 0,
        Initializing = 1,
        Error = 2,
        Busy = 3,
        Ready = 4,
    }
}
