using System.Text.Json;
using Engine.Raylib;

namespace Moltgrip.Desktop;

/// <summary>
/// Remembers where the window was and how big between runs, in <see cref="FileName"/> in the data folder. The
/// backend fits a remembered placement onto the monitor the window opens on.
/// </summary>
public static class SavedWindowPlacement
{
    public const string FileName = "window.json";

    private sealed record Stored(int X, int Y, int Width, int Height);

    /// <summary>The placement saved in <paramref name="dataDirectory"/>, or null when none is (or it cannot be read).</summary>
    public static WindowPlacement? Read(string dataDirectory)
    {
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(Path.Combine(dataDirectory, FileName)));
            if (stored == null || stored.Width < WindowPlacement.MinimumSide || stored.Height < WindowPlacement.MinimumSide) return null;
            return new WindowPlacement(stored.X, stored.Y, stored.Width, stored.Height);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Nothing remembered (or a damaged file): the window opens at its default size, and the next close rewrites it.
            return null;
        }
    }

    /// <summary>Saves <paramref name="placement"/> (temporary file, then renamed over the old one). Returns false when it cannot.</summary>
    public static bool Write(string dataDirectory, WindowPlacement placement)
    {
        string path = Path.Combine(dataDirectory, FileName);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataDirectory);
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(new Stored(placement.X, placement.Y, placement.Width, placement.Height)));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
