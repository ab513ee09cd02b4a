namespace Moltgrip.Desktop;

/// <summary>
/// The throwaway data folders of the runs that must never touch a player's saves: playtest runs and playbacks.
/// </summary>
public static class TemporaryDataFolder
{
    /// <summary>
    /// Makes a new folder named <paramref name="prefix"/> and a unique id in <paramref name="root"/> (the system's
    /// temporary folder when null) and returns its path. A folder that cannot be made (the temporary folder is
    /// missing, read-only or full) throws <see cref="InvalidOperationException"/> naming it, which the verbs print as
    /// their one line.
    /// </summary>
    public static string Create(string prefix, string? root = null)
    {
        string folder = Path.Combine(root ?? Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"the temporary data folder '{folder}' cannot be made ({e.Message}); set TMPDIR to a folder that can be written", e);
        }
    }
}
