using System.Diagnostics;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The device vibrator with a weak and a strong pulse. Pulses closer together than <see cref="MinInterval"/> are
/// dropped, so a burst of hits buzzes once. A failing platform call is logged and reported through
/// <see cref="OnError"/>; the game goes on.
/// </summary>
/// <remarks>
/// Main thread. <see cref="Instance"/> is the process-wide vibrator, created on first access over
/// <see cref="DefaultDevice"/> (set that before first use; the desktop has no vibrator). The interval is measured on
/// the engine's real-time clock when a host is running, so tests can step it; otherwise on a monotonic stopwatch.
/// </remarks>
public sealed class Vibrator
{
    /// <summary>Shortest time in seconds between two pulses.</summary>
    public const double MinInterval = 0.125;

    // The instance is made over the default device, which from then on names the device actually used.
    // Hosts on several threads (parallel test hosts, playtest jobs) may install their platform binding at once.
    private static readonly object gate = new();
    private static readonly Lazy<Vibrator> instance = new(() =>
    {
        lock (gate)
        {
            made = true;
            return new Vibrator(defaultDevice ??= new NoVibrationDevice());
        }
    });
    private static IVibrationDevice? defaultDevice;
    private static bool made;
    private static readonly Stopwatch fallbackClock = Stopwatch.StartNew();

    private readonly IVibrationDevice device;
    private readonly Func<double> clock;
    private double lastFireTime = double.NegativeInfinity;

    /// <param name="device">The vibration facility.</param>
    /// <param name="clock">Seconds on a monotonic clock; null for the engine's real-time clock.</param>
    public Vibrator(IVibrationDevice device, Func<double>? clock = null)
    {
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        this.clock = clock ?? DefaultClock;
        Enabled = SafeHasVibrator(device);
    }

    /// <summary>
    /// The device the process-wide vibrator is made over; read once, at the first access of <see cref="Instance"/>
    /// (none set by then: no vibrator, and this names that device). Setting another one afterwards changes nothing
    /// and is reported as a warning: the platform binding came too late.
    /// </summary>
    public static IVibrationDevice? DefaultDevice
    {
        get => defaultDevice;
        set
        {
            lock (gate)
            {
                if (!made)
                {
                    defaultDevice = value;
                    return;
                }
            }
            if (!ReferenceEquals(value, defaultDevice))
                Log.Warning("Vibrator: DefaultDevice was set after the vibrator was made; the new device is not used.");
        }
    }

    /// <summary>
    /// Installs <paramref name="device"/> as <see cref="DefaultDevice"/> unless a device is already installed or the
    /// vibrator already made (the first platform binding wins, quietly); thread-safe.
    /// </summary>
    public static void InstallDefaultDeviceIfNone(IVibrationDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        lock (gate)
        {
            if (defaultDevice == null && !made) defaultDevice = device;
        }
    }

    /// <summary>The vibration facility this vibrator drives.</summary>
    internal IVibrationDevice Device => device;

    public static Vibrator Instance => instance.Value;

    /// <summary>Vibration works on this device: the platform's answer at creation, unless set.</summary>
    public bool Enabled { get; set; }

    /// <summary>Length of the weak pulse in milliseconds.</summary>
    public int AndroidWeakDuration { get; set; } = 16;

    /// <summary>Length of the strong pulse in milliseconds.</summary>
    public int AndroidStrongDuration { get; set; } = 125;

    /// <summary>Called with the exception after a vibration call failed.</summary>
    public Action<Exception>? OnError { get; set; }

    public void VibrateWeak() => Fire(static v => v.device.Vibrate(v.AndroidWeakDuration));

    public void VibrateStrong() => Fire(static v => v.device.Vibrate(v.AndroidStrongDuration));

    public void VibrateDefault() => Fire(static v => v.device.VibrateDefault());

    /// <summary>The engine's handheld vibration, only where the engine supports it.</summary>
    public void VibrateEngineApi() => Fire(static v =>
    {
        if (v.device.EngineVibrationSupported) v.device.VibrateEngine();
    });

    private void Fire(Action<Vibrator> pulse)
    {
        double now = clock();
        if (now - lastFireTime < MinInterval) return;
        lastFireTime = now;
        try
        {
            pulse(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            OnError?.Invoke(e);
        }
    }

    private static double DefaultClock() =>
        EngineHost.Current is { } host ? host.Time.RealtimeSinceStartup : fallbackClock.Elapsed.TotalSeconds;

    private static bool SafeHasVibrator(IVibrationDevice device)
    {
        try
        {
            return device.HasVibrator;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }
}
