using Engine;

namespace Tarvo;

/// <summary>Places save files in the app's persistent data folder (<see cref="ApplicationState.PersistentDataPath"/>).</summary>
/// <remarks>Main thread of an engine host.</remarks>
public static class SaveDataPathUtil
{
    /// <summary>The app's persistent data folder.</summary>
    /// <exception cref="InvalidOperationException">No engine host runs on this thread.</exception>
    public static string GetFolderPath() =>
        (EngineHost.Current ?? throw new InvalidOperationException("No engine host is running on this thread.")).Application.PersistentDataPath;

    /// <summary>
    /// The data folder and <paramref name="relativePath"/> joined with the platform's separator. The path must stay
    /// inside the folder: a rooted path or a ".." segment is refused.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty, rooted or climbs out of the folder.</exception>
    public static string MakeFullPath(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        if (Path.IsPathRooted(relativePath) || relativePath.StartsWith('/') || relativePath.StartsWith('\\'))
            throw new ArgumentException($"Save path '{relativePath}' is absolute; it must be relative to the data folder.", nameof(relativePath));
        foreach (var part in relativePath.Split('/', '\\'))
        {
            if (part == "..") throw new ArgumentException($"Save path '{relativePath}' climbs out of the data folder with '..'.", nameof(relativePath));
        }
        return GetFolderPath() + Path.DirectorySeparatorChar + relativePath;
    }
}
