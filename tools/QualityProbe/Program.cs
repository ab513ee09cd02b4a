using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Raylib;
using Moltgrip.Desktop;
using Tarvo.HyperCasual;

namespace Moltgrip.QualityProbe;

/// <summary>
/// Frame costs of the adaptive resolution's quality levels in the real window, side by side: the main scene at a
/// chosen level, unpaced, switching between the levels every few frames in turn, so the machine's load weighs on
/// every level alike. Prints per level what is drawn (render size, shadow map, draw calls) and the median and 90th
/// percentile of the frame's work and of render plus present.
/// The default levels are those of a 540 × 960 window on a 96 dpi screen: the 250 dpi start (full size, the 4096
/// shadow map asked for), full size, and the two reduced sizes above the shorter side's floor of 480 pixels.
/// Run it under a display: <c>dotnet run -c Release --project tools/QualityProbe -- [LEVEL_INDEX] [ROUNDS] [DPI,DPI,…]</c>.
/// usage: quality-probe [LEVEL_INDEX (0-based, default 11)] [ROUNDS (default 12)] [DPI,DPI,...]
///        quality-probe overlay PNG   (a screenshot of level 12 with the debug frame-time view shown)
///        quality-probe warmup [LEVEL_INDEX] [--warm-up]   (headless start-up stutter, optionally after the game's
///        warm-up fight; see <see cref="WarmupProbe"/>)
/// </summary>
public static class Program
{
    private const int WarmFrames = 3;
    private const int FramesPerTurn = 15;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "warmup") return WarmupProbe.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 11, args.Contains("--warm-up"));
        string? overlayShot = args.Length > 1 && args[0] == "overlay" ? args[1] : null;
        if (overlayShot != null) args = [];
        int levelIndex = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 11;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 12;
        var dpis = (args.Length > 2 ? args[2] : "250,96.2,87.4,79.5").Split(',').ToArray();

        string data = Directory.CreateTempSubdirectory("moltgrip-probe").FullName;
        WriteSave(data, levelIndex);
        GC.KeepAlive(typeof(NewGame.Main).Assembly);
        GC.KeepAlive(typeof(Tarvo.SoundManager).Assembly);
        var window = new RaylibBackend(new RaylibBackendOptions { PaceFrames = false, Audio = false, Resizable = false });
        using var host = new EngineHost(window, new EngineHostOptions { Seed = 1, DataDirectory = data, LogConsole = null });
        window.AddOverlay(new UiOverlay(host.Log));
        host.LoadScene(GameRunner.MainScenePath);
        host.StepFrames(120);
        var service = host.Scene.FindObjectOfType<SystemService>() ?? throw new InvalidOperationException("No system service in the main scene.");
        if (overlayShot != null)
        {
            // The debug menu's frame-time view with the live frame figures, as a screenshot.
            service.SetEnableFpsView(true);
            host.StepFrames(150);
            window.RequestScreenshot(overlayShot);
            host.Step();
            return 0;
        }

        var levels = dpis.Select(d => new Level(d)).ToArray();
        var last = host.FrameStats.Total;
        for (int round = 0; round < rounds; round++)
        {
            foreach (var level in levels)
            {
                service.ApplyResolution(level.Dpi, 1, false);
                for (int f = 0; f < WarmFrames + FramesPerTurn; f++)
                {
                    host.Step();
                    var total = host.FrameStats.Total;
                    if (f >= WarmFrames)
                    {
                        level.Work.Add((total.Work - last.Work) * 1000);
                        level.RenderPresent.Add((total.Render + total.Present - last.Render - last.Present) * 1000);
                    }
                    last = total;
                }
                var size = service.RenderSize;
                var pipeline = service.ActiveRenderQuality!;
                level.Drawn = $"{size.Width}x{size.Height} (scale {pipeline.RenderScale:0.###}), shadow asset {pipeline.MainLightShadowmapResolution}, {window.LastDrawCalls} draws, shadows {(window.LastFrameHadShadows ? "on" : "off")}";
            }
        }
        Console.WriteLine($"level {levelIndex + 1}, {rounds} rounds of {FramesPerTurn} frames per quality level; load {File.ReadAllText("/proc/loadavg").Trim()}");
        foreach (var level in levels)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-10}: work p50 {1,6:0.00} p90 {2,6:0.00} ms | render+present p50 {3,6:0.00} p90 {4,6:0.00} ms | {5}",
                level.Name, Pct(level.Work, 50), Pct(level.Work, 90), Pct(level.RenderPresent, 50), Pct(level.RenderPresent, 90), level.Drawn));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    internal static double Pct(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Max(0, (int)Math.Ceiling(p / 100 * sorted.Count) - 1)];
    }

    internal static void WriteSave(string data, int levelIndex)
    {
        var record = new Dictionary<string, object>
        {
            ["totalPlayTime"] = 60.0, ["testGroupAssigned"] = true, ["reviewRequested"] = true,
            ["testGroupValues"] = new[] { "LevelTable_04" }, ["firstOpenTime"] = "12/23/2026 11:00:00",
            ["userData"] = JsonSerializer.Serialize(new Dictionary<string, int> { ["levelIndex"] = levelIndex }),
        };
        var prefs = new Dictionary<string, string> { ["Tarvo.HyperCasual.SystemService.SaveData"] = JsonSerializer.Serialize(record) };
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(prefs));
    }

    private sealed class Level(string dpi)
    {
        public string Name { get; } = dpi + " dpi";
        public float Dpi { get; } = float.Parse(dpi, CultureInfo.InvariantCulture);
        public List<double> Work { get; } = new();
        public List<double> RenderPresent { get; } = new();
        public string Drawn { get; set; } = "";
    }
}
