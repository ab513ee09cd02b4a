namespace Tarvo.HyperCasual;

/// <summary>
/// The game-facing vibration switch: whether the device can vibrate, the player's on/off choice (persisted) and the
/// two pulses, which do nothing while the player has switched vibration off.
/// </summary>
/// <remarks>Main thread only. Implemented by <see cref="SystemService"/>.</remarks>
public interface IVibrator
{
    /// <summary>The device's vibrator works.</summary>
    bool HasVibrator { get; }

    /// <summary>The player's switch.</summary>
    bool VibrationEnabled { get; }

    /// <summary>Stores the player's switch; an unchanged value writes nothing.</summary>
    void SetEnableVibration(bool enabled);

    void VibrateWeak();

    void VibrateStrong();
}
