/*
 * Supplies hand-written doubles for the interfaces the shell depends on, so tests can run it
 * without real keys, audio or a vibrator. ShellFixture passes the keys, sound and vibration
 * doubles to the services, and tests then read the recorded calls or set properties to steer a
 * case.
 */
using Tarvo.HyperCasual;

namespace Tarvo.Tests;

/// <summary>Keys double with all three ad units.</summary>
public sealed class TestAdKeys : IAdKeys
{
    public const string Interstitial = "0123456789abcdef";
    public const string Rewarded = "fedcba9876543210";
    public const string Banner = "00112233aabbccdd";

    /// <summary>
    /// The init setters let a test replace or null a single key while the others keep usable
    /// values.
    /// </summary>
    public string? AttributionAppToken { get; init; } = "abcdefghijkl";
    public string? AttributionPurchaseEventToken { get; init; }
    public string? InterstitialAdUnitId { get; init; } = Interstitial;
    public string? RewardedAdUnitId { get; init; } = Rewarded;
    public string? BannerAdUnitId { get; init; } = Banner;
}

/// <summary>Sound double: the master level follows each fade at once; every call is recorded.</summary>
public sealed class FakeSound : ISystemSound
{
    public float MasterVolume { get; set; } = -6f;
    public float SilenceDb { get; set; } = -80f;
    public List<string> Calls { get; } = new();

    public void ManualStart() => Calls.Add("ManualStart");

    /// <summary>
    /// Leaves no entry in Calls, so the list holds just starts, stops and fades and not one line
    /// per frame.
    /// </summary>
    public void ManualUpdate(float deltaTime)
    {
    }

    public void StopAllSe() => Calls.Add("StopAllSe");

    public void FadeMasterVolume(float targetVolume, float duration)
    {
        // The duration is only recorded: a fade to -80 over 2 seconds adds "Fade:-80:2" and the
        // level is -80 on return.
        Calls.Add($"Fade:{targetVolume}:{duration}");
        MasterVolume = targetVolume;
    }
}

/// <summary>A render pipeline settings object double.</summary>
public sealed class FakeRenderQuality(int shadowmapResolution) : IRenderQuality
{
    public int MainLightShadowmapResolution { get; } = shadowmapResolution;
    public int MsaaSampleCount { get; set; } = 1;
    public int ShadowCascadeCount { get; set; } = 1;
    public float ShadowDistance { get; set; }
    public float RenderScale { get; set; } = 0.5f;
}

/// <summary>Vibration device double that records pulses and can fail.</summary>
public sealed class TestVibrationDevice : IVibrationDevice
{
    public bool HasVibrator { get; set; } = true;
    public bool EngineVibrationSupported { get; set; } = true;
    public List<string> Pulses { get; } = new();
    public Exception? Throws { get; set; }

    public void Vibrate(int milliseconds)
    {
        // Throws before recording, so a failed pulse is absent from Pulses. The other two methods
        // ignore this property.
        if (Throws != null) throw Throws;
        Pulses.Add(milliseconds + "ms");
    }

    public void VibrateDefault() => Pulses.Add("default");

    public void VibrateEngine() => Pulses.Add("engine");
}
