namespace Engine;

/// <summary>How an <see cref="EngineHost"/> is set up.</summary>
public sealed class EngineHostOptions
{
    /// <summary>The resource store's folder; null finds the nearest "assets" folder above the working directory or the executable.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>Folder for saves and databases; null keeps prefs in memory and uses a temporary folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// The clock the host runs on instead of the backend's: a replay's recorded clock, or a recording's clock that
    /// holds one reading per frame. Null runs on the backend's clock.
    /// </summary>
    public IClock? Clock { get; init; }

    /// <summary>Seed of the shared random generator.</summary>
    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Frame length used by <see cref="EngineHost.Step()"/> on a manual clock, in seconds.</summary>
    public double DefaultFrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>
    /// Reads an environment variable (null when unset): the process environment by default. The settings that the
    /// environment may override (event server, device facts) read it through here, so a test can give its own.
    /// </summary>
    public Func<string, string?> ReadEnvironment { get; init; } = Environment.GetEnvironmentVariable;

    /// <summary>Where log lines are echoed; null keeps the console quiet.</summary>
    public TextWriter? LogConsole { get; init; } = Console.Error;

    /// <summary>Lowest type echoed to <see cref="LogConsole"/>; lower types still reach listeners and the log file.</summary>
    public LogType LogConsoleLevel { get; init; } = LogType.Info;

    /// <summary>Where every log line is written, whatever its type (the desktop's log file); null for none.</summary>
    public TextWriter? LogFile { get; init; }
}
