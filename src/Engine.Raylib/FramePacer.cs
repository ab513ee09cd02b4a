using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Holds the loop to a frame rate by sleeping until each frame's deadline, then spinning the last stretch that
/// <see cref="Thread.Sleep(int)"/> cannot hit. A frame that ran late moves the schedule instead of starting a burst
/// of catch-up frames. Main thread only.
/// </summary>
internal sealed class FramePacer
{
    private const double SpinSeconds = 0.002;
    private long _next;

    /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/> (not positive: no wait).</summary>
    public void Wait(double framesPerSecond)
    {
        long now = Stopwatch.GetTimestamp();
        if (!(framesPerSecond > 0))
        {
            _next = now;
            return;
        }
        long period = (long)(Stopwatch.Frequency / framesPerSecond);
        if (_next == 0 || now - _next > period) _next = now;
        _next += period;
        while (true)
        {
            long left = _next - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            double seconds = (double)left / Stopwatch.Frequency;
            if (seconds > SpinSeconds) Thread.Sleep((int)((seconds - SpinSeconds) * 1000));
            else Thread.SpinWait(64);
        }
    }
}
