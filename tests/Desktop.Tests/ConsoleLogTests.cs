/*
 * Runs the game headless for 30 frames through the option parser and GameRunner, and checks which
 * lines reach the console and which the log file. RunHeadless does the shared work and returns
 * both texts. The data folder lasts for one test, so a second run within a test meets the first
 * run's log.
 */
namespace Moltgrip.Desktop.Tests;

public class ConsoleLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moltgrip-console-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (string Console, string File) RunHeadless(params string[] extra)
    {
        string[] args = ["--headless", "--frames", "30", "--seed", "1", "--data-dir", _dir, .. extra];
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        var console = new StringWriter();
        Assert.Equal(0, GameRunner.Run(options, console: console));
        return (console.ToString(), File.ReadAllText(Path.Combine(_dir, LogFile.FileName)));
    }

    [Fact]
    public void A_normal_run_keeps_information_off_the_console_and_in_the_log_file()
    {
        var (console, file) = RunHeadless();
        Assert.DoesNotContain("[Info]", console);
        Assert.Contains("[Info] moltgrip: ran 30 frames headless, 0 error(s).", file);
    }

    [Fact]
    public void A_verbose_run_shows_information_on_the_console()
    {
        var (console, _) = RunHeadless("--verbose");
        Assert.Contains("[Info] moltgrip: ran 30 frames headless, 0 error(s).", console);
    }

    [Fact]
    public void The_previous_run_s_log_is_kept_beside_the_new_one()
    {
        RunHeadless();
        // Only the first run's file holds this marker. Finding it under the previous name shows
        // the old log was kept, and its absence from the current log shows the second run did not
        // append to it.
        File.AppendAllText(Path.Combine(_dir, LogFile.FileName), "first run marker\n");
        RunHeadless();
        Assert.Contains("first run marker", File.ReadAllText(Path.Combine(_dir, LogFile.PreviousFileName)));
        Assert.DoesNotContain("first run marker", File.ReadAllText(Path.Combine(_dir, LogFile.FileName)));
    }
}
