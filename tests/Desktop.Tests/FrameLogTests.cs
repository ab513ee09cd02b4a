/*
 * Plays a short headless run with a frame log and checks the CSV it writes: a header, one row per
 * frame, a blank line, then notes starting with # about the longest frames and the methods
 * compiled. It also checks that the parser refuses bad times for the related options. Numbers are
 * read with the invariant culture, so the machine's locale does not matter.
 */
namespace Moltgrip.Desktop.Tests;

public sealed class FrameLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moltgrip-frame-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_run_with_a_frame_log_writes_a_line_per_frame_and_what_was_done_in_the_longest_frames()
    {
        string path = Path.Combine(_dir, "frames.csv");
        // Both times fall inside the run: 40 frames of 1/60 s last about 0.667 s.
        string[] args = ["--headless", "--frames", "40", "--seed", "1", "--data-dir", _dir, "--frame-log", path, "--retry-at", "0.3", "--frame-stats-split", "0.5"];
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal((0.3, 0.5), (options.RetryAt, options.FrameStatsSplit));
        Assert.Equal(0, GameRunner.Run(options, console: new StringWriter()));

        var lines = File.ReadAllLines(path);
        Assert.Equal("frame,clock_s,start_ms,work_ms,physics_ms,update_ms,render_ms,present_ms,jit_main,jit_main_ms,jit_all,gc0,gc1,gc2,gc_pause_ms,alloc_kb,shadows,draws,mesh_uploads,mesh_updates", lines[0]);
        // The table ends at the first blank line; the notes after it would not split into columns.
        var frames = lines.Skip(1).TakeWhile(l => l.Length > 0).Select(l => l.Split(',')).ToList();
        Assert.Equal(Enumerable.Range(1, 40).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), frames.Select(f => f[0]));
        Assert.All(frames, f => Assert.Equal(20, f.Length));
        // Headless: no renderer, so its columns stay 0.
        Assert.All(frames, f => Assert.Equal(["0", "0", "0", "0"], f[16..]));
        // The headless clock advances 1/60 s before each frame: frame 40 reads 40/60 s.
        Assert.Equal("0.667", frames[^1][1]);
        // The first frame loads the level: the longest, and it compiles and allocates.
        Assert.Equal(frames.Max(f => double.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture)), double.Parse(frames[0][3], System.Globalization.CultureInfo.InvariantCulture));
        // Index 15 is alloc_kb in the header, as index 3 above is work_ms.
        Assert.True(double.Parse(frames[0][15], System.Globalization.CultureInfo.InvariantCulture) > 100, "the level's load allocates more than 100 KB");
        // The count is fixed by FrameLog.DetailedFrames, not by how many frames ran.
        Assert.Equal(FrameLog.DetailedFrames, lines.Count(l => l.StartsWith("# frame ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("# compiled on the main thread", StringComparison.Ordinal));
        Assert.StartsWith("# methods compiled, by thread: ", lines[^1]);
    }

    /// <summary>
    /// The rows fail for different reasons: -1 is a readable number out of range, while "soon" is
    /// no number.
    /// </summary>
    [Theory]
    [InlineData("--retry-at", "-1")]
    [InlineData("--frame-stats-split", "soon")]
    public void A_negative_or_unreadable_time_is_refused_naming_the_option(string option, string value)
    {
        Assert.False(LaunchOptions.TryParse([option, value], out _, out var error));
        Assert.Contains(option, error);
    }
}
