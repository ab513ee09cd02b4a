/*
 * Checks the frame time statistics, mostly by feeding a FrameStats frames of known length, so that
 * each percentile, mean and share can be worked out by hand. Frame builds such a frame from four
 * phases that add up to its length, and each Record call adds the budget that the frame is judged
 * by and, for split runs, its start time. The last test lets a test host do the recording while it
 * steps. Lengths go in and come out in seconds; only the report text is in milliseconds.
 */
namespace Engine.Tests.Hosting;

public class FrameStatsTests
{
    /// <summary>
    /// One millisecond in seconds, so the tests can state lengths in ms while FrameStats works in
    /// seconds.
    /// </summary>
    private const double Ms = 0.001;

    /// <summary>A frame of <paramref name="ms"/> milliseconds: a quarter physics, half update, an eighth each render and present.</summary>
    private static FrameStats.Phases Frame(double ms) => new()
    {
        Physics = ms * Ms / 4,
        Update = ms * Ms / 2,
        Render = ms * Ms / 8,
        Present = ms * Ms / 8,
    };

    [Fact]
    public void Percentiles_share_over_budget_and_phase_means_of_the_whole_run()
    {
        // The sort key below differs for each i, as 101 is prime, so the shuffle is the same in
        // each run: 1 gives 37, 2 gives 74, 3 gives 10.
        var stats = new FrameStats();
        // Frames of 1 to 100 ms, shuffled: order must not matter.
        foreach (int ms in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) stats.Record(Frame(ms), 1.0 / 60.0);

        Assert.Equal(100, stats.FrameCount);
        // Percentiles are nearest ranks, not interpolated: of 100 frames p50 is the 50th smallest,
        // 50 ms, and not 50.5.
        Assert.Equal(50 * Ms, stats.Percentile(50), 9);
        Assert.Equal(90 * Ms, stats.Percentile(90), 9);
        Assert.Equal(99 * Ms, stats.Percentile(99), 9);
        Assert.Equal(100 * Ms, stats.MaxSeconds, 9);
        Assert.Equal(84, stats.OverBudgetCount); // 17 ms to 100 ms exceed 16.67 ms
        // Intervals are kept apart from the frames: these four leave the report at 100 frames and
        // 84 % over budget.
        foreach (double ms in new[] { 16.0, 17.0, 16.5, 33.0 }) stats.RecordInterval(ms * Ms);
        // The mean frame is 50.5 ms: physics 12.625, update 25.25, render and present 6.3125 each.
        string report = stats.Report();
        Assert.Equal(
            "Frame stats: 100 frames; frame time p50 50.00, p90 90.00, p99 99.00, max 100.00 ms; 84.0 % over the 16.67 ms budget."
            + Environment.NewLine
            + "Mean per frame: physics 12.63 ms, game update 25.25 ms, render 6.31 ms, present 6.31 ms (total 50.50 ms)."
            + Environment.NewLine
            // Four intervals summing to 82.5 ms: 48.5 fps; the nearest rank of p50 is the second smallest.
            + "Frame interval (with pacing): p50 16.50, p99 33.00, max 33.00 ms; 48.5 fps.",
            report);
    }

    [Fact]
    public void The_live_window_covers_only_the_last_frames_and_the_run_keeps_them_all()
    {
        var stats = new FrameStats();
        for (int ms = 1; ms <= 100; ms++) stats.Record(Frame(ms), 1.0 / 60.0);
        // The alternating 4 and 8 ms frames fill the window exactly, pushing out the whole 1 to
        // 100 ms ramp. Half of them are 4 ms, so p50 is the last of those and p90 an 8 ms frame.
        for (int i = 0; i < FrameStats.RecentFrames; i++) stats.Record(Frame(i % 2 == 0 ? 4 : 8), 1.0 / 30.0);

        var recent = stats.Recent();
        Assert.Equal(FrameStats.RecentFrames, recent.Frames);
        Assert.Equal(4 * Ms, recent.P50, 9);
        Assert.Equal(8 * Ms, recent.P90, 9);
        Assert.Equal(8 * Ms, recent.Max, 9);
        // Any ramp frame of 34 ms or more left in the window would show up here.
        Assert.Equal(0.0, recent.OverBudgetShare);
        // The mean frame is (4 + 8) / 2 = 6 ms, a quarter of it physics; Work is the sum of the
        // four phases.
        Assert.Equal(6 * Ms / 4, recent.Mean.Physics, 9);
        Assert.Equal(6 * Ms, recent.Mean.Work, 9);

        // 220 frames: 4 below 5 ms and 60 of 4 ms make rank 110 (p50) one of the 8 ms frames.
        Assert.Equal(220, stats.FrameCount);
        // After those 64 frames come the ramp's 5, 6 and 7 ms, so the 8 ms frames hold ranks 68 to
        // 128.
        Assert.Equal(8 * Ms, stats.Percentile(50), 9);
        Assert.Equal(100 * Ms, stats.MaxSeconds, 9);
        // The budget is that of the latest frame, not of the first or a mean.
        Assert.Equal(1.0 / 30.0, stats.BudgetSeconds, 9);
    }

