namespace Moltgrip.Desktop;

/// <summary>
/// The run's log file in the data folder: every line the game logs, information included, whatever the console
/// shows. The previous run's file is kept beside it, so a problem seen once and then restarted away is still there.
/// </summary>
public static class LogFile
{
    /// <summary>This run's log, in the data folder.</summary>
    public const string FileName = "moltgrip.log";

    /// <summary>The run before this one.</summary>
    public const string PreviousFileName = "moltgrip.previous.log";

    /// <summary>
    /// Opens a new log in <paramref name="dataDirectory"/> (the last one moved to <see cref="PreviousFileName"/>).
    /// Returns null, after a line on <paramref name="console"/>, when the folder cannot be written: the game runs on
    /// with the console alone.
    /// </summary>
    public static StreamWriter? Open(string dataDirectory, TextWriter console)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDirectory, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"[Warning] The log file '{path}' could not be opened ({e.Message}); logging to the console only.");
            return null;
        }
    }
}
