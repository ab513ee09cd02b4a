/*
 * Tests background file saving and loading, and the rules for save paths, against a temporary
 * folder. FileWriter does its work off the main thread and reports through callbacks that run when
 * the host steps, so a test queues its work and then calls PumpUntil until the callbacks have set
 * what it waits for. Without those steps no completion would arrive. The path tests need no
 * pumping, but rely on the host built in the constructor for the data folder.
 */
using Engine;

namespace Tarvo.Tests.IO;

public class FileWriterTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so tests cannot see one another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moltgrip-io-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    /// <summary>
    /// Taken on the thread that builds the host; callbacks compare their own thread with it to show
    /// that they run there.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public FileWriterTests()
    {
        Directory.CreateDirectory(_dir);
        _host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { Seed = 1, LogConsole = null, DataDirectory = _dir });
    }

    /// <summary>
    /// The host goes first, before its data folder is deleted. A file that is still in use must not
    /// fail the test, so an IOException during the deletion is ignored.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the deadline only turns a hang into a failure.</summary>
    private void PumpUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the background file work did not report back");
            // Waits up to 50 ms for a completion to be queued, which avoids a busy loop, then
            // steps whether or not one came. The step runs the queued callbacks, and the condition
            // is tested again.
            SpinWait.SpinUntil(() => _host.MainThread.Pending > 0, 50);
            _host.Step();
        }
    }

    [Fact]
    public void Three_quick_saves_run_in_order_each_completing_before_the_next_write()
    {
        var writer = new FileWriter();
        string path = Path.Combine(_dir, "save.txt");
        var seen = new List<string>();
        foreach (var text in new[] { "one", "two", "three" })
        {
            writer.SaveAsync(path, text, e =>
            {
                Assert.Null(e);
                Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
                // Reading the file inside the callback proves the order: if the next write started
                // before this callback ran, "one" could be paired with "two".
                seen.Add(text + "=" + File.ReadAllText(path));
            });
        }

        PumpUntil(() => seen.Count == 3);

        Assert.Equal(["one=one", "two=two", "three=three"], seen);
        Assert.Equal("three", File.ReadAllText(path));
        Assert.Equal(0, writer.Pending);
    }

    [Fact]
    public void A_missing_folder_is_reported_and_the_next_write_still_runs()
    {
        var writer = new FileWriter();
        var results = new List<Exception?>();
        // SaveAsync does not create missing folders, and the failure arrives as the callback's
        // argument rather than as an exception from this call.
        writer.SaveAsync(Path.Combine(_dir, "no", "such", "dir", "a.txt"), "x", results.Add);
        writer.SaveAsync(Path.Combine(_dir, "b.bin"), [1, 2, 3], results.Add);

        PumpUntil(() => results.Count == 2);

        Assert.IsType<DirectoryNotFoundException>(results[0]);
        Assert.Null(results[1]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_dir, "b.bin")));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_a_byte_order_mark_and_replaces_a_longer_file()
    {
        string path = Path.Combine(_dir, "t.txt");
        // The earlier text is longer on purpose: if the file were overwritten without being cut,
        // its tail would remain after the two bytes of "é".
        File.WriteAllText(path, "a much longer earlier text");
        var writer = new FileWriter();
        bool done = false;
        writer.SaveAsync(path, "é", _ => done = true);
        PumpUntil(() => done);
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_throwing_completion_is_logged_and_does_not_stop_the_queue()
    {
        var logged = new List<string>();
        _host.Log.MessageReceived += m => logged.Add(m.Text);
        var writer = new FileWriter();
        bool second = false;
        // The exception is thrown in the caller's callback, after the write itself. The log
        // receives it as type name and message, and the second save must still complete.
        writer.SaveAsync(Path.Combine(_dir, "1.txt"), "1", _ => throw new InvalidOperationException("caller bug"));
        writer.SaveAsync(Path.Combine(_dir, "2.txt"), "2", _ => second = true);

        PumpUntil(() => second);

        Assert.Contains("InvalidOperationException: caller bug", logged);
    }

    [Fact]
    public void LoadBinaryAsync_reads_a_whole_file_and_reports_a_missing_one_with_a_null_buffer()
    {
        string path = Path.Combine(_dir, "data.bin");
        // The cast wraps at 256, so the bytes repeat 0 to 255, and 100,000 of them make a partial
        // read show up as a difference.
        var content = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, content);
        (byte[]? Bytes, Exception? Error, int Thread)? found = null, missing = null;

        // Both results start as null, so PumpUntil can tell "not reported yet" from "reported with
        // a null buffer". The thread is stored and checked after the pumping.
        FileWriter.LoadBinaryAsync(path, (b, e) => found = (b, e, Environment.CurrentManagedThreadId));
        FileWriter.LoadBinaryAsync(Path.Combine(_dir, "absent.bin"), (b, e) => missing = (b, e, Environment.CurrentManagedThreadId));
        PumpUntil(() => found != null && missing != null);

        Assert.Equal(content, found!.Value.Bytes);
        Assert.Null(found.Value.Error);
        Assert.Equal(_mainThread, found.Value.Thread);
        Assert.Null(missing!.Value.Bytes);
        Assert.IsType<FileNotFoundException>(missing.Value.Error);
    }

    [Fact]
    public void Save_paths_are_made_inside_the_data_folder()
    {
        Assert.Equal(_dir, SaveDataPathUtil.GetFolderPath());
        // The relative path is appended as given, so its forward slash stays even where the
        // platform separator differs.
        Assert.Equal(_dir + Path.DirectorySeparatorChar + "slots/1.json", SaveDataPathUtil.MakeFullPath("slots/1.json"));
    }

    /// <summary>
    /// The second path goes down one level and up two, ending outside, so looking only at the start
    /// of a path would miss it. ThrowsAny also accepts types derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("../outside.json", "climbs out")]
    [InlineData("a/../../b", "climbs out")]
    [InlineData("/etc/passwd", "is absolute")]
    [InlineData("", "empty")]
    public void Save_paths_that_leave_the_data_folder_are_refused(string path, string why)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => SaveDataPathUtil.MakeFullPath(path));
        Assert.Contains(why, e.Message);
    }
}
