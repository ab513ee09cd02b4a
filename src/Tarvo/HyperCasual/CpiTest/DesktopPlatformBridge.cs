using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Desktop <see cref="IPlatformBridge"/>: device facts from the runtime and the operating system (on Linux the maker
/// and model from the firmware tables), the display from the engine's screen, the storage of the volume holding the
/// app's data folder. A desktop install has no store referrer and no advertising id: the referrer client reports
/// <see cref="InstallReferrerResponseCode.FeatureNotSupported"/>, so no install referrer event is ever sent.
/// </summary>
/// <remarks>Main thread only (reads the current engine host's screen and application facts).</remarks>
public sealed class DesktopPlatformBridge : IPlatformBridge
{
    private const string FirmwareFolder = "/sys/class/dmi/id";

    public IInstallReferrerClient CreateInstallReferrerClient() => new DesktopInstallReferrerClient();

    public string? GetAdvertisingId() => null;

    public string GetPackageName() => Application.Identifier;

    public string GetAppVersion() => Application.Version;

    public string GetOsVersion() => RuntimeInformation.OSDescription;

    public string GetManufacturer() => ReadFirmware("sys_vendor");

    public string GetModel() => ReadFirmware("product_name");

    public string GetLocaleLanguage() => CultureInfo.CurrentCulture.TwoLetterISOLanguageName;

    public string GetLocaleCountry()
    {
        var name = CultureInfo.CurrentCulture.Name;
        if (name.Length == 0) throw new PlatformBridgeException("the current culture names no country");
        return new RegionInfo(name).TwoLetterISORegionName;
    }

    public string GetCarrier() => string.Empty;

    public DisplayMetrics GetDisplayMetrics() => new(Screen.Width, Screen.Height, Screen.Dpi / 160f);

    public int GetProcessorCount() => Environment.ProcessorCount;

    public StorageStats GetExternalStorage()
    {
        var path = Path.GetFullPath(Application.PersistentDataPath);
        DriveInfo? best = null;
        foreach (var drive in DriveInfo.GetDrives())
        {
            var root = drive.RootDirectory.FullName;
            if (!path.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) continue;
            if (best == null || root.Length > best.RootDirectory.FullName.Length) best = drive;
        }
        if (best == null || !best.IsReady) throw new PlatformBridgeException("no ready volume holds " + path);
        return new StorageStats(1, best.TotalSize, best.AvailableFreeSpace);
    }

    public string GetTimeZoneId() => TimeZoneInfo.Local.Id;

    private static string ReadFirmware(string name)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformBridgeException("the device " + name + " is known only on Linux");
        try
        {
            return File.ReadAllText(Path.Combine(FirmwareFolder, name)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlatformBridgeException("cannot read " + FirmwareFolder + "/" + name + ": " + e.Message, e);
        }
    }

    /// <summary>The desktop has no app store: the setup always ends with "feature not supported", one frame later.</summary>
    private sealed class DesktopInstallReferrerClient : IInstallReferrerClient
    {
        public void StartConnection(IInstallReferrerStateListener listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            var mainThread = EngineHost.Current?.MainThread
                ?? throw new InvalidOperationException("The install referrer connection needs a running engine host.");
            mainThread.Post(() => listener.OnInstallReferrerSetupFinished(InstallReferrerResponseCode.FeatureNotSupported));
        }

        public InstallReferrerDetails? GetInstallReferrer() => null;

        public void EndConnection()
        {
        }
    }
}
