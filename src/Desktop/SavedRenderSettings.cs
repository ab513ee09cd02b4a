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
            // host could report it.
            var values = JsonSerializer.Deserialize<Dictionary<string, string?>>(File.ReadAllBytes(file));
            if (values == null || !values.TryGetValue(SystemService.SaveDataKey, out var json)) return null;
            return SystemService.SaveData.FromJson(json)?.msaa;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
