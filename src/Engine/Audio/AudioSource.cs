namespace Engine;

/// <summary>
/// Plays audio clips from a scene object: one main clip (<see cref="Play"/>, <see cref="Stop"/>,
/// <see cref="Pause"/>/<see cref="UnPause"/>, looping or not) and any number of overlapping one-shot plays
/// (<see cref="PlayOneShot"/>). Sounds advance on the host's real-time timeline (see <see cref="AudioSystem"/>);
/// a clip of length L at pitch p ends after L ÷ p seconds. Nothing plays on creation: a source is silent until told.
/// </summary>
/// <remarks>
/// Main thread only. Disabling or deactivating the source stops it; playing a source that is not active and enabled
/// is refused with a warning. Volume is linear, 0 to 1. Pitch is a speed factor of 0 or more (0 holds the sound).
/// </remarks>
public sealed class AudioSource : Behaviour
{
    [Serialized("clip")] private AudioClip? _clip;
    [Serialized("volume")] private float _volume = 1f;
    [Serialized("pitch")] private float _pitch = 1f;
    [Serialized("loop")] private bool _loop;

    private readonly List<OneShot> _oneShots = new();
    private AudioSystem? _system;
    private AudioClip? _playingClip;
    private bool _mainPlaying;
    private bool _paused;
    private double _position;
    private int _mainVoice;

