namespace Engine.Replay;

/// <summary>
/// Plays a recording back into a host: the host runs on the player's <see cref="Clock"/> and behind the player's
/// backend (<see cref="Wrap"/>), starts as the header says (<see cref="CreateHost"/>), and each
/// <see cref="StepFrame"/> runs one recorded frame — the recorded clock reading, the recorded input delivered at
/// the backend's point in the frame — and compares the state with the recording's checkpoint after it, if any.
/// </summary>
/// <remarks>Main thread only. Redraws of a paused window (<see cref="EngineHost.Redraw"/>) deliver nothing.</remarks>
public sealed class ReplayPlayer
{
    private readonly StateChecksum _checksum;
    private int _nextCheckpoint;
    private bool _stepping;
    private StateDivergence? _divergence;
    private EngineHost? _host;

    public ReplayPlayer(ReplayRecording recording, IEnumerable<IStateProbe>? probes = null)
    {
        Recording = recording ?? throw new ArgumentNullException(nameof(recording));
        _checksum = new StateChecksum(probes);
        Clock = new ReplayClock(recording.Header.ClockStart);
        var h = recording.Header;
        Screen = new ScreenFacts(h.ScreenWidth, h.ScreenHeight, h.ScreenDpi, h.ScreenRefreshRate);
    }

    public ReplayRecording Recording { get; }

    /// <summary>The clock the host must run on.</summary>
    public ReplayClock Clock { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>True once every recorded frame has been played.</summary>
    public bool Done => Frame >= Recording.Frames.Count;

    /// <summary>
    /// The recorded screen in force at the frame being played: the header's at first, then each recorded change.
    /// </summary>
    public ScreenFacts Screen { get; private set; }

    /// <summary>Seconds of recorded clock played so far.</summary>
    public double Seconds => Frame == 0 ? 0 : Recording.Frames[Frame - 1].Clock - Recording.Header.ClockStart;

    /// <summary>Puts the player in front of <paramref name="inner"/>, the backend that draws.</summary>
    public ReplayBackend Wrap(IPlatformBackend inner) => new(this, inner);

    /// <summary>
    /// A host for the playback on <paramref name="inner"/>: the recorded seed and screen, the player's clock, the
    /// data folder given (a fresh one, which receives the recorded persistent records; null keeps them in memory) and the recorded fixed step.
    /// Lines of <paramref name="consoleLevel"/> and above go to <paramref name="logConsole"/>.
    /// Load the scene on it next; no frame has run.
    /// </summary>
    public EngineHost CreateHost(IPlatformBackend inner, string? dataDirectory, string? assetsRoot, TextWriter? logConsole, LogType consoleLevel = LogType.Info)
    {
        var h = Recording.Header;
        var host = new EngineHost(Wrap(inner), new EngineHostOptions
        {
            Seed = h.Seed,
            Clock = Clock,
            DataDirectory = dataDirectory,
            AssetsRoot = assetsRoot,
            LogConsole = logConsole,
            LogConsoleLevel = consoleLevel,
        });
        foreach (var (key, value) in h.Prefs) host.Prefs.SetString(key, value);
        host.Time.FixedDeltaTime = h.FixedDeltaTime;
        ReplayHooks.Pair(host, null, EndFrame);
        _host = host;
        return host;
    }

    /// <summary>
    /// Plays the next recorded frame on <paramref name="host"/> (the one made by <see cref="CreateHost"/>) and
    /// returns the first difference from the recording's checkpoint after it, or null (also when it has none).
    /// </summary>
    public StateDivergence? StepFrame(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Done) throw new InvalidOperationException("Every recorded frame has been played.");
        if (host != _host) throw new InvalidOperationException("The host was not made by this player.");
        Clock.Set(Recording.Frames[Frame].Clock);
        _divergence = null;
        _stepping = true;
        try
        {
            host.Step();
        }
        finally
        {
            _stepping = false;
        }
        Frame++;
        return _divergence;
    }

    /// <summary>At the end of a stepped frame, where the recorder took its checkpoint: compare with it.</summary>
    private void EndFrame()
    {
        if (!_stepping) return;
        int frame = Frame + 1;
        var checkpoints = Recording.Checkpoints;
        while (_nextCheckpoint < checkpoints.Count && checkpoints[_nextCheckpoint].Frame < frame) _nextCheckpoint++;
        if (_nextCheckpoint < checkpoints.Count && checkpoints[_nextCheckpoint].Frame == frame)
            _divergence = StateChecksum.Compare(checkpoints[_nextCheckpoint++], _checksum.Take(_host!, frame));
    }

    /// <summary>
    /// The backend's moment in a frame: the recorded screen, then, in a stepped frame, its input, as recorded. The
    /// screen is set on every frame, redraws too, because the drawing backend puts its own window's size there when
    /// the window changes; a recorded change of size is also asked of the drawing backend, so a window shows the
    /// game at the size the player saw.
    /// </summary>
    internal void Deliver(EngineHost host)
    {
        if (host != _host) return;
        if (_stepping && Recording.Frames[Frame].Screen is { } change)
        {
            var before = Screen;
            Screen = change;
            if (change.Width != before.Width || change.Height != before.Height) host.Screen.SetResolution(change.Width, change.Height);
        }
        var s = Screen;
        host.Screen.SetFacts(s.Width, s.Height, s.Dpi, s.RefreshRate);
        if (!_stepping) return;
        foreach (var e in Recording.Frames[Frame].Events) e.ApplyTo(host.Input, host.Application);
    }
}
