using Tarvo.HyperCasual;

namespace Tarvo.Tests.Analytics;

/// <summary>Market-test kit double: the event names it was given, in order.</summary>
public sealed class RecordingKit : ICpiTestKit
{
    public List<string> Names { get; } = new();

    public void SendEvent(string key) => Names.Add(key);
}
