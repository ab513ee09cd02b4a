using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Routes raylib's own log lines into the engine log: its warnings as warnings, its errors as errors (so a smoke test
/// that watches for errors sees a failed shader or texture), informational lines only at the chosen level. raylib
/// has one log callback per process, so the bridge holds the logger of the window's host in a static field.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    private static volatile Logger? _log;

    public static void Attach(Logger log, TraceLogLevel level)
    {
        _log = log;
        Raylib_cs.Raylib.SetTraceLogLevel(level);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    public static void Detach() => _log = null;

    /// <summary>
    /// While true, raylib's warnings are logged as information (kept in the log file, off the console): set around
    /// a step whose failure the backend reports itself in one clearer line.
    /// </summary>
    public static bool DemoteWarnings { get; set; }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        var log = _log;
        if (log == null) return;
        string text;
        try
        {
            text = Format(format, args);
        }
        catch (Exception)
        {
            // Formatting is best effort: the format string still says what happened.
            text = new string(format);
        }
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal: log.Error("raylib: " + text); break;
            case TraceLogLevel.Warning when !DemoteWarnings: log.Warning("raylib: " + text); break;
            default: log.Info("raylib: " + text); break;
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 2048;
        byte* buffer = stackalloc byte[size];
        int n = OperatingSystem.IsWindows() ? WindowsFormat(buffer, size, format, args) : UnixFormat(buffer, size, format, args);
        if (n < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
