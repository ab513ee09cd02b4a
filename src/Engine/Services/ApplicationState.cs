namespace Engine;

/// <summary>
/// Facts about the running application and the settings it asks of the platform: frame-rate target, version and
/// product name, data folders, internet reachability and system language.
/// </summary>
public sealed class ApplicationState
{
    private int _targetFrameRate = -1;

    /// <summary>Frames per second the loop aims for; -1 for the platform default.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value;
    }

    public string Version { get; set; } = "1.0.0";

    public string ProductName { get; set; } = "Moltgrip";

    /// <summary>Reverse-domain identifier of the app (used by services that key data per app).</summary>
    public string Identifier { get; set; } = "com.tarvo.moltgrip";

    /// <summary>Folder for saves, databases and other data that must persist; created on demand.</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "moltgrip");

    /// <summary>Folder of the resource store (the assets/ folder).</summary>
    public string DataPath { get; set; } = string.Empty;

    public InternetReachability InternetReachability { get; set; } = InternetReachability.ViaLocalAreaNetwork;

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    /// <summary>True while the window has focus (always true headless).</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>True while the platform has paused the app (minimised window).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised when the app is paused (true) or resumed (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised when focus is gained (true) or lost (false).</summary>
    public event Action<bool>? FocusChanged;

    private volatile bool _quitRequested;
    private bool _quitting;

    /// <summary>Set by <see cref="Quit"/>; the host stops after the current frame.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>
    /// Raised once, on the main thread, when the host shuts down — after the window was closed, <see cref="Quit"/>
    /// was called (a quit button, a termination signal) or the run ended — before any engine system shuts down: the
    /// one place to save what must survive the run. Every way out of the app ends here, so a new way to quit only
    /// has to call <see cref="Quit"/>.
    /// </summary>
    public event Action? Quitting;

    /// <summary>Asks the host to stop after the current frame. Any thread may call it (a signal handler does).</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Raises <see cref="Quitting"/> the first time it is called; the host calls it when it shuts down.</summary>
    internal void NotifyQuitting(Logger log)
    {
        if (_quitting) return;
        _quitting = true;
        var handlers = Quitting;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }
    }

    /// <summary>Backends report focus here.</summary>
    public void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>
    /// Raised on the main thread when the platform says memory is running low (on the desktop: the runtime's memory
    /// load reached its high-load mark, see <see cref="MemoryLoadWatch"/>). Listeners drop what they can rebuild.
    /// </summary>
    public event Action? LowMemory;

    /// <summary>Platform bindings report a low-memory notice here (main thread).</summary>
    public void ReportLowMemory() => LowMemory?.Invoke();

    /// <summary>Backends report pause here.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }
}
