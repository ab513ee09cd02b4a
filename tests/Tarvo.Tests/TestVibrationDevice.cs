/*
 * Keeps a text entry for each vibration call, in call order. Vibrate throws the exception in
 * Throws, when one is set, before it records, so a failed pulse leaves no entry; the other two
 * calls ignore Throws.
 */
using Tarvo.HyperCasual;

namespace Tarvo.Tests;

/// <summary>Vibration device double that records pulses and can fail.</summary>
public sealed class TestVibrationDevice : IVibrationDevice
{
    public bool HasVibrator { get; set; } = true;
    public bool EngineVibrationSupported { get; set; } = true;
    public List<string> Pulses { get; } = new();
    public Exception? Throws { get; set; }

    public void Vibrate(int milliseconds)
    {
        if (Throws != null) throw Throws;
        Pulses.Add(milliseconds + "ms");
    }

    public void VibrateDefault() => Pulses.Add("default");

    public void VibrateEngine() => Pulses.Add("engine");
}
