using Engine;

namespace Game.Tests.Sound;

/// <summary>One sound an audio source started: its clip, linear volume, pitch and the real time it started at.</summary>
public readonly record struct PlayedSound(int Voice, string Clip, float Volume, float Pitch, double At);

/// <summary>An audio output that records what the engine starts, stamped with the host's real time.</summary>
public sealed class RecordingAudioOutput(Func<double> now) : IAudioOutput
{
    public List<PlayedSound> Played { get; } = new();

    public IEnumerable<PlayedSound> Of(AudioClip clip) => Played.Where(p => p.Clip == clip.Name);

    public void Play(int voice, AudioClip clip, double position, float volume, float pitch, bool loop) =>
        Played.Add(new PlayedSound(voice, clip.Name, volume, pitch, now()));

    public void Stop(int voice) { }

    public void SetPaused(int voice, bool paused) { }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch) { }

    public void SetLoop(int voice, bool loop) { }

    public void Seek(int voice, double position) { }
}
