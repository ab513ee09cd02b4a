using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Moltgrip.Desktop.Tests.Simulation;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Tests;

/// <summary>The executable itself, stopped by the operating system: the run ends as a window close does, and saves.</summary>
public sealed partial class QuitTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("moltgrip-quit-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT, Ctrl+C
    public void A_termination_signal_ends_the_run_cleanly_and_a_restart_goes_on_from_what_was_stored(int signal)
    {
        var output = new ConcurrentQueue<string>();
        using var played = new ManualResetEventSlim();
        using var game = Start(output, played, "100000000");
        // Played until the first resolution measurement of the level (seconds of play at 1/60 s a frame).
        Assert.True(played.Wait(TimeSpan.FromSeconds(120)), "the game did not get to its first measurement: " + string.Join("\n", output));
        Assert.Equal(0, Kill(game.Id, signal));
        Assert.True(game.WaitForExit(60_000), "the game did not stop after the signal");
        game.WaitForExit();

        var log = string.Join("\n", output);
        Assert.Equal(0, game.ExitCode);
        var ran = RanLine().Match(log);
        Assert.True(ran.Success, log);
        int frames = int.Parse(ran.Groups[1].Value, CultureInfo.InvariantCulture);
        var saved = SavedLine().Match(log);
        Assert.True(saved.Success, log);
        double logged = double.Parse(saved.Groups[1].Value, CultureInfo.InvariantCulture);

        var stored = StoredRecord();
        Assert.Equal(logged, stored.totalPlayTime);
        // Every frame is 1/60 s of play, except while an ad is on screen, and the measurement came after 8 s of the
        // level: far more than the one frame before the level started, when the record was last saved during play.
        // The record sums in single precision.
        Assert.InRange(stored.totalPlayTime, 8.0, frames / 60.0 * (1 + 1e-5));

        // Start again for 30 frames: the run goes on from the stored play time, level and resolution state.
        var again = new ConcurrentQueue<string>();
        using var secondPlayed = new ManualResetEventSlim();
        using var second = Start(again, secondPlayed, "30");
        Assert.True(second.WaitForExit(120_000), "the second run did not end");
        second.WaitForExit();
        Assert.Equal(0, second.ExitCode);
        var after = StoredRecord();
        Assert.InRange(after.totalPlayTime, stored.totalPlayTime + 30 / 60.0 - 1e-4, stored.totalPlayTime + 30 / 60.0 + 1e-4);
        Assert.Equal(stored.userData, after.userData);
        Assert.Equal(stored.prevFps, after.prevFps);
        Assert.Equal(stored.dFpsPerReso, after.dFpsPerReso);
        Assert.Equal(stored.urpDpi, after.urpDpi);
        Assert.Equal(stored.firstOpenTime, after.firstOpenTime);
    }

    private SystemService.SaveData StoredRecord() =>
        SystemService.SaveData.FromJson(new PrefsStore(new Logger { Console = null }, Path.Combine(dataDir, "prefs.json")).GetString(SystemService.SaveDataKey))!;

    // Starts the executable headless; played is set when the level's first resolution measurement is logged.
    private Process Start(ConcurrentQueue<string> output, ManualResetEventSlim played, string frames)
    {
        // Started through env with SIGINT back at its default: a test run started in the background by a shell
        // inherits SIGINT ignored, and the runtime (rightly) keeps an ignored SIGINT ignored in the game too.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(RepositoryAssets.Root)!,
        };
        foreach (var arg in new[] { "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "moltgrip.dll"), "--headless", "--frames", frames, "--data-dir", dataDir, "--seed", "1", "--verbose" })
            psi.ArgumentList.Add(arg);
        foreach (var name in new[] { "MOLTGRIP_EVENT_SERVER_URL", "MOLTGRIP_EVENT_SERVER_API_KEY", "MOLTGRIP_ANALYTICS_SERVICE_AVAILABLE" })
            psi.Environment.Remove(name);
        psi.Environment["MOLTGRIP_OFFLINE"] = "0";
        psi.Environment["MOLTGRIP_LANGUAGE"] = "en";
        var process = new Process { StartInfo = psi };
        DataReceivedEventHandler collect = (_, e) =>
        {
            if (e.Data == null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains(" MaxFps: ", StringComparison.Ordinal)) played.Set();
        };
        process.ErrorDataReceived += collect;
        process.OutputDataReceived += collect;
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    // The system's kill command: exit code 0 when the signal was sent.
    private static int Kill(int pid, int signal)
    {
        using var kill = Process.Start("kill", ["-" + signal.ToString(CultureInfo.InvariantCulture), pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode;
    }

    [GeneratedRegex(@"moltgrip: ran (\d+) frames headless, 0 error\(s\)\.")]
    private static partial Regex RanLine();

    [GeneratedRegex(@"SystemService: saved the record, total play time ([0-9.E+-]+) s\.")]
    private static partial Regex SavedLine();
}
