using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The desktop build's choice of outside services for the system service, in one place: analytics on the SQLite
/// database in the data folder (when the market-test kit's settings say this build has an analytics service), the
/// attribution from the settings asset, the simulated ad network (added to the engine host as a system so it runs
/// each frame) with its overlay, the in-game rating dialog as the review service with its view, the game's keys
/// class, no vibrator, the audio device brought back after each full-screen ad, the device facts (reachability,
/// language) bound to the operating system and the low-memory notice bound to the runtime's memory load. It sits on
/// the shell object of the main scene; the game's application root calls <see cref="Install"/> right before the
/// system service's <c>ManualStart</c>.
/// </summary>
/// <remarks>
/// Main thread only. Installing twice is refused with an error (the first set stays). The SQLite database is closed
/// when this object is destroyed or the host shuts down. A failure to create one service is logged and that service
/// stays off; the others are still installed.
/// </remarks>
public sealed class DesktopServices : Behaviour
{
    /// <summary>Settings of the simulated ad network; the default asset when not set.</summary>
    public SimulatedAdNetworkSettings? adNetworkSettings;

    /// <summary>Draws the simulated network's ads, banner and debugger screens; given the network at install.</summary>
    public SimulatedAdOverlay? adOverlay;

    /// <summary>Draws the rating dialog; given the review service at install.</summary>
    public RatingDialogView? ratingDialogView;

    private SqliteAnalyticsService? sqlite;

    /// <summary>
    /// Where reachability and language come from; null (the default) binds them to the operating system, with the
    /// environment's overrides (<see cref="OperatingSystemDeviceInfo"/>). Set before <see cref="Install"/>.
    /// </summary>
    public IDeviceInfo? DeviceInfo { get; set; }

    /// <summary>Reads the memory load and its high-load mark for the low-memory notice; null (the default) reads the runtime's. Set before <see cref="Install"/>.</summary>
    public Func<(long LoadBytes, long HighLoadBytes)>? MemoryLoad { get; set; }

    /// <summary>The vibration facility made the process-wide vibrator's device; null (the default) for none. Set before <see cref="Install"/>.</summary>
    public IVibrationDevice? VibrationDevice { get; set; }

    /// <summary>Whether <see cref="Install"/> has run.</summary>
    public bool Installed { get; private set; }

    /// <summary>The simulated ad network the ad service shows its ads on (for its views); null before installing.</summary>
    public SimulatedAdNetwork? AdNetwork { get; private set; }

    /// <summary>The rating dialog behind the store-review prompt (for its view); null before installing.</summary>
    public RatingDialogReviewService? RatingDialog { get; private set; }

    /// <summary>The analytics database service; null before installing or when this build has no analytics service.</summary>
    public SqliteAnalyticsService? Analytics => sqlite;

    /// <summary>Sets every outside service of <paramref name="service"/>, its ad service and its attribution wrapper.</summary>
    public void Install(SystemService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (Installed)
        {
            Log.Error($"DesktopServices '{Name}': the services are already installed; the second call is ignored.");
            return;
        }
        Installed = true;

        var host = EngineHost.Current ?? throw new InvalidOperationException("DesktopServices.Install: no engine host runs on this thread.");

        // The desktop has no vibrator; the switch stays in the record but nothing vibrates. The device is set before
        // anything asks for the process-wide vibrator, which reads it once.
        Vibrator.InstallDefaultDeviceIfNone(VibrationDevice ?? new NoVibrationDevice());
        service.DeviceVibrator = Vibrator.Instance;

        var deviceFacts = host.GetSystem<DeviceInfoBinding>() ?? host.AddSystem(new DeviceInfoBinding(
            DeviceInfo ?? new OperatingSystemDeviceInfo(host.Options.ReadEnvironment, host.Log)));
        deviceFacts.Apply();
        if (host.GetSystem<MemoryLoadWatch>() == null) host.AddSystem(new MemoryLoadWatch(MemoryLoad));

        service.CreateAdKeys = AdKeys.Instantiate;
        RatingDialog = new RatingDialogReviewService();
        service.ReviewService = RatingDialog;
        if (ratingDialogView.Exists()) ratingDialogView!.Service = RatingDialog;
        else
        {
            RatingDialog.Drawn = false;
            Log.Warning($"DesktopServices '{Name}': no rating dialog view is set; the review prompt is not drawn and counts as dismissed.");
        }

        if (CpiTestKitSettings.Resolve(host.Options.ReadEnvironment).AnalyticsServiceAvailable)
        {
            sqlite = Try(SqliteAnalyticsService.CreateDefault, "the analytics database");
            service.AnalyticsService = sqlite;
            // The host does not destroy its scene when it shuts down; close the database then too.
            if (sqlite != null) host.AddSystem(new CloseOnShutdown(sqlite));
        }
        else
        {
            Log.Info("DesktopServices: this build has no analytics service; events go to the market-test kit.");
        }

        if (service.attribution == null)
            Log.Warning($"DesktopServices '{Name}': the system service has no attribution wrapper; one is made at start-up without a service.");
        else
        {
            service.attribution.Service = SettingsAttributionService.LoadDefault();
            service.attribution.CreateKeys = AdKeys.Instantiate;
        }

        if (service.adService == null)
        {
            Log.Warning($"DesktopServices '{Name}': the system service has no ad service; ads are off.");
            return;
        }
        AdNetwork = host.GetSystem<SimulatedAdNetwork>() ?? Try(() => host.AddSystem(
            adNetworkSettings != null ? new SimulatedAdNetwork(adNetworkSettings) : SimulatedAdNetwork.LoadDefault()), "the simulated ad network");
        service.adService.Sdk = AdNetwork;
        // Bring the sound back after each full-screen ad, as the platform's ads may take the audio device.
        service.adService.RestartAudioOutput = () => host.Backend.RestartAudioOutput(host);
        if (adOverlay.Exists()) adOverlay!.Network = AdNetwork;
        else Log.Warning($"DesktopServices '{Name}': no ad overlay is set; the simulated ads are not drawn.");
    }

    protected override void OnDestroy()
    {
        sqlite?.Dispose();
        sqlite = null;
    }

    /// <summary>Closes the analytics database when the engine host shuts down.</summary>
    private sealed class CloseOnShutdown(SqliteAnalyticsService database) : EngineSystem
    {
        protected override void OnShutdown() => database.Dispose();
    }

    private static T? Try<T>(Func<T> create, string what) where T : class
    {
        try
        {
            return create();
        }
        catch (Exception e)
        {
            Log.Error($"DesktopServices: {what} could not be set up ({e.Message}); it is off in this run.");
            return null;
        }
    }
}
