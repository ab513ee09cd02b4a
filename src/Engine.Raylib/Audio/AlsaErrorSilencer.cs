using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Audio;

/// <summary>
/// Keeps ALSA's own error lines off the console. On a machine without a sound card the audio device's probe makes
/// ALSA print some thirty "ALSA lib …" lines to standard error before it gives up; the backend already reports the
/// outcome in one warning. ALSA is loaded by name at run time, and loading it here first reaches the same library.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    /// <summary>Installs a handler that drops ALSA's error lines. Does nothing off Linux or when ALSA is absent.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA: nothing will print either.
        }
    }

    // ALSA's handler is variadic; the fixed arguments are all this one reads (none), which the C calling
    // convention allows.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
