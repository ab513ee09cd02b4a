namespace Engine;

/// <summary>
/// What a backend implements to make sources audible. The engine's <see cref="AudioSystem"/> keeps the timeline
/// (positions, ends, loops) itself and tells the output what to do with each voice; an output only mirrors those
/// commands on a real device. A voice is one sound a source started: its main clip or one one-shot play, named by
/// an id that is unique for the lifetime of the host. Volumes are linear (0 silent, 1 full) and already include the
/// source volume, the one-shot scale and the listener volume. Positions are seconds into the clip.
/// </summary>
/// <remarks>
/// Called on the main thread only. An output must not throw for a voice it does not know (for example one it
/// could not start for lack of a device): it ignores it. The headless backend has no output; sources then play
/// silently on the same timeline.
/// </remarks>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="voice"/> playing <paramref name="clip"/> from <paramref name="position"/>.</summary>
    void Play(int voice, AudioClip clip, double position, float volume, float pitch, bool loop);

    /// <summary>Stops the voice for good and releases what the output holds for it.</summary>
    void Stop(int voice);

    /// <summary>Holds the voice at its position, or lets it go on.</summary>
    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    /// <summary>Playback speed: 1 normal, 2 twice as fast and an octave up; 0 holds the sound.</summary>
    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Moves the voice to <paramref name="position"/> seconds into its clip.</summary>
    void Seek(int voice, double position);
}
