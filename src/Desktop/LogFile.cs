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
            return Over(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"[Warning] The log file '{path}' could not be opened ({e.Message}); logging to the console only.");
            return null;
        }
    }

    /// <summary>
    /// The log's writer over <paramref name="stream"/>: every line flushed as it is written, and closing it never
    /// throws, so that a disk that filled up during the run cannot turn the game's exit into a crash (the logger has
    /// said on the console that the file stopped).
    /// </summary>
    public static StreamWriter Over(Stream stream) => new LogWriter(stream) { AutoFlush = true };

    private sealed class LogWriter(Stream stream) : StreamWriter(stream)
    {
        protected override void Dispose(bool disposing)
        {
            try
            {
                base.Dispose(disposing);
            }
            catch (IOException)
            {
                // The lines it still held could not be written; the file is closed all the same.
            }
        }
    }
}
