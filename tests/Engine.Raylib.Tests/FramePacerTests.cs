namespace Engine.Raylib.Tests;

public class FramePacerTests
{
    // 10 MHz ticks; 60 fps is a period of 166,667 ticks (16.6667 ms).
    private const long Frequency = 10_000_000;
    private const long Period = 166_667;
    private const long Ms = Frequency / 1000;

    /// <summary>
    /// A clock that only moves when the pacer waits or the test does the frame's work. Its sleeps behave like the
    /// operating system's: whole milliseconds, rounded up, and a little late on top; a spin takes 5 µs.
    /// </summary>
    private sealed class FakeTime : FramePacer.IPacerTime
    {
        public long Timestamp { get; set; } = 123_456_789;

        public long Frequency => FramePacerTests.Frequency;

        public int Sleeps { get; private set; }

        public void Sleep(TimeSpan duration)
        {
            Sleeps++;
            long ms = Math.Max(1, (long)Math.Ceiling(duration.TotalMilliseconds));
            Timestamp += ms * Ms + Ms / 4;
        }

        public void Spin() => Timestamp += 50;
    }

    /// <summary>Runs frames of the given work lengths and returns the tick at which each frame started.</summary>
    private static List<long> Run(FakeTime time, FramePacer pacer, IEnumerable<long> work)
    {
        var starts = new List<long>();
        pacer.Wait(60);
        foreach (long w in work)
        {
            starts.Add(time.Timestamp);
            time.Timestamp += w;
            pacer.Wait(60);
        }
        starts.Add(time.Timestamp);
        return starts;
    }

    [Theory]
    [InlineData(17)]
    [InlineData(25)]
    [InlineData(40)]
    public void Late_frames_start_the_next_at_once(int workMs)
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time);
        var starts = Run(time, pacer, Enumerable.Repeat(workMs * Ms, 30));
        for (int i = 1; i < starts.Count; i++) Assert.Equal(workMs * Ms, starts[i] - starts[i - 1]);
        Assert.Equal(0, time.Sleeps);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(14)]
    [InlineData(16)]
    public void On_time_frames_start_on_the_period(int workMs)
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time);
        var starts = Run(time, pacer, Enumerable.Repeat(workMs * Ms, 120));
        // Each start within one spin (5 µs) after its slot on the schedule of the first.
        for (int i = 0; i < starts.Count; i++)
        {
            long slot = starts[0] + i * Period;
            Assert.InRange(starts[i] - slot, 0, 50);
        }
    }

    [Fact]
    public void A_late_frame_shifts_the_schedule_and_pacing_resumes_from_it()
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time);
        var work = new long[20];
        Array.Fill(work, 4 * Ms);
        work[5] = 30 * Ms;
        var starts = Run(time, pacer, work);
        Assert.InRange(starts[5] - (starts[0] + 5 * Period), 0, 50);
        // The late frame's successor starts as soon as it ends, then frames land on periods counted from there.
        Assert.Equal(starts[5] + 30 * Ms, starts[6]);
        for (int i = 7; i < starts.Count; i++) Assert.InRange(starts[i] - (starts[6] + (i - 6) * Period), 0, 50);
    }

    [Fact]
    public void The_long_run_rate_equals_the_target()
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time);
        // Work between 2 and 15 ms in a repeating pattern: every frame fits its period.
        var work = Enumerable.Range(0, 600).Select(i => (2 + (i * 7) % 14) * Ms);
        var starts = Run(time, pacer, work);
        double seconds = (double)(starts[^1] - starts[0]) / Frequency;
        Assert.Equal(600 / 60.0, seconds, 0.001);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(-30.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void No_rate_means_no_wait(double fps)
    {
        var time = new FakeTime();
        var pacer = new FramePacer(time);
        long before = time.Timestamp;
        for (int i = 0; i < 5; i++) pacer.Wait(fps);
        Assert.Equal(before, time.Timestamp);
    }
}
