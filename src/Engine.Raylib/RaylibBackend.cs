using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop backend: a native window through raylib. Each frame it reads the mouse (pointer 0, bottom-left pixel
/// coordinates) and the keys, reports focus and minimising to the application, draws the scene's cameras (through a
/// render texture blitted bilinearly when the active render scale is not 1), then the registered overlays (the UI),
/// takes a requested screenshot, presents and updates the audio output; then it waits to hold the target frame rate
/// (<see cref="EngineHost.TargetFramesPerSecond"/>). A minimised window keeps running, paused and held
/// (<see cref="TimeState.Hold"/>), at <see cref="MinimisedFramesPerSecond"/>, and draws nothing.
/// </summary>
/// <remarks>
/// One window per process (raylib's limit); main thread only. <see cref="EngineHost"/> calls
/// <see cref="Initialize"/> from its constructor, which opens the window, so create the host on the thread that
/// will run it. Opening fails with <see cref="InvalidOperationException"/> when there is no display.
/// </remarks>
public sealed class RaylibBackend : IPlatformBackend
{
    private readonly RaylibBackendOptions _options;
    private readonly RaylibInput _input = new();
    private readonly FramePacer _pacer = new();
    private readonly List<IRaylibOverlay> _overlays = new();
    private readonly RealClock _clock = new();
    private EngineHost? _host;
    private SceneRenderer? _renderer;
    private RenderTexture2D _sceneTarget;
    private (int Width, int Height) _sceneTargetSize;
    private IRaylibAudioOutput? _audioOutput;
    private bool _audioStarted;
    private string? _screenshotPath;
    private long _frameStart;
    private bool _disposed;

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        _options = options ?? new RaylibBackendOptions();
        if (_options.Width < 64 || _options.Height < 64) throw new ArgumentOutOfRangeException(nameof(options), $"Window size {_options.Width} × {_options.Height} is below 64 × 64.");
    }

    public IClock Clock => _clock;

    public bool CloseRequested => _host != null && Rl.WindowShouldClose();

    /// <summary>The one warning logged when no audio device opens.</summary>
    public const string NoAudioDeviceMessage =
        "No audio device could be opened (no sound card or sound server was found); sound is silent. " +
        "Connect an audio output or start a sound server such as PulseAudio or PipeWire, then restart the game.";

    /// <summary>The error logged when the display goes away under the window, just before the process ends.</summary>
    public const string DisplayLostMessage =
        "The connection to the display was lost (the X server stopped or went away); the game saved and stopped.";

    /// <summary>True when the audio device opened; false means every sound is silent.</summary>
    public bool AudioDeviceReady { get; private set; }

    /// <summary>Samples per pixel of the window as created (1 or 4); fixed until the window is recreated.</summary>
    public int WindowSampleCount { get; private set; } = 1;

    /// <summary>Seconds the last frame took from input to present, without the pacing wait.</summary>
    public double LastFrameWorkSeconds { get; private set; }

    /// <summary>True when the last frame drew the main light's shadow map.</summary>
    public bool LastFrameHadShadows => _renderer?.ShadowsDrawn ?? false;

    /// <summary>The scene renderer while the window is open (for checks that compare its ways of drawing).</summary>
    internal SceneRenderer? Renderer => _renderer;

    /// <summary>Draw calls of the last frame's scene.</summary>
    public int LastDrawCalls => _renderer?.DrawCalls ?? 0;

    /// <summary>Mesh uploads and in-place updates since start (for checking that unchanged meshes stay on the GPU).</summary>
    public (int Uploads, int Updates) MeshTransfers => _renderer == null ? (0, 0) : (_renderer.Meshes.Uploads, _renderer.Meshes.Updates);

    /// <summary>
    /// The audio bridge (normally a <see cref="Audio.RaylibAudioOutput"/>); set it once. When the window is already
    /// open it starts at once, otherwise when the window opens. Without one, sources keep time silently.
    /// </summary>
    public IRaylibAudioOutput? AudioOutput
    {
        get => _audioOutput;
        set
        {
            if (_audioOutput != null) throw new InvalidOperationException("The audio output is already set.");
            _audioOutput = value;
            if (_host != null && value != null) StartAudioOutput(_host);
        }
    }

    /// <summary>
    /// Adds something to draw over the scene each frame (see <see cref="IRaylibOverlay"/>). Overlays that are
    /// <see cref="IDisposable"/> are disposed when the window closes, while their GPU resources can still be freed.
    /// </summary>
    public void AddOverlay(IRaylibOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        _overlays.Add(overlay);
        _overlays.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public bool RemoveOverlay(IRaylibOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>
    /// Saves the next frame, as presented with overlays, as a PNG at <paramref name="path"/> (folders are created).
    /// A failure is logged as an error.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"Screenshots are PNG files; '{path}' does not end in .png.", nameof(path));
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>The GPU texture behind an engine render texture, for overlays that show one (created on first use).</summary>
    public Texture2D GetTexture(RenderTexture texture) => _renderer?.TextureOf(texture) ?? default;

    public void Initialize(EngineHost host)
    {
        if (_host != null) throw new InvalidOperationException("The window backend serves one host.");
        string? problem = DisplayProbe.Problem();
        if (problem != null) throw new InvalidOperationException($"The window could not be opened: {problem} (run under a display or xvfb-run, or with --headless).");
        RaylibLogBridge.Attach(host.Log, _options.NativeLogLevel);
        // Without it raylib blocks in its event wait while the window is minimised: the game would neither see the
        // pause (and save) nor answer a termination signal until the window came back.
        var flags = ConfigFlags.AlwaysRunWindow;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.MsaaSampleCount > 1) flags |= ConfigFlags.Msaa4xHint;
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Rl.IsWindowReady())
        {
            RaylibLogBridge.Detach();
            throw new InvalidOperationException("The window could not be opened: no display or no OpenGL 3.3 driver (set DISPLAY, or run with --headless).");
        }
        _host = host;
        X11DisplayLoss.Watch(() => OnDisplayLost(host));
        WindowSampleCount = _options.MsaaSampleCount > 1 ? 4 : 1;
        Rl.SetExitKey(KeyboardKey.Null); // Escape is a game key; only closing the window quits.
        Rl.SetWindowMinSize(WindowPlacement.MinimumSide, WindowPlacement.MinimumSide);
        WindowIcon.Apply();
        if (_options.Placement is { } placement) Place(placement);
        _renderer = new SceneRenderer(host.Log);
        UpdateScreenFacts(host);
        host.Screen.ResolutionRequested += OnResolutionRequested;

        if (_options.Audio)
        {
            if (_options.QuietAudioBackend) Audio.AlsaErrorSilencer.Install();
            RaylibLogBridge.DemoteWarnings = _options.QuietAudioBackend;
            Rl.InitAudioDevice();
            RaylibLogBridge.DemoteWarnings = false;
            AudioDeviceReady = Rl.IsAudioDeviceReady();
            if (!AudioDeviceReady) host.Log.Warning(NoAudioDeviceMessage);
        }
        if (_audioOutput != null) StartAudioOutput(host);

        var s = host.Screen;
        host.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Window {0}×{1} px, {2:0.#} dpi, {3:0.##} Hz, graphics {4}, {5} sample(s), audio {6}.",
            s.Width, s.Height, s.Dpi, s.RefreshRate, Rlgl.GetVersion(), WindowSampleCount, AudioDeviceReady ? "on" : "off"));
    }

    /// <summary>
    /// When set, the window's mouse and keys go here (its frame begun by the backend) instead of to the host, and
    /// focus and minimising are not reported: a replay delivers the host's input itself, and the window's own input
    /// only steers the playback. Set it before the first frame.
    /// </summary>
    public InputState? DivertedInput { get; set; }

    public void BeginFrame(EngineHost host)
    {
        _frameStart = Stopwatch.GetTimestamp();
        if (Rl.IsWindowResized()) UpdateScreenFacts(host);
        if (DivertedInput is { } diverted)
        {
            diverted.BeginFrame();
            _input.Poll(diverted, host.Screen.Height, PixelsPerPoint());
            return;
        }
        host.Application.SetPaused(Rl.IsWindowMinimized());
        host.Application.SetFocused(Rl.IsWindowFocused());
        _input.Poll(host.Input, host.Screen.Height, PixelsPerPoint());
    }

    /// <summary>True when the last frame drew the scene and the overlays; false while the window is minimised.</summary>
    public bool LastFrameDrawn { get; private set; }

    public void Render(EngineHost host)
    {
        var renderer = _renderer ?? throw new InvalidOperationException("The window is not open.");
        Rl.BeginDrawing();
        // Nobody sees a minimised window: its frames only keep the events coming (a requested screenshot waits).
        LastFrameDrawn = !host.Application.IsPaused;
        if (!LastFrameDrawn) return;
        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        var pipeline = host.GetOrAddSystem<RenderSettingsState>().Pipeline;
        var scaled = pipeline.ScaledSize(w, h);
        renderer.DrawOffscreen(host, Math.Max(scaled.Width, scaled.Height), scaled == (w, h) ? 1f : Math.Min((float)scaled.Width / w, (float)scaled.Height / h));

        bool drew;
        if (scaled == (w, h))
        {
            drew = renderer.DrawScreenCameras();
        }
        else
        {
            var target = SceneTarget(scaled);
            Rl.BeginTextureMode(target);
            drew = renderer.DrawScreenCameras();
            Rl.EndTextureMode();
            if (drew)
            {
                // The image covers the whole window, so the window needs no clear, and it is opaque, so no blending:
                // the software rasteriser then only writes each pixel once.
                // Render textures are stored bottom-up: a negative source height flips them upright.
                var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
                Rlgl.DisableColorBlend();
                Rl.DrawTexturePro(target.Texture, source, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
        if (!drew) Rl.ClearBackground(Raylib_cs.Color.Black);
        renderer.EndScene();

        foreach (var overlay in _overlays)
        {
            try
            {
                overlay.Draw(host, w, h);
            }
            catch (Exception e)
            {
                host.Log.Exception(e);
            }
        }
        if (_screenshotPath != null) TakeScreenshot(host, _screenshotPath);
    }

    public void EndFrame(EngineHost host)
    {
        Rl.EndDrawing();
        // Frames that drew nothing do not count towards letting unused meshes go.
        if (LastFrameDrawn) _renderer?.EndFrame();
        if (_audioStarted)
        {
            try
            {
                _audioOutput!.Update(host);
            }
            catch (Exception e)
            {
                host.Log.Exception(e);
            }
        }
        LastFrameWorkSeconds = Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
    }

    // Nothing can be drawn or polled any more: only the save on the way out runs, then the process ends.
    private static void OnDisplayLost(EngineHost host)
    {
        host.Application.NotifyQuitting(host.Log);
        host.Log.Error(DisplayLostMessage);
    }

    /// <summary>Frames per second while the window is minimised: the game is held, so only events need answering.</summary>
    public const double MinimisedFramesPerSecond = 10;

    public void WaitForNextFrame(EngineHost host)
    {
        if (!_options.PaceFrames) return;
        _pacer.Wait(host.Application.IsPaused ? Math.Min(MinimisedFramesPerSecond, host.TargetFramesPerSecond) : host.TargetFramesPerSecond);
    }

    private void TakeScreenshot(EngineHost host, string path)
    {
        _screenshotPath = null;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Screenshot folder for '{path}' could not be created: {e.Message}");
            return;
        }
        // The read must see everything batched so far; raylib's TakeScreenshot would also drop the folders.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (Rl.ExportImage(image, path)) host.Log.Info($"Screenshot saved to '{path}' ({image.Width}×{image.Height}).");
            else host.Log.Error($"Screenshot could not be written to '{path}'.");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private RenderTexture2D SceneTarget((int Width, int Height) size)
    {
        if (_sceneTargetSize == size && _sceneTarget.Id != 0) return _sceneTarget;
        if (_sceneTarget.Id != 0) Rl.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = Rl.LoadRenderTexture(size.Width, size.Height);
        Rl.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        _sceneTargetSize = size;
        return _sceneTarget;
    }

    private void UpdateScreenFacts(EngineHost host)
    {
        int monitor = Rl.GetCurrentMonitor();
        float dpi = MonitorFacts.Dpi(Rl.GetMonitorWidth(monitor), Rl.GetMonitorPhysicalWidth(monitor), _options.FallbackDpi);
        double hz = MonitorFacts.RefreshRate(Rl.GetMonitorRefreshRate(monitor), _options.FallbackRefreshRate);
        host.Screen.SetFacts(Rl.GetRenderWidth(), Rl.GetRenderHeight(), dpi, hz);
    }

    private Vector2 PixelsPerPoint()
    {
        int sw = Rl.GetScreenWidth(), sh = Rl.GetScreenHeight();
        return new Vector2(sw > 0 ? (float)Rl.GetRenderWidth() / sw : 1f, sh > 0 ? (float)Rl.GetRenderHeight() / sh : 1f);
    }

    /// <summary>Where the window is now, to remember between runs; null once it is closed.</summary>
    public WindowPlacement? CurrentPlacement
    {
        get
        {
            if (_host == null || _disposed) return null;
            var p = Rl.GetWindowPosition();
            return new WindowPlacement((int)p.X, (int)p.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        }
    }

    private static void Place(WindowPlacement wanted)
    {
        int monitor = Rl.GetCurrentMonitor();
        var origin = Rl.GetMonitorPosition(monitor);
        var screen = new WindowPlacement((int)origin.X, (int)origin.Y, Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        // A monitor that reports no size (some virtual displays) leaves the placement as asked.
        var fitted = screen.Width > 0 && screen.Height > 0 ? wanted.FitInto(screen) : wanted;
        Rl.SetWindowSize(fitted.Width, fitted.Height);
        Rl.SetWindowPosition(fitted.X, fitted.Y);
    }

    private void OnResolutionRequested(int width, int height)
    {
        Rl.SetWindowSize(width, height);
        if (_host != null) UpdateScreenFacts(_host);
    }

    /// <summary>
    /// After something outside the game held the sound device: when the device is gone (or never opened), the output
    /// is stopped, the device opened again and the output started over on it with every sound that is playing, where
    /// it stands; when it is still open, the output's voices go on. Logged when the device comes back.
    /// </summary>
    public void RestartAudioOutput(EngineHost host)
    {
        if (_disposed || _host == null || !_options.Audio) return;
        if (AudioDeviceReady && Rl.IsAudioDeviceReady())
        {
            if (!_audioStarted) return;
            try
            {
                _audioOutput!.Resume(host);
            }
            catch (Exception e)
            {
                host.Log.Exception(e);
            }
            return;
        }
        if (_audioStarted)
        {
            try
            {
                _audioOutput!.Stop(host);
            }
            catch (Exception e)
            {
                host.Log.Exception(e);
            }
            _audioStarted = false;
        }
        if (AudioDeviceReady) Rl.CloseAudioDevice();
        // Without a sound card every retry fails again; the warning given when the window opened already said so.
        RaylibLogBridge.DemoteWarnings = _options.QuietAudioBackend;
        Rl.InitAudioDevice();
        RaylibLogBridge.DemoteWarnings = false;
        AudioDeviceReady = Rl.IsAudioDeviceReady();
        if (AudioDeviceReady) host.Log.Info("The audio device was opened again.");
        if (_audioOutput == null) return;
        StartAudioOutput(host);
        host.GetSystem<AudioSystem>()?.ReplayVoices();
    }

    private void StartAudioOutput(EngineHost host)
    {
        try
        {
            _audioOutput!.Start(host, AudioDeviceReady);
            _audioStarted = true;
        }
        catch (Exception e)
        {
            host.Log.Exception(e);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_host == null) return;
        if (_audioStarted)
        {
            try
            {
                _audioOutput!.Stop(_host);
            }
            catch (Exception e)
            {
                _host.Log.Exception(e);
            }
        }
        if (AudioDeviceReady) Rl.CloseAudioDevice();
        _host.Screen.ResolutionRequested -= OnResolutionRequested;
        foreach (var overlay in _overlays)
        {
            if (overlay is IDisposable d) d.Dispose();
        }
        _overlays.Clear();
        _renderer?.Dispose();
        if (_sceneTarget.Id != 0) Rl.UnloadRenderTexture(_sceneTarget);
        Rl.CloseWindow();
        RaylibLogBridge.Detach();
    }
}
