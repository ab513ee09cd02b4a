namespace Engine.Raylib.Audio;

/// <summary>
/// The few raylib sound calls <see cref="RaylibAudioOutput"/> needs, behind handles so its bookkeeping can be tested
/// without a sound card. A handle names one loaded sound or alias; 0 means "none". Main thread only.
/// </summary>
internal interface ISoundDevice
{
    /// <summary>
    /// Loads the frames of <paramref name="clip"/> from <paramref name="startFrame"/> to its end as a new sound with
    /// its own sample data; 0 when there is nothing to play or the device refused it.
    /// </summary>
    int LoadSound(AudioClip clip, int startFrame);

    /// <summary>A new alias of a loaded sound: its own voice (position, volume, pitch) over the shared samples; 0 when the sound is not valid.</summary>
    int LoadAlias(int sound);

    /// <summary>Stops and frees a sound or an alias. A sound must outlive its aliases.</summary>
    void Unload(int handle);

    /// <summary>Starts from the beginning of the handle's samples.</summary>
    void Play(int handle);

    void Stop(int handle);

    void Pause(int handle);

    void Resume(int handle);

    void SetVolume(int handle, float volume);

    /// <summary>Playback speed factor, above 0.</summary>
    void SetPitch(int handle, float pitch);

    /// <summary>True while playing and not paused; false once a sound reached its end.</summary>
    bool IsPlaying(int handle);
}
