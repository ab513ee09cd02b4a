using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs the engine: owns the scene, the clock, the engine services and systems, and steps frames in the fixed order
/// input and UI events → fixed steps → Start → Update → frame tasks → tweens → LateUpdate → render → deferred destroys.
/// The host makes itself current on the thread that creates or steps it; the static facades (<see cref="Engine.Time"/>,
/// <see cref="Engine.Log"/>, <see cref="Engine.Input"/>, …) read the current host.
/// </summary>
/// <remarks>Main thread only, except <see cref="MainThread"/>, which any thread may post to.</remarks>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic] private static EngineHost? _current;

    private readonly List<EngineSystem> _systems = new();
    // Hooks walk this snapshot, so a system added from inside a hook runs from the next hook on.
    private EngineSystem[] _systemsSnapshot = [];
    private readonly IClock _clock;
    private readonly ManualClock? _manualClock;
    private double _lastClock;
    private long _lastFrameStart;
    private bool _disposed;

    public EngineHost(IPlatformBackend backend, EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        Options = options;
        Backend = backend;
        _clock = options.Clock ?? backend.Clock;
        _manualClock = _clock as ManualClock;
        _current = this;

        Log = new Logger { Console = options.LogConsole, ConsoleLevel = options.LogConsoleLevel, File = options.LogFile };
        Log.BindMainThread(MainThread);
        Time = new TimeState { Clock = _clock };
        Random = new RandomSource(options.Seed);
        Screen = new ScreenState();
        Application = new ApplicationState();
        Input = new InputState();
        if (options.DataDirectory != null)
        {
            Application.PersistentDataPath = options.DataDirectory;
            Prefs = new PrefsStore(Log, Path.Combine(options.DataDirectory, "prefs.json"));
        }
        else
        {
            Prefs = new PrefsStore(Log);
        }
        Resources = new ResourceStore(this, options.AssetsRoot ?? ResourceStore.FindAssetsRoot());
        Application.DataPath = Resources.Root;
        Scene = new Scene(this);
        // The always-present systems; others are added on first use.
        AddSystem(new Tweening.TweenSystem());
        AddSystem(new UI.CanvasRegistry());
        AddSystem(new UI.EventSystem());

        backend.Initialize(this);
        _lastClock = _clock.Now;
    }

    /// <summary>The host current on this thread, or null.</summary>
    public static EngineHost? Current => _current;

    internal static EngineHost RequireCurrent() => _current ?? throw new InvalidOperationException("No engine host is running on this thread.");

    public EngineHostOptions Options { get; }
    public IPlatformBackend Backend { get; }
    public Scene Scene { get; }
    public TimeState Time { get; }
    public Logger Log { get; }
    public RandomSource Random { get; }
    public PrefsStore Prefs { get; }
    public ScreenState Screen { get; }
    public ApplicationState Application { get; }
    public InputState Input { get; }
    public ResourceStore Resources { get; }

    /// <summary>Timings of every frame so far (see <see cref="Engine.FrameStats"/>).</summary>
    public FrameStats FrameStats { get; } = new();

    /// <summary>
    /// Frames per second the loop aims for: <see cref="ApplicationState.TargetFrameRate"/>, or the screen's refresh
    /// rate when that is not positive.
    /// </summary>
    public double TargetFramesPerSecond
    {
        get
        {
            int target = Application.TargetFrameRate;
            return target > 0 ? target : Screen.RefreshRate;
        }
    }

    /// <summary>Work posted from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>True once the window was closed or <see cref="ApplicationState.Quit"/> called.</summary>
    public bool ShouldStop => Backend.CloseRequested || Application.QuitRequested;

    /// <summary>Makes this host the current one on the calling thread.</summary>
    public void MakeCurrent()
    {
        _current = this;
        Log.SetMainThread();
    }

    /// <summary>Adds a system; it runs from the next hook on.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (system.Host != null && system.Host != this) throw new InvalidOperationException("The system belongs to another host.");
        system.Host = this;
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _systemsSnapshot = _systems.ToArray();
        return system;
    }

    /// <summary>The system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t) return t;
        }
        return null;
    }

    /// <summary>The system of type <typeparamref name="T"/>, created and added on first use.</summary>
    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    /// <summary>
    /// Replaces the scene with the document at <paramref name="resourcePath"/> (objects kept with
    /// <see cref="Engine.Scene.DontDestroyOnLoad"/> stay). Returns false, with the error logged, when the document cannot be loaded.
    /// </summary>
    public bool LoadScene(string resourcePath)
    {
        MakeCurrent();
        Scene.Clear();
        return Resources.LoadSceneInto(Scene, resourcePath);
    }

    /// <summary>Runs one frame. On a manual clock the clock first advances by the default frame length.</summary>
    public void Step() => Step(Options.DefaultFrameSeconds);

    /// <summary>Runs one frame; on a manual clock the clock first advances by <paramref name="seconds"/> (ignored on a real clock).</summary>
    public void Step(double seconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        _manualClock?.Advance(seconds);
        RunFrame();
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of clock time have passed (at least one frame).</summary>
    public void StepSeconds(double seconds, double frameSeconds = 1.0 / 60.0)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        int frames = Math.Max(1, (int)Math.Round(seconds / frameSeconds, MidpointRounding.AwayFromZero));
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Runs <paramref name="count"/> frames of the default length.</summary>
    public void StepFrames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until the window closes, the app quits or <paramref name="maxFrames"/> have run (null: no limit).</summary>
    public void Run(int? maxFrames = null)
    {
        for (int i = 0; (maxFrames == null || i < maxFrames) && !ShouldStop; i++) Step();
    }

    /// <summary>
    /// Shows the current state again without running a frame: the backend polls its window and draws, while game
    /// time, input, behaviours and systems stand still (a paused replay keeps its window alive this way).
    /// </summary>
    public void Redraw()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        MakeCurrent();
        Backend.BeginFrame(this);
        Backend.Render(this);
        Backend.EndFrame(this);
        Backend.WaitForNextFrame(this);
    }

    private void RunFrame()
    {
        long start = Stopwatch.GetTimestamp();
        if (_lastFrameStart != 0) FrameStats.RecordInterval(FrameStats.Seconds(start - _lastFrameStart));
        _lastFrameStart = start;
        var t = Time;
        double now = _clock.Now;
        double unscaled = Math.Max(0, now - _lastClock);
        _lastClock = now;
        // A held frame's real seconds are set aside, so nothing timed sees them pass; unscaled time stays as it was.
        t.Held = t.Hold || Application.IsPaused;
        if (t.Held)
        {
            t.HeldSeconds = now - t.UnscaledTimeAsDouble;
            unscaled = 0;
        }
        else
        {
            t.UnscaledTimeAsDouble = now - t.HeldSeconds;
        }

        t.FrameCount++;
        t.ClockAtFrameStart = now;
        t.UnscaledDeltaTime = (float)unscaled;
        float scaled = (float)Math.Min(unscaled, t.MaximumDeltaTime) * t.TimeScale;
        t.FrameDeltaTime = scaled;
        t.FrameTimeAsDouble += scaled;

        MainThread.Drain(Log);
        Input.BeginFrame();
        Backend.BeginFrame(this);
        foreach (var s in _systemsSnapshot) Guard(s, static x => x.OnInput());

        Scene.RunStarts();
        long physics = RunFixedSteps(scaled);
        Scene.RunStarts();
        Scene.RunUpdate();
        Scene.Tasks.ResumeAll();
        foreach (var s in _systemsSnapshot) Guard(s, static x => x.OnAfterTasks());
        Scene.RunLateUpdate();
        foreach (var s in _systemsSnapshot) Guard(s, static x => x.OnBeforeRender());
        long renderStart = Stopwatch.GetTimestamp();
        Backend.Render(this);
        long renderEnd = Stopwatch.GetTimestamp();
        Scene.ProcessDestroys();
        foreach (var s in _systemsSnapshot) Guard(s, static x => x.OnEndFrame());
        long presentStart = Stopwatch.GetTimestamp();
        Backend.EndFrame(this);
        long end = Stopwatch.GetTimestamp();
        FrameStats.Record(new FrameStats.Phases
        {
            Physics = FrameStats.Seconds(physics),
            Update = FrameStats.Seconds(renderStart - start - physics + presentStart - renderEnd),
            Render = FrameStats.Seconds(renderEnd - renderStart),
            Present = FrameStats.Seconds(end - presentStart),
        }, 1.0 / TargetFramesPerSecond, now);
        Backend.WaitForNextFrame(this);
    }

    /// <summary>Runs the fixed steps the scaled time owes; returns the stopwatch ticks spent in the fixed-step systems (physics).</summary>
    private long RunFixedSteps(float scaledDelta)
    {
        var t = Time;
        double step = t.FixedDeltaTime;
        t.FixedAccumulator += scaledDelta;
        int steps = 0;
        long systems = 0;
        // A small tolerance so that frames summing to exactly one step run it.
        while (t.FixedAccumulator + 1e-7 >= step && steps < t.MaximumFixedStepsPerFrame)
        {
            t.FixedAccumulator -= step;
            t.FixedTimeAsDouble += step;
            t.InFixedStep = true;
            try
            {
                Scene.RunFixedUpdate();
                long before = Stopwatch.GetTimestamp();
                foreach (var s in _systemsSnapshot) Guard(s, static x => x.OnFixedStep());
                systems += Stopwatch.GetTimestamp() - before;
            }
            finally
            {
                t.InFixedStep = false;
            }
            steps++;
        }
        // Still use up the time owed beyond the cap, so a slow frame does not snowball into the next.
        if (t.FixedAccumulator >= step) t.FixedAccumulator %= step;
        if (t.FixedAccumulator < 0) t.FixedAccumulator = 0;
        return systems;
    }

    private void Guard(EngineSystem s, Action<EngineSystem> hook)
    {
        try
        {
            hook(s);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        MakeCurrent();
        Application.NotifyQuitting(Log);
        foreach (var s in _systemsSnapshot) Guard(s, static x => x.OnShutdown());
        Scene.Tasks.StopAll();
        Backend.Dispose();
        if (_current == this) _current = null;
    }
}
