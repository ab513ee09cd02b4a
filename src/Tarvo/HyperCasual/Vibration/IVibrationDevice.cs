namespace Tarvo.HyperCasual;

/// <summary>
/// The device vibration facility: whether there is a vibrator, a pulse of a given length, the platform's default
/// pattern, and the engine's own handheld vibration with its support flag. Calls may throw when the platform fails.
/// </summary>
public interface IVibrationDevice
{
    bool HasVibrator { get; }

    void Vibrate(int milliseconds);

    void VibrateDefault();

    bool EngineVibrationSupported { get; }

    void VibrateEngine();
}
