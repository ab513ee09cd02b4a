/*
 * Stands in for the audio device by keeping its sounds in a dictionary, so tests can inspect what
 * was loaded, played, paused or unloaded. Loading hands out a handle that the other calls look up,
 * and misuse throws instead of passing silently. A base sound comes from a clip, an alias from a
 * loaded base, and aliases must be unloaded before their base. Nothing ends by itself: a test
 * calls Finish to let a sound run out.
 */
using Engine.Raylib.Audio;

namespace Engine.Raylib.Tests.Playback;

/// <summary>
/// A sound device in memory that behaves as raylib's does where it matters: an alias of an unloaded or invalid sound
/// is fatal, a sound must outlive its aliases, play restarts from the start and a paused sound is not playing.
/// </summary>
internal sealed class FakeSoundDevice : ISoundDevice
{
    /// <summary>
    /// Incremented before use, so handles start at 1 and are not reused. That leaves 0 free to mean
    /// a failed load, or no base in AliasOf.
    /// </summary>
    private int _last;

    public Dictionary<int, FakeSound> Sounds { get; } = new();

    /// <summary>
    /// Counts successful loads of base sounds only; aliases and empty loads leave it unchanged.
    /// </summary>
    public int Loads { get; private set; }

    public IEnumerable<FakeSound> Aliases => Sounds.Values.Where(s => s.AliasOf != 0);

    public IEnumerable<FakeSound> Bases => Sounds.Values.Where(s => s.AliasOf == 0);

    public int LoadSound(AudioClip clip, int startFrame)
    {
        if (startFrame < 0) throw new InvalidOperationException("negative start frame");
        // A start at or past the end leaves nothing to play, so the result is 0 and nothing is
        // stored: a 100-frame clip started at frame 100 gives 0.
        if (clip.Frames - startFrame <= 0) return 0;
        Loads++;
        var s = new FakeSound(++_last, clip, startFrame, 0);
        Sounds.Add(s.Handle, s);
        return s.Handle;
    }

    public int LoadAlias(int sound)
    {
        // Handle 0 from a failed load is never in the dictionary, so it is refused here, as is an
        // alias of an alias.
        if (!Sounds.TryGetValue(sound, out var b) || b.AliasOf != 0) throw new InvalidOperationException($"alias of sound {sound}, which is not a loaded sound: raylib would crash");
        var s = new FakeSound(++_last, b.Clip, 0, sound);
        Sounds.Add(s.Handle, s);
        return s.Handle;
    }

    public void Unload(int handle)
    {
        // The entry is removed before the alias check, so a base unloaded too early is already
        // gone when the exception is thrown.
        if (!Sounds.Remove(handle, out var s)) throw new InvalidOperationException($"unload of unknown handle {handle}");
        if (s.AliasOf == 0 && Sounds.Values.Any(a => a.AliasOf == handle)) throw new InvalidOperationException($"sound {handle} unloaded before its aliases");
    }

    public void Play(int handle)
    {
        var s = Get(handle);
        s.Playing = true;
        s.Paused = false;
        s.Plays++;
    }

    public void Stop(int handle) => Get(handle).Playing = false;

    /// <summary>
    /// Pausing leaves Playing set, so Resume makes the sound count as playing again, unless Stop or
    /// Finish cleared Playing meanwhile.
    /// </summary>
    public void Pause(int handle) => Get(handle).Paused = true;

    public void Resume(int handle) => Get(handle).Paused = false;

    public void SetVolume(int handle, float volume) => Get(handle).Volume = volume;

    public void SetPitch(int handle, float pitch)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // pitches.
        if (!(pitch > 0f)) throw new InvalidOperationException("raylib ignores pitches of 0 or less");
        Get(handle).Pitch = pitch;
    }

    public bool IsPlaying(int handle) => Get(handle) is { Playing: true, Paused: false };

    /// <summary>Lets a sound run out, as the mixer does at its last frame.</summary>
    public void Finish(int handle) => Get(handle).Playing = false;

    private FakeSound Get(int handle) =>
        Sounds.TryGetValue(handle, out var s) ? s : throw new InvalidOperationException($"call on unknown handle {handle}");
}

/// <summary>
/// Identity is fixed at construction, while the playback state stays open for the device to change
/// and tests to read. Plays counts starts, so a restart shows even if the sound was already
/// playing.
/// </summary>
internal sealed class FakeSound(int handle, AudioClip clip, int startFrame, int aliasOf)
{
    public int Handle { get; } = handle;
    public AudioClip Clip { get; } = clip;
    public int StartFrame { get; } = startFrame;
    public int AliasOf { get; } = aliasOf;
    public bool Playing { get; set; }
    public bool Paused { get; set; }
    public int Plays { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
}
