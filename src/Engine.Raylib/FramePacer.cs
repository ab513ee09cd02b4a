using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>
/// Holds the loop to a frame rate. Each frame's deadline is the previous one plus one period; the pacer sleeps until
/// it, then spins the last stretch that a sleep cannot hit. A frame that ends after its deadline starts the next one
/// at once, and the schedule restarts from that moment: no extra period is lost to waiting, and no burst of
/// catch-up frames follows. Main thread only.
/// </summary>
internal sealed class FramePacer
{
    private const double SpinSeconds = 0.002;
    private readonly IPacerTime _time;
    private long _deadline;
    private bool _started;

    public FramePacer() : this(StopwatchPacerTime.Instance)
    {
    }

    /// <summary>A pacer on another time source (tests drive it with a fake one).</summary>
    internal FramePacer(IPacerTime time) => _time = time;

    /// <summary>
    /// Waits until the next frame is due at <paramref name="framesPerSecond"/> (not positive or not finite: no wait,
    /// and the schedule restarts when pacing resumes).
    /// </summary>
    public void Wait(double framesPerSecond)
    {
        long now = _time.Timestamp;
        if (!(framesPerSecond > 0) || double.IsInfinity(framesPerSecond))
        {
            _started = false;
            return;
        }
        long period = Math.Max(1L, (long)Math.Round(_time.Frequency / framesPerSecond));
        // The first frame, or a late one: the next frame starts now and the schedule counts from here.
        if (!_started || now >= _deadline + period)
        {
            _started = true;
            _deadline = now;
            return;
        }
        _deadline += period;
        while (true)
        {
            long left = _deadline - _time.Timestamp;
            if (left <= 0) return;
            double seconds = (double)left / _time.Frequency;
            if (seconds > SpinSeconds) _time.Sleep(TimeSpan.FromSeconds(seconds - SpinSeconds));
            else _time.Spin();
        }
    }

    /// <summary>The clock and the two ways of waiting the pacer uses.</summary>
    internal interface IPacerTime
    {
        /// <summary>Ticks of a monotonic clock.</summary>
        long Timestamp { get; }

        /// <summary>Ticks per second.</summary>
        long Frequency { get; }

        /// <summary>Sleeps about <paramref name="duration"/> (at least a millisecond's granularity, possibly more).</summary>
        void Sleep(TimeSpan duration);

        /// <summary>Busy-waits a moment (microseconds).</summary>
        void Spin();
    }

    private sealed class StopwatchPacerTime : IPacerTime
    {
        public static readonly StopwatchPacerTime Instance = new();

        public long Timestamp => Stopwatch.GetTimestamp();

        public long Frequency => Stopwatch.Frequency;

        public void Sleep(TimeSpan duration) => Thread.Sleep(duration);

        public void Spin() => Thread.SpinWait(64);
    }
}
