using System.Globalization;

namespace Moltgrip.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public const string Usage = """
        usage: moltgrip [--headless] [--frames N] [--screenshot PATH] [--size WxH] [--msaa N] [--data-dir PATH] [--seed N] [--assets PATH] [--debug]
               moltgrip simulate [--table NAME] [--levels FIRST-LAST] [--runs N] [--seed N] [--csv PATH]  (see moltgrip simulate --help)
          --headless        run without a window (virtual screen, manual clock)
          --frames N        stop after N frames (default: until the window is closed; 600 headless)
          --screenshot PATH save the last frame as a PNG (needs --frames and the window)
          --size WxH        window or virtual screen size in pixels (default 540x960)
          --msaa N          samples per pixel of the window: 1 (off) or 4 (default: the saved render setting, else 1)
          --data-dir PATH   folder for saves and databases (default: the user's application data folder)
          --seed N          seed of the shared random generator
          --assets PATH     the assets folder (default: found above the working directory)
          --debug           debug keys: Space pauses, Left Shift runs 3x, arrows skip levels (saved) or retry
        """;

    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public string? AssetsRoot { get; private set; }
    public string? ScreenshotPath { get; private set; }

    /// <summary>Samples per pixel asked for with --msaa (1 or 4), or null to follow the saved render setting.</summary>
    public int? SampleCount { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>Whether the game's debug keys are live (--debug); off in a normal run.</summary>
    public bool Debug { get; private set; }

    public static bool TryParse(string[] args, out LaunchOptions options, out string? error)
    {
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--debug":
                    options.Debug = true;
                    break;
                case "-h" or "--help":
                    options.ShowHelp = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) || frames < 0)
                    {
                        error = "--frames needs a whole number of frames (0 or more).";
                        return false;
                    }
                    options.Frames = frames;
                    break;
                case "--size":
                    var size = Next()?.Split('x', 'X');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], out int w) || !int.TryParse(size[1], out int h) || w < 64 || h < 64 || w > 16384 || h > 16384)
                    {
                        error = "--size needs WIDTHxHEIGHT in pixels, each 64 to 16384 (for example 540x960).";
                        return false;
                    }
                    options.Width = w;
                    options.Height = h;
                    break;
                case "--msaa":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int samples) || samples is not (1 or 4))
                    {
                        error = "--msaa needs 1 (off) or 4 samples per pixel.";
                        return false;
                    }
                    options.SampleCount = samples;
                    break;
                case "--data-dir":
                    options.DataDir = Next();
                    if (options.DataDir == null) { error = "--data-dir needs a folder."; return false; }
                    break;
                case "--assets":
                    options.AssetsRoot = Next();
                    if (options.AssetsRoot == null) { error = "--assets needs a folder."; return false; }
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Next();
                    if (options.ScreenshotPath == null || !options.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--screenshot needs the path of a .png file.";
                        return false;
                    }
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "--seed needs a whole number.";
                        return false;
                    }
                    options.Seed = seed;
                    break;
                default:
                    error = $"unknown argument '{a}'.";
                    return false;
            }
        }
        if (options.ScreenshotPath != null && options.Headless)
        {
            error = "--screenshot needs the window; it cannot be used with --headless.";
            return false;
        }
        if (options.ScreenshotPath != null && (options.Frames ?? 0) == 0)
        {
            error = "--screenshot needs --frames N (1 or more): the screenshot is taken on the last frame.";
            return false;
        }
        return true;
    }

    /// <summary>The data folder to use: the one given, else the user's application data folder.</summary>
    public string ResolveDataDir() => DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Moltgrip");
}
