using Raylib_cs;

namespace Engine.Raylib;

/// <summary>How the window backend opens its window and devices.</summary>
public sealed class RaylibBackendOptions
{
    /// <summary>Window width in pixels (portrait 540 × 960 by default).</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Moltgrip";

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Where to put the window (its size included, which then wins over <see cref="Width"/> and
    /// <see cref="Height"/>), fitted onto the monitor it opens on; null lets the window system place it.
    /// </summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>
    /// Multisample count asked of the window when it is created (1: off). raylib offers only 4 samples, so any
    /// count above 1 asks for 4; render textures never multisample, so it affects only scenes drawn at render scale 1.
    /// </summary>
    public int MsaaSampleCount { get; init; } = 1;

    /// <summary>Whether to open the audio device (off for benchmarks of drawing alone).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Whether <see cref="RaylibBackend.EndFrame"/> waits to hold the target frame rate (off for benchmarks).</summary>
    public bool PaceFrames { get; init; } = true;

    /// <summary>
    /// Whether the audio backend's own noise is kept off the console: ALSA's error lines and raylib's warning when no
    /// device opens (the backend logs one warning of its own instead). Off for verbose runs.
    /// </summary>
    public bool QuietAudioBackend { get; init; } = true;

    /// <summary>Lowest raylib log level passed into the engine log.</summary>
    public TraceLogLevel NativeLogLevel { get; init; } = TraceLogLevel.Warning;

    /// <summary>
    /// Dots per inch reported when the monitor states no physical size (as under a virtual X server): 96, the
    /// desktop's nominal density.
    /// </summary>
    public float FallbackDpi { get; init; } = 96f;

    /// <summary>Refresh rate in hertz assumed when the monitor reports none.</summary>
    public double FallbackRefreshRate { get; init; } = 60.0;
}