    [Fact]
    public void A_split_run_reports_the_frames_before_the_split_and_from_it_apart_and_the_whole_run_as_before()
    {
        var stats = new FrameStats { SplitSeconds = 10 };
        // Ten seconds of 2 ms frames with one 50 ms frame among them, then 5 ms frames; the frame starting at exactly
        // 10 s belongs to the second part.
        for (int i = 0; i < 600; i++) stats.Record(Frame(i == 1 ? 50 : 2), 1.0 / 60.0, i / 60.0);
        // The first loop's last frame starts at 599 / 60 = 9.98 s; here i = 0 starts at exactly 10
        // s.
        for (int i = 0; i < 100; i++) stats.Record(Frame(5), 1.0 / 60.0, 10 + i / 60.0);

        var before = stats.BeforeSplit;
        Assert.Equal(600, before.Frames);
        // Rank 594 of 600 is still a 2 ms frame; the single 50 ms frame holds rank 600 and shows
        // only in the maximum.
        Assert.Equal(2 * Ms, before.P99, 9);
        Assert.Equal(50 * Ms, before.Max, 9);
        Assert.Equal(1, before.OverBudget);
        var after = stats.AfterSplit;
        Assert.Equal(100, after.Frames);
        Assert.Equal(5 * Ms, after.P50, 9);
        Assert.Equal(5 * Ms, after.Max, 9);
        Assert.Equal(700, stats.FrameCount);
        Assert.Equal(50 * Ms, stats.MaxSeconds, 9);

        string[] lines = stats.Report().Split(Environment.NewLine);
        Assert.Equal("First 10 s: 600 frames; frame time p50 2.00, p90 2.00, p99 2.00, max 50.00 ms; 0.2 % over budget.", lines[1]);
        Assert.Equal("From 10 s: 100 frames; frame time p50 5.00, p90 5.00, p99 5.00, max 5.00 ms; 0.0 % over budget.", lines[2]);
        Assert.StartsWith("Mean per frame:", lines[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => stats.SplitSeconds = -1);
    }

    [Fact]
    public void A_frame_longer_than_a_second_keeps_its_length_as_the_maximum_and_top_percentile()
    {
        var stats = new FrameStats();
        stats.Record(Frame(2500), 1.0 / 60.0);
        Assert.Equal(2.5, stats.MaxSeconds, 9);
        Assert.Equal(2.5, stats.Percentile(99), 9);
        // With nothing recorded the results are zero or default, with no exception and no NaN.
        Assert.Equal(0.0, new FrameStats().Percentile(50));
        Assert.Equal(0, new FrameStats().Recent().Frames);
        Assert.Equal(default, new FrameStats().BeforeSplit);
    }

    [Fact]
    public void The_host_records_every_frame_against_the_rate_it_aims_for()
    {
        using var host = TestHost.Create();
        host.StepFrames(10);
        Assert.Equal(10, host.FrameStats.FrameCount);
        // An interval needs two frames, so ten frames give nine.
        Assert.Equal(9, host.FrameStats.IntervalCount);
        Assert.Equal(1.0 / 60.0, host.FrameStats.BudgetSeconds, 9); // the headless screen's 60 Hz

        // A time scale of 0 stops game time only: the five frames still count, against the new
        // budget of 1 / 30 s.
        host.Application.TargetFrameRate = 30;
        host.Time.TimeScale = 0f;
        host.StepFrames(5);
        Assert.Equal(15, host.FrameStats.FrameCount);
        Assert.Equal(1.0 / 30.0, host.FrameStats.BudgetSeconds, 9);
    }
}
