using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// <see cref="ISoundDevice"/> on raylib's audio device (which must be open). Clips become sounds through a
/// 32-bit float wave, so samples reach the mixer without requantising. Main thread only.
/// </summary>
internal sealed unsafe class RaylibSoundDevice : ISoundDevice
{
    private readonly Dictionary<int, Entry> _sounds = new();
    private int _lastHandle;

    public int Count => _sounds.Count;

    public int LoadSound(AudioClip clip, int startFrame)
    {
        int frames = clip.Frames - Math.Max(0, startFrame);
        if (frames <= 0) return 0;
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)frames, // raylib's frame count (samples per channel)
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples + (long)Math.Max(0, startFrame) * clip.Channels,
            };
            // The sound gets its own copy, converted to the device's format; the clip's array is not kept.
            sound = Rl.LoadSoundFromWave(wave);
        }
        if (!Rl.IsSoundValid(sound)) return 0;
        return Add(new Entry(sound, false));
    }

    public int LoadAlias(int sound)
    {
        // An alias of an invalid sound crashes inside raylib, so only valid base sounds get one.
        if (!_sounds.TryGetValue(sound, out var e) || e.IsAlias || !Rl.IsSoundValid(e.Sound)) return 0;
        var alias = Rl.LoadSoundAlias(e.Sound);
        return Add(new Entry(alias, true));
    }

    public void Unload(int handle)
    {
        if (!_sounds.Remove(handle, out var e)) return;
        Rl.StopSound(e.Sound);
        if (e.IsAlias) Rl.UnloadSoundAlias(e.Sound);
        else Rl.UnloadSound(e.Sound);
    }

    public void Play(int handle)
    {
        if (_sounds.TryGetValue(handle, out var e)) Rl.PlaySound(e.Sound);
    }

    public void Stop(int handle)
    {
        if (_sounds.TryGetValue(handle, out var e)) Rl.StopSound(e.Sound);
    }

    public void Pause(int handle)
    {
        if (_sounds.TryGetValue(handle, out var e)) Rl.PauseSound(e.Sound);
    }

    public void Resume(int handle)
    {
        if (_sounds.TryGetValue(handle, out var e)) Rl.ResumeSound(e.Sound);
    }

    public void SetVolume(int handle, float volume)
    {
        if (_sounds.TryGetValue(handle, out var e)) Rl.SetSoundVolume(e.Sound, volume);
    }

    public void SetPitch(int handle, float pitch)
    {
        if (pitch > 0f && _sounds.TryGetValue(handle, out var e)) Rl.SetSoundPitch(e.Sound, pitch);
    }

    public bool IsPlaying(int handle) => _sounds.TryGetValue(handle, out var e) && Rl.IsSoundPlaying(e.Sound);

    private int Add(Entry e)
    {
        int handle = ++_lastHandle;
        _sounds.Add(handle, e);
        return handle;
    }

    private readonly record struct Entry(Sound Sound, bool IsAlias);
}
