using Engine;

namespace Tarvo;

/// <summary>
/// Keeps the engine's device facts (<see cref="ApplicationState.InternetReachability"/>,
/// <see cref="ApplicationState.SystemLanguage"/>) in step with an <see cref="IDeviceInfo"/>: applied when added to the
/// host, and again at the start of the first frame after the source says it changed (its notice may come on any
/// thread; the facts only change on the main thread). The first facts and each change of reachability are logged.
/// </summary>
/// <remarks>Main thread, as an engine system. Disposes the source when the host shuts down, if it is disposable.</remarks>
public sealed class DeviceInfoBinding : EngineSystem
{
    private readonly IDeviceInfo source;
    private volatile bool changed;
    private bool applied;

    public DeviceInfoBinding(IDeviceInfo source)
    {
        this.source = source ?? throw new ArgumentNullException(nameof(source));
        source.Changed += OnChanged;
    }

    /// <summary>The source the facts come from.</summary>
    public IDeviceInfo Source => source;

    /// <summary>Copies the source's facts onto the host's application state now (main thread).</summary>
    public void Apply()
    {
        changed = false;
        var app = Host.Application;
        var reachability = source.Reachability;
        if (!applied)
            Host.Log.Info("DeviceInfo: internet reachability " + reachability + ", system language " + source.Language + ".");
        else if (app.InternetReachability != reachability)
            Host.Log.Info("DeviceInfo: internet reachability is now " + reachability + ".");
        app.InternetReachability = reachability;
        app.SystemLanguage = source.Language;
        applied = true;
    }

    protected override void OnInput()
    {
        if (changed || !applied) Apply();
    }

    protected override void OnShutdown()
    {
        source.Changed -= OnChanged;
        (source as IDisposable)?.Dispose();
    }

    private void OnChanged() => changed = true;
}
