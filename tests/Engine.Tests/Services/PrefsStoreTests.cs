namespace Engine.Tests.Services;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moltgrip-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Logger _log = new() { Console = null };
    private readonly List<LogMessage> _messages = new();

    public PrefsStoreTests() => _log.MessageReceived += _messages.Add;

    private string File => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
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
        a.BeforeReplace = () => throw new IOException("power cut");
        Assert.False(a.Save());
        Assert.Contains(_messages, m => m.Type == LogType.Error && m.Text.Contains("power cut"));

        // Simulate the crash leaving a half-written temporary file behind.
        System.IO.File.WriteAllText(File + ".tmp", "{\"level\": \"4\"");
        var b = new PrefsStore(_log, File);
        Assert.Equal("3", b.GetString("level"));
        Assert.False(System.IO.File.Exists(File + ".tmp"));

        // The values stay in memory and the next save succeeds.
        a.BeforeReplace = null;
        Assert.True(a.Save());
        Assert.Equal("4", new PrefsStore(_log, File).GetString("level"));
    }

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
        Assert.Equal(content, System.IO.File.ReadAllText(Assert.Single(aside)));
        Assert.False(System.IO.File.Exists(File));
    }
}
