namespace Tarvo.HyperCasual;

/// <summary>The desktop's vibration facility: there is no vibrator, and every pulse does nothing.</summary>
public sealed class NoVibrationDevice : IVibrationDevice
{
    public bool HasVibrator => false;

    public bool EngineVibrationSupported => false;

    public void Vibrate(int milliseconds)
    {
    }

    public void VibrateDefault()
    {
    }

    public void VibrateEngine()
    {
    }
}
