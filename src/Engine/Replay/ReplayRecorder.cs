namespace Engine.Replay;

/// <summary>
/// Records a host from its first frame: the header from the host as it stands (before the scene is loaded), then
/// per frame the clock's reading, the screen when it changed and every input the backend delivered, in order, and
/// a checkpoint of the state every <see cref="ReplayRecorderOptions.CheckpointInterval"/> frames. The recording
/// grows in memory (a frame record per frame and a checkpoint's poses and counts per second, its names kept once:
/// a few kilobytes a second); <see cref="Save"/> writes it whole, crash-safe, as often as wanted.
/// </summary>
/// <remarks>
/// Create it after the host and before the first frame (and before the scene loads, which writes the save record).
/// On a <see cref="FrameLatchedClock"/> call <see cref="BeforeFrame"/> before each <see cref="EngineHost.Step()"/>.
/// Recording changes nothing the game sees. Main thread only.
/// </remarks>
public sealed class ReplayRecorder : IDisposable
{
    private readonly EngineHost _host;
    private readonly ReplayRecorderOptions _options;
    private readonly StateChecksum _checksum;
    private readonly List<InputEvent> _pending = new();
    private ScreenFacts _screen;
    private ScreenFacts? _screenChange;
    private bool _inFrame;
    private bool _checkpointAtFrameEnd;
    private bool _disposed;

    public ReplayRecorder(EngineHost host, ReplayRecorderOptions? options = null)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _options = options ?? new ReplayRecorderOptions();
        if (_options.CheckpointInterval < 1) throw new ArgumentOutOfRangeException(nameof(options), _options.CheckpointInterval, "Checkpoints are 1 or more frames apart.");
        if (host.Time.FrameCount >= 0) throw new InvalidOperationException("A recording starts before the host's first frame.");
        _checksum = new StateChecksum(_options.Probes);
        _screen = ScreenFacts.Of(host.Screen);
        Recording = new ReplayRecording(new ReplayHeader
        {
            GameVersion = host.Application.Version,
            GameBuild = _options.GameBuild,
            Seed = _options.Seed,
            ScreenWidth = _screen.Width,
            ScreenHeight = _screen.Height,
            ScreenDpi = _screen.Dpi,
            ScreenRefreshRate = _screen.RefreshRate,
            ClockStart = host.Time.Clock?.Now ?? 0,
            FixedDeltaTime = host.Time.FixedDeltaTime,
            CheckpointInterval = _options.CheckpointInterval,
            Prefs = host.Prefs.Snapshot(),
            Game = new SortedDictionary<string, string>(_options.GameFacts.ToDictionary(), StringComparer.Ordinal),
        });
        host.Input.Delivered += OnDelivered;
        host.Application.FocusChanged += OnFocusChanged;
        host.Application.PauseChanged += OnPauseChanged;
        ReplayHooks.Pair(host, AfterInput, EndFrame);
    }

    /// <summary>What has been recorded so far (the frames run, their checkpoints).</summary>
    public ReplayRecording Recording { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames => Recording.Frames.Count;

    /// <summary>Takes the frame's clock reading; call it before each frame on a window clock (a no-op otherwise).</summary>
    public void BeforeFrame() => _options.LatchedClock?.Latch();

    /// <summary>
    /// Saves the recording so far at <paramref name="path"/> (see <see cref="ReplayFile.Save"/>), with a checkpoint
    /// at the last frame when it has none, so the whole recording can be checked. Between frames only (the state
    /// inside a frame is half way; ask for <see cref="CheckpointAtFrameEnd"/> there and save after the frame).
    /// Throws as <see cref="ReplayFile.Save"/> does.
    /// </summary>
    public void Save(string path)
    {
        if (_inFrame) throw new InvalidOperationException("A recording is saved between frames; inside one, ask for a checkpoint at its end and save after it.");
        if (Frames > 0 && (Recording.Checkpoints.Count == 0 || Recording.Checkpoints[^1].Frame != Frames))
            Recording.Checkpoints.Add(_checksum.Take(_host, Frames));
        ReplayFile.Save(Recording, path);
    }

    /// <summary>Takes a checkpoint at the end of the frame running now (or the next), whatever the interval says.</summary>
    public void CheckpointAtFrameEnd() => _checkpointAtFrameEnd = true;

    private void OnDelivered(InputEvent e) => _pending.Add(e);

    private void OnFocusChanged(bool focused) => _pending.Add(InputEvent.Of(focused ? InputEventKind.FocusGained : InputEventKind.FocusLost));

    private void OnPauseChanged(bool paused) => _pending.Add(InputEvent.Of(paused ? InputEventKind.Paused : InputEventKind.Resumed));

    private void AfterInput()
    {
        _inFrame = true;
        var now = ScreenFacts.Of(_host.Screen);
        if (now == _screen) return;
        _screen = now;
        _screenChange = now;
    }

    private void EndFrame()
    {
        _inFrame = false;
        if (_disposed) return;
        var events = _pending.Count == 0 ? Array.Empty<InputEvent>() : _pending.ToArray();
        _pending.Clear();
        Recording.Frames.Add(new ReplayFrame(_host.Time.ClockAtFrameStart, events, _screenChange));
        _screenChange = null;
        if (Frames % _options.CheckpointInterval == 0 || _checkpointAtFrameEnd) Recording.Checkpoints.Add(_checksum.Take(_host, Frames));
        _checkpointAtFrameEnd = false;
    }

    /// <summary>Stops recording; what was recorded stays in <see cref="Recording"/>.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.Input.Delivered -= OnDelivered;
        _host.Application.FocusChanged -= OnFocusChanged;
        _host.Application.PauseChanged -= OnPauseChanged;
    }
}
