namespace Engine.Raylib.Audio;

/// <summary>
/// Makes the engine's audio heard through raylib: each voice the <see cref="AudioSystem"/> starts becomes a raylib
/// sound alias over one sound per clip, with the voice's volume (source × one-shot scale × listener) and pitch.
/// The engine's timeline stays the authority on positions and ends; this output follows it:
/// <list type="bullet">
/// <item>raylib sounds cannot seek, so a voice that starts or is moved past the beginning plays a sound cropped to the
/// rest of the clip (a copy of those samples, made only then), and goes back to an alias when it loops;</item>
/// <item>raylib sounds do not loop, so a looping voice whose sound ended is replayed from the start on the next
/// <see cref="Update"/> (once per frame: the gap is at most a frame);</item>
/// <item>pitch 0 holds the sound (raylib ignores pitches of 0), as does a pause of the source or the listener.</item>
/// </list>
/// Without an audio device the output never attaches and sources keep time silently on the engine's timeline.
/// A clip's sound is freed when the resource store releases the clip and no voice plays it, and all sounds when
/// the window closes.
/// </summary>
/// <remarks>Main thread only. Set it as <see cref="RaylibBackend.AudioOutput"/>; the backend opens and closes the device.</remarks>
public sealed class RaylibAudioOutput : IAudioOutput, IRaylibAudioOutput
{
    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private ISoundDevice? _device;
    private EngineHost? _host;

    public RaylibAudioOutput()
    {
    }

    /// <summary>An output on a given device, attached at once (for tests of the bookkeeping).</summary>
    internal RaylibAudioOutput(ISoundDevice device) => _device = device;

    /// <summary>Voices that have a raylib sound at the moment.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>Clips whose samples are loaded as raylib sounds.</summary>
    public int LoadedClipCount => _clips.Count;

    void IRaylibAudioOutput.Start(EngineHost host, bool deviceReady)
    {
        if (!deviceReady) return; // the timeline alone keeps sources playing and ending on time
        _device = new RaylibSoundDevice();
        Attach(host);
    }

    void IRaylibAudioOutput.Update(EngineHost host) => Update();

    void IRaylibAudioOutput.Stop(EngineHost host) => Close();

    void IRaylibAudioOutput.Resume(EngineHost host) => Resume();

    /// <summary>Lets every voice that is not held (paused, pitch 0) play on; raylib ignores a resume of a sound that is not paused.</summary>
    internal void Resume()
    {
        var device = _device;
        if (device == null) return;
        foreach (var v in _voices.Values)
        {
            if (!v.Held && v.Handle != 0) device.Resume(v.Handle);
        }
    }

    /// <summary>Makes this the host's audio output and follows the store's releases of clips.</summary>
    internal void Attach(EngineHost host)
    {
        _host = host;
        host.GetOrAddSystem<AudioSystem>().Output = this;
        host.Resources.AssetReleased += OnAssetReleased;
    }

    /// <summary>Restarts looping voices whose sound reached its end.</summary>
    internal void Update()
    {
        var device = _device;
        if (device == null) return;
        foreach (var v in _voices.Values)
        {
            if (!v.Loop || v.Held) continue;
            if (v.Handle != 0 && device.IsPlaying(v.Handle)) continue;
            if (v.Handle != 0 && !v.OwnsSound) device.Play(v.Handle);
            else Rebind(v, 0); // a cropped start, or one at the very end, plays the whole clip from the next round on
        }
    }

    /// <summary>Stops every voice and frees every sound; the output is inert afterwards.</summary>
    internal void Close()
    {
        if (_device == null) return;
        foreach (var v in _voices.Values) Unbind(v);
        _voices.Clear();
        foreach (var c in _clips.Values) _device.Unload(c.Sound);
        _clips.Clear();
        if (_host != null)
        {
            _host.Resources.AssetReleased -= OnAssetReleased;
            if (ReferenceEquals(_host.GetSystem<AudioSystem>()?.Output, this)) _host.GetSystem<AudioSystem>()!.Output = null;
            _host = null;
        }
        _device = null;
    }

