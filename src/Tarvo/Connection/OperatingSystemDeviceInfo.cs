using System.Globalization;
using System.Net.NetworkInformation;
using Engine;

namespace Tarvo;

/// <summary>
/// The desktop's device facts from the operating system: reachability from its network state (any network interface
/// up other than loopback and tunnels counts as the local network), followed through its availability-change
/// notices; the language from the current UI culture. Two environment variables override them, for tests and
/// demos: <see cref="OfflineVariable"/> ("1" or "true": no connection; "0" or "false": connected) and
/// <see cref="LanguageVariable"/> (a culture name such as "ja", "zh-Hans", "zh-TW" or "en").
/// </summary>
/// <remarks>
/// Thread-safe. <see cref="Changed"/> comes on the operating system's notification thread. A platform without network
/// notices is read once, with a warning. Dispose to stop listening.
/// </remarks>
public sealed class OperatingSystemDeviceInfo : IDeviceInfo, IDisposable
{
    /// <summary>Forces the reachability: "1"/"true" offline, "0"/"false" online.</summary>
    public const string OfflineVariable = "MOLTGRIP_OFFLINE";

    /// <summary>Forces the system language by culture name ("ja", "zh-Hans", "zh-TW", "en", …).</summary>
    public const string LanguageVariable = "MOLTGRIP_LANGUAGE";

    private readonly bool? forcedOffline;
    private readonly SystemLanguage language;
    private volatile bool networkAvailable;
    private bool listening;

    /// <param name="environment">Reads an environment variable; null reads the process environment.</param>
    /// <param name="log">Where a bad override or a missing network notice is reported; null for the current log.</param>
    public OperatingSystemDeviceInfo(Func<string, string?>? environment = null, Logger? log = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        log ??= Log.Current;
        forcedOffline = ReadOffline(environment(OfflineVariable), log);
        language = ReadLanguage(environment(LanguageVariable), log) ?? LanguageOf(CultureInfo.CurrentUICulture);
        if (forcedOffline != null) return;
        networkAvailable = ReadNetworkAvailable(log);
        try
        {
            NetworkChange.NetworkAvailabilityChanged += OnNetworkAvailabilityChanged;
            listening = true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            log.Warning($"DeviceInfo: the system gives no notice of network changes ({e.Message}); the connection state is read once.");
        }
    }

    public InternetReachability Reachability =>
        (forcedOffline ?? !networkAvailable) ? InternetReachability.NotReachable : InternetReachability.ViaLocalAreaNetwork;

    public SystemLanguage Language => language;

    public event Action? Changed;

    /// <summary>The engine's language for <paramref name="culture"/>: its neutral language, with Chinese told apart by script.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.Name.Length == 0) return SystemLanguage.English; // the invariant culture (the C locale)
        string name = culture.Name;
        string neutral = culture.TwoLetterISOLanguageName;
        if (neutral == "zh")
        {
            if (Has(name, "Hant") || Has(name, "TW") || Has(name, "HK") || Has(name, "MO")) return SystemLanguage.ChineseTraditional;
            if (Has(name, "Hans") || Has(name, "CN") || Has(name, "SG")) return SystemLanguage.ChineseSimplified;
            return SystemLanguage.Chinese;
        }
        return neutral switch
        {
            "en" => SystemLanguage.English,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            _ => SystemLanguage.Other,
        };
    }

    public void Dispose()
    {
        if (!listening) return;
        listening = false;
        NetworkChange.NetworkAvailabilityChanged -= OnNetworkAvailabilityChanged;
    }

    private void OnNetworkAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e)
    {
        if (networkAvailable == e.IsAvailable) return;
        networkAvailable = e.IsAvailable;
        Changed?.Invoke();
    }

    private static bool Has(string cultureName, string part) =>
        cultureName.Split('-').Contains(part, StringComparer.OrdinalIgnoreCase);

    private static bool ReadNetworkAvailable(Logger log)
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            log.Warning($"DeviceInfo: the network state cannot be read ({e.Message}); assuming a connection.");
            return true;
        }
    }

    private static bool? ReadOffline(string? text, Logger log)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        switch (text.Trim().ToLowerInvariant())
        {
            case "1" or "true": return true;
            case "0" or "false": return false;
            default:
                log.Error($"DeviceInfo: {OfflineVariable}='{text}' is not 1, 0, true or false; it is ignored.");
                return null;
        }
    }

    private static SystemLanguage? ReadLanguage(string? text, Logger log)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return LanguageOf(CultureInfo.GetCultureInfo(text.Trim(), predefinedOnly: true));
        }
        catch (CultureNotFoundException)
        {
            log.Error($"DeviceInfo: {LanguageVariable}='{text}' is not a known culture name; the system's language is used.");
            return null;
        }
    }
}
