using System.Globalization;

namespace Engine;

/// <summary>
/// The desktop's low-memory notice: every <see cref="CheckIntervalSeconds"/> of real time it reads the runtime's
/// memory load (the load the garbage collector saw at its last collection, against the mark above which it treats
/// memory as scarce) and, when the load has reached the mark, reports it once through
/// <see cref="ApplicationState.ReportLowMemory"/>; it reports again only after the load has fallen below the mark.
/// </summary>
/// <remarks>Main thread, as an engine system. The reading is replaceable for tests.</remarks>
public sealed class MemoryLoadWatch : EngineSystem
{
    /// <summary>Seconds of real time between two readings.</summary>
    public const double CheckIntervalSeconds = 5.0;

    private readonly Func<(long LoadBytes, long HighLoadBytes)> read;
    private double sinceCheck;
    private bool high;

    /// <param name="read">The memory load and the high-load mark in bytes; null reads the runtime's.</param>
    public MemoryLoadWatch(Func<(long LoadBytes, long HighLoadBytes)>? read = null) => this.read = read ?? ReadRuntime;

    protected internal override void OnEndFrame()
    {
        sinceCheck += Host.Time.UnscaledDeltaTime;
        if (sinceCheck < CheckIntervalSeconds) return;
        sinceCheck = 0;
        var (load, mark) = read();
        bool nowHigh = mark > 0 && load >= mark;
        if (nowHigh && !high)
        {
            Host.Log.Warning("MemoryLoadWatch: memory load " + Megabytes(load) + " MB reached the runtime's high-load mark of "
                + Megabytes(mark) + " MB; unused assets are released.");
            high = true;
            Host.Application.ReportLowMemory();
        }
        else if (!nowHigh)
        {
            high = false;
        }
    }

    private static string Megabytes(long bytes) => (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture);

    private static (long, long) ReadRuntime()
    {
        var info = GC.GetGCMemoryInfo();
        return (info.MemoryLoadBytes, info.HighMemoryLoadThresholdBytes);
    }
}
