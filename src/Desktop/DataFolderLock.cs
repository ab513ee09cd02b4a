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
    /// saves nothing), so the lock never stops a game that could not have clashed; a read-only folder that holds the
    /// lock file of an earlier run is still locked, through the file opened to read.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDirectory) =>
        TryTake(dataDirectory, (path, mode, access) => new FileStream(path, mode, access, FileShare.None));

    /// <summary>
    /// <see cref="TryTake(string)"/> with the lock file opened (unshared) by <paramref name="open"/>, which throws as
    /// <see cref="FileStream"/> does: the tests' stand-in for a file system that refuses to write.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDirectory, Func<string, FileMode, FileAccess, FileStream> open)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            return new DataFolderLock(open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite));
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        catch (IOException) when (File.Exists(path))
        {
            // The file is there but cannot be opened to write: another run holds it, or the folder is read-only and
            // the file was left by an earlier run. Opened to read, it is still held against a second copy.
            try
            {
                return new DataFolderLock(open(path, FileMode.Open, FileAccess.Read));
            }
            catch (UnauthorizedAccessException)
            {
                return new DataFolderLock(null);
            }
            catch (IOException)
            {
                return null;
            }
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
