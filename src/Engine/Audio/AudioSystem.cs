namespace Engine;

/// <summary>
/// Runs every playing <see cref="AudioSource"/> of a host on a timeline driven by the host's clock: at the start of
/// each frame, before any game code, each sound advances by the frame's unscaled seconds times its pitch, so a clip
/// of length L at pitch p ends after L ÷ p seconds of real time. Game time scale does not affect sound; a held game
/// (<see cref="TimeState.Hold"/>) holds every sound where it is, as the listener pause does, so what is heard stays in
/// step with the timeline. When an <see cref="Output"/> is present it is told about every start, stop and change, so
/// the same model is heard.
/// </summary>
/// <remarks>
/// Main thread only. Created on first use by a source or the listener (<see cref="EngineHost.GetOrAddSystem{T}"/>);
/// a backend that implements <see cref="IAudioOutput"/> is used as the output unless another one is set.
/// </remarks>
public sealed class AudioSystem : EngineSystem
{
    private readonly List<AudioSource> _active = new();
    private IAudioOutput? _output;
    private bool _outputResolved;
    private bool _paused;
    private bool _hostHeld;
    private float _volume = 1f;
    private int _lastVoice;

    /// <summary>Where voices are heard; null plays silently. Defaults to the backend when it implements <see cref="IAudioOutput"/>.</summary>
    public IAudioOutput? Output
    {
        get
        {
            if (!_outputResolved)
            {
                _outputResolved = true;
                _output = Host?.Backend as IAudioOutput;
            }
            return _output;
        }
        set
        {
            _outputResolved = true;
            _output = value;
        }
    }

    /// <summary>Holds every sound at its position (the listener pause); sources still count as playing.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            bool before = VoicesHeld;
            _paused = value;
            if (VoicesHeld != before) RefreshVoicePauses();
        }
    }

    /// <summary>True while sounds are held: the listener pause, or a held game.</summary>
    internal bool VoicesHeld => _paused || _hostHeld;

    /// <summary>Linear volume applied on top of every source, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            foreach (var s in _active) s.RefreshVoiceVolumes();
        }
    }

    /// <summary>Sources with a sound started, playing or paused.</summary>
    public int ActiveSourceCount => _active.Count;

    /// <summary>
    /// Tells <see cref="Output"/> again about every sound that is playing or paused, at its current position: after
    /// the output lost its device and opened it again, or was replaced, nothing it had is left.
    /// </summary>
    public void ReplayVoices()
    {
        if (Output == null) return;
        foreach (var s in _active) s.ReplayVoices();
    }

    internal int NextVoice() => ++_lastVoice;

    internal void Register(AudioSource source) => _active.Add(source);

    /// <summary>Advances the timeline by <paramref name="seconds"/> of real time; the host calls it with each frame's unscaled step.</summary>
    public void Advance(double seconds)
    {
        if (VoicesHeld || !(seconds > 0)) return;
        // Swap-remove sources that fell silent; their order does not matter.
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            if (s.Advance(seconds)) continue;
            s.IsRegistered = false;
            _active[i] = _active[^1];
            _active.RemoveAt(_active.Count - 1);
        }
    }

    protected internal override void OnInput()
    {
        bool before = VoicesHeld;
        _hostHeld = Host.Time.Held;
        if (VoicesHeld != before) RefreshVoicePauses();
        Advance(Host.Time.UnscaledDeltaTime);
    }

    private void RefreshVoicePauses()
    {
        foreach (var s in _active) s.RefreshVoicePause();
    }

    protected internal override void OnShutdown()
    {
        for (int i = _active.Count - 1; i >= 0; i--) _active[i].Stop();
    }
}
