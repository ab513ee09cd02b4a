using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Flushes a folder's entries to disk, so that a file renamed into it survives a power cut. On Linux and macOS the
/// rename lives in the folder, which has to be synced on its own (open it read-only, fsync, close); Windows has no
/// such call for folders (its file system journals the rename), so there it does nothing.
/// </summary>
/// <remarks>Thread-safe. A failure is reported, never thrown: the file itself is already on disk.</remarks>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;

    /// <summary>Flushes <paramref name="directory"/>; false, with <paramref name="error"/> set, when the platform refused.</summary>
    public static bool Flush(string directory, out string? error)
    {
        error = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return true;
        int fd = Open(directory, ReadOnly);
        if (fd < 0)
        {
            error = $"open failed ({Marshal.GetLastPInvokeErrorMessage()})";
            return false;
        }
        try
        {
            if (Fsync(fd) != 0)
            {
                error = $"fsync failed ({Marshal.GetLastPInvokeErrorMessage()})";
                return false;
            }
            return true;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
