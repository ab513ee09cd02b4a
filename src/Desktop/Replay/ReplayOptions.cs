using Moltgrip.Desktop.Commands;

namespace Moltgrip.Desktop.Replay;

/// <summary>What <c>moltgrip replay</c> was asked for.</summary>
public sealed class ReplayOptions
{
    /// <summary>Speeds the playback steps through with + and −; --speed may give any value from 0.1 to 16.</summary>
    public static IReadOnlyList<double> Speeds { get; } = [0.25, 0.5, 1, 2, 4, 8];

    public string Path { get; private set; } = string.Empty;
    public bool Headless { get; private set; }

    /// <summary>Recorded seconds played per second of real time in the window.</summary>
    public double Speed { get; private set; } = 1;
    public bool Verify { get; private set; }

    /// <summary>The last frame to play (from 1), or null for all.</summary>
    public int? UntilFrame { get; private set; }
    public bool Force { get; private set; }
    public string? AssetsRoot { get; private set; }

    /// <summary>The options of <c>moltgrip replay</c>, each declared once.</summary>
    public static OptionTable<ReplayOptions> Declare() => new OptionTable<ReplayOptions>()
        .Argument("PATH", "the replay file", "a replay file", ValueReaders.Text(), (o, v) => o.Path = v)
        .Flag("--headless", "play without a window, as fast as it goes", o => o.Headless = true)
        .Value("--speed", "X", "recorded seconds per real second in the window, 0.1 to 16 (default 1; + and - change it while playing)",
            "a speed from 0.1 to 16", ValueReaders.Number(0.1, 16), (o, v) => o.Speed = v)
        .Flag("--verify", "compare the state with the recording's checkpoints; stop with exit code 1 at the first difference", o => o.Verify = true)
        .Value("--until-frame", "N", "stop after frame N (frames count from 1)", "a frame number (1 or more)", ValueReaders.Int(1), (o, v) => o.UntilFrame = v)
        .Flag("--force", "play a replay recorded by another game version, reporting differences instead of stopping", o => o.Force = true)
        .Value("--assets", "PATH", "the assets folder (default: found above the working directory)", "a folder", ValueReaders.Text(), (o, v) => o.AssetsRoot = v);
}
