using Engine;

namespace Tarvo;

/// <summary>
/// The device facts the shell asks of the platform: how the internet is reached (if at all) and the language of the
/// system's user interface. The shell reads them through <see cref="Engine.Application"/>; a binding keeps the
/// application's facts in step with this source.
/// </summary>
/// <remarks>The properties may be read on any thread; <see cref="Changed"/> may be raised on any thread.</remarks>
public interface IDeviceInfo
{
    /// <summary>How the device reaches the internet now.</summary>
    InternetReachability Reachability { get; }

    /// <summary>The language of the system's user interface.</summary>
    SystemLanguage Language { get; }

    /// <summary>Raised after <see cref="Reachability"/> or <see cref="Language"/> changed, on whatever thread noticed it.</summary>
    event Action? Changed;
}
