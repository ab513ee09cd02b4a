namespace Engine;

/// <summary>
/// The engine log of the host running on this thread. On a thread with no host (worker threads) messages go to a
/// process-wide fallback logger that writes to standard error.
/// </summary>
public static class Log
{
    /// <summary>Used where no host is current (worker threads, tools).</summary>
    public static Logger Fallback { get; } = new();

    /// <summary>The logger of the current host, or <see cref="Fallback"/>.</summary>
    public static Logger Current => EngineHost.Current?.Log ?? Fallback;

    public static void Info(string text) => Current.Info(text);

    public static void Warning(string text) => Current.Warning(text);

    public static void Error(string text) => Current.Error(text);

    public static void Exception(Exception e) => Current.Exception(e);

    /// <summary>Listeners of the current host's log.</summary>
    public static event Action<LogMessage>? MessageReceived
    {
        add => Current.MessageReceived += value;
        remove => Current.MessageReceived -= value;
    }
}