    /// <summary>The main clip. Changing it stops the main clip if it was playing (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_mainPlaying) StopMain();
            _position = 0;
        }
    }

    /// <summary>Linear volume, clamped to 0–1; applies to the main clip and scales every one-shot.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            RefreshVoiceVolumes();
        }
    }

    /// <summary>Playback speed of every sound of this source: 1 normal, 0.5 half speed (twice as long), 0 holds.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative, infinite or not a number.</exception>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"The pitch of the audio source on '{Name}' is a finite speed of 0 or more.");
            if (value == _pitch) return;
            _pitch = value;
            var output = Output;
            if (output == null) return;
            if (_mainVoice != 0) output.SetPitch(_mainVoice, value);
            foreach (var o in _oneShots) output.SetPitch(o.Voice, value);
        }
    }

    /// <summary>Whether the main clip starts over when it reaches its end.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            if (_mainVoice != 0) Output?.SetLoop(_mainVoice, value);
        }
    }

    /// <summary>True while any sound this source started is audible: the main clip or a one-shot, not paused.</summary>
    public bool IsPlaying => !_paused && (_mainPlaying || _oneShots.Count > 0);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or a stop or new play).</summary>
    public bool IsPaused => _paused;

    /// <summary>
    /// Play position of the main clip in seconds, 0 when stopped. Setting it moves a playing clip, or sets where the
    /// next <see cref="Play"/> of a stopped source starts; it is kept within the clip.
    /// </summary>
    public float Time
    {
        get => (float)_position;
        set
        {
            double len = _clip?.LengthAsDouble ?? 0;
            _position = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, len);
            if (_mainVoice != 0) Output?.Seek(_mainVoice, _position);
        }
    }

    /// <summary>
    /// Starts the main clip: from the beginning when it was playing or paused, else from <see cref="Time"/>. Clears a
    /// pause of the whole source. Without a clip, nothing happens.
    /// </summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_paused) SetPaused(false);
        if (_clip == null) return;
        if (_mainPlaying)
        {
            StopMain();
            _position = 0;
        }
        _mainPlaying = true;
        _playingClip = _clip;
        _mainVoice = Audio!.NextVoice();
        Output?.Play(_mainVoice, _clip, _position, _volume * Audio.Volume, _pitch, _loop);
        if (Audio.VoicesHeld) Output?.SetPaused(_mainVoice, true);
        EnsureRegistered();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever else this source plays, at <see cref="Volume"/> ×
    /// <paramref name="volumeScale"/>. It does not touch the main clip and ends on its own; <see cref="Stop"/> ends it early.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            HostLog?.Warning($"PlayOneShot on the audio source on '{Name}' was given no clip.");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var shot = new OneShot(clip, scale, 0, Audio!.NextVoice());
        _oneShots.Add(shot);
        Output?.Play(shot.Voice, clip, 0, _volume * scale * Audio.Volume, _pitch, false);
        if (_paused || Audio.VoicesHeld) Output?.SetPaused(shot.Voice, true);
        EnsureRegistered();
    }

    /// <summary>Stops the main clip and every one-shot; <see cref="Time"/> goes back to 0 and a pause is cleared.</summary>
    public void Stop()
    {
        StopMain();
        _position = 0;
        var output = Output;
        foreach (var o in _oneShots) output?.Stop(o.Voice);
        _oneShots.Clear();
        _paused = false;
    }

    /// <summary>Holds every sound of this source where it is; <see cref="IsPlaying"/> reads false until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (_mainPlaying || _oneShots.Count > 0) SetPaused(true);
    }

    /// <summary>Lets paused sounds go on from where they were held.</summary>
    public void UnPause() => SetPaused(false);

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    internal bool IsRegistered { get; set; }

    /// <summary>Advances every sound by <paramref name="seconds"/> of real time; false once nothing is left playing or paused.</summary>
    internal bool Advance(double seconds)
    {
        if (_paused) return true;
        double step = seconds * _pitch;
        if (_mainPlaying)
        {
            double len = _playingClip!.LengthAsDouble;
            _position += step;
            if (_position >= len)
            {
                if (_loop && len > 0)
                {
                    _position %= len;
                }
                else
                {
                    StopMain();
                    _position = 0;
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            o.Position += step;
            if (o.Position >= o.Clip.LengthAsDouble)
            {
                Output?.Stop(o.Voice);
                _oneShots.RemoveAt(i);
            }
            else
            {
                _oneShots[i] = o;
            }
        }
        return _mainPlaying || _oneShots.Count > 0;
    }

    /// <summary>Tells the output about every sound of this source again, where it stands now (a new or reopened output).</summary>
    internal void ReplayVoices()
    {
        var output = Output;
        if (output == null) return;
        float listener = _system?.Volume ?? 1f;
        bool held = _paused || (_system?.VoicesHeld ?? false);
        if (_mainVoice != 0 && _playingClip != null)
        {
            output.Play(_mainVoice, _playingClip, _position, _volume * listener, _pitch, _loop);
            if (held) output.SetPaused(_mainVoice, true);
        }
        foreach (var o in _oneShots)
        {
            output.Play(o.Voice, o.Clip, o.Position, _volume * o.Scale * listener, _pitch, false);
            if (held) output.SetPaused(o.Voice, true);
        }
    }

    internal void RefreshVoicePause()
    {
        var output = Output;
        if (output == null) return;
        bool held = _paused || (_system?.VoicesHeld ?? false);
        if (_mainVoice != 0) output.SetPaused(_mainVoice, held);
        foreach (var o in _oneShots) output.SetPaused(o.Voice, held);
    }

    internal void RefreshVoiceVolumes()
    {
        var output = Output;
        if (output == null) return;
        float listener = _system?.Volume ?? 1f;
        if (_mainVoice != 0) output.SetVolume(_mainVoice, _volume * listener);
        foreach (var o in _oneShots) output.SetVolume(o.Voice, _volume * o.Scale * listener);
    }

    private AudioSystem? Audio => _system ??= SceneObject.Scene?.Host.GetOrAddSystem<AudioSystem>();

    private IAudioOutput? Output => _system?.Output;

    private Logger? HostLog => SceneObject.Scene?.Host.Log ?? EngineHost.Current?.Log;

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled && Audio != null) return true;
        HostLog?.Warning($"{what} refused: the audio source on '{Name}' is not active and enabled in a scene.");
        return false;
    }

    private void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        RefreshVoicePause();
    }

    private void StopMain()
    {
        if (_mainVoice != 0) Output?.Stop(_mainVoice);
        _mainVoice = 0;
        _mainPlaying = false;
        _playingClip = null;
    }

    private void EnsureRegistered()
    {
        if (IsRegistered) return;
        IsRegistered = true;
        _system!.Register(this);
    }

    private struct OneShot(AudioClip clip, float scale, double position, int voice)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Position = position;
        public readonly int Voice = voice;
    }
}
