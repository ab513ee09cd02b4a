/*
 * Checks that PrefsStore keeps string, int and float values in a JSON file and loses as little as
 * possible when a save fails or the file is damaged. Each test works in a temporary folder of its
 * own and usually opens a second store on the same path to see what really reached the disk.
 * Damaged files are moved aside under a new name, so the tests compare those copies with what was
 * written. Log messages collect in one list, through which warnings and errors are checked.
 */
namespace Engine.Tests.Services;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name keeps cases apart. The
    /// folder is not created here, and the first save has to cope with that.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moltgrip-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Logger _log = new() { Console = null };
    private readonly List<LogMessage> _messages = new();

    /// <summary>
    /// Subscribing before any store exists also catches the warnings logged while a store is being
    /// constructed.
    /// </summary>
    public PrefsStoreTests() => _log.MessageReceived += _messages.Add;

    /// <summary>
    /// This property hides the System.IO.File class inside the tests, which is why calls to that
    /// class are written with the full name.
    /// </summary>
    private string File => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, so a test that ended before creating
        // it would otherwise fail here too.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Saved_values_survive_a_restart()
    {
        var a = new PrefsStore(_log, File);
        a.SetString("k", "v");
        a.SetInt("n", 42);
        a.SetFloat("f", 0.25f);
        Assert.True(a.Save());
        var b = new PrefsStore(_log, File);
        Assert.Equal("v", b.GetString("k"));
        Assert.Equal(42, b.GetInt("n"));
        Assert.Equal(0.25f, b.GetFloat("f"));
        Assert.False(b.HasKey("missing"));
        Assert.Equal("dflt", b.GetString("missing", "dflt"));
    }

    [Fact]
    public void A_crash_between_the_temporary_write_and_the_rename_keeps_the_last_good_record()
    {
        var a = new PrefsStore(_log, File);
        a.SetString("level", "3");
        Assert.True(a.Save());

        a.SetString("level", "4");
        // The exception strikes before the new record replaces the old one. Save must turn it into
        // a false result and a logged error, and leave the old file as it was.
        a.BeforeReplace = () => throw new IOException("power cut");
        Assert.False(a.Save());
        Assert.Contains(_messages, m => m.Type == LogType.Error && m.Text.Contains("power cut"));

        // Simulate the crash leaving a half-written temporary file behind.
        System.IO.File.WriteAllText(File + ".tmp", "{\"level\": \"4\"");
        var b = new PrefsStore(_log, File);
        Assert.Equal("3", b.GetString("level"));
        // Opening the store also clears away the leftover temporary file, whose newer value "4"
        // was not taken over.
        Assert.False(System.IO.File.Exists(File + ".tmp"));

        // The values stay in memory and the next save succeeds.
        a.BeforeReplace = null;
        Assert.True(a.Save());
        Assert.Equal("4", new PrefsStore(_log, File).GetString("level"));
    }

    /// <summary>
    /// Broken syntax is not the only kind of corruption: the store accepts just an object whose
    /// values are strings, so an array or the number 5 is refused as well.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, content);
        var store = new PrefsStore(_log, File);
        Assert.False(store.HasKey("k"));
        var warning = Assert.Single(_messages, m => m.Type == LogType.Warning);
        Assert.Contains("moved it to", warning.Text);
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
        // The copy must match the original text exactly, so that nothing is lost by starting
        // empty.
        Assert.Equal(content, System.IO.File.ReadAllText(Assert.Single(aside)));
        Assert.False(System.IO.File.Exists(File));
    }

    [Fact]
    public void A_file_of_binary_garbage_is_named_in_one_short_printable_warning()
    {
        Directory.CreateDirectory(_dir);
        // The formula yields bytes from 1 to 251, which include control characters and sequences
        // that are not valid UTF-8. The leading "t" gives the warning one printable character to
        // quote.
        byte[] garbage = [.. "t"u8, .. Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 % 251 + 1))];
        System.IO.File.WriteAllBytes(File, garbage);

        _ = new PrefsStore(_log, File);

        var warning = Assert.Single(_messages, m => m.Type == LogType.Warning).Text;
        string aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.StartsWith($"Prefs: '{File}' could not be read ('t", warning);
        Assert.EndsWith($"); moved it to '{aside}' and started empty.", warning);
        // The path and the copy's name both appear in the text, so their lengths are allowed for.
        // The other 400 characters are far fewer than the 3001 bytes of the file.
        Assert.InRange(warning.Length, 100, 300 + File.Length + aside.Length + 100);
        Assert.DoesNotContain(warning, c => char.IsControl(c) || c == '\uFFFD');
        Assert.Equal(garbage, System.IO.File.ReadAllBytes(aside));
    }

    /// <summary>
    /// Reading stops at the first damage. Junk after the object or a trailing comma costs no value,
    /// while a plain value cut in the middle is dropped because "7" might have been longer. A cut
    /// value that itself holds an object is kept up to the cut. The number 5 also counts as damage,
    /// so the well-formed "level" behind it is lost.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": \"1\", \"level\": \"7\"}\u0000\u0000garbage", "a, level")]
    [InlineData("{\"a\": \"1\", \"level\": \"7\",}", "a, level")]
    [InlineData("{\"a\": \"1\", \"level\": \"7", "a")]
    [InlineData("{\"a\": \"1\", \"record\": \"{\\\"level\\\":7,\\\"name\\\":\\\"Zo\\u00", "a, record")]
    [InlineData("{\"a\": \"1\", \"n\": 5, \"level\": \"7\"}", "a")]
    public void A_damaged_file_keeps_the_values_in_front_of_the_damage_and_is_moved_aside_whole(string content, string kept)
    {
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, content);

        var store = new PrefsStore(_log, File);

        // The keys are compared in sequence, so the snapshot has to keep them in file order.
        Assert.Equal(kept.Split(", "), store.Snapshot().Keys);
        Assert.Equal("1", store.GetString("a"));
        if (kept.Contains("level")) Assert.Equal("7", store.GetString("level"));
        // A record cut short keeps its text up to the cut, less the escape the cut split; its owner reads it field by field.
        if (kept.Contains("record")) Assert.Equal("{\"level\":7,\"name\":\"Zo", store.GetString("record"));
        string aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, System.IO.File.ReadAllText(aside));
        var warning = Assert.Single(_messages, m => m.Type == LogType.Warning).Text;
        Assert.EndsWith($"moved it to '{aside}' and kept the values that still read ({kept}).", warning);
    }

    [Fact]
    public void Corrupt_files_met_within_one_second_each_keep_their_own_copy()
    {
        Directory.CreateDirectory(_dir);
        string[] contents = ["{ first", "{ second", "{ third"];
        // The passes normally follow each other within a second, so a copy named only by a time in
        // seconds would clash with the one before.
        foreach (var content in contents)
        {
            System.IO.File.WriteAllText(File, content);
            _ = new PrefsStore(_log, File);
        }
        // Both sides are sorted because the order in which a folder lists its files is not
        // promised.
        var kept = Directory.GetFiles(_dir, "prefs.json.corrupt-*").Select(System.IO.File.ReadAllText).Order().ToArray();
        Assert.Equal(contents.Order().ToArray(), kept);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        Directory.CreateDirectory(_dir);
        // WriteAllText writes UTF-8 without a mark, so the three bytes EF BB BF are put in front
        // by hand.
        System.IO.File.WriteAllBytes(File, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"k\": \"v\"}")]);
        Assert.Equal("v", new PrefsStore(_log, File).GetString("k"));
        Assert.Empty(_messages);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void The_folder_is_flushed_after_the_new_record_is_in_place()
    {
        var store = new PrefsStore(_log, File);
        var seen = new List<(string Folder, string Record)>();
        store.FlushDirectory = (string folder, out string? error) =>
        {
            // This is the first save, so reading the file here would throw if the flush came
            // before the record was in place.
            seen.Add((folder, System.IO.File.ReadAllText(File)));
            error = null;
            return true;
        };
        store.SetString("k", "v");
        Assert.True(store.Save());
        var (folder, record) = Assert.Single(seen);
        Assert.Equal(Path.GetFullPath(_dir), folder);
        Assert.Contains("\"k\": \"v\"", record);

        // A folder the platform will not flush costs a warning, not the save.
        store.FlushDirectory = (string _, out string? error) =>
        {
            error = "not supported here";
            return false;
        };
        store.SetString("k", "w");
        // The record is already in place when the flush fails, so the save still counts as done.
        Assert.True(store.Save());
        Assert.Contains(_messages, m => m.Type == LogType.Warning && m.Text.EndsWith("could not flush its folder to disk: not supported here.", StringComparison.Ordinal));
        Assert.Equal("w", new PrefsStore(_log, File).GetString("k"));
    }

    [Fact]
    public void The_platform_flushes_a_real_folder()
    {
        Directory.CreateDirectory(_dir);
        // The error is passed as the assertion's message, so a failure shows the platform's
        // reason.
        Assert.True(DirectorySync.Flush(_dir, out string? error), error);
        // A missing folder is expected to fail only on systems other than Windows.
        if (!OperatingSystem.IsWindows()) Assert.False(DirectorySync.Flush(Path.Combine(_dir, "missing"), out _));
    }

    [Fact]
    public void A_value_set_aside_is_copied_to_a_file_of_its_own_and_never_over_an_earlier_copy()
    {
        var store = new PrefsStore(_log, File);
        store.SetString("Game.Record", "{ first damaged");
        var first = store.SetAside("Game.Record", "could not be read");
        store.SetString("Game.Record", "{ second damaged");
        // The second copy follows at once under the same key, so its name has to differ by more
        // than the key.
        var second = store.SetAside("Game.Record", "could not be read");

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.StartsWith(File + ".Game.Record.damaged-", first);
        Assert.Equal("{ first damaged", System.IO.File.ReadAllText(first!));
        Assert.Equal("{ second damaged", System.IO.File.ReadAllText(second!));
        // With no value under the key there is nothing to copy, and the result is null.
        Assert.Null(store.SetAside("missing", "could not be read"));
        // The reason given to SetAside is placed in the sentence straight after the key.
        Assert.Contains(_messages, m => m.Type == LogType.Warning && m.Text == $"Prefs: the value of 'Game.Record' could not be read; its text is kept in '{first}'.");
    }
}
