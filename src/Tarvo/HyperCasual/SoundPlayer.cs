using Engine;
using Random = Engine.Random;

namespace Tarvo.HyperCasual;

/// <summary>
/// Plays one of a few sound effects with a random level, pitch and delay, so that repeated effects do not sound the
/// same: when it is enabled (unless <c>manual</c>) and on each <see cref="Play"/>. It plays through the running
/// <see cref="SoundManager.Instance"/> and does nothing without one. Levels are decibels, delays seconds.
/// Draws from the shared random generator: clip, level, pitch, delay, in that order. Main thread only.
/// </summary>
public sealed class SoundPlayer : Behaviour
{
    [Serialized] private string[] clipNames = [];
    [Serialized] private float volumeMin;
    [Serialized] private float volumeMax;
    [Serialized] private float pitchMin = 1f;
    [Serialized] private float pitchMax = 1f;
    [Serialized] private float delayMin;
    [Serialized] private float delayMax;
    [Serialized] private bool manual;

    public string[] ClipNames
    {
        get => clipNames;
        set => clipNames = value ?? [];
    }

    public void SetVolumeRange(float min, float max) => (volumeMin, volumeMax) = (min, max);

    public void SetPitchRange(float min, float max) => (pitchMin, pitchMax) = (min, max);

    public void SetDelayRange(float min, float max) => (delayMin, delayMax) = (min, max);

    /// <summary>When true, enabling does not play; only <see cref="Play"/> does.</summary>
    public bool Manual
    {
        get => manual;
        set => manual = value;
    }

    /// <summary>Plays a randomly chosen clip as a one-shot effect (stopping the same clip), if a sound manager runs.</summary>
    public void Play()
    {
        var manager = SoundManager.Instance;
        if (manager == null || clipNames.Length == 0) return;
        string clip = clipNames[Random.Range(0, clipNames.Length)];
        float volume = Random.Range(volumeMin, volumeMax);
        float pitch = Random.Range(pitchMin, pitchMax);
        float delay = Random.Range(delayMin, delayMax);
        manager.PlaySe(clip, volume, loop: false, stopSame: true, pitch: pitch, delay: delay);
    }

    protected override void OnEnable()
    {
        if (!manual) Play();
    }
}
