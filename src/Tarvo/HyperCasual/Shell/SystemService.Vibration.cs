/*
 * Passes vibration requests to the device only while the player's switch in the persisted record
 * is on.
 */
namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    public bool HasVibrator => DeviceVibrator.Enabled;

    public bool VibrationEnabled => saveData.vibrationEnabled;

    public void SetEnableVibration(bool enabled)
    {
        // Setting the current value again returns here, so only a real change triggers a save.
        if (saveData.vibrationEnabled == enabled) return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        if (saveData.vibrationEnabled) DeviceVibrator.VibrateWeak();
    }

    public void VibrateStrong()
    {
        if (saveData.vibrationEnabled) DeviceVibrator.VibrateStrong();
    }
}
