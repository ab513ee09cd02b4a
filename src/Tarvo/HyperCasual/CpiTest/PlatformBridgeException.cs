namespace Tarvo.HyperCasual;

/// <summary>A failure reported by the platform behind <see cref="IPlatformBridge"/> (a missing service, a refused permission).</summary>
public sealed class PlatformBridgeException : Exception
{
    public PlatformBridgeException(string message)
        : base(message)
    {
    }

    public PlatformBridgeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
