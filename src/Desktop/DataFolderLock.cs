namespace Moltgrip.Desktop;

/// <summary>
/// One game per data folder: a second copy started on the same folder would play from the same save record and,
/// whichever quits last, write its own progress over the other's (and take over its log). The lock is a file in the
/// data folder held open without sharing for the whole run; the system lets it go when the process ends, however it
/// ends, so a crashed run never leaves the folder locked.
/// </summary>
/// <remarks>Main thread; hold it from before anything in the folder is opened until after everything is closed.</remarks>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the data folder.</summary>
    public const string FileName = "moltgrip.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="dataDirectory"/>. Null when another run holds it. A folder that cannot be
    /// written is not locked but let through (the game then runs on as it does without a writable folder: it warns and
    /// saves nothing), so the lock never stops a game that could not have clashed.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        catch (IOException) when (File.Exists(path))
        {
            // The file is there but cannot be had: another run holds it.
            return null;
        }
        catch (IOException)
        {
            return new DataFolderLock(null);
        }
    }

    /// <summary>The line a second copy prints before it ends.</summary>
    public static string InUseMessage(string dataDirectory) =>
        $"moltgrip: another copy of the game is already running on the data folder '{dataDirectory}'; switch to it, or close it first (a second copy would save over its progress).";

    public void Dispose() => _file?.Dispose();
}
