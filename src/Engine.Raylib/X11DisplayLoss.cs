using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The X server going away under the window (it stopped, the remote session dropped). Left to itself Xlib prints one
/// line on standard error and ends the process on the spot, with nothing saved and nothing in the game's log. With
/// this watch in place Xlib tells the backend first, which has the app save on its way out and says what happened;
/// then the process ends with <see cref="ExitCode"/>, since nothing can be drawn or polled any more.
/// </summary>
/// <remarks>
/// Xlib's handler is one per process, and so is this watch (one window per process is raylib's limit too). The
/// handler runs on the thread whose X call failed: the window's main thread. Linux with X11 only: where libX11 is not
/// loaded (another platform, a Wayland session) nothing is installed.
/// </remarks>
internal static class X11DisplayLoss
{
    /// <summary>Exit code of a run whose display went away.</summary>
    public const int ExitCode = 1;

    private static Action? _lost;

    /// <summary>Runs <paramref name="lost"/> when the display connection breaks, then ends the process. False when there is no X11 to watch.</summary>
    public static unsafe bool Watch(Action lost)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set)) return false;
        _lost = lost;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)set)(&OnIoError);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIoError(IntPtr display)
    {
        try
        {
            _lost?.Invoke();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[Exception] while stopping after the display went away: {e}");
        }
        // Xlib ends the process itself if the handler returns; end it here, where the runtime can shut down in order.
        Environment.Exit(ExitCode);
        return 0;
    }
}
