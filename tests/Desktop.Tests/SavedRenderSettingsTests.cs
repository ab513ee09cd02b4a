/*
 * Checks that the sample count in a player's save record can be read from the prefs file without a
 * running host, and how it then reaches the window options. The store is written either through a
 * headless host or by hand as JSON, in which the record is itself a JSON text inside a string. The
 * test framework builds a new instance for each case, so each one gets its own temporary folder,
 * deleted on disposal.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Tests;

public sealed class SavedRenderSettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moltgrip-saved-render-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_sample_count_saved_through_the_hosts_store_is_read_back_before_a_window_opens()
    {
        Assert.Null(SavedRenderSettings.ReadSampleCount(dir));
        // The host is disposed before the count is read, so the 4 has to come from the file in the
        // folder.
        using (var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { LogConsole = null, AssetsRoot = dir, DataDirectory = dir }))
        {
            var record = new SystemService.SaveData(250f, false) { msaa = 4 };
            host.Prefs.SetString(SystemService.SaveDataKey, record.ToJson());
            host.Prefs.Save();
        }
        Assert.Equal(4, SavedRenderSettings.ReadSampleCount(dir));
        Assert.Equal(4, GameRunner.WindowOptions(Parse(), SavedRenderSettings.ReadSampleCount(dir)).MsaaSampleCount);
        // An argument wins over the record: --msaa 1 gives 1 although 4 is saved.
        Assert.Equal(1, GameRunner.WindowOptions(Parse("--msaa", "1"), 4).MsaaSampleCount);
    }

    /// <summary>
    /// The cases break different layers: the outer file, the record inside its string, the key, the
    /// kind of the msaa value, and the shape of either JSON text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Tarvo.HyperCasual.SystemService.SaveData\": \"{broken\"}")]
    [InlineData("{\"other\": \"1\"}")]
    [InlineData("{\"Tarvo.HyperCasual.SystemService.SaveData\": \"{\\\"msaa\\\": \\\"four\\\"}\"}")]
    [InlineData("{\"Tarvo.HyperCasual.SystemService.SaveData\": \"[4]\"}")]
    [InlineData("[]")]
    public void A_damaged_or_foreign_store_gives_no_count_and_is_left_as_it_was(string text)
    {
        var file = Path.Combine(dir, SavedRenderSettings.PrefsFileName);
        File.WriteAllText(file, text);
        Assert.Null(SavedRenderSettings.ReadSampleCount(dir));
        Assert.Equal(text, File.ReadAllText(file));
    }

    [Fact]
    public void A_record_without_a_sample_count_has_the_records_default_of_one()
    {
        // The record is readable and only lacks msaa, so the answer is 1 and not the null that
        // stands for no usable record.
        File.WriteAllText(Path.Combine(dir, SavedRenderSettings.PrefsFileName), "{\"Tarvo.HyperCasual.SystemService.SaveData\": \"{\\\"totalPlayTime\\\": 3}\"}");
        Assert.Equal(1, SavedRenderSettings.ReadSampleCount(dir));
    }

    private static LaunchOptions Parse(params string[] args)
    {
        Assert.True(LaunchOptions.TryParse(args, out var o, out var error), error);
        return o;
    }
}
