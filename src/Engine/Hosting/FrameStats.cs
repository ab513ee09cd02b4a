using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Frame timings of one host: for every frame the work from its start to the end of present (the frame pacer's wait
/// left out), split into physics (the fixed-step systems), game update (input, behaviours, tasks, tweens, deferred
/// destroys and every other hook), render and present; and the interval from the previous frame's start, which
/// includes the pacer's wait (what the player sees, and what the adaptive resolution measures). Kept for the whole
/// run as histograms of 10 µs bins (so recording allocates nothing), and for the last <see cref="RecentFrames"/>
/// frames as exact samples for a live view.
/// All times are seconds unless a name says otherwise.
/// </summary>
/// <remarks>Main thread only: the host records each frame; readers run on the same thread.</remarks>
public sealed class FrameStats
{
    /// <summary>Frames the live figures (<see cref="Recent"/>) cover: two seconds at 60 fps.</summary>
    public const int RecentFrames = 120;

    private const double BinSeconds = 10e-6;
    private const int BinCount = 100_000; // 10 µs bins up to one second; longer frames land in the last bin

    private readonly int[] _bins = new int[BinCount];
    private readonly int[] _intervalBins = new int[BinCount];
    private readonly Sample[] _recent = new Sample[RecentFrames];
    private readonly double[] _scratch = new double[RecentFrames];
    private int _recentNext;
    private long _over;
    private double _maxWork;
    private double _maxInterval;
    private double _intervalSum;
    private long _intervals;
    private Phases _total;

    /// <summary>Frames recorded.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames whose work took longer than their budget.</summary>
    public long OverBudgetCount => _over;

    /// <summary>The budget of the last frame: one period of the frame rate aimed for (1/60 s by default).</summary>
    public double BudgetSeconds { get; private set; } = 1.0 / 60.0;

    /// <summary>The longest frame's work.</summary>
    public double MaxSeconds => _maxWork;

    /// <summary>Summed time in each phase over the whole run.</summary>
    public Phases Total => _total;

    /// <summary>Frames with an interval (all but the first).</summary>
    public long IntervalCount => _intervals;

    /// <summary>Records one frame: its phases and the budget it had.</summary>
    public void Record(in Phases frame, double budgetSeconds)
    {
        double work = frame.Work;
        FrameCount++;
        BudgetSeconds = budgetSeconds;
        if (work > budgetSeconds) _over++;
        if (work > _maxWork) _maxWork = work;
        _bins[Bin(work)]++;
        _total.Add(frame);
        _recent[_recentNext] = new Sample(frame, budgetSeconds);
        _recentNext = (_recentNext + 1) % RecentFrames;
    }

    /// <summary>Records the time from the previous frame's start to this one's.</summary>
    public void RecordInterval(double seconds)
    {
        _intervals++;
        _intervalSum += seconds;
        if (seconds > _maxInterval) _maxInterval = seconds;
        _intervalBins[Bin(seconds)]++;
    }

    private static int Bin(double seconds) => (int)Math.Clamp(Math.Round(seconds * 1e6) / 10.0, 0, BinCount - 1);

    /// <summary>
    /// The frame work that <paramref name="percent"/> % of all frames took at most (nearest rank, to 10 µs below);
    /// 0 with no frames.
    /// </summary>
    public double Percentile(double percent) => Percentile(_bins, FrameCount, _maxWork, percent);

    /// <summary>The same of the frame intervals.</summary>
    public double IntervalPercentile(double percent) => Percentile(_intervalBins, _intervals, _maxInterval, percent);

    private static double Percentile(int[] bins, long count, double max, double percent)
    {
        if (count == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(percent / 100.0 * count));
        long seen = 0;
        for (int i = 0; i < BinCount; i++)
        {
            seen += bins[i];
            if (seen >= rank) return i == BinCount - 1 ? max : i * BinSeconds;
        }
        return max;
    }

    /// <summary>Figures of the last <see cref="RecentFrames"/> frames (fewer at start-up); allocates nothing.</summary>
    public Window Recent()
    {
        int n = (int)Math.Min(FrameCount, RecentFrames);
        if (n == 0) return default;
        Phases sum = default;
        int over = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var s = ref _recent[i];
            _scratch[i] = s.Frame.Work;
            sum.Add(s.Frame);
            if (s.Frame.Work > s.Budget) over++;
        }
        var sorted = _scratch.AsSpan(0, n);
        sorted.Sort();
        return new Window(n, Rank(sorted, 50), Rank(sorted, 90), Rank(sorted, 99), sorted[^1], (double)over / n, sum.Scaled(1.0 / n));
    }

    private static double Rank(ReadOnlySpan<double> sorted, double percent) =>
        sorted[Math.Max(1, (int)Math.Ceiling(percent / 100.0 * sorted.Length)) - 1];

    /// <summary>
    /// The report printed at exit: frame count, percentiles, the share over budget, the mean of each phase and the
    /// frame intervals.
    /// </summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        double n = Math.Max(1, FrameCount);
        sb.Append(inv, $"Frame stats: {FrameCount} frames; frame time p50 {Ms(Percentile(50))}, p90 {Ms(Percentile(90))}, p99 {Ms(Percentile(99))}, max {Ms(_maxWork)} ms; ");
        sb.Append(inv, $"{100.0 * _over / n:0.0} % over the {Ms(BudgetSeconds)} ms budget.");
        sb.AppendLine();
        var mean = _total.Scaled(1.0 / n);
        sb.Append(inv, $"Mean per frame: physics {Ms(mean.Physics)} ms, game update {Ms(mean.Update)} ms, render {Ms(mean.Render)} ms, present {Ms(mean.Present)} ms (total {Ms(mean.Work)} ms).");
        if (_intervals > 0)
        {
            sb.AppendLine();
            sb.Append(inv, $"Frame interval (with pacing): p50 {Ms(IntervalPercentile(50))}, p99 {Ms(IntervalPercentile(99))}, max {Ms(_maxInterval)} ms; {_intervals / _intervalSum:0.0} fps.");
        }
        return sb.ToString();
    }

    private static string Ms(double seconds) => (seconds * 1000.0).ToString("0.00", CultureInfo.InvariantCulture);

    private readonly record struct Sample(Phases Frame, double Budget);

    /// <summary>Time of one frame (or a sum or mean of frames) in each phase, seconds.</summary>
    public struct Phases
    {
        public double Physics;
        public double Update;
        public double Render;
        public double Present;

        /// <summary>The frame's work: all four phases.</summary>
        public readonly double Work => Physics + Update + Render + Present;

        internal void Add(in Phases p)
        {
            Physics += p.Physics;
            Update += p.Update;
            Render += p.Render;
            Present += p.Present;
        }

        internal readonly Phases Scaled(double k) => new() { Physics = Physics * k, Update = Update * k, Render = Render * k, Present = Present * k };
    }

    /// <summary>Figures over recent frames: count, percentiles and maximum of the work, the share over budget, mean phases.</summary>
    public readonly record struct Window(int Frames, double P50, double P90, double P99, double Max, double OverBudgetShare, Phases Mean);

    /// <summary>Stopwatch ticks to seconds.</summary>
    internal static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;
}
