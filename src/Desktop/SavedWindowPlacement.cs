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
            // Read as a document: the serializer's first use costs some 40 ms, before the window opens.
            using var stored = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDirectory, FileName)));
            var root = stored.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!Side(root, nameof(Stored.X), out int x) || !Side(root, nameof(Stored.Y), out int y)
                || !Side(root, nameof(Stored.Width), out int width) || !Side(root, nameof(Stored.Height), out int height)) return null;
            if (width < WindowPlacement.MinimumSide || height < WindowPlacement.MinimumSide) return null;
            return new WindowPlacement(x, y, width, height);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Nothing remembered (or a damaged file): the window opens at its default size, and the next close rewrites it.
            return null;
        }
    }

    // A member the file lacks counts as 0, as the record it was written from would read it; one that is not a whole number refuses the file.
    private static bool Side(JsonElement root, string name, out int value)
    {
        value = 0;
        return !root.TryGetProperty(name, out var member) || (member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out value));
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
