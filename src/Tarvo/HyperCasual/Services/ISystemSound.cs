namespace Tarvo.HyperCasual;

/// <summary>
/// What the system service needs of the sound manager: its start and per-frame step, stopping the sound effects and
/// the master-volume fade around full-screen ads. Levels are in decibels (0 dB full scale).
/// </summary>
/// <remarks>Main thread only. The kit's sound manager fits this surface one to one.</remarks>
public interface ISystemSound
{
    /// <summary>Master level in decibels.</summary>
    float MasterVolume { get; }

    /// <summary>The level treated as silence, in decibels (−80 dB by default).</summary>
    float SilenceDb { get; }

    void ManualStart();

    /// <summary>Advances fades and channels by <paramref name="deltaTime"/> seconds of unscaled time.</summary>
    void ManualUpdate(float deltaTime);

    /// <summary>Stops every sound effect at once (the music keeps playing).</summary>
    void StopAllSe();

    /// <summary>Starts a linear fade of the master level to <paramref name="targetVolume"/> dB over <paramref name="duration"/> seconds; returns at once.</summary>
    void FadeMasterVolume(float targetVolume, float duration);
}
