using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine log of one host. Messages go to the console and file sinks at once, from any thread, and to the
/// <see cref="MessageReceived"/> listeners on the host's main thread: a message logged on another thread (a worker
/// job, a task continuation) is handed to the main thread and reaches the listeners at the start of its next frame,
/// in the order the messages were logged. Texts pass through unchanged, colour mark-up included; the sinks strip
/// the mark-up.
/// </summary>
/// <remarks>
/// Thread-safe to log to. Listeners are added and run on the main thread only, so they may touch main-thread state
/// (queues, connections) without locks. A logger not bound to a host (<see cref="Log.Fallback"/>, tools) has no main
/// thread and calls its listeners on the thread that logged.
/// </remarks>
public sealed class Logger
{
    private readonly object _gate = new();
    private MainThreadQueue? _mainThread;
    private volatile int _mainThreadId;

    /// <summary>Binds the logger to its host's main-thread queue; the calling thread is the main thread until <see cref="SetMainThread"/> moves it.</summary>
    internal void BindMainThread(MainThreadQueue queue)
    {
        _mainThread = queue;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Called by the host on the thread that makes it current and steps it.</summary>
    internal void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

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
                        // A full disk or a closed file must not take the game down; the console still has the line,
                        // and says once why the file stops here (a file closed at the end of the run needs no word).
                        File = null;
                        if (e is IOException) console?.WriteLine($"[Warning] The log file could not be written ({e.Message}); logging to the console only from here on.");
                    }
                }
            }
        }
        var queue = _mainThread;
        if (queue != null && Environment.CurrentManagedThreadId != _mainThreadId)
        {
            if (MessageReceived != null) queue.Post(() => Dispatch(message, console));
            return;
        }
        Dispatch(message, console);
    }

    private void Dispatch(LogMessage message, TextWriter? console)
    {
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
