using Engine;
using Tarvo;

namespace Game.Tests.Scenario;

/// <summary>
/// The operating system's network state under the test's control: reachability switches when told, and the change is
/// announced from another thread, as the system's notices are.
/// </summary>
public sealed class SwitchableDeviceInfo(bool online) : IDeviceInfo
{
    private volatile bool online = online;

    public InternetReachability Reachability => online ? InternetReachability.ViaLocalAreaNetwork : InternetReachability.NotReachable;

    public SystemLanguage Language => SystemLanguage.English;

    public event Action? Changed;

    public void Switch(bool nowOnline)
    {
        online = nowOnline;
        Task.Run(() => Changed?.Invoke()).Wait();
    }
}
