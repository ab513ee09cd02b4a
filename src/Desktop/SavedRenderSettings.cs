using System.Text.Json;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop;

/// <summary>
/// Reads the render sample count the system service saved in the player's record, before any engine host exists:
/// the window fixes multisampling when it opens, so the count must be known before the host is made.
/// </summary>
/// <remarks>
/// Reads the key-value store file the host will use (read-only; nothing is written). A missing file, key or
/// unreadable record gives null (the window then opens without multisampling); the host reports a damaged store or
/// record itself once it starts. Call on the thread that starts the game.
/// </remarks>
public static class SavedRenderSettings
{
    /// <summary>The key-value store's file in the data folder, as the engine host names it.</summary>
    public const string PrefsFileName = "prefs.json";

    /// <summary>The saved sample count in <paramref name="dataDirectory"/>, or null when none can be read.</summary>
    public static int? ReadSampleCount(string dataDirectory)
    {
        var file = Path.Combine(dataDirectory, PrefsFileName);
        if (!File.Exists(file)) return null;
        try
        {
            // Parsed here rather than through the engine's store, which would move a damaged file aside before the
            // host could report it; and read as a document, not through the record's serializer, whose first use
            // costs tens of milliseconds before the window could open (the warm-up fight pays it meanwhile).
            using var store = JsonDocument.Parse(File.ReadAllBytes(file));
            if (store.RootElement.ValueKind != JsonValueKind.Object
                || !store.RootElement.TryGetProperty(SystemService.SaveDataKey, out var text)
                || text.ValueKind != JsonValueKind.String) return null;
            string? json = text.GetString();
            if (string.IsNullOrEmpty(json)) return null;
            using var record = JsonDocument.Parse(json);
            if (record.RootElement.ValueKind != JsonValueKind.Object) return null;
            // A record without the field has the record's default of one sample.
            if (!record.RootElement.TryGetProperty(nameof(SystemService.SaveData.msaa), out var msaa)) return 1;
            return msaa.ValueKind == JsonValueKind.Number && msaa.TryGetInt32(out int count) ? count : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
