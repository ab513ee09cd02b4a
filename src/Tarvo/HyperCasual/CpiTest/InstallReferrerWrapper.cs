using System.Globalization;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// One attempt to read the store's install referrer, with the device facts that go with it. Construction starts the
/// connection; <see cref="TryGetResult"/> gives the outcome once the connection's setup has answered, exactly once.
/// </summary>
/// <remarks>
/// Main thread only: the platform answers the connection through the listener on the main thread. A wrapper whose
/// construction failed never yields a result. A device fact that cannot be read is logged and left empty (0 for
/// numbers); any other failure after the setup becomes a result with an error naming the exception's kind.
/// </remarks>
public sealed partial class InstallReferrerWrapper
{
    private readonly IPlatformBridge bridge;
    private IInstallReferrerClient? client;
    private Listener? listener;

    public InstallReferrerWrapper(IPlatformBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        this.bridge = bridge;
        try
        {
            client = bridge.CreateInstallReferrerClient();
            listener = new Listener();
            client.StartConnection(listener);
            Log.Info("InstallReferrerWrapper: startConnection called");
        }
        catch (Exception e)
        {
            Log.Error("InstallReferrerWrapper init exception: " + e.Message);
            client = null;
            listener = null;
        }
    }

    /// <summary>Null until the connection's setup has answered (and always after the result was given); then the result.</summary>
    public Result? TryGetResult()
    {
        if (client == null || listener == null || !listener.Done) return null;
        Result result;
        try
        {
            result = ReadResult(client, listener.ResponseCode);
        }
        catch (Exception e)
        {
            result = Result.Failed(e.GetType().Name + ": " + e.Message);
            EndQuietly(client);
        }
        client = null;
        listener = null;
        Log.Info("InstallReferrerWrapper done : " + (result.Error ?? result.ToJson()));
        return result;
    }

    private Result ReadResult(IInstallReferrerClient connected, int? responseCode)
    {
        if (responseCode != InstallReferrerResponseCode.Ok)
        {
            connected.EndConnection();
            return Result.Failed("ResponseCode: " + responseCode?.ToString(CultureInfo.InvariantCulture));
        }
        var details = connected.GetInstallReferrer();
        if (details == null)
        {
            connected.EndConnection();
            return Result.Failed("ReferrerDetails null");
        }
        var referrer = details.InstallReferrer;
        var click = details.ReferrerClickTimestampSeconds.ToString(CultureInfo.InvariantCulture);
        var begin = details.InstallBeginTimestampSeconds.ToString(CultureInfo.InvariantCulture);
        connected.EndConnection();
        var gaid = Read("advertising id", bridge.GetAdvertisingId, null);
        Log.Info("InstallReferrerWrapper: GAID=" + gaid);

        var manufacturer = Read("manufacturer", bridge.GetManufacturer, string.Empty) ?? string.Empty;
        var model = Read("model", bridge.GetModel, string.Empty) ?? string.Empty;
        var language = Read("locale language", bridge.GetLocaleLanguage, string.Empty);
        var country = Read("locale country", bridge.GetLocaleCountry, string.Empty);
        var display = Read("display metrics", bridge.GetDisplayMetrics, default);
        var storage = Read("external storage", bridge.GetExternalStorage, default);
        return new Result
        {
            installReferrer = referrer ?? string.Empty,
            referrerClickTimestampSeconds = click,
            installBeginTimestampSeconds = begin,
            gaid = gaid,
            packageName = Read("package name", bridge.GetPackageName, string.Empty) ?? string.Empty,
            appVersion = Read("app version", bridge.GetAppVersion, string.Empty) ?? string.Empty,
            osVersion = Read("OS version", bridge.GetOsVersion, string.Empty) ?? string.Empty,
            deviceModel = manufacturer.Length > 0 ? manufacturer + " " + model : model,
            locale = language + "_" + country,
            carrier = Read("carrier", bridge.GetCarrier, string.Empty) ?? string.Empty,
            screenWidth = display.WidthPixels,
            screenHeight = display.HeightPixels,
            screenDensity = display.Density,
            cpuCores = Read("processor count", bridge.GetProcessorCount, 0),
            externalStorageTotalGb = storage.TotalGigabytes,
            externalStorageFreeGb = storage.AvailableGigabytes,
            timezone = Read("time zone", bridge.GetTimeZoneId, string.Empty) ?? string.Empty,
        };
    }

    // A read that failed half-way must not leave the store's service bound to the app.
    private static void EndQuietly(IInstallReferrerClient connected)
    {
        try
        {
            connected.EndConnection();
        }
        catch (Exception e)
        {
            Log.Warning("InstallReferrerWrapper: endConnection failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private static T Read<T>(string fact, Func<T> read, T fallback)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            Log.Warning("InstallReferrerWrapper: cannot read the " + fact + ": " + e.GetType().Name + ": " + e.Message);
            return fallback;
        }
    }

    /// <summary>Records how the setup ended; the platform calls it on the main thread.</summary>
    private sealed class Listener : IInstallReferrerStateListener
    {
        public int? ResponseCode { get; private set; }

        public bool Done { get; private set; }

        public void OnInstallReferrerSetupFinished(int responseCode)
        {
            ResponseCode = responseCode;
            Done = true;
        }

        public void OnInstallReferrerServiceDisconnected() => Done = true;
    }
}
