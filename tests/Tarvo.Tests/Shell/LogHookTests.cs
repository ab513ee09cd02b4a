/*
 * Checks how the service reacts to log messages while it is alive, and how it derives the install
 * time from folder timestamps. Exceptions written to the host log become tv_exception events and
 * set LastError, plain errors set only LastError, and lower levels do neither. Events are read
 * after a Step(). The timestamp tests use real temporary folders.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Shell;

public class LogHookTests
{
    [Fact]
    public void A_stack_trace_of_twenty_lines_is_sent_in_eight_numbered_pieces()
    {
        using var f = new ShellFixture();
        f.Start();
        // Every line differs, so a piece that is lost, repeated or out of order shows up in the
        // comparisons.
        var lines = Enumerable.Range(1, 20).Select(i => $"  at Frame{i:00}.Method() in /src/File{i:00}.cs:line {i}").ToArray();
        var trace = string.Join("\n", lines);
        f.Host.Log.Write(new LogMessage("Boom", trace, LogType.Exception));
        f.Step();

        var p = f.Params("tv_exception");
        Assert.Equal(["message", "trace1", "trace2", "trace3", "trace4", "trace5", "trace6", "trace7", "trace8"], p.Select(x => x.Name));
        Assert.Equal("Boom", p[0].Value);
        Assert.Equal(lines[0], p[1].Value);
        Assert.Equal(lines[6], p[7].Value);
        // Seven pieces carry one line each and the eighth takes the remaining 13 lines joined
        // together, cut to 99 characters in the event.
        var rest = string.Join("\n", lines[7..]);
        Assert.Equal(rest[..99], p[8].Value);
        Assert.Equal("Boom", f.Service.LastError);

        var report = f.Errors.Single(e => e.Contains("Boom", StringComparison.Ordinal));
        var reportLines = report.Split('\n');
        Assert.Equal("\ttrace1: " + lines[0], reportLines[1]);
        // The report is split at line breaks here, and trace8 itself contains some, so this entry
        // holds only the first line of the eighth piece.
        Assert.Equal("\ttrace8: " + lines[7], reportLines[8]);
    }

    [Fact]
    public void Empty_pieces_are_dropped_and_a_trace_less_exception_sends_only_the_message()
    {
        using var f = new ShellFixture();
        f.Start();
        // Splitting gives "one", two blanks, "two" and a final blank. Numbering happens after the
        // blanks are dropped, so "two" is trace2 and not trace4.
        f.Host.Log.Write(new LogMessage("A", "one\n\n\ntwo\n", LogType.Exception));
        f.Host.Log.Write(new LogMessage("B", "", LogType.Exception));
        f.Step();
        // Two exceptions were sent: the first event is taken directly for A, while Params() gives
        // the latest one, which is B.
        var a = f.Analytics.Events.First(e => e.Name == "tv_exception").Parameters!;
        Assert.Equal(["message", "trace1", "trace2"], a.Select(x => x.Name));
        Assert.Equal("two", a[2].StringValue);
        Assert.Equal(["message"], f.Params("tv_exception").Select(x => x.Name));
    }

    [Fact]
    public void Errors_set_the_last_error_without_an_event_and_other_types_are_ignored()
    {
        using var f = new ShellFixture();
        f.Start();
        Log.Error("disk full");
        // Written after the error on purpose: if warnings or infos were recorded, they would
        // overwrite "disk full".
        Log.Warning("careful");
        Log.Info("hello");
        f.Step();
        Assert.Equal("disk full", f.Service.LastError);
        Assert.DoesNotContain("tv_exception", f.EventNames);
    }

    [Fact]
    public void A_caught_exception_becomes_an_event()
    {
        using var f = new ShellFixture();
        f.Start();
        Log.Exception(new InvalidOperationException("bad state"));
        f.Step();
        // The message is the short type name, a colon and the exception's text, the same form in
        // the event and in LastError.
        Assert.Equal("InvalidOperationException: bad state", f.Params("tv_exception")[0].Value);
        Assert.Equal("InvalidOperationException: bad state", f.Service.LastError);
    }

    [Fact]
    public void The_log_hook_is_removed_when_the_service_is_destroyed()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Host.Scene.Destroy(f.Service.SceneObject);
        f.Step();
        Log.Error("after");
        // A hook left behind would still write to the destroyed service, whose LastError stays
        // readable.
        Assert.NotEqual("after", f.Service.LastError);
    }

    [Fact]
    public void Directory_timestamps_are_whole_seconds_in_microseconds_and_missing_ones_count_as_zero()
    {
        using var f = new ShellFixture();
        var dir = Directory.CreateTempSubdirectory("moltgrip-ts-").FullName;
        try
        {
            long t = SystemService.GetDirectoryCreateTimestamp(dir);
            // The cast cuts the fraction off before the multiplication: 1.9 seconds becomes 1 and
            // then 1,000,000, not 1,900,000.
            long expected = (long)(Directory.GetCreationTimeUtc(dir) - DateTime.UnixEpoch).TotalSeconds * 1_000_000;
            Assert.Equal(expected, t);
            Assert.Equal(0, t % 1_000_000);
            Assert.Contains("GetDirectoryCreateTimestamp : " + dir, f.Infos);
            Assert.Equal(0, SystemService.GetDirectoryCreateTimestamp(Path.Combine(dir, "missing")));
        }
        finally
        {
            Directory.Delete(dir);
        }
        Assert.True(f.Service.GetInstallTimestamp() > 0);
    }

    [Fact]
    public void Without_any_readable_folder_the_install_timestamp_is_the_largest_value()
    {
        using var f = new ShellFixture();
        // Neither this folder nor its parent exists, so no timestamp can be found at all.
        f.Host.Application.DataPath = Path.Combine(Path.GetTempPath(), "moltgrip-missing-" + Guid.NewGuid().ToString("N"), "assets");
        Assert.Equal(long.MaxValue, f.Service.GetInstallTimestamp());
        f.Host.Application.DataPath = "";
        Assert.Equal(long.MaxValue, f.Service.GetInstallTimestamp());
        // Without the "assets" part the parent is the temp folder, which exists. The path itself
        // is still missing, so the smaller result shows that the parent is consulted too.
        f.Host.Application.DataPath = Path.Combine(Path.GetTempPath(), "moltgrip-missing-" + Guid.NewGuid().ToString("N"));
        Assert.True(f.Service.GetInstallTimestamp() < long.MaxValue);
    }
}
