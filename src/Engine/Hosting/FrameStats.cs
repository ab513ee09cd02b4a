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
/// frames as exact samples for a live view. A run can be split in two at a clock time (<see cref="SplitSeconds"/>), so
/// that start-up frames and steady play get figures of their own.
/// All times are seconds unless a name says otherwise.
/// </summary>
/// <remarks>Main thread only: the host records each frame; readers run on the same thread.</remarks>
public sealed class FrameStats
{
    /// <summary>Frames the live figures (<see cref="Recent"/>) cover: two seconds at 60 fps.</summary>
    public const int RecentFrames = 120;

    private const double BinSeconds = 10e-6;
    private const int BinCount = 100_000; // 10 µs bins up to one second; longer frames land in the last bin

    private readonly Histogram _work = new();
    private readonly Histogram _interval = new();
    private readonly Sample[] _recent = new Sample[RecentFrames];
    private readonly double[] _scratch = new double[RecentFrames];
    private int _recentNext;
    private double _intervalSum;
    private Phases _total;
    private double? _splitSeconds;
    private Histogram? _beforeSplit;
    private Histogram? _afterSplit;

    /// <summary>Frames recorded.</summary>
    public long FrameCount => _work.Count;

    /// <summary>Frames whose work took longer than their budget.</summary>
    public long OverBudgetCount => _work.Over;

    /// <summary>The budget of the last frame: one period of the frame rate aimed for (1/60 s by default).</summary>
    public double BudgetSeconds { get; private set; } = 1.0 / 60.0;

    /// <summary>The longest frame's work.</summary>
    public double MaxSeconds => _work.Max;

    /// <summary>Summed time in each phase over the whole run.</summary>
    public Phases Total => _total;

    /// <summary>Frames with an interval (all but the first).</summary>
    public long IntervalCount => _interval.Count;

    /// <summary>
    /// Where the run is split in two for the report, seconds of the host's clock (the frame's clock reading when it
    /// starts), or null for no split (the default). Frames starting before it count to the first part, the rest to
    /// the second, so the start-up's frames can be told from those of steady play. Set it before the first frame;
    /// frames recorded earlier are in neither part.
    /// </summary>
    public double? SplitSeconds
    {
        get => _splitSeconds;
        set
        {
            if (value is { } v && !(v >= 0)) throw new ArgumentOutOfRangeException(nameof(value), v, "The split must be 0 seconds or more.");
            _splitSeconds = value;
            _beforeSplit = value == null ? null : new Histogram();
            _afterSplit = value == null ? null : new Histogram();
        }
    }

    /// <summary>Figures of the frames before <see cref="SplitSeconds"/>; default without a split.</summary>
    public Part BeforeSplit => _beforeSplit?.Part() ?? default;

    /// <summary>Figures of the frames from <see cref="SplitSeconds"/> on; default without a split.</summary>
    public Part AfterSplit => _afterSplit?.Part() ?? default;

    /// <summary>
    /// Records one frame: its phases, the budget it had and the clock reading (seconds) at its start, which decides
    /// its part of a split run.
    /// </summary>
    public void Record(in Phases frame, double budgetSeconds, double clockSeconds = 0)
    {
        double work = frame.Work;
        BudgetSeconds = budgetSeconds;
        _work.Add(work, budgetSeconds);
        if (_splitSeconds is { } split) (clockSeconds < split ? _beforeSplit : _afterSplit)!.Add(work, budgetSeconds);
        _total.Add(frame);
        _recent[_recentNext] = new Sample(frame, budgetSeconds);
        _recentNext = (_recentNext + 1) % RecentFrames;
    }

    /// <summary>Records the time from the previous frame's start to this one's.</summary>
    public void RecordInterval(double seconds)
    {
        _intervalSum += seconds;
        _interval.Add(seconds, double.PositiveInfinity);
    }

    /// <summary>
    /// The frame work that <paramref name="percent"/> % of all frames took at most (nearest rank, to 10 µs below);
    /// 0 with no frames.
    /// </summary>
    public double Percentile(double percent) => _work.Percentile(percent);

    /// <summary>The same of the frame intervals.</summary>
    public double IntervalPercentile(double percent) => _interval.Percentile(percent);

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
        sb.Append(inv, $"Frame stats: {FrameCount} frames; frame time p50 {Ms(Percentile(50))}, p90 {Ms(Percentile(90))}, p99 {Ms(Percentile(99))}, max {Ms(MaxSeconds)} ms; ");
        sb.Append(inv, $"{100.0 * OverBudgetCount / n:0.0} % over the {Ms(BudgetSeconds)} ms budget.");
        sb.AppendLine();
        if (_splitSeconds is { } split)
        {
            AppendPart(sb, $"First {split:0.##} s", BeforeSplit);
            AppendPart(sb, $"From {split:0.##} s", AfterSplit);
        }
        var mean = _total.Scaled(1.0 / n);
        sb.Append(inv, $"Mean per frame: physics {Ms(mean.Physics)} ms, game update {Ms(mean.Update)} ms, render {Ms(mean.Render)} ms, present {Ms(mean.Present)} ms (total {Ms(mean.Work)} ms).");
        if (IntervalCount > 0)
        {
            sb.AppendLine();
            sb.Append(inv, $"Frame interval (with pacing): p50 {Ms(IntervalPercentile(50))}, p99 {Ms(IntervalPercentile(99))}, max {Ms(_interval.Max)} ms; {IntervalCount / _intervalSum:0.0} fps.");
        }
        return sb.ToString();
    }

    private static void AppendPart(StringBuilder sb, string name, in Part p)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"{name}: {p.Frames} frames; frame time p50 {Ms(p.P50)}, p90 {Ms(p.P90)}, p99 {Ms(p.P99)}, max {Ms(p.Max)} ms; ");
        sb.Append(inv, $"{100.0 * p.OverBudget / Math.Max(1, p.Frames):0.0} % over budget.");
        sb.AppendLine();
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

    /// <summary>Figures of one part of a split run: frames, percentiles and the maximum of the work, frames over budget.</summary>
    public readonly record struct Part(long Frames, double P50, double P90, double P99, double Max, long OverBudget);

    /// <summary>Counts of frame times in 10 µs bins, with the count, the maximum and how many exceeded their budget.</summary>
    private sealed class Histogram
    {
        private readonly int[] _bins = new int[BinCount];

        public long Count { get; private set; }
        public long Over { get; private set; }
        public double Max { get; private set; }

        public void Add(double seconds, double budget)
        {
            Count++;
            if (seconds > budget) Over++;
            if (seconds > Max) Max = seconds;
            _bins[(int)Math.Clamp(Math.Round(seconds * 1e6) / 10.0, 0, BinCount - 1)]++;
        }

        public double Percentile(double percent)
        {
            if (Count == 0) return 0;
            long rank = Math.Max(1, (long)Math.Ceiling(percent / 100.0 * Count));
            long seen = 0;
            for (int i = 0; i < BinCount; i++)
            {
                seen += _bins[i];
                if (seen >= rank) return i == BinCount - 1 ? Max : i * BinSeconds;
            }
            return Max;
        }

        public Part Part() => new(Count, Percentile(50), Percentile(90), Percentile(99), Max, Over);
    }

    /// <summary>Stopwatch ticks to seconds.</summary>
    internal static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;
}
