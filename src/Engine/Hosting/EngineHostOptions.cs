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

    /// <summary>Where log lines are echoed; null keeps the console quiet.</summary>
    public TextWriter? LogConsole { get; init; } = Console.Error;
}
