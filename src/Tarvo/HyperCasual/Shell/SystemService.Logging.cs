using System.Globalization;
using System.Text;
using Engine;

namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Most pieces a stack trace is sent in.</summary>
    public const int MaxTracePieces = 8;

    private bool inException;

    /// <summary>
    /// The engine log hook: an error's text becomes <see cref="LastError"/>; an exception's text too, and it is sent
    /// to analytics as "tv_exception". Other types are ignored.
    /// </summary>
    public void OnLogReceived(string logString, string stackTrace, LogType type)
    {
        // The error this hook logs itself must neither replace the exception's text nor come back round.
        if (inException) return;
        if (type == LogType.Error)
        {
            LastError = logString;
        }
        else if (type == LogType.Exception)
        {
            LastError = logString;
            inException = true;
            try
            {
                OnException(logString, stackTrace);
            }
            finally
            {
                inException = false;
            }
        }
    }

    /// <summary>
    /// The creation time in whole seconds since 1970 (as microseconds) of the earliest of the app's data folders and
    /// their parents; the largest 64-bit integer when none can be read.
    /// </summary>
    public long GetInstallTimestamp()
    {
        long result = long.MaxValue;
        try
        {
            var dataPath = Application.DataPath;
            var streamingAssetsPath = Path.Combine(dataPath, "StreamingAssets");
            string?[] paths =
            [
                ParentOf(dataPath),
                ParentOf(streamingAssetsPath),
                dataPath,
                streamingAssetsPath,
            ];
            foreach (var path in paths)
            {
                if (string.IsNullOrEmpty(path)) continue;
                long t = GetDirectoryCreateTimestamp(path);
                if (t != 0 && t < result) result = t;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return result;
    }

    /// <summary>The directory's creation time in whole seconds since 1970 UTC times 1,000,000; 0 when it is missing or cannot be read.</summary>
    public static long GetDirectoryCreateTimestamp(string path)
    {
        try
        {
            Log.Info("GetDirectoryCreateTimestamp : " + path);
            if (!Directory.Exists(path)) return 0;
            var created = Directory.GetCreationTimeUtc(path);
            long seconds = (long)(created - DateTime.UnixEpoch).TotalSeconds;
            long result = seconds * 1_000_000;
            Log.Info("\t" + created.ToString(CultureInfo.InvariantCulture) + " -> " + result.ToString(CultureInfo.InvariantCulture));
            return result;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 0;
        }
    }

    private void OnLogMessage(LogMessage message) => OnLogReceived(message.Text, message.StackTrace, message.Type);

    private void OnException(string logString, string stackTrace)
    {
        var pieces = (stackTrace ?? string.Empty).Split('\n', MaxTracePieces, StringSplitOptions.RemoveEmptyEntries);
        var parameters = new List<Analytics.Param>(pieces.Length + 1) { new("message", logString) };
        var text = new StringBuilder("SystemService.OnException: sending to the analytics service: ").Append(logString);
        for (int i = 0; i < pieces.Length; i++)
        {
            var name = "trace" + (i + 1).ToString(CultureInfo.InvariantCulture);
            parameters.Add(new Analytics.Param(name, pieces[i]));
            text.Append('\n').Append('\t').Append(name).Append(": ").Append(pieces[i]);
        }
        Log.Error(text.ToString());
        analytics?.AddEvent("tv_exception", parameters);
    }

    private static string? ParentOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(path));
    }
}
