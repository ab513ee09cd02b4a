using System.Globalization;
using Engine;
using Moltgrip.Desktop;

namespace Moltgrip.QualityProbe;

/// <summary>
/// Start-up stutter of the headless game: the main scene at a level from a fresh start, stepped in 1/60 s frames;
/// prints the 99th percentile and the longest frame of the first ten seconds against those of the same ten seconds
/// played again twice in the same process (the scene reloaded), when the runtime has compiled what the fight runs.
/// </summary>
internal static class WarmupProbe
{
    private const int TenSeconds = 600;

    public static int Run(int levelIndex, bool warmUpFirst)
    {
        string? warmNote = null;
        if (warmUpFirst)
        {
            var (took, problem) = WarmUp.Run(null);
            warmNote = problem ?? $"warm-up fight {took.TotalMilliseconds:0} ms";
        }
        string data = Directory.CreateTempSubdirectory("moltgrip-warmup").FullName;
        Program.WriteSave(data, levelIndex);
        var started = System.Diagnostics.Stopwatch.StartNew();
        GC.KeepAlive(typeof(NewGame.Main).Assembly);
        GC.KeepAlive(typeof(Tarvo.SoundManager).Assembly);
        using var host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions { Seed = 1, DataDirectory = data, LogConsole = null });
        host.LoadScene(GameRunner.MainScenePath);
        double loadMs = started.Elapsed.TotalMilliseconds;
        var first = Frames(host, TenSeconds);
        for (int i = 0; i < 2; i++)
        {
            host.LoadScene(GameRunner.MainScenePath);
            Frames(host, TenSeconds);
        }
        host.LoadScene(GameRunner.MainScenePath);
        var warm = Frames(host, TenSeconds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            (warmNote != null ? warmNote + "; " : "") + "level {0} headless: load {1:0} ms; first 10 s p50 {2:0.00} p99 {3:0.00} max {4:0.00} ms; played again p50 {5:0.00} p99 {6:0.00} max {7:0.00} ms; p99 ratio {8:0.00}; load {9}",
            levelIndex + 1, loadMs, Program.Pct(first, 50), Program.Pct(first, 99), first.Max(), Program.Pct(warm, 50), Program.Pct(warm, 99), warm.Max(),
            Program.Pct(first, 99) / Program.Pct(warm, 99), File.ReadAllText("/proc/loadavg").Trim()));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    private static List<double> Frames(EngineHost host, int count)
    {
        var times = new List<double>(count);
        var last = host.FrameStats.Total;
        for (int i = 0; i < count; i++)
        {
            host.Step(1.0 / 60.0);
            var total = host.FrameStats.Total;
            times.Add((total.Work - last.Work) * 1000);
            last = total;
        }
        return times;
    }
}
