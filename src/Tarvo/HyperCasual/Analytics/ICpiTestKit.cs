namespace Tarvo.HyperCasual;

/// <summary>
/// Where the analytics pipeline sends the names of events it cannot give to the analytics service: the market-test
/// kit, which posts them to the makers' event server. Called on the main thread.
/// </summary>
public interface ICpiTestKit
{
    /// <summary>Posts an event of that name without parameters.</summary>
    void SendEvent(string key);
}
