using Moltgrip.Desktop.Commands;

namespace Moltgrip.Desktop;

/// <summary>What the command line asked of <c>moltgrip</c> itself (playing, not one of its verbs).</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public string? AssetsRoot { get; private set; }
    public string? ScreenshotPath { get; private set; }

    /// <summary>Print the frame-time report (<see cref="Engine.FrameStats.Report"/>) at exit.</summary>
    public bool FrameStats { get; private set; }

    /// <summary>Seconds of the clock at which the frame-time report splits the run in two (--frame-stats-split), or null.</summary>
    public double? FrameStatsSplit { get; private set; }

    /// <summary>Seconds of the clock at which the level is retried once, as the RETRY button does (--retry-at), or null.</summary>
    public double? RetryAt { get; private set; }

    /// <summary>Where the per-frame log (<see cref="Desktop.FrameLog"/>) is written at exit, or null.</summary>
    public string? FrameLogPath { get; private set; }

    /// <summary>Samples per pixel asked for with --msaa (1 or 4), or null to follow the saved render setting.</summary>
    public int? SampleCount { get; private set; }

    /// <summary>Where the session is recorded as a replay file, or null.</summary>
    public string? RecordPath { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>True when --size was given (it then wins over the remembered window size).</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>Information lines and the backends' own lines on the console too (--verbose).</summary>
    public bool Verbose { get; private set; }

    /// <summary>Whether the game's debug keys are live (--debug); off in a normal run.</summary>
    public bool Debug { get; private set; }

    /// <summary>The options of <c>moltgrip</c>, each declared once.</summary>
    public static OptionTable<LaunchOptions> Declare() => new OptionTable<LaunchOptions>()
        .Flag("--headless", "run without a window (virtual screen, manual clock)", o => o.Headless = true)
        .Value("--frames", "N", "stop after N frames (default: until the window is closed; 600 headless)",
            "a whole number of frames (0 or more)", ValueReaders.Int(0), (o, v) => o.Frames = v)
        .Value("--screenshot", "PATH", "save the last frame as a PNG (needs --frames and the window)",
            "the path of a .png file", ValueReaders.PngPath(), (o, v) => o.ScreenshotPath = v)
        .Value("--size", "WxH", "window or virtual screen size in pixels (default 540x960)",
            "WIDTHxHEIGHT in pixels, each 64 to 16384 (for example 540x960)", ValueReaders.Size(), (o, v) => (o.Width, o.Height, o.SizeGiven) = (v.Width, v.Height, true))
        .Value<int>("--msaa", "N", "samples per pixel of the window: 1 (off) or 4 (default: the saved render setting, else 1)",
            "1 (off) or 4 samples per pixel", (string t, out int v) => ValueReaders.Int(1, 4)(t, out v) && v is 1 or 4, (o, v) => o.SampleCount = v)
        .Value("--data-dir", "PATH", "folder for saves and databases (default: the user's application data folder)",
            "a folder (not a file)", ValueReaders.FolderPath(), (o, v) => o.DataDir = v)
        .Value("--seed", "N", "seed of the shared random generator", "a whole number", ValueReaders.Int(), (o, v) => o.Seed = v)
        .Value("--assets", "PATH", "the assets folder (default: found above the working directory)", "an existing folder", ValueReaders.ExistingFolder(), (o, v) => o.AssetsRoot = v)
        .Value("--record", "PATH", "record the session as a replay file at PATH (saved every 10 s and at the end; see docs/replay-format.md)",
            "the path of the replay file", ValueReaders.Text(), (o, v) => o.RecordPath = v)
        .Flag("--frame-stats", "print frame-time figures at exit (percentiles, share over budget, time per phase)", o => o.FrameStats = true)
        .Value("--frame-stats-split", "S", "with --frame-stats, also report the frames of the first S seconds and those after them apart",
            "seconds, 0 to 86400", ValueReaders.Number(0, 86400), (o, v) => o.FrameStatsSplit = v)
        .Value("--retry-at", "S", "retry the level once after S seconds, as the RETRY button does (to measure the same fight played again)",
            "seconds, 0 to 86400", ValueReaders.Number(0, 86400), (o, v) => o.RetryAt = v)
        .Value("--frame-log", "PATH", "write one line per frame to PATH at exit (phases, methods compiled, collections) and what was compiled in the longest frames",
            "the path of a file", ValueReaders.Text(), (o, v) => o.FrameLogPath = v)
        .Flag("--debug", "debug keys: Space pauses, Left Shift runs 3x, arrows skip levels (saved) or retry", o => o.Debug = true)
        .Flag("--verbose", "show information lines and the audio and graphics backends' own lines on the console (the log file in the data folder always has every line)", o => o.Verbose = true)
        .Check(o => o.ScreenshotPath != null && o.Headless ? "--screenshot needs the window; it cannot be used with --headless."
            : o.ScreenshotPath != null && (o.Frames ?? 0) == 0 ? "--screenshot needs --frames N (1 or more): the screenshot is taken on the last frame."
            : null);

    /// <summary>Reads the arguments of <c>moltgrip</c>; false with a message naming the argument at fault.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        var line = new MoltgripCommandLine();
        var parsed = line.Parse(args);
        if (parsed.Verb != line.Root)
        {
            options = new LaunchOptions();
            error = $"'{args[0]}' is a verb of its own, not an option of moltgrip.";
            return false;
        }
        bool ok = line.Launch.TryRead(parsed.Result, out options, out error);
        options.ShowHelp = parsed.HelpRequested;
        return ok;
    }

    /// <summary>
    /// The data folder to use: the one given, else the user's application data folder. Nothing is created here: a
    /// folder that cannot be made (a read-only home) is met, and said, by what writes into it, and the game runs on.
    /// </summary>
    public string ResolveDataDir() => DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Moltgrip");
}
