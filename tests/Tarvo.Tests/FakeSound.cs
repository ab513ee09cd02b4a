using Tarvo.HyperCasual;

namespace Tarvo.Tests;

/// <summary>Sound double: the master level follows each fade at once; every call is recorded.</summary>
public sealed class FakeSound : ISystemSound
{
    public float MasterVolume { get; set; } = -6f;
    public float SilenceDb { get; set; } = -80f;
    public List<string> Calls { get; } = new();

    public void ManualStart() => Calls.Add("ManualStart");

    public void ManualUpdate(float deltaTime)
    {
    }

    public void StopAllSe() => Calls.Add("StopAllSe");

    public void FadeMasterVolume(float targetVolume, float duration)
    {
        Calls.Add($"Fade:{targetVolume}:{duration}");
        MasterVolume = targetVolume;
    }
}