    public void Play(int voice, AudioClip clip, double position, float volume, float pitch, bool loop)
    {
        if (_device == null) return;
        ArgumentNullException.ThrowIfNull(clip);
        if (_voices.ContainsKey(voice)) Stop(voice);
        var v = new Voice(clip) { Volume = volume, Pitch = pitch, Loop = loop };
        _voices.Add(voice, v);
        Clip(clip).Voices++;
        Bind(v, position);
    }

    public void Stop(int voice)
    {
        if (_device == null || !_voices.Remove(voice, out var v)) return;
        Unbind(v);
        if (_clips.TryGetValue(v.Clip, out var c) && --c.Voices == 0 && c.Released) Drop(v.Clip);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (_device == null || !_voices.TryGetValue(voice, out var v)) return;
        bool was = v.Held;
        v.Paused = paused;
        ApplyHold(v, was);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_device == null || !_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (v.Handle != 0) _device.SetVolume(v.Handle, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_device == null || !_voices.TryGetValue(voice, out var v)) return;
        bool was = v.Held;
        v.Pitch = pitch;
        if (v.Handle != 0 && pitch > 0f) _device.SetPitch(v.Handle, pitch);
        ApplyHold(v, was);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_device != null && _voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public void Seek(int voice, double position)
    {
        if (_device == null || !_voices.TryGetValue(voice, out var v)) return;
        Rebind(v, position);
    }

    private ClipSound Clip(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var c))
        {
            c = new ClipSound(_device!.LoadSound(clip, 0));
            _clips.Add(clip, c);
        }
        c.Released = false; // played again after a release: keep it until the next one
        return c;
    }

    /// <summary>Gives the voice a sound starting at <paramref name="position"/> seconds and starts it (held if it should be).</summary>
    private void Bind(Voice v, double position)
    {
        var device = _device!;
        var clip = v.Clip;
        long frame = (long)Math.Round(Math.Max(0, position) * clip.SampleRate);
        if (frame <= 0)
        {
            int sound = _clips[clip].Sound;
            v.Handle = sound == 0 ? 0 : device.LoadAlias(sound);
            v.OwnsSound = false;
        }
        else
        {
            // Past the end there is nothing left to hear; the timeline ends or wraps the voice on its own.
            v.Handle = frame >= clip.Frames ? 0 : device.LoadSound(clip, (int)frame);
            v.OwnsSound = v.Handle != 0;
        }
        if (v.Handle == 0) return;
        device.SetVolume(v.Handle, v.Volume);
        if (v.Pitch > 0f) device.SetPitch(v.Handle, v.Pitch);
        device.Play(v.Handle);
        if (v.Held) device.Pause(v.Handle);
    }

    private void Unbind(Voice v)
    {
        if (v.Handle != 0) _device!.Unload(v.Handle);
        v.Handle = 0;
        v.OwnsSound = false;
    }

    private void Rebind(Voice v, double position)
    {
        Unbind(v);
        Bind(v, position);
    }

    private void ApplyHold(Voice v, bool wasHeld)
    {
        if (v.Handle == 0 || v.Held == wasHeld) return;
        if (v.Held) _device!.Pause(v.Handle);
        else _device!.Resume(v.Handle);
    }

    private void OnAssetReleased(object asset)
    {
        if (asset is not AudioClip clip || !_clips.TryGetValue(clip, out var c)) return;
        if (c.Voices == 0) Drop(clip);
        else c.Released = true;
    }

    private void Drop(AudioClip clip)
    {
        if (_clips.Remove(clip, out var c)) _device!.Unload(c.Sound);
    }

    private sealed class ClipSound(int sound)
    {
        /// <summary>The clip's whole samples as one raylib sound (0 when the clip is empty); voices alias it.</summary>
        public readonly int Sound = sound;

        public int Voices;

        /// <summary>The store let go of the clip: free the sound when the last voice stops.</summary>
        public bool Released;
    }

    private sealed class Voice(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public int Handle;

        /// <summary>The handle is a cropped copy (its own sound), not an alias of the clip's sound.</summary>
        public bool OwnsSound;

        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Paused;

        /// <summary>Silent in place: paused, or at pitch 0.</summary>
        public bool Held => Paused || Pitch <= 0f;
    }
}
