namespace Tarvo.HyperCasual;

/// <summary>
/// What the market-test kit asks of the device: the app store's install referrer client and the device facts sent
/// with the install referrer. Each method either answers or throws (a <see cref="PlatformBridgeException"/> for the
/// platform's own failures); the install referrer wrapper logs failed facts and goes on.
/// </summary>
/// <remarks>Main thread only.</remarks>
public interface IPlatformBridge
{
    /// <summary>A new client of the store's install referrer service, not yet connected.</summary>
    IInstallReferrerClient CreateInstallReferrerClient();

    /// <summary>The platform's advertising id, or null when there is none or it is withheld.</summary>
    string? GetAdvertisingId();

    /// <summary>The app identifier.</summary>
    string GetPackageName();

    /// <summary>The installed package's version name.</summary>
    string GetAppVersion();

    /// <summary>The operating system's release version.</summary>
    string GetOsVersion();

    /// <summary>The device maker, or empty when unknown.</summary>
    string GetManufacturer();

    /// <summary>The device model.</summary>
    string GetModel();

    /// <summary>The default locale's language code ("en").</summary>
    string GetLocaleLanguage();

    /// <summary>The default locale's country code ("US").</summary>
    string GetLocaleCountry();

    /// <summary>The mobile network operator's name, or empty when there is none.</summary>
    string GetCarrier();

    /// <summary>The display's real size in pixels and its density factor.</summary>
    DisplayMetrics GetDisplayMetrics();

    /// <summary>Processors available to the app.</summary>
    int GetProcessorCount();

    /// <summary>Size and free space of the external storage, in blocks.</summary>
    StorageStats GetExternalStorage();

    /// <summary>The default time zone's id.</summary>
    string GetTimeZoneId();
}
