using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine log of one host. Messages go to <see cref="MessageReceived"/> listeners (on the thread that logged)
/// and to the console and file sinks. Texts pass through unchanged, colour mark-up included; the sinks strip the mark-up.
/// </summary>
public sealed class Logger
{
    private readonly object _gate = new();

    /// <summary>Raised for every message. Listeners must not throw; one that does is reported on the console and skipped.</summary>
    public event Action<LogMessage>? MessageReceived;

    /// <summary>Where messages are echoed; null to keep quiet (tests). Defaults to standard error.</summary>
    public TextWriter? Console { get; set; } = System.Console.Error;

    /// <summary>Lowest type echoed to <see cref="Console"/>.</summary>
    public LogType ConsoleLevel { get; set; } = LogType.Info;

    /// <summary>Where every message is written whatever its type, each line stamped with the UTC time; null for none.</summary>
    public TextWriter? File { get; set; }

    public void Info(string text) => Write(new LogMessage(text, string.Empty, LogType.Info));

    public void Warning(string text) => Write(new LogMessage(text, string.Empty, LogType.Warning));

    /// <summary>Logs an error with the caller's stack trace.</summary>
    public void Error(string text) => Write(new LogMessage(text, new StackTrace(2, true).ToString(), LogType.Error));

    /// <summary>Logs an exception: its type and message as the text, its stack trace as the trace.</summary>
    public void Exception(Exception e) =>
        Write(new LogMessage($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty, LogType.Exception));

    public void Write(LogMessage message)
    {
        var console = Console;
        var file = File;
        bool toConsole = console != null && message.Type >= ConsoleLevel;
        if (toConsole || file != null)
        {
            string line = $"[{message.Type}] {StripMarkup(message.Text)}";
            bool withTrace = message.Type == LogType.Exception && message.StackTrace.Length > 0;
            lock (_gate)
            {
                if (toConsole)
                {
                    console!.WriteLine(line);
                    if (withTrace) console.WriteLine(message.StackTrace);
                }
                if (file != null)
                {
                    try
                    {
                        file.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}");
                        if (withTrace || message.Type == LogType.Error && message.StackTrace.Length > 0) file.WriteLine(message.StackTrace);
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException)
                    {
                        // A full disk or a closed file must not take the game down; the console still has the line.
                        File = null;
                    }
                }
            }
        }
        var handlers = MessageReceived;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LogMessage>)d)(message);
            }
            catch (Exception e)
            {
                console?.WriteLine($"[Exception] log listener failed: {e}");
            }
        }
    }

    /// <summary>Removes rich-text tags such as &lt;color=cyan&gt; and &lt;/color&gt;.</summary>
    public static string StripMarkup(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i);
                if (end > i && IsTag(text.AsSpan(i + 1, end - i - 1)))
                {
                    i = end + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        return sb.ToString();
    }

    private static bool IsTag(ReadOnlySpan<char> inner)
    {
        if (inner.StartsWith("/")) inner = inner[1..];
        return inner.StartsWith("color") || inner.StartsWith("b") && inner.Length == 1 || inner.StartsWith("i") && inner.Length == 1
            || inner.StartsWith("size") || inner.StartsWith("material");
    }
}
